/*
 * Starts the built program as a child process with the display variables removed or pointed at a
 * display that should not open, then checks its exit code and messages. It does not use the
 * fixture's own Run method, which supplies a display and merges both output streams.
 */
using System.Diagnostics;

namespace Ridgeline.Desktop.Tests;

/// <summary>The real program started where no window can be opened (a server, an ssh session).</summary>
public class NoDisplayTests
{
    private static (int exitCode, string stdout, string stderr) Run(string arguments, string? display)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{DisplayFixture.ProgramPath()}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child inherits this process's environment, so both variables must go, or it could
        // open a window on the display of whoever runs the tests.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the program runs; one left to fill up would block the program
        // and end in the time-out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData(null, "DISPLAY is empty")]
    [InlineData(":987", "cannot be opened")]
    public void Without_a_display_the_game_says_so_and_exits_1(string? display, string reason)
    {
        var (code, stdout, stderr) = Run("--frames 2", display);
        // Assert.True is used for its message, which shows the program's output when the exit code
        // is wrong.
        Assert.True(code == 1, $"exit {code}: {stdout}{stderr}");
        Assert.Contains(reason, stderr, StringComparison.Ordinal);
        Assert.Contains("--headless", stderr, StringComparison.Ordinal);
        Assert.Contains("./play.sh", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("GLFW", stdout + stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_option_is_refused_by_the_program_with_exit_2()
    {
        // There is no display here either, so exit code 2 rather than 1 shows that options are
        // checked before the display.
        var (code, _, stderr) = Run("--level 91", null);
        Assert.Equal(2, code);
        Assert.Contains("--level", stderr, StringComparison.Ordinal);
        Assert.Contains("Usage:", stderr, StringComparison.Ordinal);
    }
}
