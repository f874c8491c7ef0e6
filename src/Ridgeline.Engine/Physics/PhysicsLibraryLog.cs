using System.Collections.Concurrent;
using JLogger = Jitter2.Logger;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// The dynamics library's own notices, brought into the game's log. The library may speak from
/// any thread that searches contacts (the game's, the contacts-ahead worker, the warm-up), and the
/// game's log is the game thread's: notices wait in a queue until the physics step hands them on.
/// Notices from throwaway worlds (the warm-up) are dropped: they say nothing about play.
/// </summary>
internal static class PhysicsLibraryLog
{
    /// <summary>What the game's log shows before a notice.</summary>
    public const string Prefix = "physics library: ";

    private static readonly ConcurrentQueue<(JLogger.LogLevel Level, string Text)> Pending = new();

    [ThreadStatic] private static bool _muted;

    /// <summary>Listens to the library (once per process; setting it again is harmless).</summary>
    public static void Attach() => JLogger.Listener = Receive;

    /// <summary>While true, the notices of this thread's work are a throwaway world's and are dropped.</summary>
    public static bool MutedOnThisThread
    {
        get => _muted;
        set => _muted = value;
    }

    private static void Receive(JLogger.LogLevel level, string text)
    {
        if (_muted) return;
        Pending.Enqueue((level, text));
    }

    /// <summary>Writes the waiting notices into the game's log (on the game's thread).</summary>
    public static void Flush()
    {
        while (Pending.TryDequeue(out var notice))
            Log.Write(LevelOf(notice.Level, notice.Text), Prefix + notice.Text);
    }

    /// <summary>Drops what is waiting (a process reset).</summary>
    public static void Discard() => Pending.Clear();

    /// <summary>
    /// The game's level for a notice. A deep overlap the contact search does not settle within its
    /// iterations is expected in play (a landed paratrooper inside a walking soldier): the library
    /// keeps its best estimate, so that notice is a debug line. Every other warning stays one.
    /// </summary>
    internal static LogLevel LevelOf(JLogger.LogLevel level, string text) => level switch
    {
        JLogger.LogLevel.Error => LogLevel.Error,
        JLogger.LogLevel.Warning when text.Contains("EPA", StringComparison.Ordinal) => LogLevel.Debug,
        JLogger.LogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Debug,
    };
}
