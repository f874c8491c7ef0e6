/*
 * Listens to the .NET runtime's own event source and adds up, in one table, sampled bytes under a
 * type's name and compilations under keys that start with "jit ". OnEventSourceCreated turns the
 * events on, OnEventWritten adds to the table while Recording is set, and Top prints the two kinds
 * apart by that prefix. Both sides lock the table, since events can arrive on other threads than
 * the one that asks for the report.
 */
using System.Diagnostics.Tracing;

namespace Ridgeline.Bench;

/// <summary>Samples what the runtime allocates (one sample per ~100 KB), by type: finds the source of a heavy frame.</summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    public bool Recording;
    public int Jitted;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1 selects the collector's events and 0x10 the compiler's; the allocation ticks
        // and MethodJittingStarted are sent only at the Verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)(0x1 | 0x10));
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName == null || e.Payload == null) return;
        // Matched by prefix because the runtime adds a version suffix such as _V1 to event names.
        if (e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal))
        {
            int ns = e.PayloadNames!.IndexOf("MethodNamespace"), n = e.PayloadNames.IndexOf("MethodName");
            string name = $"jit {(ns >= 0 ? e.Payload[ns] : "")}::{(n >= 0 ? e.Payload[n] : "")}";
            lock (_bytes) _bytes[name] = _bytes.GetValueOrDefault(name) + 1;
            Jitted++;
            return;
        }
        if (!e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int nameAt = e.PayloadNames!.IndexOf("TypeName");
        int sizeAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (nameAt < 0) return;
        string type = e.Payload[nameAt] as string ?? "?";
        long size = sizeAt >= 0 ? Convert.ToInt64(e.Payload[sizeAt]) : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + size;
    }

    public string Top(int n)
    {
        lock (_bytes)
            return $"    {Jitted} methods compiled\n" + string.Join("\n", _bytes.Where(kv => !kv.Key.StartsWith("jit ", StringComparison.Ordinal)).OrderByDescending(kv => kv.Value).Take(n).Select(kv => $"    {kv.Value / 1024,8} KB  {kv.Key}"))
                + "\n" + string.Join("\n", _bytes.Where(kv => kv.Key.StartsWith("jit ", StringComparison.Ordinal)).Take(4 * n).Select(kv => $"    {kv.Key}"));
    }
}
