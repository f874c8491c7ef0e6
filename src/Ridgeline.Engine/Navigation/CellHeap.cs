namespace Ridgeline.Engine.Navigation;

/// <summary>
/// The open list of the grid search: cells by priority, lowest first. A long search pushes tens
/// of thousands of cells; the framework's queue over (int, float) is generic code the runtime
/// compiles late and calls through a comparer, which made a soldier's first long walk a
/// multi-millisecond frame. This one is the same four-way heap, so equal priorities come out in
/// exactly the order the framework's queue gives them (the paths found stay the same).
/// </summary>
internal sealed class CellHeap
{
    private int[] _cells = new int[256];
    private float[] _priorities = new float[256];
    private int _count;

    public int Count => _count;

    public void Clear() => _count = 0;

    /// <summary>Room for that many cells, made ahead (with the grid) rather than in a search in play.</summary>
    public void Reserve(int capacity)
    {
        if (capacity <= _cells.Length) return;
        Array.Resize(ref _cells, capacity);
        Array.Resize(ref _priorities, capacity);
    }

    public void Enqueue(int cell, float priority)
    {
        if (_count == _cells.Length)
        {
            Array.Resize(ref _cells, _count * 2);
            Array.Resize(ref _priorities, _count * 2);
        }
        int[] cells = _cells;
        float[] priorities = _priorities;
        int index = _count++;
        while (index > 0)
        {
            int parent = (index - 1) >> 2;
            if (!(priority < priorities[parent])) break;
            cells[index] = cells[parent];
            priorities[index] = priorities[parent];
            index = parent;
        }
        cells[index] = cell;
        priorities[index] = priority;
    }

    public bool TryDequeue(out int cell)
    {
        if (_count == 0)
        {
            cell = 0;
            return false;
        }
        int[] cells = _cells;
        float[] priorities = _priorities;
        cell = cells[0];
        int size = --_count;
        if (size == 0) return true;
        int lastCell = cells[size];
        float last = priorities[size];
        int index = 0;
        int child;
        while ((child = (index << 2) + 1) < size)
        {
            int min = child;
            float minPriority = priorities[child];
            int end = Math.Min(child + 4, size);
            for (int i = child + 1; i < end; i++)
            {
                if (priorities[i] < minPriority)
                {
                    min = i;
                    minPriority = priorities[i];
                }
            }
            if (last <= minPriority) break;
            cells[index] = cells[min];
            priorities[index] = minPriority;
            index = min;
        }
        cells[index] = lastCell;
        priorities[index] = last;
        return true;
    }
}
