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

    private static readonly List<(string Step, double At)> Marks = new();

    /// <summary>Notes how far the start has come (milliseconds since launch) for the breakdown.</summary>
    public static void Mark(string step) => Marks.Add((step, MillisecondsSinceLaunch()));

    public static void Report(string? scene)
    {
        Console.WriteLine(FormattableString.Invariant($"bench start: first frame of {scene ?? "no scene"} shown {MillisecondsSinceLaunch():0} ms after launch"));
        if (Marks.Count > 0)
            Console.WriteLine("bench start steps (ms since launch): " + string.Join(", ", Marks.Select(m => FormattableString.Invariant($"{m.Step} {m.At:0}"))));
    }
}
