using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// Turns a <see cref="BattlefieldLayout"/> into the environment's scene objects under a root
/// tagged "env": terrain, structures, cover, barrels, and every position holder the mission's
/// behaviours look up by tag. Positions are laid on the ground of the layout's relief, in the
/// root's frame, so they stay right wherever the level anchors the environment.
/// </summary>
public sealed class BattlefieldBuilder
{
    /// <summary>Free ground kept between a route point and a structure.</summary>
    public const float RouteClearance = 1.5f;

    private readonly Dictionary<Color, Material> _materials = new();
    private readonly List<(Vector2 centre, Vector2 half, float yaw, float top)> _footprints = new();
    private terrain_shading? _shading;

    private BattlefieldBuilder(GameObject root, BattlefieldLayout layout)
    {
        Root = root;
        Layout = layout;
    }

    public GameObject Root { get; }
    public BattlefieldLayout Layout { get; }

    public static void Build(GameObject root, BattlefieldLayout layout, LevelVariant variant)
    {
        SceneBake.Begin();
        SceneBake.Time("battlefield build", () =>
        {
            new BattlefieldBuilder(root, layout).BuildAll(variant);
            return 0;
        });
    }

    public float GroundAt(float x, float z) => Layout.Height(x, z);

    private Vector2 TowardVantage(Vector2 p)
    {
        var d = Layout.Vantage - p;
        return d.LengthSquared() < 1e-4f ? -Vector2.UnitY : Vector2.Normalize(d);
    }

    private static float YawFacing(Vector2 dir) => MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;

    private void BuildAll(LevelVariant variant)
    {
        var L = Layout;
        Root.Name = L.Name;
        Root.Tag = Tags.env;

        var terrainObj = new GameObject("terrain", Root.Transform);
        var terrain = terrainObj.AddComponent<battlefield_terrain>();
        terrain.height_at_local = L.Height;
        terrain.colour_at = L.Palette.TerrainColours(L.HighColourFrom, L.HighColourTo);
        var terrainRenderer = terrainObj.AddComponent<TerrainRenderer>();
        terrainRenderer.Material = new Material(Color.White, name: L.Name + " ground")
        {
            Surface = L.Palette.GroundSurface,
            SteepSurface = L.Palette.SteepSurface,
        };
        // The relief is gentle at this scale: every other sample draws the same picture with a
        // quarter of the triangles (the physics keeps the full field).
        terrainRenderer.DrawStride = 2;
        terrainRenderer.TileCells = 15;
        EnvironmentPhysics.AddTerrainCollider(terrainObj, terrain);
        _shading = terrainObj.AddComponent<terrain_shading>();
        _shading.battlefield = L.Name;

        var structures = Group("structures");
        foreach (var s in L.Structures) Solid(structures, s, Tags.blocker);
        var cover = Group("cover");
        foreach (var s in L.Cover) Solid(cover, s, Tags.blocker);

        // Cover the blocker and pillar points bring with them, between the point and the player.
        foreach (var f in L.FiringPoints)
        {
            var p = new Vector2(f.X, f.Z);
            var d = TowardVantage(p);
            float yaw = YawFacing(d);
            if (f.Kind == FiringKind.Blocker)
            {
                var c = p + d * 1.3f;
                Solid(cover, new Structure("sandbags", c.X, c.Y, 2.6f, 1.1f, 0.8f, yaw, L.Palette.Cover), Tags.blocker);
            }
            else if (f.Kind == FiringKind.Pillar)
            {
                var c = p + d * 1.5f;
                Solid(cover, new Structure("pillar", c.X, c.Y, 1.4f, 3.4f, 1.4f, yaw, L.Palette.Wall), Tags.blocker);
            }
        }

        var barrels = Group("barrels");
        for (int i = 0; i < L.Barrels.Count; i++) Barrel(barrels, $"barrel_{i}", L.Barrels[i]);

        var starts = BuildStarts(variant);
        BuildDescriptor(variant, starts);
        BuildWander(starts);
        BuildFiring(starts);
        BuildVehicles(variant);
        BuildBirds(variant);
        int seed = 17;
        foreach (char ch in L.Name) seed = seed * 31 + ch;
        StructureShapes.Scatter(this, Group("vegetation"), L.Palette.GroundSurface, L.Palette.Ground, seed);
        L.Decorate?.Invoke(this);
        EnvironmentLooks.Attach(Root, L.Looks, FindSun());
    }

