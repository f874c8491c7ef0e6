using System.Runtime.CompilerServices;
using System.Numerics;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// Builds the walkable grid of the open scene and walks the agents along their paths in the
/// update phase. The grid covers the terrain (or, with no terrain, the obstacles and agents with
/// some open ground round them, growing when a query reaches outside it); solid colliders that
/// stand in the walking band block it (and <see cref="NavMeshObstacle"/> boxes), grown by the agent radius; so does terrain too steep to climb.
/// A scene with neither terrain nor obstacles is open level ground: paths are straight lines.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<TerrainData> _terrains = new();
    private bool _built;
    private bool _open;
    // Ground asked about beyond the obstacles, kept so a grown grid never shrinks back.
    private float _extraMinX = float.PositiveInfinity, _extraMinZ = float.PositiveInfinity;
    private float _extraMaxX = float.NegativeInfinity, _extraMaxZ = float.NegativeInfinity;

    /// <summary>Before animation, so poses follow this frame's movement.</summary>
    public override int Order => 100;

    public NavigationSettings Settings { get; } = new();

    /// <summary>The current grid; null before the first build and on open ground.</summary>
    public NavigationGrid? Grid { get; private set; }

    /// <summary>Completed builds (tests and tools watch it).</summary>
    public int BuildCount { get; private set; }

    public ListView<NavMeshAgent> Agents => _agents;

    public static NavigationSystem Current => World.Current.GetSystem<NavigationSystem>();

    public override void SceneLoaded(string sceneName)
    {
        ResetExtraArea();
        Rebuild();
        PrepareAskedPaths();
    }

    // Long searches known before play (a vehicle's road from its start to its firing point), made
    // with the scene: the frame a vehicle starts out then finds its road made. A path is a pure
    // result of the grid and its two ends, so a kept one is exactly the one a search would find.
    private readonly List<(Transform from, Transform to)> _pathsAsked = new();
    // A few roads, looked through in order: a dictionary keyed by pairs of vectors ran code that
    // has none compiled ahead at each ask (7-9 µs).
    private readonly List<PreparedPath> _pathsMade = new();
    private NavigationGrid? _pathsGrid;

    private sealed class PreparedPath(Vector3 from, Vector3 to, NavigationPathStatus status, Vector3[] corners)
    {
        public readonly Vector3 From = from, To = to;
        public readonly NavigationPathStatus Status = status;
        public readonly Vector3[] Corners = corners;
    }

    /// <summary>The road made with the scene for exactly these ends, or null.</summary>
    private PreparedPath? Prepared(Vector3 from, Vector3 to)
    {
        if (_pathsMade.Count == 0 || !ReferenceEquals(_pathsGrid, Grid)) return null;
        // Vector equality as the dictionary's was (componentwise ==, or both not a number).
        foreach (var p in _pathsMade)
            if (p.From.Equals(from) && p.To.Equals(to)) return p;
        return null;
    }

    /// <summary>Asks for the path between two marked places to be made when the scene has been built.</summary>
    public void PreparePath(Transform from, Transform to) => _pathsAsked.Add((from, to));

    private void PrepareAskedPaths()
    {
        _pathsMade.Clear();
        _pathsGrid = Grid;
        if (Grid == null)
        {
            _pathsAsked.Clear();
            return;
        }
        var corners = new List<Vector3>();
        foreach (var (from, to) in _pathsAsked)
        {
            if (from.GameObject.IsDestroyed || to.GameObject.IsDestroyed) continue;
            var (a, b) = (from.Position, to.Position);
            if (Prepared(a, b) != null) continue;
            var status = Grid.FindPath(a, b, corners);
            _pathsMade.Add(new PreparedPath(a, b, status, corners.ToArray()));
        }
        _pathsAsked.Clear();
    }

    /// <summary>Rebuilds the grid from the scene as it is now and re-plans agents that have a path.</summary>
    public void Rebuild()
    {
        Build();
        foreach (var a in _agents.ToArray()) a.Replan();
    }

    /// <summary>Builds the grid unless one is built already.</summary>
    public void EnsureBuilt()
    {
        if (!_built) Build();
    }

    /// <summary>Ground height at (x, z): the terrain's, or 0 without terrain.</summary>
    public float GroundHeight(float x, float z)
    {
        EnsureBuilt();
        if (Grid != null) return Grid.GroundHeight(x, z);
        foreach (var t in _terrains)
            if (t.Covers(x, z)) return t.SampleHeight(x, z);
        return _terrains.Count > 0 ? _terrains[0].SampleHeight(x, z) : 0f;
    }

    /// <summary>A path from one point to another as corners (start first); see <see cref="NavigationGrid.FindPath"/>.</summary>
    public NavigationPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        EnsureBuilt();
        GrowToInclude(from, to);
        if (Grid == null)
        {
            corners.Clear();
            if (!_open) return NavigationPathStatus.Invalid;
            corners.Add(new Vector3(from.X, 0f, from.Z));
            corners.Add(new Vector3(to.X, 0f, to.Z));
            return NavigationPathStatus.Complete;
        }
        if (Prepared(from, to) is { } made)
        {
            corners.Clear();
            // One by one, not AddRange: its test of the array for a collection of vectors loaded
            // the runtime's records of that interface at the first vehicle's start (40-100 µs).
            foreach (var c in made.Corners) corners.Add(c);
            return made.Status;
        }
        return Grid.FindPath(from, to, corners);
    }

    /// <summary>
    /// Starts the search for a path about to be asked for with <see cref="CalculatePath"/> on a
    /// worker; the path, when asked for, is the same either way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SearchAhead(Vector3 from, Vector3 to)
    {
        EnsureBuilt();
        // Without terrain a query beyond the grid grows it: the search then is on the new grid.
        if (Grid == null || (_terrains.Count == 0 && !(Grid.Contains(from) && Grid.Contains(to)))) return;
        if (Prepared(from, to) != null) return;
        Grid.SearchAhead(from, to);
    }

    /// <summary>The walkable point nearest to <paramref name="position"/> within a distance on X/Z.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 hit)
    {
        EnsureBuilt();
        GrowToInclude(position, position);
        if (Grid == null)
        {
            hit = new Vector3(position.X, 0f, position.Z);
            return _open;
        }
        return Grid.FindNearestWalkable(position, maxDistance, out hit);
    }

    /// <summary>True when the straight walk between two points stays on walkable ground.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to)
    {
        EnsureBuilt();
        GrowToInclude(from, to);
        if (Grid == null) return _open;
        return Grid.Contains(from) && Grid.Contains(to) && Grid.HasLineOfSight(from, to);
    }

    public override void Update(float dt)
    {
        Grid?.StartSearchesAhead();
        if (dt <= 0f || _agents.Count == 0) return;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Tick(dt);
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => _agents.Remove(agent);

    // ----- building -----

    private void ResetExtraArea()
    {
        _extraMinX = _extraMinZ = float.PositiveInfinity;
        _extraMaxX = _extraMaxZ = float.NegativeInfinity;
    }

    /// <summary>Without terrain, a query beyond the grid widens the open ground round the obstacles.</summary>
    private void GrowToInclude(Vector3 a, Vector3 b)
    {
        if (Grid == null || _terrains.Count > 0) return;
        if (Grid.Contains(a) && Grid.Contains(b)) return;
        if (!IsFinite(a) || !IsFinite(b)) return;
        IncludeExtra(a);
        IncludeExtra(b);
        Build();
    }

    private void IncludeExtra(Vector3 p)
    {
        _extraMinX = MathF.Min(_extraMinX, p.X);
        _extraMinZ = MathF.Min(_extraMinZ, p.Z);
        _extraMaxX = MathF.Max(_extraMaxX, p.X);
        _extraMaxZ = MathF.Max(_extraMaxZ, p.Z);
    }

    private void Build()
    {
        _built = true;
        BuildCount++;
        _terrains.Clear();
        foreach (var provider in World.FindObjectsOfType<ITerrainProvider>())
        {
            // A terrain collider without heights stands in a tiny flat patch: it is no ground.
            if (provider is TerrainCollider { HasTerrain: false }) continue;
            var t = provider.Terrain;
            if (t != null && !_terrains.Contains(t)) _terrains.Add(t);
        }
        var obstacles = CollectObstacles();

        float minX, minZ, maxX, maxZ;
        if (_terrains.Count > 0)
        {
            minX = minZ = float.PositiveInfinity;
            maxX = maxZ = float.NegativeInfinity;
            foreach (var t in _terrains)
            {
                minX = MathF.Min(minX, t.Origin.X);
                minZ = MathF.Min(minZ, t.Origin.Z);
                maxX = MathF.Max(maxX, t.Origin.X + t.Size);
                maxZ = MathF.Max(maxZ, t.Origin.Z + t.Size);
            }
        }
        else
        {
            if (obstacles.Count == 0)
            {
                Grid = null;
                _open = true;
                return;
            }
            minX = minZ = float.PositiveInfinity;
            maxX = maxZ = float.NegativeInfinity;
            foreach (var o in obstacles)
            {
                var b = o.Box;
                minX = MathF.Min(minX, b.Min.X);
                minZ = MathF.Min(minZ, b.Min.Z);
                maxX = MathF.Max(maxX, b.Max.X);
                maxZ = MathF.Max(maxZ, b.Max.Z);
            }
            foreach (var a in _agents)
            {
                var p = a.Transform.Position;
                if (!IsFinite(p)) continue;
                minX = MathF.Min(minX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxX = MathF.Max(maxX, p.X);
                maxZ = MathF.Max(maxZ, p.Z);
            }
            minX = MathF.Min(minX, _extraMinX);
            minZ = MathF.Min(minZ, _extraMinZ);
            maxX = MathF.Max(maxX, _extraMaxX);
            maxZ = MathF.Max(maxZ, _extraMaxZ);
            float pad = MathF.Max(0f, Settings.Padding);
            minX -= pad;
            minZ -= pad;
            maxX += pad;
            maxZ += pad;
        }

        float cell = Settings.CellSize;
        if (!(cell > 0f) || float.IsInfinity(cell))
        {
            Log.Warning($"navigation: cell size {cell} is not usable; using 1");
            cell = 1f;
        }
        int width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell - 1e-4f));
        int depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell - 1e-4f));
        int maxCells = Math.Max(1, Settings.MaxCells);
        if ((long)width * depth > maxCells)
        {
            float grow = MathF.Sqrt((float)width * depth / maxCells);
            cell *= grow * 1.001f;
            width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell));
            depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell));
            Log.Warning($"navigation: area {maxX - minX:0}x{maxZ - minZ:0} is too large for {maxCells} cells; using {cell:0.##}-unit cells");
        }

        var grid = new NavigationGrid(minX, minZ, width, depth, cell, _terrains)
        {
            HeuristicWeight = float.IsFinite(Settings.HeuristicWeight) ? Math.Max(1f, Settings.HeuristicWeight) : 1f,
        };
        grid.BlockSlopes(Settings.MaxSlope);
        float radius = MathF.Max(0f, Settings.AgentRadius);
        foreach (var o in obstacles)
        {
            if (o.Oriented) grid.BlockOrientedBox(o.Box, o.Center, o.HalfExtents, o.Rotation, radius, Settings.StepHeight, Settings.AgentHeight);
            else grid.BlockBox(o.Box, radius, Settings.StepHeight, Settings.AgentHeight);
        }
        Grid = grid;
        _open = false;
        if (grid.WalkableCount == 0) Log.Warning("navigation: the scene has no walkable ground");
    }

    /// <summary>
    /// An obstacle's world box, and for upright boxes turned about Y their true footprint, so a
    /// wall set at an angle does not close off the whole square round it.
    /// </summary>
    private readonly record struct Obstacle(Bounds Box, bool Oriented, Vector3 Center, Vector3 HalfExtents, Quaternion Rotation);

    private List<Obstacle> CollectObstacles()
    {
        var result = new List<Obstacle>();
        foreach (var c in World.FindObjectsOfType<Collider>())
        {
            if (!c.IsNavigationObstacle) continue;
            // The terrain's own collider is the ground, and an agent's body is not in its own way.
            if (c.GetComponent<ITerrainProvider>() != null || c.GetComponentInParent<NavMeshAgent>() != null) continue;
            Obstacle o;
            try
            {
                var b = c.WorldBounds;
                o = c is BoxCollider box
                    ? Footprint(b, c.WorldCentre, box.WorldHalfExtents, c.WorldRotation)
                    : new Obstacle(b, false, b.Center, b.Extents, Quaternion.Identity);
            }
            catch (Exception e)
            {
                Log.Warning($"navigation: skipping obstacle {c}: {e.Message}");
                continue;
            }
            if (!IsFinite(o.Box.Center) || !IsFinite(o.Box.Extents))
            {
                Log.Warning($"navigation: skipping obstacle {c} with a broken box");
                continue;
            }
            result.Add(o);
        }
        foreach (var n in World.FindObjectsOfType<NavMeshObstacle>())
        {
            if (!n.Enabled) continue;
            var b = n.WorldBounds;
            if (!IsFinite(b.Center) || !IsFinite(b.Extents))
            {
                Log.Warning($"navigation: skipping obstacle {n} with a broken box");
                continue;
            }
            result.Add(Footprint(b, n.Transform.TransformPoint(n.Center), Vector3.Abs(n.Size * n.Transform.LossyScale) * 0.5f, n.Transform.Rotation));
        }
        return result;
    }

    private static Obstacle Footprint(Bounds box, Vector3 center, Vector3 half, Quaternion rotation)
    {
        // Tilted boxes keep their world box: their footprint is no longer a rectangle.
        bool upright = MathF.Abs(Vector3.Transform(Vector3.UnitY, rotation).Y) > 0.999f;
        bool finite = IsFinite(center) && IsFinite(half) && float.IsFinite(rotation.W);
        return upright && finite
            ? new Obstacle(box, true, center, half, rotation)
            : new Obstacle(box, false, box.Center, box.Extents, Quaternion.Identity);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
