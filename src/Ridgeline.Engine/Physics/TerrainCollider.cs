using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Collides with a <see cref="TerrainData"/> height field, placed in the world by the data's own
/// origin (the object's transform is not applied). Rays and overlaps use the heights directly, so
/// they agree with <see cref="TerrainData.SampleHeight"/> everywhere, grid vertices included; the
/// surface is solid from above only.
/// </summary>
public sealed class TerrainCollider : Collider, ITerrainProvider
{
    /// <summary>
    /// Handed out by the Terrain getter when no data is set, so colliders without data share this
    /// one instance. The queries test _data instead and so take no part in it.
    /// </summary>
    private static readonly TerrainData Flat = new(2, 1f, Vector3.Zero);
    private TerrainData? _data;
    /// <summary>
    /// Relative to the data's Origin.Y, not world heights. They keep their old values after a
    /// height edit until RefreshHeights runs.
    /// </summary>
    private float _minHeight, _maxHeight;
    private bool _warned;

    /// <summary>The height field; without one the collider takes part in nothing.</summary>
    public TerrainData Terrain
    {
        get => _data ?? Flat;
        set { _data = value; RefreshHeights(); }
    }

    public bool HasTerrain => _data != null;

    /// <summary>The terrain is what navigation walks on, not something to walk round.</summary>
    public override bool IsNavigationObstacle => false;

    /// <summary>Call after editing heights so that bounds and the collision mesh follow.</summary>
    public void RefreshHeights()
    {
        if (_data != null)
        {
            _minHeight = float.PositiveInfinity;
            _maxHeight = float.NegativeInfinity;
            int n = _data.Resolution;
            for (int iz = 0; iz < n; iz++)
                for (int ix = 0; ix < n; ix++)
                {
                    float h = _data[ix, iz];
                    if (h < _minHeight) _minHeight = h;
                    if (h > _maxHeight) _maxHeight = h;
                }
        }
        StartMesh();
        ShapeChanged();
    }

    private Task<TriangleMesh>[]? _bands;

    // The last surface's meshes: a restart builds the same battlefield, heights and all.
    private static (JVector[] verts, Task<TriangleMesh>[] bands)? _lastMeshes;

    internal static void ResetProcessState() => _lastMeshes = null;

    /// <summary>Rows of tiles in one band of the dynamics' mesh.</summary>
    private const int BandTileRows = 4;

    private int Bands => (TilesPerSide + BandTileRows - 1) / BandTileRows;

    /// <summary>
    /// Starts the dynamics' meshes of the surface on workers, one band of tile rows each (one mesh
    /// of a battlefield took 18 ms, mostly finding each triangle's neighbours, and made the load
    /// wait), from the vertices as they are now; the physics takes them when the scene is loaded.
    /// A mesh gives shapes no numbers, so where it is made changes nothing in the simulation.
    /// </summary>
    private void StartMesh()
    {
        _bands = null;
        if (_data == null) return;
        var verts = AllVertices();
        if (_lastMeshes is var (lastVerts, lastBands)
            && MemoryMarshal.AsBytes(lastVerts.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(verts.AsSpan())))
        {
            _bands = lastBands;
            return;
        }
        int n = _data.Resolution;
        var bands = new Task<TriangleMesh>[Bands];
        for (int b = 0; b < bands.Length; b++)
        {
            int band = b;
            bands[b] = Task.Run(() => BandMesh(verts, n, band));
        }
        _bands = bands;
        _lastMeshes = (verts, bands);
    }

    protected override void Start()
    {
        if (_data == null && !_warned)
        {
            _warned = true;
            Log.Warning($"TerrainCollider on \"{Name}\" has no terrain data; nothing will stand on it");
        }
    }

