namespace Ridgeline.Engine.Navigation;

/// <summary>
/// Searches a grid's coming paths on a worker, asked a little before the path is (a soldier's
/// run is planned a tenth of a second after its firing point is drawn): the frame that then asks
/// for the path takes the cells found instead of searching itself, a long search's half
/// millisecond. A result is taken only for the same start and goal cells, the same weight and
/// the grid unchanged since the ask, so it is exactly the search the frame would have made;
/// otherwise, or while the worker is still at it, the frame searches as before (nothing waits).
/// </summary>
internal sealed class SearchesAhead
{
    // A few riflemen draw their points in one frame; more asks than this are simply searched in play.
    private const int SlotCount = 4;

    private enum SlotState { Free, Asked, Running, Done }

    private sealed class Slot
    {
        public SlotState State;
        public int Start, Goal, Version, Reached, Expanded, Count;
        public float Weight;
        public long Order;
        public int[] Cells = [];
    }

    private readonly bool[] _walkable;
    private readonly int _width, _depth;
    private readonly object _gate = new();
    private readonly Slot[] _slots = new Slot[SlotCount];
    private long _asks;
    private bool _queued;
    private bool _waiting;
    // The frame of the first ask not yet handed to the worker: it is woken in a later frame.
    private int _askedInFrame;
    private Exception? _fault;
    private bool _faultReported;
    // Made by the worker at its first search, so its records' first touch is not the game's.
    private CellSearch? _search;

    public SearchesAhead(bool[] walkable, int width, int depth)
    {
        _walkable = walkable;
        _width = width;
        _depth = depth;
        for (int i = 0; i < SlotCount; i++) _slots[i] = new Slot();
        SearchWorker.EnsureStarted();
    }

    /// <summary>Searches from cell to cell on the worker, for a grid at that version, unless already asked.</summary>
    public void Ask(int start, int goal, int version, float weight)
    {
        lock (_gate)
        {
            Slot? free = null;
            foreach (var s in _slots)
            {
                if (s.State != SlotState.Free && s.Start == start && s.Goal == goal && s.Version == version && s.Weight == weight) return;
                if (s.State == SlotState.Free)
                {
                    if (free is not { State: SlotState.Free }) free = s;
                }
                // A result never taken (the soldier died, or moved off its cell first) gives way, the oldest first.
                else if (s.State == SlotState.Done && (free == null || (free.State == SlotState.Done && s.Order < free.Order))) free = s;
            }
            if (free == null) return;
            (free.State, free.Start, free.Goal, free.Version, free.Weight, free.Order) = (SlotState.Asked, start, goal, version, weight, ++_asks);
        }
        if (_waiting) return;
        _waiting = true;
        _askedInFrame = Time.FrameCount;
    }

    /// <summary>
    /// Wakes the worker for the searches asked before this frame (called at each frame's
    /// navigation step). Not in the frame of the ask, whose navigation step comes after the
    /// components' updates that ask: waking a sleeping thread costs the waker 20-30 µs, and the
    /// asks come in busy frames (the alarm's comes with the first shot). The run they are for is
    /// planned a tenth of a second later.
    /// </summary>
    public void Start()
    {
        if (!_waiting || _askedInFrame == Time.FrameCount) return;
        Wake();
    }

    private void Wake()
    {
        lock (_gate)
        {
            _waiting = false;
            if (_queued) return;
            _queued = true;
        }
        Handovers++;
        SearchWorker.Queue(this);
    }

    /// <summary>Times the worker was woken for asks (tests watch in which frame).</summary>
    internal int Handovers { get; private set; }

    /// <summary>
    /// The cells of a finished search for exactly this query (start excluded, the reached cell
    /// last) added to <paramref name="cellPath"/>; false when there is none (search it then).
    /// </summary>
    public bool TryTake(int start, int goal, int version, float weight, List<int> cellPath, out int reached, out int expanded)
    {
        ReportFault();
        lock (_gate)
        {
            foreach (var s in _slots)
            {
                if (s.State != SlotState.Done || s.Start != start || s.Goal != goal || s.Weight != weight) continue;
                if (s.Version != version) continue;
                for (int i = 0; i < s.Count; i++) cellPath.Add(s.Cells[i]);
                (reached, expanded) = (s.Reached, s.Expanded);
                s.State = SlotState.Free;
                return true;
            }
        }
        (reached, expanded) = (0, 0);
        return false;
    }

    /// <summary>Waits until every search asked has finished (tests only: play never waits).</summary>
    internal bool WaitUntilIdle(TimeSpan timeout)
    {
        if (_waiting) Wake();
        return WaitForWorker(timeout);
    }

    /// <summary>
    /// Hands the worker this set with nothing asked and waits for it, on a warm-up's thread: the
    /// first wakes of a process cost the waker twice what later ones do, and the first real one
    /// would come in play.
    /// </summary>
    internal bool RoundTrip(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (_queued) return WaitForWorker(timeout);
            _queued = true;
        }
        SearchWorker.Queue(this);
        return WaitForWorker(timeout);
    }

    private bool WaitForWorker(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_queued)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return false;
            }
        }
        ReportFault();
        return true;
    }

    public void Execute()
    {
        while (true)
        {
            Slot? next = null;
            lock (_gate)
            {
                foreach (var s in _slots)
                    if (s.State == SlotState.Asked && (next == null || s.Order < next.Order)) next = s;
                if (next == null)
                {
                    _queued = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                next.State = SlotState.Running;
            }
            // A running slot is the worker's alone: no ask reuses it and no take reads it.
            bool done = false;
            try
            {
                Search(next);
                done = true;
            }
            catch (Exception e)
            {
                lock (_gate) _fault ??= e;
            }
            lock (_gate) next.State = done ? SlotState.Done : SlotState.Free;
        }
    }

    private void Search(Slot slot)
    {
        _search ??= new CellSearch(_walkable.Length);
        int reached = _search.Run(_walkable, _width, _depth, slot.Weight, slot.Start, slot.Goal);
        int count = 0;
        for (int i = reached; i != slot.Start; i = _search.ParentOf(i)) count++;
        if (slot.Cells.Length < count) slot.Cells = new int[Math.Max(count, 2 * slot.Cells.Length)];
        int at = count;
        for (int i = reached; i != slot.Start; i = _search.ParentOf(i)) slot.Cells[--at] = i;
        (slot.Count, slot.Reached, slot.Expanded) = (count, reached, _search.Expanded);
    }

    // On the game's thread: a worker's fault is logged there, once; the game plays on, searching in its frames.
    private void ReportFault()
    {
        if (_faultReported) return;
        Exception? fault;
        lock (_gate) fault = _fault;
        if (fault == null) return;
        _faultReported = true;
        Log.Warning($"navigation: a search ahead failed; paths are searched in play instead: {fault.Message}");
    }
}
