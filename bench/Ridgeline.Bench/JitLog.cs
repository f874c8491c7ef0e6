using System.Diagnostics.Tracing;
using System.Globalization;

namespace Ridgeline.Bench;

/// <summary>
/// Names the methods the runtime compiles while recording (the ones the ahead-of-time code did
/// not cover, or that it rejected): says what a cold build or a first event spends its JIT on.
/// It also notes every time the runtime stopped all managed threads (a collection, its own
/// bookkeeping), the spans its recompiling worker ran, the pauses newly called methods put on
/// that recompiling and the methods the game's thread called for the first time, so a frame that
/// waited with no work of its own can be told what held it.
/// </summary>
internal sealed class JitLog : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private const EventKeywords TieringKeyword = (EventKeywords)0x1000000000;
    private const EventKeywords CompilationDiagnosticKeyword = (EventKeywords)0x2000000000;

    private readonly List<string> _names = new();
    private readonly List<(DateTime at, string name)> _stamped = new();
    private readonly List<(DateTime at, string name)> _firstCalls = new();
    private DateTime _suspendedAt;
    private string _suspendReason = "";
    private DateTime _tieringAt;
    private DateTime _pausedAt;
    public volatile bool Recording;
    /// <summary>The game's thread (OS id): methods compiled elsewhere are marked as a worker's.</summary>
    public long GameThread;
    /// <summary>How many times the runtime stopped every managed thread while recording.</summary>
    public int Stops { get; private set; }
    /// <summary>How many times newly called methods held back the runtime's recompiling while recording.</summary>
    public int Pauses { get; private set; }
    /// <summary>Seconds the recompiling was held back in all (the pause still under way not counted).</summary>
    public double PausedSeconds { get; private set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, JitKeyword | GcKeyword | TieringKeyword | CompilationDiagnosticKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName == null || e.Payload == null) return;
        var at = e.TimeStamp.ToUniversalTime();
        if (e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal))
        {
            string name = $"{Field(e, "MethodNamespace")}::{Field(e, "MethodName")}{(e.OSThreadId == GameThread ? "" : " (worker)")}";
            lock (_names)
            {
                _names.Add(name);
                _stamped.Add((at, name));
            }
        }
        else if (e.EventName.StartsWith("R2RGetEntryPoint", StringComparison.Ordinal) && e.EventName != "R2RGetEntryPointStart")
        {
            // Compiled-ahead code looked up at a method's first call: on the game's thread, a first use.
            if (e.OSThreadId == GameThread)
                lock (_names) _firstCalls.Add((at, $"{Field(e, "MethodNamespace")}::{Field(e, "MethodName")}"));
        }
        else if (e.EventName.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal))
        {
            lock (_names) (_suspendedAt, _suspendReason) = (at, SuspendReason(Field(e, "Reason")));
        }
        else if (e.EventName.StartsWith("GCRestartEEEnd", StringComparison.Ordinal))
        {
            lock (_names)
            {
                Stops++;
                _stamped.Add((_suspendedAt, string.Create(CultureInfo.InvariantCulture,
                    $"(all threads stopped: {_suspendReason}, {(at - _suspendedAt).TotalMilliseconds:0.00} ms)")));
            }
        }
        else if (e.EventName.StartsWith("TieredCompilationResume", StringComparison.Ordinal))
        {
            lock (_names)
            {
                if (_pausedAt != default) PausedSeconds += (at - _pausedAt).TotalSeconds;
                _pausedAt = default;
                _stamped.Add((at, $"(tiering resumes: {Field(e, "NewMethodCount")} methods called first in the pause get call counters)"));
            }
        }
        else if (e.EventName.StartsWith("TieredCompilationPause", StringComparison.Ordinal))
        {
            lock (_names)
            {
                Pauses++;
                _pausedAt = at;
                _stamped.Add((at, "(tiering pauses: new methods called)"));
            }
        }
        else if (e.EventName.StartsWith("TieredCompilationBackgroundJitStart", StringComparison.Ordinal))
        {
            lock (_names) _tieringAt = at;
        }
        else if (e.EventName.StartsWith("TieredCompilationBackgroundJitStop", StringComparison.Ordinal))
        {
            lock (_names)
                _stamped.Add((_tieringAt, string.Create(CultureInfo.InvariantCulture,
                    $"(recompiling on a worker: {Field(e, "JittedMethodCount")} methods in {(at - _tieringAt).TotalMilliseconds:0.00} ms, {Field(e, "PendingMethodCount")} waiting)")));
        }
    }

    private static object? Field(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames!.IndexOf(name);
        return i >= 0 ? e.Payload![i] : "";
    }

    // The runtime's own numbering of why it stopped the threads.
    private static string SuspendReason(object? reason) => (reason is string ? -1 : Convert.ToInt32(reason, CultureInfo.InvariantCulture)) switch
    {
        0 => "runtime bookkeeping",
        1 => "collection",
        3 => "code replaced",
        6 => "collection preparing",
        int n => $"reason {n}",
    };

    /// <summary>The methods compiled and the stops of the runtime between two moments (one frame).</summary>
    public List<string> Between(DateTime from, DateTime to)
    {
        lock (_names) return _stamped.Where(s => s.at >= from && s.at < to).Select(s => s.name).ToList();
    }

    /// <summary>How many methods with compiled-ahead code the game's thread called for the first time between two moments.</summary>
    public int FirstCallsBetween(DateTime from, DateTime to)
    {
        lock (_names) return _firstCalls.Count(t => t.at >= from && t.at < to);
    }

    /// <summary>The names of those methods (the first few).</summary>
    public List<string> FirstCalledBetween(DateTime from, DateTime to, int most)
    {
        lock (_names) return _firstCalls.Where(t => t.at >= from && t.at < to).Take(most).Select(t => t.name).ToList();
    }

    public string Take(string label)
    {
        lock (_names)
        {
            var text = $"{label}: {_names.Count} methods compiled\n" + string.Join("\n", _names.Select(x => "    " + x));
            _names.Clear();
            return text;
        }
    }
}
