using System.Diagnostics;

namespace Ridgeline.Desktop.Tests;

/// <summary>
/// Runs the built desktop program under an X display: the one in DISPLAY, else a private Xvfb
/// started on a free display number for the test run.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private Process? _xvfb;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return;
        // Xvfb picks a free display itself and writes its number to stdout: test classes starting
        // their servers at the same moment can no longer pick the same number and lose it mid-run.
        // -noreset: a server resetting after its last client left refuses the next program's window.
        var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -noreset -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        if (p == null) return;
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out int n) && !p.HasExited)
        {
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        if (!p.HasExited) p.Kill();
        p.Dispose();
    }

    /// <summary>Null when there is neither a display nor Xvfb.</summary>
    public string? Display { get; }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The program built next to this test build (same configuration).</summary>
    public static string ProgramPath()
    {
        var here = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ridgeline.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException($"no repository above {here}");
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var path = Path.Combine(dir.FullName, "src", "Ridgeline.Desktop", "bin", config, "net10.0", "Ridgeline.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("build the desktop program first", path);
        return path;
    }

    /// <summary>Runs the program with arguments; returns exit code and everything it printed.</summary>
    public (int exitCode, string output) Run(string arguments, TimeSpan timeout)
    {
        // The window is what these tests exist for: without a display they fail, saying how to get one.
        if (Display == null)
            throw new InvalidOperationException("no DISPLAY and Xvfb is not installed: run ./test.sh, which installs xvfb, or apt-get install xvfb");
        var home = Directory.CreateTempSubdirectory("ridgeline-home-").FullName;
        // No sound card on test machines: a null ALSA device keeps the log quiet and the run honest.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var psi = new ProcessStartInfo("dotnet", $"\"{ProgramPath()}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["HOME"] = home;
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {timeout}: {output}");
        }
        p.WaitForExit();
        try { Directory.Delete(home, true); } catch (IOException) { }
        lock (output) return (p.ExitCode, output.ToString());
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

/// <summary>A test that needs an X display: the one in DISPLAY, else a private Xvfb (which ./test.sh installs).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
}