    private static Light? FindSun()
    {
        foreach (var light in World.Current.FindObjectsOfType<Light>())
            if (light.Type == LightType.Directional) return light;
        return null;
    }

    // ----- scene pieces -----

    public Transform Group(string name, string? tag = null)
    {
        var g = new GameObject(name, Root.Transform);
        if (tag != null) g.Tag = tag;
        return g.Transform;
    }

    public Material MaterialOf(Color c)
    {
        if (!_materials.TryGetValue(c, out var m))
            _materials[c] = m = new Material(c, name: Layout.Name) { Surface = Layout.Palette.SurfaceOf(c) };
        return m;
    }

    /// <summary>A marker on the ground (plus a lift) at local (x, z).</summary>
    public Transform Marker(Transform parent, string name, float x, float z, float lift = 0f)
    {
        var m = new GameObject(name, parent);
        m.Transform.LocalPosition = LocalOf(parent, new Vector3(x, GroundAt(x, z) + lift, z));
        return m.Transform;
    }

    /// <summary>Local position under <paramref name="parent"/> of a point in the root's frame.</summary>
    public Vector3 LocalPointOf(Transform parent, Vector3 rootLocal) => LocalOf(parent, rootLocal);

    /// <summary>Which side of a structure (0 = -z, 1 = +x, 2 = +z, 3 = -x in its own frame) looks towards the player.</summary>
    public int FacingVantage(Transform t)
    {
        var local = Root.Transform.InverseTransformPoint(t.Position);
        var to = new Vector3(Layout.Vantage.X - local.X, 0f, Layout.Vantage.Y - local.Z);
        var inObject = Vector3.Transform(to, Quaternion.Inverse(t.LocalRotation));
        var sides = new[] { -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX };
        int best = 0;
        for (int i = 1; i < 4; i++)
            if (Vector3.Dot(sides[i], inObject) > Vector3.Dot(sides[best], inObject)) best = i;
        return best;
    }

    /// <summary>Local position under <paramref name="parent"/> of a point in the root's frame.</summary>
    private Vector3 LocalOf(Transform parent, Vector3 rootLocal)
    {
        var offset = Vector3.Zero;
        for (var t = parent; t != null && t != Root.Transform; t = t.Parent) offset += t.LocalPosition;
        return rootLocal - offset;
    }

