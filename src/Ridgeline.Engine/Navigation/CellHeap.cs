namespace Ridgeline.Engine.Navigation;

/// <summary>
/// The open list of the grid search: cells by priority, lowest first. A long search pushes tens
/// of thousands of cells; the framework's queue over (int, float) is generic code the runtime
/// compiles late and calls through a comparer, which made a soldier's first long walk a
/// multi-millisecond frame. This one is the same four-way heap, so equal priorities come out in
/// exactly the order the framework's queue gives them (the paths found stay the same).
/// </summary>
/// <remarks>
/// Each entry keeps its priority as an integer that orders as the float does, beside its cell,
/// so one read brings both; the slots past the end hold the largest key, so every family of
/// four children is compared whole, without branches (a pop's branches on which child is
/// smallest were guessed wrong about half the time, most of its cost). Priorities must not be NaN.
/// </remarks>
internal sealed class CellHeap
{
    // Past the last entry: larger than any priority's key, so an empty slot never wins a comparison.
    private const int Empty = int.MaxValue;
    private const int Padding = 4;

    private Entry[] _entries = NewEntries(256);
    private int _count;

    public int Count => _count;

    public void Clear()
    {
        Array.Fill(_entries, new Entry(Empty, 0), 0, _count);
        _count = 0;
    }

    /// <summary>Room for that many cells, made ahead (with the grid) rather than in a search in play.</summary>
    public void Reserve(int capacity)
    {
        if (capacity + Padding > _entries.Length) Grow(capacity + Padding);
    }

    public void Enqueue(int cell, float priority)
    {
        if (_count + Padding >= _entries.Length) Grow(_entries.Length * 2);
        int key = KeyOf(priority);
        Entry[] entries = _entries;
        int index = _count++;
        while (index > 0)
        {
            int parent = (index - 1) >> 2;
            Entry above = entries[parent];
            if (key >= above.Key) break;
            entries[index] = above;
            index = parent;
        }
        entries[index] = new Entry(key, cell);
    }

    public bool TryDequeue(out int cell)
    {
        if (_count == 0)
        {
            cell = 0;
            return false;
        }
        Entry[] entries = _entries;
        cell = entries[0].Cell;
        int size = --_count;
        Entry last = entries[size];
        entries[size] = new Entry(Empty, 0);
        if (size == 0) return true;
        int index = 0;
        int child;
        while ((child = (index << 2) + 1) < size)
        {
            // The first of the smallest children, as the framework's scan picks it: a pair's
            // later child wins only when strictly smaller. Differences taken in 64 bits cannot overflow.
            int k0 = entries[child].Key, k1 = entries[child + 1].Key, k2 = entries[child + 2].Key, k3 = entries[child + 3].Key;
            int less01 = (int)(((long)k1 - k0) >> 63), less23 = (int)(((long)k3 - k2) >> 63);
            int key01 = k0 + ((k1 - k0) & less01), key23 = k2 + ((k3 - k2) & less23);
            int at01 = child - less01, at23 = child + 2 - less23;
            int less = (int)(((long)key23 - key01) >> 63);
            int minKey = key01 + ((key23 - key01) & less);
            int min = at01 + ((at23 - at01) & less);
            if (last.Key <= minKey) break;
            entries[index] = entries[min];
            index = min;
        }
        entries[index] = last;
        return true;
    }

    /// <summary>An integer ordered as the priorities are (both zeros alike), below <see cref="Empty"/>.</summary>
    private static int KeyOf(float priority)
    {
        int bits = BitConverter.SingleToInt32Bits(priority + 0f);
        return bits ^ ((bits >> 31) & int.MaxValue);
    }

    private void Grow(int length)
    {
        int old = _entries.Length;
        Array.Resize(ref _entries, length);
        Array.Fill(_entries, new Entry(Empty, 0), old, length - old);
    }

    private static Entry[] NewEntries(int length)
    {
        var entries = new Entry[length];
        Array.Fill(entries, new Entry(Empty, 0));
        return entries;
    }

    private readonly record struct Entry(int Key, int Cell);
}
