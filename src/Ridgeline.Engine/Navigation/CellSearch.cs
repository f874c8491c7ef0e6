using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// A* over a grid's walkable cells, with the per-cell records and the open list it keeps between
/// searches. One search at a time per instance: the game's thread and the worker that searches
/// ahead each have their own, over the same (unchanging) cells.
/// </summary>
internal sealed class CellSearch
{
    private const float Sqrt2 = 1.41421356f;
    private const int OpenAhead = 8192;

    // One record per cell so a step reads and writes one place; valid where the stamp belongs to
    // the current search.
    private readonly CellState[] _state;
    private int _generation;
    private readonly CellHeap _open = new();

    public CellSearch(int cells)
    {
        _state = new CellState[cells];
        // Written through once now: the array's memory comes fresh from the system, and a long
        // search in play took a page fault at each page it first touched (20 in one soldier's walk).
        Array.Clear(_state);
        _open.Reserve(Math.Min(cells, OpenAhead));
    }

    /// <summary>Cells the last search expanded.</summary>
    public int Expanded { get; private set; }

    /// <summary>The cell a cell was reached from in the last search (the start is its own).</summary>
    public int ParentOf(int index) => _state[index].Parent;

    /// <summary>A* from start to goal; returns the goal, or the closed cell nearest to it when unreachable.</summary>
    public int Run(bool[] walkable, int width, int depth, float weight, int start, int goal)
    {
        // A search marks the cells it sees with its even stamp and those it closes with the odd one after.
        if (_generation >= int.MaxValue - 2)
        {
            Array.Clear(_state);
            _generation = 0;
        }
        _generation += 2;
        int open = _generation, closed = open + 1;
        CellState[] state = _state;
        CellHeap heap = _open;
        int gz = goal / width, gx = goal - gz * width;
        int expanded = 0;
        heap.Clear();
        state[start] = new CellState { G = 0f, Parent = start, Stamp = open };
        heap.Enqueue(start, Heuristic(start - start / width * width, start / width, gx, gz));
        int nearest = start;
        float nearestH = float.PositiveInfinity;

        while (heap.TryDequeue(out int current))
        {
            ref CellState cell = ref state[current];
            if (cell.Stamp == closed) continue;
            cell.Stamp = closed;
            expanded++;
            if (current == goal)
            {
                Expanded = expanded;
                return goal;
            }
            int cz = current / width, cx = current - cz * width;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < nearestH)
            {
                nearestH = h;
                nearest = current;
            }
            float g = cell.G;
            bool east = cx + 1 < width, west = cx > 0, north = cz + 1 < depth, south = cz > 0;
            int up = current + width, down = current - width;
            // The order the neighbours are pushed in decides between equal priorities: keep it.
            if (east && walkable[current + 1]) Reach(state, heap, current + 1, cx + 1, cz, g + 1f, current, open, gx, gz, weight);
            if (west && walkable[current - 1]) Reach(state, heap, current - 1, cx - 1, cz, g + 1f, current, open, gx, gz, weight);
            if (north && walkable[up]) Reach(state, heap, up, cx, cz + 1, g + 1f, current, open, gx, gz, weight);
            if (south && walkable[down]) Reach(state, heap, down, cx, cz - 1, g + 1f, current, open, gx, gz, weight);
            // No cutting corners: both side cells of a diagonal step must be open.
            if (east && north && walkable[up + 1] && walkable[current + 1] && walkable[up])
                Reach(state, heap, up + 1, cx + 1, cz + 1, g + Sqrt2, current, open, gx, gz, weight);
            if (east && south && walkable[down + 1] && walkable[current + 1] && walkable[down])
                Reach(state, heap, down + 1, cx + 1, cz - 1, g + Sqrt2, current, open, gx, gz, weight);
            if (west && north && walkable[up - 1] && walkable[current - 1] && walkable[up])
                Reach(state, heap, up - 1, cx - 1, cz + 1, g + Sqrt2, current, open, gx, gz, weight);
            if (west && south && walkable[down - 1] && walkable[current - 1] && walkable[down])
                Reach(state, heap, down - 1, cx - 1, cz - 1, g + Sqrt2, current, open, gx, gz, weight);
        }
        Expanded = expanded;
        return nearest;
    }

    /// <summary>A walkable neighbour reached at cost <paramref name="g"/>: opened, or improved, unless already closed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Reach(CellState[] state, CellHeap heap, int index, int x, int z, float g, int from, int open, int gx, int gz, float weight)
    {
        ref CellState cell = ref state[index];
        int stamp = cell.Stamp;
        if (stamp == open + 1 || (stamp == open && g >= cell.G)) return;
        cell.Stamp = open;
        cell.G = g;
        cell.Parent = from;
        heap.Enqueue(index, g + Heuristic(x, z, gx, gz) * weight);
    }

    // Octile distance, in the arithmetic the paths were tuned with: (long side - short side) + sqrt 2 * short side.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = x - gx, dz = z - gz;
        if (dx < 0) dx = -dx;
        if (dz < 0) dz = -dz;
        int shortSide = dx < dz ? dx : dz, longSide = dx ^ dz ^ shortSide;
        return longSide - shortSide + Sqrt2 * shortSide;
    }

    /// <summary>What the last search left for a cell: false when it never reached it (tests compare searches by this).</summary>
    public bool TryGetSearched(int index, out float cost, out int parent, out bool closed)
    {
        var cell = _state[index];
        bool seen = _generation > 0 && (cell.Stamp == _generation || cell.Stamp == _generation + 1);
        cost = seen ? cell.G : 0f;
        parent = seen ? cell.Parent : -1;
        closed = seen && cell.Stamp == _generation + 1;
        return seen;
    }

    /// <summary>Stamps used so far; tests start it near its limit to cover the wrap.</summary>
    public int Generation
    {
        get => _generation;
        set => _generation = value & ~1;
    }

    private struct CellState
    {
        public float G;
        public int Parent;
        public int Stamp;
    }
}
