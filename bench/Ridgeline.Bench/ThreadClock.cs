using System.Runtime.InteropServices;

namespace Ridgeline.Bench;

/// <summary>
/// CPU time the calling thread has run (Linux): a frame's own work, apart from the time the
/// machine gave to other programs meanwhile. On a shared machine a wall-clock frame can be a few
/// milliseconds longer only because the thread waited for a core.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID
    private const int UsageOfThread = 1; // RUSAGE_THREAD

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>struct rusage on 64-bit Linux: two timevals, then fourteen longs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct Usage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public fixed long Counters[14];
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetUsage(int who, out Usage usage);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();

    /// <summary>The calling thread's id as the system (and the runtime's events) name it.</summary>
    public static long OsThreadId() => OperatingSystem.IsLinux() ? GetThreadId() : Environment.CurrentManagedThreadId;

    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuTime, out _) == 0 && GetUsage(UsageOfThread, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Milliseconds of CPU this thread has used; 0 where the clock is missing.</summary>
    public static double Milliseconds()
    {
        if (!Available || ClockGetTime(ThreadCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// Why this thread stopped running so far: the times it waited of its own accord (a lock, a
    /// runtime suspension, a sleep), the times the machine took its core for another thread, and
    /// the page faults it took (minor: memory mapped in; major: read from disk). A frame whose wall
    /// time is far above its CPU time is told apart by which of these grew.
    /// </summary>
    public static unsafe Waits Waited()
    {
        if (!Available || GetUsage(UsageOfThread, out var u) != 0) return default;
        return new Waits(u.Counters[12], u.Counters[13], u.Counters[4], u.Counters[5]);
    }

    internal readonly record struct Waits(long Blocked, long Preempted, long MinorFaults, long MajorFaults)
    {
        public static Waits operator -(Waits a, Waits b) =>
            new(a.Blocked - b.Blocked, a.Preempted - b.Preempted, a.MinorFaults - b.MinorFaults, a.MajorFaults - b.MajorFaults);

        public override string ToString()
        {
            var parts = new List<string>();
            if (Blocked > 0) parts.Add($"blocked {Blocked}x");
            if (Preempted > 0) parts.Add($"preempted {Preempted}x");
            if (MinorFaults > 0) parts.Add($"{MinorFaults} page faults");
            if (MajorFaults > 0) parts.Add($"{MajorFaults} from disk");
            return string.Join(", ", parts);
        }
    }
}
