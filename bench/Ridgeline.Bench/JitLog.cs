using System.Diagnostics.Tracing;

namespace Ridgeline.Bench;

/// <summary>
/// Names the methods the runtime compiles while recording (the ones the ahead-of-time code did
/// not cover, or that it rejected): says what a cold build or a first event spends its JIT on.
/// </summary>
internal sealed class JitLog : EventListener
{
    private readonly List<string> _names = new();
    private readonly List<(DateTime at, string name)> _stamped = new();
    public volatile bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName == null || e.Payload == null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal)) return;
        int ns = e.PayloadNames!.IndexOf("MethodNamespace"), n = e.PayloadNames.IndexOf("MethodName"), sig = e.PayloadNames.IndexOf("MethodSignature");
        string name = $"{(ns >= 0 ? e.Payload[ns] : "")}::{(n >= 0 ? e.Payload[n] : "")}";
        lock (_names)
        {
            _names.Add(name);
            _stamped.Add((e.TimeStamp.ToUniversalTime(), name));
        }
    }

    /// <summary>The methods compiled between two moments (one frame), by name.</summary>
    public List<string> Between(DateTime from, DateTime to)
    {
        lock (_names) return _stamped.Where(s => s.at >= from && s.at < to).Select(s => s.name).ToList();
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
