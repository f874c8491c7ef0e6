namespace Ridgeline.Engine;

/// <summary>
/// Calls of a component's own operations by name after a delay in game seconds. Several calls of
/// one name may be pending; each fires once. Calls die with their object.
/// </summary>
internal sealed class DelayedCalls
{
    private sealed class Pending
    {
        public required Component Owner;
        public required string Operation;
        public required ComponentType.Operation Call;
        public double Due;
        public long Order;
        public bool Cancelled;
    }

    private readonly List<Pending> _pending = new();
    private long _order;

    public int Count => _pending.Count;

    public void Schedule(Component owner, string operation, float delaySeconds)
    {
        if (owner.Destroyed) return;
        if (!owner.TypeInfo.TryGetOwnOperation(operation, out var call))
        {
            Log.Error($"delayed call \"{operation}\" not found on {owner.GetType().Name}");
            return;
        }
        _pending.Add(new Pending
        {
            Owner = owner,
            Operation = operation,
            Call = call,
            Due = Time.GameTime + Math.Max(0f, delaySeconds),
            Order = _order++,
        });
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
        _pending.RemoveAll(static p => p.Cancelled || p.Owner.Destroyed);
    }

    private readonly List<Pending> _due = new();
}
