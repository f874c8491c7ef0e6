namespace Ridgeline.Engine;

public enum LogLevel { Debug, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The game's log. Lines go to the console (unless muted) and to every attached sink,
/// so tests can read exactly what a run wrote.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogEntry>> Sinks = new();

    /// <summary>Write lines to stdout/stderr. Tests and benchmarks switch it off.</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        if (ToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine("[error] " + text);
            else if (level == LogLevel.Warning) Console.WriteLine("[warning] " + text);
            else Console.WriteLine(text);
        }
        for (int i = 0; i < Sinks.Count; i++) Sinks[i](entry);
    }

    public static void AddSink(Action<LogEntry> sink) => Sinks.Add(sink);
    public static void RemoveSink(Action<LogEntry> sink) => Sinks.Remove(sink);

    internal static void ResetSinks() => Sinks.Clear();
}

/// <summary>Collects log lines for inspection (tests, the autoplay report).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries;
    private readonly Action<LogEntry> _sink;

    /// <param name="room">Lines held before the list grows (a run's debug lines then make no garbage in its frames).</param>
    public LogCapture(int room = 0)
    {
        _entries = new List<LogEntry>(room);
        _sink = _entries.Add;
        Log.AddSink(_sink);
    }

    public ListView<LogEntry> Entries => _entries;
    public IEnumerable<string> Lines => _entries.Select(e => e.Text);
    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
    public bool Contains(string text) => _entries.Any(e => e.Text == text);
    public int Count(string text) => _entries.Count(e => e.Text == text);
    public void Clear() => _entries.Clear();
    public void Dispose() => Log.RemoveSink(_sink);
}
