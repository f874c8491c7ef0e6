using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// A triangle collider's tiles, all made when the collider becomes static (as the scene is built):
/// its meshes, every tile's triangle shapes and an empty static body for each. The dynamics gets a
/// tile's shapes only when a moving body comes near, as before, but that costs the frame no
/// allocation: a landing body in play used to build its ground there and then (20 KB a tile).
/// </summary>
internal sealed class TileSet
{
    public TileSet(int tiles)
    {
        Shapes = new TriangleShape[tiles][];
        Bodies = new JBody[tiles];
        Built = new bool[tiles];
    }

    /// <summary>The mesh of the first tile: the same one again means the same ground.</summary>
    public Jitter2.Collision.Shapes.TriangleMesh? Mesh;

    /// <summary>Each tile's shapes (empty for a tile without triangles).</summary>
    public readonly TriangleShape[][] Shapes;
    public readonly JBody?[] Bodies;
    public readonly bool[] Built;
    public int BuiltCount;
}

/// <summary>Ground tiles: triangle colliders go into the dynamics tile by tile, where moving bodies come near.</summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Marks colliders whose triangles are added tile by tile.</summary>
    private static readonly object TiledShapeKey = new();

    /// <summary>Room around a moving body, beyond its bounds and this step's travel, where tiles are made ready.</summary>
    private const float TileMargin = 1f;

    /// <summary>The most of one step's travel that tiles are built ahead for.</summary>
    private const float MaxTileTravel = 8f;

    /// <summary>Contacts a ground tile's body is made ready to hold at once (bodies lying on it).</summary>
    private const int TileContacts = 16;

    // The last ground's shapes, let go with its scene: a restart of the same battlefield gets the
    // same meshes back (see TerrainCollider) and takes these again instead of making 28,800 anew.
    private (Jitter2.Collision.Shapes.TriangleMesh? mesh, TriangleShape[][]? shapes) _keptTileShapes;

    /// <summary>
    /// Makes every tile of a triangle collider (the whole terrain, one shape per triangle, froze
    /// the first frame with a body for a fifth of a second when it went into the dynamics at once;
    /// made here and handed over tile by tile, it costs the load a few milliseconds).
    /// </summary>
    private void PrepareTiles(Collider c)
    {
        _tiledStatics.Add(c);
        c.StaticShapeKey = TiledShapeKey;
        c.StaticSyncedVersion = c.SyncedVersion;
        int tiles = c.TileCount;
        var set = new TileSet(tiles) { Mesh = tiles > 0 ? c.TileMesh(0) : null };
        c.StaticTiles = set;
        var kept = _keptTileShapes.mesh != null && _keptTileShapes.mesh == set.Mesh && _keptTileShapes.shapes!.Length == tiles
            ? _keptTileShapes.shapes : null;
        _keptTileShapes = default;
        if (kept != null) Array.Copy(kept, set.Shapes, tiles);
        else MakeAllTileShapes(c, set);
        int shapes = 0;
        for (int tile = 0; tile < tiles; tile++)
        {
            var made = set.Shapes[tile];
            if (made.Length == 0) continue;
            var body = NewStaticBody(c);
            JitterStorage.ReserveBody(body, made.Length, TileContacts, connections: 0);
            set.Bodies[tile] = body;
            shapes += made.Length;
        }
        _shapeOwners.EnsureCapacity(_shapeOwners.Count + shapes);
        JitterStorage.ReserveTree(Jitter, shapes);
    }

    /// <summary>
    /// Every tile's triangle shapes, tiles spread over workers (28,800 shapes took the load ~15 ms on
    /// one thread). Safe to share out: a shape only reads its mesh, and the numbers the library hands
    /// out as shapes are made are taken atomically; they are replaced when a tile goes into the
    /// dynamics, so which worker took which number does not matter, only how many were taken.
    /// </summary>
    private static void MakeAllTileShapes(Collider c, TileSet set)
    {
        int tiles = set.Shapes.Length;
        var meshes = new Jitter2.Collision.Shapes.TriangleMesh?[tiles];
        for (int tile = 0; tile < tiles; tile++) meshes[tile] = tile == 0 ? set.Mesh : c.TileMesh(tile);
        Parallel.For(0, tiles, () => new List<int>(), (tile, _, triangles) =>
        {
            set.Shapes[tile] = MakeTileShapes(c, tile, meshes[tile], triangles);
            return triangles;
        }, static _ => { });
    }

    private static TriangleShape[] MakeTileShapes(Collider c, int tile, Jitter2.Collision.Shapes.TriangleMesh? mesh, List<int> triangles)
    {
        triangles.Clear();
        if (mesh != null) c.TileTriangles(tile, triangles);
        var made = new TriangleShape[triangles.Count];
        for (int i = 0; i < made.Length; i++) made[i] = new TriangleShape(mesh!, Math.Min(triangles[i], mesh!.Indices.Length - 1));
        return made;
    }

    private void RemoveStaticTiles(Collider c)
    {
        var set = c.StaticTiles;
        if (set == null) return;
        c.StaticTiles = null;
        foreach (var body in set.Bodies)
            if (body != null) RemoveJitterStatic(body);
        // Off their bodies now; numbered again when next handed over, so they serve as new ones.
        if (set.Mesh != null && _jitter != null && !_jitter.IsDisposed) _keptTileShapes = (set.Mesh, set.Shapes);
    }

    /// <summary>Builds the triangle tiles that the moving bodies may reach during this step.</summary>
    private void EnsureTilesNearBodies(float dt)
    {
        if (_tiledStatics.Count == 0) return;
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (rb.IsKinematic || !body.IsActive) continue;
            Vector3 pos = body.Position;
            Vector3 v = body.Velocity;
            // A body thrown faster than a tile a step (a blast on a spent case) is not worth a field of tiles.
            var travel = Vector3.Min(new Vector3(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z)) * dt, new Vector3(MaxTileTravel));
            var reach = travel + new Vector3(rb.Reach + TileMargin);
            BuildTilesIn(Bounds.FromMinMax(pos - reach, pos + reach));
        }
    }

    private void BuildTilesIn(Bounds area)
    {
        foreach (var c in _tiledStatics)
        {
            var set = c.StaticTiles;
            if (set == null || !area.Intersects(c.CachedBounds)) continue;
            _scratchTiles.Clear();
            c.TilesTouching(area, _scratchTiles);
            foreach (int tile in _scratchTiles)
            {
                if (tile < 0 || tile >= set.Built.Length || set.Built[tile]) continue;
                var body = set.Bodies[tile];
                if (body == null) continue;
                var triangles = set.Shapes[tile];
                // Numbered in the order a tile made here took its numbers: its shapes, then its body.
                foreach (var s in triangles) JitterStorage.NumberNow(s);
                _ = Jitter2.World.RequestId();
                foreach (var s in triangles)
                {
                    body.AddShape(s, MassInertiaUpdateMode.Preserve);
                    RegisterShape(c, s);
                }
                set.Built[tile] = true;
                set.BuiltCount++;
            }
        }
    }

    /// <summary>
    /// Ground where bodies are sure to land (round the player, where every spent case falls) is
    /// made ready as the scene is built, instead of in the play frame the first case comes near it.
    /// </summary>
    public void PrepareStaticsNear(Transform around, float radius) => _prepareNear.Add((around, radius));

    private void PrepareAskedTiles()
    {
        if (_prepareNear.Count == 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int before = TriangleTilesBuilt;
        foreach (var (around, radius) in _prepareNear)
        {
            if (around.GameObject.IsDestroyed) continue;
            var r = new Vector3(radius);
            BuildTilesIn(Bounds.FromMinMax(around.Position - r, around.Position + r));
        }
        _prepareNear.Clear();
        Rendering.SceneBake.Record($"ground tiles ({TriangleTilesBuilt - before})", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    public override void SceneLoaded(string sceneName)
    {
        SortSweepByPlace();
        // Triangle colliders make their tiles with the scene, not in the first frame with a body.
        bool tiled = false;
        foreach (var c in _dirtyColliders)
            if (c.HasTriangleTiles && c.Attached == null && !c.IsTrigger) { tiled = true; break; }
        if (_prepareNear.Count == 0 && !tiled) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncDirtyColliders();
        Rendering.SceneBake.Record("static bodies", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        PrepareAskedTiles();
        SleepTiles();
    }

    /// <summary>
    /// The dynamics takes every new body as awake, static ones too, until its second step: the
    /// first step of play refitted the boxes of every prepared ground triangle (1,500 round the
    /// player, 0.2 ms) and the next put all the tiles' bodies to sleep one by one (900 on a large
    /// battlefield, 0.4 ms). Ground never moves and wakes nothing, so its bodies sleep from the start.
    /// </summary>
    private void SleepTiles()
    {
        var world = Jitter;
        foreach (var c in _tiledStatics)
        {
            var set = c.StaticTiles;
            if (set == null) continue;
            for (int tile = 0; tile < set.Bodies.Length; tile++)
            {
                var body = set.Bodies[tile];
                if (body == null || !body.IsActive) continue;
                world.ForceSleepIsland(body.Island);
            }
        }
    }
}
