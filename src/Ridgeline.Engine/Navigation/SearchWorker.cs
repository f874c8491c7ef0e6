namespace Ridgeline.Engine.Navigation;

/// <summary>
/// The one thread that makes the grids' searches asked ahead, asleep when there are none (one
/// thread of its own, not the pool's: the pool's workers are taken by the build's own work).
/// </summary>
internal static class SearchWorker
{
    private static readonly object Gate = new();
    private static readonly Queue<SearchesAhead> Pending = new();
    private static Thread? _thread;

    /// <summary>Starts the thread if it is not running yet (done with each grid, so not in a frame of play).</summary>
    public static void EnsureStarted()
    {
        if (Volatile.Read(ref _thread) != null) return;
        lock (Gate)
        {
            if (_thread != null) return;
            var thread = new Thread(Run) { IsBackground = true, Name = "navigation searches ahead" };
            thread.Start();
            Volatile.Write(ref _thread, thread);
        }
    }

    /// <summary>Hands a grid's asked searches to the thread, waking it.</summary>
    public static void Queue(SearchesAhead searches)
    {
        EnsureStarted();
        lock (Gate)
        {
            Pending.Enqueue(searches);
            Monitor.Pulse(Gate);
        }
    }

    /// <summary>
    /// Wakes the thread twice for nothing (from the code warm-up's worker): the first wakes of a
    /// process cost the waker 50-70 µs against 20-30 later, and the first real wake comes in play.
    /// Nothing is searched.
    /// </summary>
    public static void WarmUp()
    {
        var nothing = new SearchesAhead([], 0, 0);
        for (int i = 0; i < 2; i++)
            if (!nothing.RoundTrip(TimeSpan.FromSeconds(5))) return;
    }

    private static void Run()
    {
        while (true)
        {
            SearchesAhead next;
            lock (Gate)
            {
                while (Pending.Count == 0) Monitor.Wait(Gate);
                next = Pending.Dequeue();
            }
            next.Execute();
        }
    }
}
