namespace Ridgeline.Engine;

/// <summary>
/// Objects waiting to be destroyed at a game time, in the order they were asked for. Kept in two
/// plain arrays rather than a list of pairs: a list of a value type has code of its own, compiled
/// in the run and bound at its first use, which was the first shot's frame (the first effect to go).
/// </summary>
internal sealed class DelayedDestroys
{
    private GameObject[] _objects;
    private double[] _due;
    private int _count;

    public DelayedDestroys(int reserved)
    {
        _objects = new GameObject[reserved];
        _due = new double[reserved];
    }

    public int Count => _count;

    public void Add(GameObject obj, double due)
    {
        if (_count == _objects.Length) Grow();
        _objects[_count] = obj;
        _due[_count] = due;
        _count++;
    }

    /// <summary>
    /// Hands the objects due by <paramref name="now"/> to <paramref name="into"/>, in order, and
    /// drops them and any destroyed meanwhile, when one is due (none is dropped otherwise).
    /// </summary>
    public void TakeDue(double now, List<GameObject> into)
    {
        for (int i = 0; i < _count; i++)
            if (_due[i] <= now) into.Add(_objects[i]);
        if (into.Count > 0) Drop(now, destroyed: true, under: null);
    }

    /// <summary>Drops those in the hierarchy under <paramref name="root"/>, itself included.</summary>
    public void DropUnder(Transform root) => Drop(double.NegativeInfinity, destroyed: false, root);

    public void DropDestroyed() => Drop(double.NegativeInfinity, destroyed: true, under: null);

    // Keeps the rest in order: those due by then, destroyed ones if asked, and those under a root go.
    private void Drop(double dueBy, bool destroyed, Transform? under)
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var obj = _objects[r];
            if (_due[r] <= dueBy || (destroyed && obj.Destroyed) || (under != null && obj.Transform.IsChildOf(under))) continue;
            _objects[w] = obj;
            _due[w] = _due[r];
            w++;
        }
        Truncate(w);
    }

    // Emptied slots let go of their objects.
    private void Truncate(int count)
    {
        for (int i = count; i < _count; i++) _objects[i] = null!;
        _count = count;
    }

    private void Grow()
    {
        var objects = new GameObject[Math.Max(4, _objects.Length * 2)];
        var due = new double[objects.Length];
        for (int i = 0; i < _count; i++)
        {
            objects[i] = _objects[i];
            due[i] = _due[i];
        }
        _objects = objects;
        _due = due;
    }
}
