/*
 * Keeps a triangle mesh as local vertices plus an index list, and answers collision queries
 * against a world-space copy of it. SetMesh stores the filtered triangles and calls ShapeChanged;
 * UpdateWorldShape then fills the world copy and the bounds for the object's placement. The ray,
 * sphere, box and nearest-point queries walk the index list in threes and read that world copy as
 * it stands, so it must be up to date before they run. The tile methods present the whole mesh as
 * tile 0, and TileMesh syncs first, then builds the dynamics library's mesh from the same world
 * vertices.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Collides with a triangle mesh in the object's local space. Rays hit both faces; bodies rest
/// on the faces whose (B-A)×(C-A) side they come from. Meant for static scenery: a mesh moved
/// or rescaled rebuilds its collision data.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    /// <summary>
    /// Length is a multiple of three and each entry is a valid index into _vertices; SetMesh
    /// ensures both, so the queries index without checks.
    /// </summary>
    private int[] _indices = Array.Empty<int>();
    /// <summary>
    /// World positions, one per entry of _vertices in the same order, so _indices serves both
    /// arrays.
    /// </summary>
    private Vector3[] _world = Array.Empty<Vector3>();

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Sets the triangles; triangles with an index out of range are dropped with a warning.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        var kept = new List<int>(indices.Count);
        int bad = 0;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (a < 0 || b < 0 || c < 0 || a >= vertices.Count || b >= vertices.Count || c >= vertices.Count) { bad++; continue; }
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        // Leftover indices count as one broken triangle: seven indices give two triangles and one
        // dropped.
        if (indices.Count % 3 != 0) bad++;
        if (bad > 0) Log.Warning($"MeshCollider on \"{Name}\": {bad} broken triangle(s) dropped");
        // All vertices are kept, even those only dropped triangles used, so the kept indices need
        // no renumbering; the unused ones still widen the bounds.
        _vertices = vertices.ToArray();
        _indices = kept.ToArray();
        ShapeChanged();
    }

    private protected override void UpdateWorldShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (_world.Length != _vertices.Length) _world = new Vector3[_vertices.Length];
        // Without this exit the bounds would be built from the infinite starting values below.
        if (_vertices.Length == 0)
        {
            CachedBounds = new Bounds(position, Vector3.Zero);
            WorldCentre = position;
            return;
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < _vertices.Length; i++)
        {
            var w = position + Vector3.Transform(_vertices[i] * scale, rotation);
            _world[i] = w;
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        CachedBounds = Bounds.FromMinMax(min, max);
        WorldCentre = CachedBounds.Center;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, float inflate, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float best = float.PositiveInfinity;
        for (int i = 0; i < _indices.Length; i += 3)
        {
            var a = _world[_indices[i]];
            var b = _world[_indices[i + 1]];
            var c = _world[_indices[i + 2]];
            // On equal distances the earlier triangle wins, as only a strictly nearer hit replaces
            // it.
            if (!Geometry.RayTriangle(origin, direction, a, b, c, false, maxDistance, out float ti) || ti >= best) continue;
            var n = Vector3.Cross(b - a, c - a);
            // A sliver's cross product is too short to normalise; skipping it before best is set
            // keeps it from hiding a real hit.
            if (n.LengthSquared() < 1e-20f) continue;
            n = Vector3.Normalize(n);
            best = ti;
            normal = Vector3.Dot(n, direction) > 0f ? -n : n;
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    // Compiled on the code warm-up's worker, not ahead: asked only by a blast's push (first at the first blast).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        float r2 = radius * radius;
        for (int i = 0; i < _indices.Length; i += 3)
        {
            var p = Geometry.ClosestOnTriangle(centre, _world[_indices[i]], _world[_indices[i + 1]], _world[_indices[i + 2]]);
            // Distance is to the surface, touching included: a ball wholly within a closed mesh
            // and clear of its faces gives false.
            if (Vector3.DistanceSquared(p, centre) <= r2) return true;
        }
        return false;
    }

    internal override void CollectTriangles(Bounds area, List<(Vector3 a, Vector3 b, Vector3 c)> into)
    {
        for (int i = 0; i < _indices.Length; i += 3)
        {
            var a = _world[_indices[i]];
            var b = _world[_indices[i + 1]];
            var c = _world[_indices[i + 2]];
            // Tests the triangle's box, so a triangle that only passes near the area may be added
            // too.
            var box = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            if (box.Intersects(area)) into.Add((a, b, c));
        }
    }

    private protected override Vector3 ClosestPointInternal(Vector3 point)
    {
        // With no triangles the point itself is returned.
        var best = point;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < _indices.Length; i += 3)
        {
            var p = Geometry.ClosestOnTriangle(point, _world[_indices[i]], _world[_indices[i + 1]], _world[_indices[i + 2]]);
            float d = Vector3.DistanceSquared(p, point);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    internal override float SweepRadius => 0f;

    // A mesh is one tile: meshes are small next to the terrain.
    internal override bool HasTriangleTiles => _indices.Length > 0;

    internal override void TilesTouching(Bounds area, List<int> into)
    {
        if (area.Intersects(CachedBounds)) into.Add(0);
    }

    internal override int TileCount => _indices.Length > 0 ? 1 : 0;

    internal override void TileTriangles(int tile, List<int> into)
    {
        if (tile != 0) return;
        // Triangle i owns indices 3i to 3i + 2.
        for (int i = 0; i < _indices.Length / 3; i++) into.Add(i);
    }

    internal override TriangleMesh? TileMesh(int tile)
    {
        EnsureSynced();
        if (_indices.Length == 0) return null;
        // A fresh array, since UpdateWorldShape overwrites _world in place; _indices can be handed
        // over because SetMesh replaces that array instead of editing it.
        var verts = new JVector[_world.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = _world[i];
        return new TriangleMesh(verts, _indices);
    }
}
