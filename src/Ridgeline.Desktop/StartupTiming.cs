using System.Diagnostics;

namespace Ridgeline.Desktop;

/// <summary>The cold start, from the process's launch to its first frame on the screen.</summary>
internal static class StartupTiming
{
    public static double MillisecondsSinceLaunch()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public static void Report(string? scene) =>
        Console.WriteLine(FormattableString.Invariant($"bench start: first frame of {scene ?? "no scene"} shown {MillisecondsSinceLaunch():0} ms after launch"));
}
