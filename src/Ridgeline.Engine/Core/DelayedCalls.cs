namespace Ridgeline.Engine;

/// <summary>
/// Calls of a component's own operations by name after a delay in game seconds. Several calls of
/// one name may be pending; each fires once. Calls die with their object.
/// </summary>
internal sealed class DelayedCalls
{
    private sealed class Pending
    {
        public Component Owner = null!;
        public string Operation = "";
        public ComponentType.Operation Call;
        public double Due;
        public long Order;
        public bool Cancelled;
    }

    // Room ahead for a fight's calls at once: the lists grew in frames of play.
    private const int PendingAhead = 32;
    private readonly List<Pending> _pending = new(PendingAhead);
    // Fired and cancelled entries, reused: soldiers schedule a call every frame of a burst.
    private readonly Stack<Pending> _free = new(PendingAhead);
    private long _order;

    // Entries for a fight's calls made with the world: a new high of calls waiting came in a frame of play.
    public DelayedCalls()
    {
        for (int i = 0; i < PendingAhead; i++) _free.Push(new Pending());
    }

    public int Count => _pending.Count;

    public void Schedule(Component owner, string operation, float delaySeconds)
    {
        if (owner.Destroyed) return;
        if (!owner.TypeInfo.TryGetOwnOperation(operation, out var call))
        {
            Log.Error($"delayed call \"{operation}\" not found on {owner.GetType().Name}");
            return;
        }
        var p = _free.Count > 0 ? _free.Pop() : NewPending();
        p.Owner = owner;
        p.Operation = operation;
        p.Call = call;
        p.Due = Time.GameTime + Math.Max(0f, delaySeconds);
        p.Order = _order++;
        p.Cancelled = false;
        _pending.Add(p);
    }

    // Entries made so far, those made with the world included.
    private int _made = PendingAhead;

    // Past those, the free stack gets room for every entry made, here (a frame that makes one
    // anyway), rather than growing when the calls fire and come back to it.
    private Pending NewPending()
    {
        _free.EnsureCapacity(++_made);
        return new Pending();
    }

    public void Cancel(Component owner, string? operation)
    {
        foreach (var p in _pending)
            if (p.Owner == owner && (operation == null || p.Operation == operation)) p.Cancelled = true;
    }

    public bool IsPending(Component owner, string operation)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && p.Owner == owner && p.Operation == operation) return true;
        return false;
    }

    public void DropObject(GameObject obj)
    {
        foreach (var p in _pending)
            if (p.Owner.GameObject == obj) p.Cancelled = true;
    }

    /// <summary>Fires every call that is due, earliest first; calls scheduled meanwhile wait for the next frame.</summary>
    public void Tick()
    {
        if (_pending.Count == 0) return;
        // Runs every frame while anything waits: kept storage, a cached comparison.
        var due = _due;
        due.Clear();
        foreach (var p in _pending)
            if (!p.Cancelled && p.Due <= Time.GameTime) due.Add(p);
        if (due.Count > 0)
        {
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (var p in due)
            {
                if (p.Cancelled || p.Owner.Destroyed) continue;
                p.Cancelled = true;
                try { p.Call.Call(p.Owner, null); }
                catch (Exception e) { Log.Error($"delayed call {p.Operation} of {p.Owner} failed: {e}"); }
            }
        }
        due.Clear();
        // Drop what fired, was cancelled or lost its owner, keeping the order of the rest.
        int w = 0;
        for (int r = 0; r < _pending.Count; r++)
        {
            var p = _pending[r];
            if (p.Cancelled || p.Owner.Destroyed)
            {
                p.Owner = null!;
                p.Call = default;
                _free.Push(p);
                continue;
            }
            _pending[w++] = p;
        }
        _pending.RemoveRange(w, _pending.Count - w);
    }

    private readonly List<Pending> _due = new(PendingAhead);
}
