using System.Diagnostics;
using System.Text;

namespace Ridgeline.Desktop.Tests;

/// <summary>
/// Real clicks on the real window: the X server's test extension (through xdotool, which
/// ./test.sh installs) presses and releases the button at once, so both land inside one frame.
/// </summary>
public class WindowClickTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public WindowClickTests(DisplayFixture display) => _display = display;

    [Fact]
    public void An_instant_click_on_start_is_taken_and_escape_pauses_the_mission()
    {
        if (_display.Display == null)
            throw new InvalidOperationException("no DISPLAY and Xvfb is not installed: run ./test.sh, which installs xvfb and xdotool");
        var xdotool = DisplayFixture.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("xdotool is missing: run ./test.sh, which installs it, or apt-get install xdotool");
        var home = Directory.CreateTempSubdirectory("ridgeline-home-").FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var psi = new ProcessStartInfo("dotnet", $"\"{DisplayFixture.ProgramPath()}\" --level 1 --frames 100000 --profile \"{home}/profile\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = _display.Display;
        psi.Environment["HOME"] = home;
        psi.Environment["RIDGELINE_INPUT_TRACE"] = "1";
        var output = new StringBuilder();
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string Seen() { lock (output) return output.ToString(); }
            bool WaitFor(string text, double seconds)
            {
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < seconds && !game.HasExited)
                {
                    if (Seen().Contains(text, StringComparison.Ordinal)) return true;
                    Thread.Sleep(50);
                }
                return Seen().Contains(text, StringComparison.Ordinal);
            }
            string Xdo(string args)
            {
                var x = new ProcessStartInfo(xdotool, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                x.Environment["DISPLAY"] = _display.Display;
                using var p = Process.Start(x)!;
                string said = p.StandardOutput.ReadToEnd();
                p.WaitForExit(20000);
                return said.Trim();
            }

            // The first traced mouse line means the window is up and its frame loop runs.
            Assert.True(WaitFor("input frame", 60), Seen());
            Thread.Sleep(500);
            // The start button sits 130 canvas units below the centre of a 1280x720 window; the
            // window may sit anywhere on a real desktop, so the pointer goes relative to it.
            string window = Xdo("search --name ^Ridgeline$").Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(window), "the game's window was not found");
            Xdo($"mousemove --window {window} 640 490");
            Thread.Sleep(300);
            Xdo("click 1");
            Assert.True(WaitFor("click start_button", 10), Seen());
            Thread.Sleep(500);
            Xdo("key Escape");
            Assert.True(WaitFor("key Escape pressed", 10), Seen());
            // Paused: the cursor is let go for the pause menu.
            int at = Seen().IndexOf("key Escape pressed", StringComparison.Ordinal);
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 10 && Seen().IndexOf("cursor free", at, StringComparison.Ordinal) < 0) Thread.Sleep(50);
            Assert.True(Seen().IndexOf("cursor free", at, StringComparison.Ordinal) > at, Seen());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10000);
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
}