    private protected override void UpdateWorldShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (_data == null)
        {
            // Without data the bounds shrink to a point at the object's position, and _minHeight
            // and _maxHeight are not read.
            CachedBounds = new Bounds(position, Vector3.Zero);
            WorldCentre = position;
            return;
        }
        var o = _data.Origin;
        // Origin (10, 5, 20), Size 100 and heights from -2 to 8 give bounds from (10, 3, 20) to
        // (110, 13, 120).
        var min = new Vector3(o.X, o.Y + _minHeight, o.Z);
        var max = new Vector3(o.X + _data.Size, o.Y + _maxHeight, o.Z + _data.Size);
        CachedBounds = Bounds.FromMinMax(min, max);
        WorldCentre = CachedBounds.Center;
    }

    private Vector3 Vertex(int ix, int iz)
    {
        var d = _data!;
        // Grid indices run from 0 to Resolution - 1, one more than the last cell index, so a cell
        // can ask for ix + 1 and iz + 1.
        return new Vector3(d.Origin.X + ix * d.CellSize, d.Origin.Y + d[ix, iz], d.Origin.Z + iz * d.CellSize);
    }

    /// <summary>The two triangles of a cell, wound so their front faces look up.</summary>
    private void CellTriangles(int ix, int iz, out Vector3 v00, out Vector3 v10, out Vector3 v01, out Vector3 v11)
    {
        v00 = Vertex(ix, iz);
        v10 = Vertex(ix + 1, iz);
        v01 = Vertex(ix, iz + 1);
        v11 = Vertex(ix + 1, iz + 1);
    }

    /// <summary>
    /// Tests both triangles of a cell and keeps the nearer hit. On a miss best and normal stay as
    /// they were, so the caller can pass them on from cell to cell.
    /// </summary>
    private bool RayCell(int ix, int iz, Vector3 o, Vector3 d, float tMax, ref float best, ref Vector3 normal)
    {
        CellTriangles(ix, iz, out var v00, out var v10, out var v01, out var v11);
        bool hit = false;
        if (Geometry.RayTriangle(o, d, v00, v01, v11, true, tMax, out float t) && t < best)
        {
            best = t;
            normal = Vector3.Normalize(Vector3.Cross(v01 - v00, v11 - v00));
            hit = true;
        }
        if (Geometry.RayTriangle(o, d, v00, v11, v10, true, tMax, out t) && t < best)
        {
            best = t;
            normal = Vector3.Normalize(Vector3.Cross(v11 - v00, v10 - v00));
            hit = true;
        }
        return hit;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, float inflate, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        var data = _data;
        // A level or rising ray that starts above the highest point cannot come down to the
        // ground.
        if (data == null || direction.Y >= 0f && origin.Y > CachedBounds.Max.Y) return false;
        var b = CachedBounds;
        // Gives a perfectly flat field a box with some thickness for the ray to enter.
        var pad = new Vector3(0f, 1e-3f, 0f);
        var inv = Geometry.SafeInverse(direction);
        if (!Geometry.RayAabb(origin, inv, b.Min - pad, b.Max + pad, maxDistance, out float tEnter)) return false;
        // Where the ray leaves the box.
        var t1 = (b.Min - pad - origin) * inv;
        var t2 = (b.Max + pad - origin) * inv;
        var far3 = Vector3.Max(t1, t2);
        float tExit = MathF.Min(maxDistance, MathF.Min(far3.X, MathF.Min(far3.Y, far3.Z)));
        // MathF.Min passes NaN on, and a NaN limit would end the walk below before its first cell.
        if (float.IsNaN(tExit)) tExit = maxDistance;

        int cells = data.Resolution - 1;
        float cs = data.CellSize;
        float best = float.PositiveInfinity;
        var start = origin + direction * tEnter;
        // A ray entering exactly on the far edge would land one cell outside: with 4 cells of size
        // 1, x = 4 floors to 4 and is clamped to 3.
        int ix = Math.Clamp((int)MathF.Floor((start.X - data.Origin.X) / cs), 0, cells - 1);
        int iz = Math.Clamp((int)MathF.Floor((start.Z - data.Origin.Z) / cs), 0, cells - 1);

        if (MathF.Abs(direction.X) < 1e-9f && MathF.Abs(direction.Z) < 1e-9f)
        {
            // Straight down: one cell holds the answer.
            if (RayCell(ix, iz, origin, direction, maxDistance, ref best, ref normal)) { t = best; return true; }
            return false;
        }

        int stepX = direction.X > 0 ? 1 : -1, stepZ = direction.Z > 0 ? 1 : -1;
        // Ray distance between two grid lines in x. With cells of 2 and direction.X of 0.5 it is
        // 4; a ray with no x movement gets infinity and so is not stepped in x.
        float tDeltaX = MathF.Abs(direction.X) < 1e-12f ? float.PositiveInfinity : cs / MathF.Abs(direction.X);
        float tDeltaZ = MathF.Abs(direction.Z) < 1e-12f ? float.PositiveInfinity : cs / MathF.Abs(direction.Z);
        // The grid line ahead is the cell's far edge when moving towards +x and its near edge when
        // moving towards -x.
        float nextX = data.Origin.X + (ix + (stepX > 0 ? 1 : 0)) * cs;
        float nextZ = data.Origin.Z + (iz + (stepZ > 0 ? 1 : 0)) * cs;
        // Measured from the origin, not from the entry point, so it compares directly with tEnter
        // and tExit. Origin x 1, next line at 2 and direction.X 0.5 give 2.
        float tMaxX = float.IsInfinity(tDeltaX) ? float.PositiveInfinity : (nextX - origin.X) / direction.X;
        float tMaxZ = float.IsInfinity(tDeltaZ) ? float.PositiveInfinity : (nextZ - origin.Z) / direction.Z;
        float tCell = tEnter;
        // Stored heights are relative to Origin.Y, so the ray's height is brought into the same
        // frame.
        float oy = origin.Y - data.Origin.Y, dy = direction.Y;
        // Crossing the grid enters fewer than 2 * cells cells, so this limit leaves ample room and
        // still bounds the loop.
        int guard = 4 * (cells + 2);
        while (tCell <= tExit && guard-- > 0)
        {
            float tNext = MathF.Min(MathF.Min(tMaxX, tMaxZ), tExit);
            // Skip cells the ray passes entirely above.
            float yLow = oy + dy * (dy < 0 ? tNext : tCell);
            float cellMax = MathF.Max(MathF.Max(data[ix, iz], data[ix + 1, iz]), MathF.Max(data[ix, iz + 1], data[ix + 1, iz + 1]));
            // yLow is the ray's lowest height within the cell, at its exit when falling and at its
            // entry otherwise. The small slack keeps rounding from skipping a grazing hit.
            if (yLow <= cellMax + 1e-3f && RayCell(ix, iz, origin, direction, maxDistance, ref best, ref normal))
            {
                // Cells are visited in order along the ray, so the first one with a hit holds the
                // nearest.
                t = best;
                return true;
            }
            if (tMaxX < tMaxZ)
            {
                ix += stepX;
                tCell = tMaxX;
                tMaxX += tDeltaX;
            }
            else
            {
                iz += stepZ;
                tCell = tMaxZ;
                tMaxZ += tDeltaZ;
            }
            // Must come before the next pass, which indexes the heights at ix + 1 and iz + 1.
            if (ix < 0 || iz < 0 || ix >= cells || iz >= cells) break;
        }
        return false;
    }

    private void CellRange(Bounds area, out int x0, out int z0, out int x1, out int z1)
    {
        var d = _data!;
        int cells = d.Resolution - 1;
        // Both ends are inclusive. With Origin.X 0 and cells of 2, an area from x 3 to 9 gives
        // cells 1 to 4. Clamping maps an area outside the field to its border cells, which is why
        // callers test Intersects first.
        x0 = Math.Clamp((int)MathF.Floor((area.Min.X - d.Origin.X) / d.CellSize), 0, cells - 1);
        z0 = Math.Clamp((int)MathF.Floor((area.Min.Z - d.Origin.Z) / d.CellSize), 0, cells - 1);
        x1 = Math.Clamp((int)MathF.Floor((area.Max.X - d.Origin.X) / d.CellSize), 0, cells - 1);
        z1 = Math.Clamp((int)MathF.Floor((area.Max.Z - d.Origin.Z) / d.CellSize), 0, cells - 1);
    }

    // Compiled on the code warm-up's worker, not ahead: asked only by a blast's push (first at the first blast).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        if (_data == null) return false;
        var area = new Bounds(centre, new Vector3(radius));
        if (!area.Intersects(CachedBounds)) return false;
        CellRange(area, out int x0, out int z0, out int x1, out int z1);
        float r2 = radius * radius;
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                CellTriangles(ix, iz, out var v00, out var v10, out var v01, out var v11);
                // Measures to the surface itself, so a sphere wholly below the ground and out of
                // reach of it does not overlap.
                if (Vector3.DistanceSquared(Geometry.ClosestOnTriangle(centre, v00, v01, v11), centre) <= r2) return true;
                if (Vector3.DistanceSquared(Geometry.ClosestOnTriangle(centre, v00, v11, v10), centre) <= r2) return true;
            }
        return false;
    }

    internal override void CollectTriangles(Bounds area, List<(Vector3 a, Vector3 b, Vector3 c)> into)
    {
        if (_data == null || !area.Intersects(CachedBounds)) return;
        CellRange(area, out int x0, out int z0, out int x1, out int z1);
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                CellTriangles(ix, iz, out var v00, out var v10, out var v01, out var v11);
                // Appends in the same winding as the collision mesh and leaves what the list
                // already holds.
                into.Add((v00, v01, v11));
                into.Add((v00, v11, v10));
            }
    }

    private protected override Vector3 ClosestPointInternal(Vector3 point)
    {
        if (_data == null) return point;
        var b = CachedBounds;
        // The answer lies straight above or below the clamped point, which on a slope is not the
        // nearest surface point. A point under the ground is brought up to the surface too.
        float x = Math.Clamp(point.X, b.Min.X, b.Max.X), z = Math.Clamp(point.Z, b.Min.Z, b.Max.Z);
        return new Vector3(x, _data.SampleHeight(x, z), z);
    }

    internal override float SweepRadius => 0f;

    /// <summary>
    /// Cells along one side of a tile handed to the dynamics at a time: small, so a body coming
    /// near new ground costs its frame about a quarter of a millisecond.
    /// </summary>
    internal const int TileCells = 4;

    internal override bool HasTriangleTiles => _data != null;

    /// <summary>
    /// Rounds up: 9 cells make (9 + 3) / 4 = 3 tiles, the last one a single cell wide.
    /// </summary>
    private int TilesPerSide => _data == null ? 0 : (_data.Resolution - 1 + TileCells - 1) / TileCells;

    internal override void TilesTouching(Bounds area, List<int> into)
    {
        if (_data == null || !area.Intersects(CachedBounds)) return;
        CellRange(area, out int x0, out int z0, out int x1, out int z1);
        // Tiles are numbered row by row along x, so with 3 per side tile (2, 1) is 5.
        // CreateTileShapes reverses this and must use the same side count.
        int side = TilesPerSide;
        for (int tz = z0 / TileCells; tz <= z1 / TileCells && tz < side; tz++)
            for (int tx = x0 / TileCells; tx <= x1 / TileCells && tx < side; tx++)
                into.Add(tz * side + tx);
    }

    internal override int TileCount => TilesPerSide * TilesPerSide;

    internal override void TileTriangles(int tile, List<int> into)
    {
        if (_data == null) return;
        int side = TilesPerSide;
        if (tile < 0 || tile >= side * side) return;
        int cells = _data.Resolution - 1;
        int cx0 = tile % side * TileCells, cz0 = tile / side * TileCells;
        int cx1 = Math.Min(cx0 + TileCells, cells), cz1 = Math.Min(cz0 + TileCells, cells);
        BandRows(tile / side / BandTileRows, cells, out int mz0, out _);
        for (int cz = cz0; cz < cz1; cz++)
            for (int cx = cx0; cx < cx1; cx++)
            {
                int cell = (cz - mz0) * cells + cx;
                into.Add(cell * 2);
                into.Add(cell * 2 + 1);
            }
    }

    /// <summary>
    /// The band of the surface a tile is in, two triangles a cell in cell order. A band takes one
    /// more row of cells above and below than its tiles, so each of their triangles knows its
    /// neighbours across every border and the edge filter lets a body slide over it without
    /// meeting a ridge.
    /// </summary>
    internal override TriangleMesh? TileMesh(int tile)
    {
        if (_data == null) return null;
        if (_bands == null) StartMesh();
        int band = tile / TilesPerSide / BandTileRows;
        return band >= 0 && band < _bands!.Length ? _bands[band].GetAwaiter().GetResult() : null;
    }

    private JVector[] AllVertices()
    {
        int n = _data!.Resolution;
        var verts = new JVector[n * n];
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
                verts[iz * n + ix] = Vertex(ix, iz);
        return verts;
    }

    /// <summary>The rows of cells in a band's mesh, its tiles' rows and one more each side (within the grid).</summary>
    private static void BandRows(int band, int cells, out int mz0, out int mz1)
    {
        int cz0 = band * BandTileRows * TileCells, cz1 = Math.Min(cz0 + BandTileRows * TileCells, cells);
        mz0 = Math.Max(cz0 - 1, 0);
        mz1 = Math.Min(cz1 + 1, cells);
    }

    /// <summary>One band of a grid of n by n vertices as two triangles a cell, in cell order.</summary>
    private static TriangleMesh BandMesh(JVector[] verts, int n, int band)
    {
        int cells = n - 1;
        BandRows(band, cells, out int mz0, out int mz1);
        int rows = mz1 - mz0;
        var idx = new int[rows * cells * 6];
        int k = 0;
        for (int iz = mz0; iz < mz1; iz++)
            for (int ix = 0; ix < cells; ix++)
            {
                int i00 = (iz - mz0) * n + ix, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
                // Front faces ((B-A)×(C-A)) up, split along the same diagonal as SampleHeight.
                idx[k++] = i00; idx[k++] = i01; idx[k++] = i11;
                idx[k++] = i00; idx[k++] = i11; idx[k++] = i10;
            }
        return new TriangleMesh(verts.AsSpan(mz0 * n, (rows + 1) * n), idx);
    }
}
