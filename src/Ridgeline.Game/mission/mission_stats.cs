using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Mission;

/// <summary>
/// The figures of the debrief: the rifle's shots, hits and head shots and when play began.
/// Process-wide so the rifle needs no link to the HUD; a new mission starts them again.
/// </summary>
public static class mission_stats
{
    public static int shots, hits, head_shots;
    /// <summary>Game time when the mission scene started (the clock stands still until the start button).</summary>
    public static double started_at;

    static mission_stats() => GameProcessState.Register(Reset);

    public static void Reset()
    {
        shots = hits = head_shots = 0;
        started_at = 0;
    }

    /// <summary>Called as a mission begins.</summary>
    public static void Begin()
    {
        Reset();
        started_at = Time.GameTime;
    }

    /// <summary>Game seconds since <see cref="Begin"/>: play time with pauses left out.</summary>
    public static double Elapsed => Math.Max(0, Time.GameTime - started_at);

    /// <summary>Hits per shot as a whole percentage, 0 with no shots.</summary>
    public static int AccuracyPercent => shots == 0 ? 0 : (int)Math.Round(100.0 * hits / shots);
}