    /// <summary>
    /// A box standing on the ground: sunk to the lowest ground under its footprint and tall enough
    /// to keep its height above the highest, so it never floats on a slope.
    /// </summary>
    public GameObject Solid(Transform parent, Structure s, string tag)
    {
        var half = new Vector2(s.Width / 2f, s.Depth / 2f);
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        var rot = Matrix3x2.CreateRotation(-s.Yaw * MathF.PI / 180f);
        foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1), Vector2.Zero })
        {
            var w = new Vector2(s.X, s.Z) + Vector2.Transform(corner * half, rot);
            float g = GroundAt(w.X, w.Y);
            lo = MathF.Min(lo, g);
            hi = MathF.Max(hi, g);
        }
        float bottom = lo - 0.2f, top = hi + s.Height;
        var size = new Vector3(s.Width, top - bottom, s.Depth);
        var obj = new GameObject(s.Name, parent) { Tag = tag };
        obj.Transform.LocalPosition = LocalOf(parent, new Vector3(s.X, (bottom + top) / 2f, s.Z));
        obj.Transform.LocalRotation = MathUtil.Euler(0f, s.Yaw, 0f);
        MeshRenderer.Attach(obj, Primitives.Box(size), MaterialOf(s.Colour));
        EnvironmentPhysics.AddBox(obj, size);
        _shading?.casters.Add((obj.Transform, size, Vector3.Zero));
        StructureShapes.Dress(this, obj, s, size, hi - (bottom + top) / 2f);
        _footprints.Add((new Vector2(s.X, s.Z), half, s.Yaw, top));
        return obj;
    }

    /// <summary>
    /// A shaped prop on the ground (a tree, a mast): drawn with its own meshes, solid as a box of
    /// the given footprint and height, tagged to stop shots.
    /// </summary>
    public GameObject Prop(Transform parent, string name, float x, float z, Vector2 footprint, float height,
        params (Mesh mesh, Color colour, Vector3 offset)[] parts)
    {
        var obj = new GameObject(name, parent) { Tag = Tags.blocker };
        float ground = GroundAt(x, z);
        obj.Transform.LocalPosition = LocalOf(parent, new Vector3(x, ground, z));
        foreach (var (mesh, colour, offset) in parts)
        {
            var piece = new GameObject(name + "_part", obj.Transform);
            piece.Transform.LocalPosition = offset;
            MeshRenderer.Attach(piece, mesh, MaterialOf(colour));
        }
        var box = obj.AddComponent<Ridgeline.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(footprint.X, height, footprint.Y);
        box.Center = new Vector3(0f, height / 2f, 0f);
        _footprints.Add((new Vector2(x, z), footprint / 2f, 0f, ground + height));
        _shading?.casters.Add((obj.Transform, new Vector3(footprint.X, height, footprint.Y), box.Center));
        return obj;
    }

    private void Barrel(Transform parent, string name, Vector2 p)
    {
        var obj = new GameObject(name, parent) { Tag = Tags.explosion_barrel };
        obj.Transform.LocalPosition = LocalOf(parent, new Vector3(p.X, GroundAt(p.X, p.Y) + 0.6f, p.Y));
        MeshRenderer.Attach(obj, Primitives.Cylinder(0.4f, 1.2f), MaterialOf(Layout.Palette.Barrel));
        EnvironmentPhysics.AddBox(obj, new Vector3(0.8f, 1.2f, 0.8f));
        obj.AddComponent<Survival.on_barrel_explode>().destroy_template = Support.SupportTemplates.BarrelExplosion;
    }

    /// <summary>True when the point is clear of every structure by at least the margin.</summary>
    public bool IsClear(Vector2 p, float margin)
    {
        foreach (var (c, half, yaw, _) in _footprints)
        {
            var local = Vector2.Transform(p - c, Matrix3x2.CreateRotation(yaw * MathF.PI / 180f));
            if (MathF.Abs(local.X) < half.X + margin && MathF.Abs(local.Y) < half.Y + margin) return false;
        }
        return true;
    }

    /// <summary>Height of a crouching soldier's head above the ground, the least the vantage must see.</summary>
    public const float CrouchedHeadHeight = 1.2f;

    /// <summary>
    /// True when the line from the player's eye to a crouching soldier's head at the point passes
    /// over every structure: a soldier that fights from there can be shot back.
    /// </summary>
    public bool SeenFromVantage(Vector2 p)
    {
        var v = Layout.Vantage;
        var eye = new Vector3(v.X, GroundAt(v.X, v.Y) + Layout.VantageLift + 2.6f, v.Y);
        var head = new Vector3(p.X, GroundAt(p.X, p.Y) + CrouchedHeadHeight, p.Y);
        int steps = Math.Max(2, (int)(Vector3.Distance(eye, head) / 0.5f));
        for (int i = 1; i < steps; i++)
        {
            var q = Vector3.Lerp(eye, head, i / (float)steps);
            var flat = new Vector2(q.X, q.Z);
            foreach (var (c, half, yaw, top) in _footprints)
            {
                if (q.Y >= top) continue;
                var local = Vector2.Transform(flat - c, Matrix3x2.CreateRotation(yaw * MathF.PI / 180f));
                if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y) return false;
            }
        }
        return true;
    }

    // ----- positions -----

    /// <summary>The level's start positions in spawn-id order: rotated by the offset, trimmed to the count used.</summary>
    private List<Vector2> BuildStarts(LevelVariant v)
    {
        var all = Layout.EnemyStarts;
        int used = Math.Clamp(v.StartsUsed, 1, all.Count);
        var list = new List<Vector2>(used);
        for (int i = 0; i < used; i++) list.Add(all[((i + v.StartOffset) % all.Count + all.Count) % all.Count]);
        return list;
    }

    private void BuildDescriptor(LevelVariant v, List<Vector2> starts)
    {
        var L = Layout;
        var d = Root.AddComponent<array_start_pos>();
        var group = Group("enemy_start_positions");
        for (int i = 0; i < starts.Count; i++) d.array_enemy_pos.Add(Marker(group, $"start_{i}", starts[i].X, starts[i].Y));
        for (int i = 0; i < v.FirstEnemies; i++) d.level_elements.Add(EnemyTemplates.AssaultIndex);
        for (int i = 0; i < v.Riflemen; i++) d.level_elements.Add(EnemyTemplates.RiflemanIndex);

        var vantage = Group("vantage");
        d.player_start_pos = Marker(vantage, "player_start_pos", L.Vantage.X, L.Vantage.Y, L.VantageLift + 1.0f);
        d.rot_x_limits = new Vector3(L.RotXLimits.X + v.AnchorYaw, L.RotXLimits.Y + v.AnchorYaw, L.RotXLimits.Z + v.AnchorYaw);
        d.should_not_fog = L.ShouldNotFog;
        d.speed_of_bird = L.BirdSpeed;
        d.speed_of_chasing = L.ChasingSpeed;
    }

    /// <summary>Centre of the field: where wander and attack routes lead.</summary>
    private Vector2 FieldCentre()
    {
        var sum = Vector2.Zero;
        foreach (var p in Layout.FiringPoints) sum += new Vector2(p.X, p.Z);
        return Layout.FiringPoints.Count == 0 ? Vector2.Zero : sum / Layout.FiringPoints.Count;
    }

    /// <summary>
    /// Route points from a start towards the field centre, at the given fractions of the way and
    /// sideways offsets; a point that would fall in a structure slides further along until clear.
    /// </summary>
    private List<Vector2> RouteFrom(Vector2 start, (float along, float side)[] stops, bool inSight = false)
    {
        var centre = FieldCentre();
        var toward = centre - start;
        var dir = toward.LengthSquared() < 1e-4f ? Vector2.UnitY : Vector2.Normalize(toward);
        var side = new Vector2(dir.Y, -dir.X);
        var route = new List<Vector2>();
        foreach (var (along, off) in stops)
        {
            for (int k = 0; k < 12; k++)
            {
                var p = start + toward * (along + 0.04f * k) + side * off * (1f - k / 12f);
                if (IsClear(p, RouteClearance) && (!inSight || SeenFromVantage(p))) { route.Add(p); break; }
            }
        }
        if (route.Count == 0) route.Add(start);
        return route;
    }

    private void BuildWander(List<Vector2> starts)
    {
        var holder = Group("wander_points", Tags.dest_wand);
        var pool = holder.GameObject.AddComponent<position_distributor>();
        for (int i = 0; i < Layout.WanderPoints.Count; i++)
        {
            var p = Layout.WanderPoints[i];
            pool.wandering_pos.Add(Marker(holder, $"wander_{i}", p.X, p.Y));
        }
        var routes = holder.GameObject.AddComponent<array_class_of_trans>();
        for (int i = 0; i < starts.Count; i++)
        {
            var r = new GameObject($"wander_route_{i}", holder).AddComponent<class_of_trans>();
            var pts = RouteFrom(starts[i], new[] { (0.12f, 5f), (0.25f, 0f), (0.18f, -5f), (0.06f, -2f) });
            for (int k = 0; k < pts.Count; k++) r.trasn.Add(Marker(r.Transform, $"p{k}", pts[k].X, pts[k].Y));
            routes.class_of_trans_array.Add(r);
        }
    }

    private void BuildFiring(List<Vector2> starts)
    {
        var holder = Group("firing_points", Tags.dest_pos);
        var pool = holder.GameObject.AddComponent<dest_positions>();
        for (int i = 0; i < Layout.FiringPoints.Count; i++)
        {
            var f = Layout.FiringPoints[i];
            var m = Marker(holder, $"fire_{i}_{f.Kind.ToString().ToLowerInvariant()}", f.X, f.Z);
            var props = m.GameObject.AddComponent<target_properties>();
            props.is_blocker = f.Kind == FiringKind.Blocker;
            props.is_pillar = f.Kind == FiringKind.Pillar;
            if (props.is_pillar)
            {
                // Steps out beside the column to fight, half covered.
                var p = new Vector2(f.X, f.Z);
                var d = TowardVantage(p);
                var side = new Vector2(d.Y, -d.X);
                var to = p + side * 2.4f + d * 0.6f;
                if (!IsClear(to, 0.3f)) to = p - side * 2.4f + d * 0.6f;
                props.pillar_new_destination = Marker(m, "pillar_new_destination", to.X, to.Y);
            }
            pool.dest_pos.Add(m);
        }
        for (int i = 0; i < starts.Count; i++)
        {
            var r = new GameObject($"attack_route_{i}", holder).AddComponent<class_of_trans>();
            // Soldiers fight from these points: each must be open to the player's return fire.
            var pts = RouteFrom(starts[i], new[] { (0.45f, 3f), (0.6f, -3f) }, inSight: true);
            for (int k = 0; k < pts.Count; k++) r.trasn.Add(Marker(r.Transform, $"p{k}", pts[k].X, pts[k].Y));
            pool.array_class_of_trans.Add(r);
        }
    }

    private void BuildVehicles(LevelVariant v)
    {
        var L = Layout;
        int hv = L.HumveeStarts.Count, hc = L.HeliStarts.Count;
        var humveeStarts = Group("humvee_spawn_pos", Tags.humvee_spawn_pos).GameObject.AddComponent<class_of_trans>();
        var humveeEnds = Group("humvee_end_pos", Tags.humvee_end_pos).GameObject.AddComponent<class_of_trans>();
        // Start i and end i stay paired when a level rotates the lists.
        for (int i = 0; i < hv; i++)
        {
            var s = L.HumveeStarts[(i + v.StartOffset) % hv];
            humveeStarts.trasn.Add(Marker(humveeStarts.Transform, $"humvee_start_{i}", s.X, s.Y, 0.5f));
        }
        for (int i = 0; i < L.HumveeEnds.Count; i++)
        {
            var e = i < hv ? L.HumveeEnds[(i + v.StartOffset) % hv] : L.HumveeEnds[i];
            humveeEnds.trasn.Add(Marker(humveeEnds.Transform, $"humvee_end_{i}", e.X, e.Y, 0.5f));
        }
        var heliStarts = Group("heli_spawn_pos", Tags.heli_spawn_pos).GameObject.AddComponent<class_of_trans>();
        var heliHovers = Group("heli_dest_pos", Tags.heli_dest_pos).GameObject.AddComponent<class_of_trans>();
        for (int i = 0; i < hc; i++)
        {
            var s = L.HeliStarts[(i + v.StartOffset) % hc];
            heliStarts.trasn.Add(Marker(heliStarts.Transform, $"heli_start_{i}", s.X, s.Z, s.AboveGround));
        }
        for (int i = 0; i < L.HeliHovers.Count; i++)
        {
            var h = i < hc ? L.HeliHovers[(i + v.StartOffset) % hc] : L.HeliHovers[i];
            heliHovers.trasn.Add(Marker(heliHovers.Transform, $"heli_hover_{i}", h.X, h.Z, h.AboveGround));
        }
    }

    private void BuildBirds(LevelVariant v)
    {
        var c = Layout.BirdCentre;
        var container = Group("bird_moving_container", Tags.bird_moving_container);
        if (v.Birds > 0)
        {
            var nest = container.GameObject.AddComponent<bird_nest>();
            nest.bird_template = EnemyTemplates.Bird;
            nest.count = v.Birds;
        }
        container.LocalPosition = new Vector3(c.X, GroundAt(c.X, c.Z) + c.AboveGround, c.Z);
        for (int i = 0; i < Layout.BirdWaypoints.Count; i++)
        {
            var w = Layout.BirdWaypoints[i];
            Marker(container, $"bird_waypoint_{i}", w.X, w.Z, w.AboveGround);
        }
    }
}
