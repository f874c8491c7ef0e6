using System.Runtime.CompilerServices;
using System.Numerics;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// A walkable grid over the ground (X/Z), with A* path finding, line-of-sight smoothing and a
/// nearest-walkable search. All search state lives in arrays kept between queries, so a query
/// allocates nothing once the grid has warmed up. Not thread-safe: one query at a time (a search
/// asked ahead runs on a worker with state of its own, over cells the grid no longer changes).
/// </summary>
public sealed class NavigationGrid
{
    private readonly bool[] _walkable;
    private readonly float[] _height;
    private readonly TerrainData[] _terrains;

    // The game thread's search, and the worker's for paths asked ahead.
    private readonly CellSearch _search;
    private readonly SearchesAhead _ahead;
    // Counts changes to the walkable cells: a search made ahead is used only on the grid it searched.
    private int _version;
    private readonly List<int> _cellPath = new();
    private readonly List<Vector3> _rawPoints = new();

    public NavigationGrid(float originX, float originZ, int width, int depth, float cellSize, IReadOnlyList<TerrainData>? terrains = null)
    {
        if (width < 1 || depth < 1) throw new ArgumentOutOfRangeException(nameof(width), "a grid needs at least one cell");
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(cellSize, 0f);
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        _terrains = terrains?.ToArray() ?? Array.Empty<TerrainData>();
        int n = width * depth;
        _walkable = new bool[n];
        _height = new float[n];
        _search = new CellSearch(n);
        _ahead = new SearchesAhead(_walkable, width, depth);
        // Room for a path across the whole grid, made with it: the first long search comes in play.
        _cellPath.EnsureCapacity(2 * (width + depth));
        _rawPoints.EnsureCapacity(2 * (width + depth));
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                var c = CellCenter(x, z);
                _height[z * width + x] = GroundHeight(c.X, c.Z);
                _walkable[z * width + x] = true;
            }
    }

    public float OriginX { get; }
    public float OriginZ { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }
    public int CellCount => Width * Depth;

    /// <summary>
    /// Weight on the distance-to-goal estimate: 1 finds the shortest path; more searches far fewer
    /// cells for paths a little longer (1.1: about half the cells, under 1% longer once smoothed).
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.1f;

    /// <summary>Cells the last search expanded (for tuning), ahead or not.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Searches whose cells were found ahead on the worker (tests and tools watch it).</summary>
    public int SearchesTakenAhead { get; private set; }

    public int WalkableCount
    {
        get
        {
            int n = 0;
            foreach (var w in _walkable) if (w) n++;
            return n;
        }
    }

    /// <summary>Ground height under a point: the terrain covering it, or 0 without terrain.</summary>
    public float GroundHeight(float x, float z)
    {
        if (_terrains.Length == 0) return 0f;
        foreach (var t in _terrains)
            if (t.Covers(x, z)) return t.SampleHeight(x, z);
        return _terrains[0].SampleHeight(x, z);
    }

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && _walkable[z * Width + x];

    public bool IsWalkable(Vector3 p) => TryGetCell(p, out int x, out int z) && _walkable[z * Width + x];

    public void SetWalkable(int x, int z, bool walkable)
    {
        if (!InBounds(x, z)) return;
        _walkable[z * Width + x] = walkable;
        _version++;
    }

    /// <summary>Ground height stored for a cell (at its centre).</summary>
    public float CellHeight(int x, int z) => _height[Math.Clamp(z, 0, Depth - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public Vector3 CellCenter(int x, int z)
    {
        float cx = OriginX + (x + 0.5f) * CellSize, cz = OriginZ + (z + 0.5f) * CellSize;
        return new Vector3(cx, InBounds(x, z) && _height.Length > 0 ? _height[z * Width + x] : 0f, cz);
    }

    /// <summary>The cell holding a point; false (with the nearest cell) when the point is outside.</summary>
    public bool TryGetCell(Vector3 p, out int x, out int z)
    {
        float fx = (p.X - OriginX) / CellSize, fz = (p.Z - OriginZ) / CellSize;
        bool inside = fx >= 0f && fz >= 0f && fx < Width && fz < Depth && !float.IsNaN(fx) && !float.IsNaN(fz);
        x = float.IsNaN(fx) ? 0 : (int)Math.Clamp(MathF.Floor(fx), 0, Width - 1);
        z = float.IsNaN(fz) ? 0 : (int)Math.Clamp(MathF.Floor(fz), 0, Depth - 1);
        return inside;
    }

    public bool Contains(Vector3 p) => TryGetCell(p, out _, out _);

    /// <summary>
    /// Blocks every cell whose centre lies inside the box grown by <paramref name="radius"/> on X/Z,
    /// where the box reaches into the band an agent walks through (above a step, below its head).
    /// </summary>
    public void BlockBox(Bounds box, float radius, float stepHeight, float agentHeight)
    {
        _version++;
        var min = box.Min;
        var max = box.Max;
        float minX = min.X - radius, maxX = max.X + radius, minZ = min.Z - radius, maxZ = max.Z + radius;
        // Cells whose centres fall inside [min, max]: centre = origin + (i + 0.5) * size.
        int x0 = Math.Max(0, (int)MathF.Ceiling((minX - OriginX) / CellSize - 0.5f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - OriginX) / CellSize - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((minZ - OriginZ) / CellSize - 0.5f));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ - OriginZ) / CellSize - 0.5f));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                float ground = _height[i];
                if (max.Y <= ground + stepHeight || min.Y >= ground + agentHeight) continue;
                _walkable[i] = false;
            }
    }

    /// <summary>
    /// Like <see cref="BlockBox"/> for an upright box turned about Y: only cells whose centres fall
    /// inside its footprint grown by the radius are blocked. <paramref name="box"/> is its world box.
    /// </summary>
    public void BlockOrientedBox(Bounds box, Vector3 center, Vector3 halfExtents, Quaternion rotation, float radius, float stepHeight, float agentHeight)
    {
        _version++;
        var min = box.Min;
        var max = box.Max;
        var inverse = Quaternion.Inverse(rotation);
        float hx = halfExtents.X + radius, hz = halfExtents.Z + radius;
        int x0 = Math.Max(0, (int)MathF.Ceiling((min.X - radius - OriginX) / CellSize - 0.5f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + radius - OriginX) / CellSize - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((min.Z - radius - OriginZ) / CellSize - 0.5f));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z + radius - OriginZ) / CellSize - 0.5f));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                float ground = _height[i];
                if (max.Y <= ground + stepHeight || min.Y >= ground + agentHeight) continue;
                var local = Vector3.Transform(new Vector3(OriginX + (x + 0.5f) * CellSize - center.X, 0f, OriginZ + (z + 0.5f) * CellSize - center.Z), inverse);
                if (MathF.Abs(local.X) <= hx && MathF.Abs(local.Z) <= hz) _walkable[i] = false;
            }
    }

    /// <summary>Blocks cells where the terrain is steeper than the given angle from level.</summary>
    public void BlockSlopes(float maxSlopeDegrees)
    {
        _version++;
        if (_terrains.Length == 0) return;
        float minUp = MathF.Cos(Math.Clamp(maxSlopeDegrees, 0f, 90f) * MathUtil.Deg2Rad);
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                var c = CellCenter(x, z);
                TerrainData? t = null;
                foreach (var candidate in _terrains)
                    if (candidate.Covers(c.X, c.Z)) { t = candidate; break; }
                if (t == null)
                {
                    // Between terrains there is nothing to stand on.
                    _walkable[z * Width + x] = false;
                    continue;
                }
                if (t.SampleNormal(c.X, c.Z).Y < minUp - 1e-5f) _walkable[z * Width + x] = false;
            }
    }

    // ----- queries -----

    /// <summary>
    /// The nearest walkable point to <paramref name="p"/> within <paramref name="maxDistance"/>
    /// (on X/Z), at ground height. A point on walkable ground is returned as it is.
    /// </summary>
    public bool FindNearestWalkable(Vector3 p, float maxDistance, out Vector3 result)
    {
        if (!NearestWalkableCell(p, maxDistance, out int cx, out int cz))
        {
            result = p;
            return false;
        }
        result = ClosestPointInCell(p, cx, cz);
        return true;
    }

    private bool NearestWalkableCell(Vector3 p, float maxDistance, out int bestX, out int bestZ)
    {
        bool inside = TryGetCell(p, out int px, out int pz);
        bestX = px;
        bestZ = pz;
        if (inside && _walkable[pz * Width + px]) return true;

        float best = float.PositiveInfinity;
        int maxRing = Math.Max(Width, Depth);
        if (!float.IsPositiveInfinity(maxDistance))
            maxRing = Math.Min(maxRing, (int)MathF.Ceiling(maxDistance / CellSize) + 1);
        // The clamped start cell is the grid's nearest cell to an outside point: nothing is closer.
        float offset = inside ? 0f : DistanceToCell(p, px, pz);
        for (int r = 0; r <= maxRing; r++)
        {
            // Every cell of ring r is at least (r - 1) cells from the point.
            if (MathF.Max((r - 1) * CellSize, offset) > best) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int z = pz + dz;
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = dz == -r || dz == r;
                int stepX = edgeRow ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += Math.Max(1, stepX))
                {
                    int x = px + dx;
                    if ((uint)x >= (uint)Width || !_walkable[z * Width + x]) continue;
                    float d = DistanceToCell(p, x, z);
                    if (d < best)
                    {
                        best = d;
                        bestX = x;
                        bestZ = z;
                    }
                }
            }
        }
        return !float.IsPositiveInfinity(best) && best <= maxDistance;
    }

    private float DistanceToCell(Vector3 p, int x, int z)
    {
        float minX = OriginX + x * CellSize, minZ = OriginZ + z * CellSize;
        float dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - (minX + CellSize)));
        float dz = MathF.Max(0f, MathF.Max(minZ - p.Z, p.Z - (minZ + CellSize)));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private Vector3 ClosestPointInCell(Vector3 p, int x, int z)
    {
        // Kept a hair inside the cell so the point maps back to the same cell.
        float inset = CellSize * 1e-3f;
        float minX = OriginX + x * CellSize, minZ = OriginZ + z * CellSize;
        float px = Math.Clamp(p.X, minX + inset, minX + CellSize - inset);
        float pz = Math.Clamp(p.Z, minZ + inset, minZ + CellSize - inset);
        return new Vector3(px, GroundHeight(px, pz), pz);
    }

    /// <summary>True when the straight segment a→b (on X/Z) crosses only walkable cells, never a blocked corner.</summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b)
    {
        float x0 = (a.X - OriginX) / CellSize, z0 = (a.Z - OriginZ) / CellSize;
        float x1 = (b.X - OriginX) / CellSize, z1 = (b.Z - OriginZ) / CellSize;
        int x = (int)MathF.Floor(x0), z = (int)MathF.Floor(z0);
        int ex = (int)MathF.Floor(x1), ez = (int)MathF.Floor(z1);
        float dx = x1 - x0, dz = z1 - z0;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (x + 1 - x0) / dx : sx < 0 ? (x0 - x) / -dx : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (z + 1 - z0) / dz : sz < 0 ? (z0 - z) / -dz : float.PositiveInfinity;
        int steps = Math.Abs(ex - x) + Math.Abs(ez - z) + 1;
        for (int i = 0; i <= steps; i++)
        {
            if (!IsWalkable(x, z)) return false;
            if (x == ex && z == ez) return true;
            float t = MathF.Min(tMaxX, tMaxZ);
            if (t > 1f) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner exactly: both side cells must be open.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx;
                z += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                z += sz;
                tMaxZ += tDeltaZ;
            }
        }
        return IsWalkable(ex, ez);
    }

    /// <summary>
    /// Finds a path from <paramref name="start"/> to <paramref name="end"/> and writes its corners
    /// (start first, at ground height) into <paramref name="corners"/>. Points off the walkable
    /// area are moved to the nearest walkable point first; an unreachable end gives a partial path
    /// to the reachable cell closest to it.
    /// </summary>
    public NavigationPathStatus FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        if (!NearestWalkableCell(start, float.PositiveInfinity, out int sx, out int sz) ||
            !NearestWalkableCell(end, float.PositiveInfinity, out int ex, out int ez))
            return NavigationPathStatus.Invalid;
        var from = ClosestPointInCell(start, sx, sz);
        var to = ClosestPointInCell(end, ex, ez);
        int startIndex = sz * Width + sx, goalIndex = ez * Width + ex;

        if (startIndex == goalIndex || HasLineOfSight(from, to))
        {
            corners.Add(from);
            corners.Add(to);
            return NavigationPathStatus.Complete;
        }

        _cellPath.Clear();
        int reached;
        if (_ahead.TryTake(startIndex, goalIndex, _version, HeuristicWeight, _cellPath, out reached, out int expanded))
        {
            LastExpanded = expanded;
            SearchesTakenAhead++;
        }
        else
        {
            reached = _search.Run(_walkable, Width, Depth, HeuristicWeight, startIndex, goalIndex);
            LastExpanded = _search.Expanded;
            for (int i = reached; i != startIndex; i = _search.ParentOf(i)) _cellPath.Add(i);
            _cellPath.Reverse();
        }
        var status = NavigationPathStatus.Complete;
        if (reached != goalIndex)
        {
            status = NavigationPathStatus.Partial;
            to = CellCenter(reached % Width, reached / Width);
        }

        _rawPoints.Clear();
        _rawPoints.Add(from);
        for (int i = 0; i < _cellPath.Count - 1; i++)
            _rawPoints.Add(CellCenter(_cellPath[i] % Width, _cellPath[i] / Width));
        _rawPoints.Add(to);
        Smooth(_rawPoints, corners);
        return status;
    }

    /// <summary>
    /// Starts, on a worker, the search that <see cref="FindPath"/> from <paramref name="start"/> to
    /// <paramref name="end"/> would make, for a path about to be asked for: that call then takes
    /// its cells if it comes from the same cell to the same cell on this grid unchanged. Straight
    /// walks need no search and are not asked for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SearchAhead(Vector3 start, Vector3 end)
    {
        if (!NearestWalkableCell(start, float.PositiveInfinity, out int sx, out int sz) ||
            !NearestWalkableCell(end, float.PositiveInfinity, out int ex, out int ez))
            return;
        int startIndex = sz * Width + sx, goalIndex = ez * Width + ex;
        if (startIndex == goalIndex || HasLineOfSight(ClosestPointInCell(start, sx, sz), ClosestPointInCell(end, ex, ez))) return;
        _ahead.Ask(startIndex, goalIndex, _version, HeuristicWeight);
    }

    /// <summary>Sets the worker on the searches asked ahead since the last call (once a frame).</summary>
    public void StartSearchesAhead() => _ahead.Start();

    /// <summary>Times the worker was woken for searches asked ahead (tests only).</summary>
    internal int SearchHandovers => _ahead.Handovers;

    /// <summary>Waits for the searches asked ahead (tests only).</summary>
    internal bool WaitForSearchesAhead(TimeSpan timeout) => _ahead.WaitUntilIdle(timeout);

    /// <summary>What the last search on this thread left for a cell: false when it never reached it (tests compare searches by this).</summary>
    internal bool TryGetSearched(int index, out float cost, out int parent, out bool closed) => _search.TryGetSearched(index, out cost, out parent, out closed);

    /// <summary>Stamps used so far; tests start it near its limit to cover the wrap.</summary>
    internal int Generation
    {
        get => _search.Generation;
        set => _search.Generation = value;
    }

    /// <summary>String pulling: keep a point only where the straight line from the last kept one is blocked.</summary>
    private void Smooth(List<Vector3> points, List<Vector3> corners)
    {
        corners.Add(points[0]);
        var anchor = points[0];
        for (int i = 1; i < points.Count - 1; i++)
        {
            if (HasLineOfSight(anchor, points[i + 1])) continue;
            anchor = points[i];
            corners.Add(anchor);
        }
        corners.Add(points[^1]);
    }
}
