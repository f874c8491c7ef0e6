using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Content.Environments;

public static partial class BattlefieldDecorations
{
    /// <summary>Deepest water a soldier wades through: the ford is shallower, the rest of the river deeper.</summary>
    public const float RiverWadingDepth = 0.45f;


    /// <summary>Colour of the river: greener and darker than the sea.</summary>
    public static readonly Color RiverWater = new(0.15f, 0.33f, 0.38f, 0.86f);

    /// <summary>
    /// What the relief makes of the river, one entry per metre across the valley: the lowest ground
    /// on that line and where it lies. Dry lines are a causeway (the bridge goes there), lines no
    /// deeper than a soldier wades are the ford.
    /// </summary>
    private sealed record RiverCourse(float[] Xs, float[] Lowest, float[] Middle);

    /// <summary>Where the stone bridge stands: its middle line and half width across, its span and its deck.</summary>
    private readonly record struct BridgeSite(float X, float HalfWidth, float FromZ, float ToZ, float Deck);

    // A few shared leaf colours, so the trees draw in a handful of batches.
    private static readonly Color[] WoodGreens = { new(0.2f, 0.34f, 0.14f), new(0.24f, 0.38f, 0.15f), new(0.18f, 0.3f, 0.13f) };

    private static readonly Mesh RiverCube = Primitives.Cube(1f);
    private static readonly Mesh RiverReed = StructureShapes.Cone(0.05f, 1f, 4);
    private static readonly Mesh RiverLeaf = Primitives.Sphere(0.5f, 8, 6);
    private static readonly Mesh RiverTrunk = Primitives.Cylinder(0.5f, 1f, 6);

    /// <summary>
    /// The river valley's own scenery: the river's water, which no soldier or humvee may walk into
    /// except over the bridge and through the ford; the stone bridge; the mill's turning wheel; reeds
    /// over the reed beds; bushes along the hedgerows; the roads; poplars, an orchard and the woods on
    /// the player's bluff.
    /// </summary>
    private static void RiverValleyScenery(BattlefieldBuilder b)
    {
        if (b.Layout.WaterLevel == null) Log.Warning($"{b.Layout.Name}: river_valley_scenery needs a water_level; the river is laid at 0");
        var group = b.Group("river");
        var band = RiverBand(b);
        RiverWaterSurface(b, group, band);
        var course = CloseOffDeepWater(b, group, band);
        if (FindBridge(b, course, band) is BridgeSite bridge) StoneBridge(b, b.Group("bridge"), bridge);
        MillWheel(b, group);
        FordAndJetty(b, group, course);
        Roads(b, b.Group("roads"));
        DressReedBeds(b);
        DressHedgerows(b);
        Trees(b, b.Group("trees"));
        ClearScatterFromWater(b);
    }

    /// <summary>The river's surface in the battlefield's frame, from its file.</summary>
    private static float WaterOf(BattlefieldBuilder b) => b.Layout.WaterLevel ?? 0f;

    /// <summary>
    /// The band across the valley (z from, z to) where the ground lies under the water anywhere
    /// along it, with a little margin: where the water sheet goes and the deep water is looked for.
    /// </summary>
    private static Vector2 RiverBand(BattlefieldBuilder b)
    {
        float water = WaterOf(b), from = float.PositiveInfinity, to = float.NegativeInfinity;
        // Every sixth metre across is enough: a river bends far more gently than that.
        for (float x = -119f; x <= 119f; x += 6f)
            for (float z = -119f; z <= 119f; z += 1f)
                if (b.GroundAt(x, z) < water)
                {
                    from = MathF.Min(from, z);
                    to = MathF.Max(to, z);
                }
        if (from > to) Log.Warning($"{b.Layout.Name}: no ground lies under the water level {water}; the river has no water");
        return from > to ? Vector2.Zero : new Vector2(from - 3f, to + 3f);
    }

    private static void RiverWaterSurface(BattlefieldBuilder b, Transform group, Vector2 band)
    {
        if (band.Y <= band.X) return;
        // One flat sheet along the valley: the water shows wherever the channel dips under it.
        var water = new GameObject("river_water", group);
        water.Transform.LocalPosition = b.LocalPointOf(group, new Vector3(0f, WaterOf(b), (band.X + band.Y) / 2f));
        MeshRenderer.Attach(water, Primitives.Plane(240f, band.Y - band.X, 24), new Material(RiverWater, name: "river water"));
    }

    /// <summary>
    /// Water deeper than a soldier wades is closed to walking: for every metre across the valley, one
    /// box over the stretch of channel that lies that deep. The bridge's causeway and the ford stay open.
    /// </summary>
    private static RiverCourse CloseOffDeepWater(BattlefieldBuilder b, Transform group, Vector2 band)
    {
        const float step = 0.5f;
        float deep = WaterOf(b) - RiverWadingDepth;
        var xs = new List<float>();
        var lowest = new List<float>();
        var middle = new List<float>();
        for (float x = -119.5f; x <= 119.5f; x += 1f)
        {
            float? from = null;
            float low = float.PositiveInfinity, at = (band.X + band.Y) / 2f;
            for (float z = band.X; z <= band.Y + step / 2f; z += step)
            {
                float ground = z <= band.Y ? b.GroundAt(x, z) : float.PositiveInfinity;
                if (ground < low) (low, at) = (ground, z);
                bool wet = ground < deep;
                if (wet && from == null) from = z;
                else if (!wet && from is float start)
                {
                    float to = z - step;
                    var block = new GameObject("deep_water", group);
                    block.Transform.LocalPosition = b.LocalPointOf(group, new Vector3(x, WaterOf(b), (start + to) / 2f));
                    var obstacle = block.AddComponent<NavMeshObstacle>();
                    obstacle.Size = new Vector3(1f, 8f, to - start + step);
                    from = null;
                }
            }
            xs.Add(x);
            lowest.Add(low);
            middle.Add(at);
        }
        return new RiverCourse(xs.ToArray(), lowest.ToArray(), middle.ToArray());
    }

    /// <summary>The longest run of lines from the course that pass a test, as first and last index (or null).</summary>
    private static (int first, int last)? LongestRun(RiverCourse course, Func<float, bool> test)
    {
        (int first, int last)? best = null;
        for (int i = 0; i < course.Xs.Length; i++)
        {
            if (!test(course.Lowest[i])) continue;
            int j = i;
            while (j + 1 < course.Xs.Length && test(course.Lowest[j + 1])) j++;
            if (best is not (int f, int l) || j - i > l - f) best = (i, j);
            i = j;
        }
        return best;
    }

    /// <summary>
    /// The bridge stands on the causeway: the longest run of dry lines with water on both sides. It
    /// spans the water of the lines beside it and a little of each bank.
    /// </summary>
    private static BridgeSite? FindBridge(BattlefieldBuilder b, RiverCourse course, Vector2 band)
    {
        float water = WaterOf(b);
        var run = LongestRun(course, low => low >= water);
        if (run is not (int first, int last) || first == 0 || last == course.Xs.Length - 1) return null;
        float from = float.PositiveInfinity, to = float.NegativeInfinity;
        foreach (int i in new[] { first - 1, last + 1 })
            for (float z = band.X; z <= band.Y; z += 0.5f)
                if (b.GroundAt(course.Xs[i], z) < water)
                {
                    from = MathF.Min(from, z);
                    to = MathF.Max(to, z);
                }
        float x = (course.Xs[first] + course.Xs[last]) / 2f;
        float mid = (from + to) / 2f;
        // The body reaches past the causeway's edges, hiding where its ground falls to the river bed.
        return new BridgeSite(x, (last - first + 1) / 2f + 0.8f, from - 2.5f, to + 2.5f, b.GroundAt(x, mid) + 0.1f);
    }

    /// <summary>
    /// A stone bridge over the causeway: its body down to the river bed with two arches each side
    /// the water runs through, a low wall along each edge of the road, solid to shots.
    /// </summary>
    private static void StoneBridge(BattlefieldBuilder b, Transform group, BridgeSite site)
    {
        var stone = b.MaterialOf(b.Layout.Palette.Wall);
        var dark = b.MaterialOf(new Color(0.1f, 0.12f, 0.12f));
        float length = site.ToZ - site.FromZ, midZ = (site.FromZ + site.ToZ) / 2f;
        float bottom = WaterOf(b) - 1.6f;
        // Arches as high as the deck leaves room for, two of them each side.
        float radius = Math.Clamp(site.Deck - WaterOf(b) - 0.5f, 0.6f, 1.9f);
        float apart = Math.Min(2.6f, (site.ToZ - site.FromZ) / 4f);

        var body = new GameObject("bridge_body", group) { Tag = Tags.blocker };
        var bodySize = new Vector3(site.HalfWidth * 2f, site.Deck - bottom, length);
        body.Transform.LocalPosition = b.LocalPointOf(group, new Vector3(site.X, (site.Deck + bottom) / 2f, midZ));
        MeshRenderer.Attach(body, Primitives.Box(bodySize), stone);
        EnvironmentPhysics.AddBox(body, bodySize);

        // The arches: dark half-round openings through the body, springing from the water.
        foreach (float z in new[] { midZ - apart, midZ + apart })
        {
            var arch = new GameObject("bridge_arch", group);
            arch.Transform.LocalPosition = b.LocalPointOf(group, new Vector3(site.X, WaterOf(b), z));
            arch.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
            MeshRenderer.Attach(arch, Primitives.Cylinder(radius, site.HalfWidth * 2f + 0.1f, 14), dark);
            // A ring of lighter voussoirs round each opening.
            var ring = new GameObject("bridge_arch_ring", group);
            ring.Transform.LocalPosition = b.LocalPointOf(group, new Vector3(site.X, WaterOf(b), z));
            ring.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
            MeshRenderer.Attach(ring, Primitives.Cylinder(radius + 0.35f, site.HalfWidth * 2f + 0.04f, 14), b.MaterialOf(new Color(0.62f, 0.6f, 0.55f)));
        }

        // Pointed cutwaters on the pier between the arches, upstream and downstream.
        for (int side = -1; side <= 1; side += 2)
        {
            var cutwater = new GameObject("bridge_cutwater", group);
            cutwater.Transform.LocalPosition = b.LocalPointOf(group, new Vector3(site.X + side * site.HalfWidth, bottom, midZ));
            cutwater.Transform.LocalRotation = MathUtil.Euler(0f, 45f, 0f);
            cutwater.Transform.LocalScale = new Vector3(1.5f, 2f * (WaterOf(b) + 0.9f - bottom), 1.5f);
            MeshRenderer.Attach(cutwater, RiverCube, stone);
        }

        // Side walls on the body's edges; the road between them is the causeway's ground.
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = new GameObject(side < 0 ? "bridge_wall_west" : "bridge_wall_east", group) { Tag = Tags.blocker };
            var size = new Vector3(0.7f, 1.0f, length + 0.6f);
            wall.Transform.LocalPosition = b.LocalPointOf(group, new Vector3(site.X + side * (site.HalfWidth - 0.35f), site.Deck + 0.5f, midZ));
            MeshRenderer.Attach(wall, Primitives.Box(size), stone);
            EnvironmentPhysics.AddBox(wall, size);
            var cap = new GameObject("bridge_wall_cap", wall.Transform);
            cap.Transform.LocalPosition = new Vector3(0f, 0.56f, 0f);
            cap.Transform.LocalScale = new Vector3(0.86f, 0.12f, length + 0.7f);
            MeshRenderer.Attach(cap, RiverCube, b.MaterialOf(new Color(0.64f, 0.62f, 0.57f)));
        }
        // The road surface over the deck.
        var deck = new GameObject("bridge_road", group);
        deck.Transform.LocalPosition = b.LocalPointOf(group, new Vector3(site.X, site.Deck + 0.02f, midZ));
        deck.Transform.LocalScale = new Vector3(site.HalfWidth * 2f - 1.4f, 0.04f, length);
        MeshRenderer.Attach(deck, RiverCube, b.MaterialOf(new Color(0.42f, 0.4f, 0.36f)));
    }

    /// <summary>The mill's undershot wheel on the river side of the mill house, turning slowly.</summary>
    private static void MillWheel(BattlefieldBuilder b, Transform group)
    {
        var mill = b.Layout.Structures.FirstOrDefault(s => s.Name == "house_mill");
        if (mill.Name == null) return;
        var wood = b.MaterialOf(new Color(0.3f, 0.21f, 0.13f));
        var wet = b.MaterialOf(new Color(0.22f, 0.17f, 0.12f));
        float face = mill.Z - mill.Depth / 2f;
        var centre = new Vector3(mill.X + 1.2f, WaterOf(b) + 1.4f, face - 0.7f);

        var axle = new GameObject("mill_axle", group);
        axle.Transform.LocalPosition = b.LocalPointOf(group, centre + new Vector3(0f, 0f, 0.45f));
        axle.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        axle.Transform.LocalScale = new Vector3(0.36f, 1.1f, 0.36f);
        MeshRenderer.Attach(axle, RiverTrunk, wet);

        var wheel = new GameObject("mill_wheel", group);
        wheel.Transform.LocalPosition = b.LocalPointOf(group, centre);
        var turn = wheel.AddComponent<vehicle_rotor>();
        turn.rate = -24f;
        turn.axis = Vector3.UnitZ;
        const float radius = 2.0f;
        void Piece(string name, Vector3 at, Vector3 scale, float roll, Material mat)
        {
            var p = new GameObject(name, wheel.Transform);
            p.Transform.LocalPosition = at;
            p.Transform.LocalRotation = MathUtil.Euler(0f, 0f, roll);
            p.Transform.LocalScale = scale;
            MeshRenderer.Attach(p, RiverCube, mat);
        }
        for (int i = 0; i < 4; i++) Piece("spoke", Vector3.Zero, new Vector3(radius * 2f, 0.14f, 0.14f), i * 45f, wood);
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            float deg = a * 180f / MathF.PI;
            // Rim segments on both faces, and a paddle across the wheel at every other one.
            foreach (float zf in new[] { -0.32f, 0.32f })
                Piece("rim", dir * radius + new Vector3(0f, 0f, zf), new Vector3(0.16f, 0.84f, 0.08f), deg, wood);
            Piece("paddle", dir * (radius - 0.2f), new Vector3(0.5f, 0.07f, 0.7f), deg, wet);
        }
    }

    /// <summary>
    /// The ford shows as stones breaking the surface, so the player can read where the enemy
    /// wades; a plank jetty runs out from the boathouse.
    /// </summary>
    private static void FordAndJetty(BattlefieldBuilder b, Transform group, RiverCourse course)
    {
        // The ford: the longest run of lines under the water but no deeper than a soldier wades.
        float water = WaterOf(b);
        if (LongestRun(course, low => low < water && low >= water - RiverWadingDepth) is (int first, int last))
            FordStones(b, group, (course.Xs[first] + course.Xs[last]) / 2f, course.Middle[(first + last) / 2]);
        Jetty(b, group);
    }

    private static void FordStones(BattlefieldBuilder b, Transform group, float fordX, float fordZ)
    {
        var stone = b.MaterialOf(new Color(0.5f, 0.5f, 0.47f));
        var rng = new Random(5);
        for (int i = 0; i < 16; i++)
        {
            float x = fordX + ((float)rng.NextDouble() - 0.5f) * 6f, z = fordZ + ((float)rng.NextDouble() - 0.5f) * 9f;
            if (b.GroundAt(x, z) > WaterOf(b)) continue;
            var rock = new GameObject("ford_stone", group);
            rock.Transform.LocalPosition = b.LocalPointOf(group, new Vector3(x, WaterOf(b), z));
            float r = 0.5f + (float)rng.NextDouble() * 0.4f;
            rock.Transform.LocalScale = new Vector3(r * 1.4f, r * 0.5f, r);
            rock.Transform.LocalRotation = MathUtil.Euler(0f, (float)rng.NextDouble() * 180f, 0f);
            MeshRenderer.Attach(rock, RiverLeaf, stone);
        }

    }

    private static void Jetty(BattlefieldBuilder b, Transform group)
    {
        var boathouse = b.Layout.Structures.FirstOrDefault(s => s.Name == "cabin_boathouse");
        if (boathouse.Name == null) return;
        var plank = b.MaterialOf(new Color(0.36f, 0.27f, 0.18f));
        float jx = boathouse.X + boathouse.Width / 2f - 1.4f, from = boathouse.Z + boathouse.Depth / 2f;
        float to = from;
        while (to < from + 12f && b.GroundAt(jx, to) > WaterOf(b) - 0.6f) to += 0.5f;
        to += 2.5f;
        float deckY = WaterOf(b) + 0.8f;
        var deck = new GameObject("jetty", group);
        deck.Transform.LocalPosition = b.LocalPointOf(group, new Vector3(jx, deckY, (from + to) / 2f));
        deck.Transform.LocalScale = new Vector3(1.8f, 0.14f, to - from);
        MeshRenderer.Attach(deck, RiverCube, plank);
        for (float z = from + 1f; z <= to; z += 2.2f)
            for (int side = -1; side <= 1; side += 2)
            {
                var post = new GameObject("jetty_post", group);
                post.Transform.LocalPosition = b.LocalPointOf(group, new Vector3(jx + side * 0.8f, deckY - 1.2f, z));
                post.Transform.LocalScale = new Vector3(0.18f, 2.6f, 0.18f);
                MeshRenderer.Attach(post, RiverTrunk, plank);
            }
    }

    /// <summary>
    /// The roads as strips laid on the ground: the road from the far slope over the bridge and along
    /// the near bank, and the farm track down to the ford. Drawn only, like the ground they lie on.
    /// </summary>
    private static void Roads(BattlefieldBuilder b, Transform group)
    {
        var road = b.MaterialOf(new Color(0.45f, 0.4f, 0.31f));
        var track = b.MaterialOf(new Color(0.42f, 0.38f, 0.27f));
        Vector2[][] roads =
        {
            new Vector2[] { new(6, 64), new(8, 50), new(12, 36), new(14, 26), new(14, 21.5f) },
            new Vector2[] { new(14, 6.5f), new(15, 1), new(24, -6), new(44, -9), new(70, -10) },
            new Vector2[] { new(15, 1), new(0, -7), new(-20, -9), new(-44, -12), new(-70, -12) },
        };
        Vector2[][] tracks =
        {
            new Vector2[] { new(-30, 62), new(-32, 46), new(-29, 30), new(-28, 17), new(-28, 3), new(-24, -4), new(-20, -9) },
            new Vector2[] { new(40, 60), new(40, 40), new(36, 22), new(35, 19) },
        };
        foreach (var line in roads) Strip(b, group, line, 4.2f, road);
        foreach (var line in tracks) Strip(b, group, line, 2.4f, track);
    }

    /// <summary>
    /// One road as a ribbon over the ground, sampled every metre and a half so it follows the relief
    /// without steps; where it runs under the water (the ford) it breaks off.
    /// </summary>
    private static void Strip(BattlefieldBuilder b, Transform group, Vector2[] line, float width, Material mat)
    {
        var points = new List<Vector2>();
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var d = line[i + 1] - line[i];
            int pieces = Math.Max(1, (int)MathF.Ceiling(d.Length() / 1.5f));
            for (int k = 0; k < pieces; k++) points.Add(line[i] + d * (k / (float)pieces));
        }
        points.Add(line[^1]);

        var mb = new MeshBuilder();
        int previous = -1;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var ahead = points[Math.Min(i + 1, points.Count - 1)] - points[Math.Max(i - 1, 0)];
            var across = Vector2.Normalize(new Vector2(ahead.Y, -ahead.X)) * (width / 2f);
            var left = p - across;
            var right = p + across;
            float hl = b.GroundAt(left.X, left.Y), hr = b.GroundAt(right.X, right.Y), hc = b.GroundAt(p.X, p.Y);
            // Under the water the track is the ford's gravel: nothing to draw.
            if (MathF.Min(hc, MathF.Min(hl, hr)) < WaterOf(b) + 0.05f)
            {
                previous = -1;
                continue;
            }
            // Lifted over the higher of centre and edge, so the coarser drawn ground never covers it.
            int l = mb.AddVertex(new Vector3(left.X, MathF.Max(hl, hc) + 0.1f, left.Y), Vector3.UnitY);
            int r = mb.AddVertex(new Vector3(right.X, MathF.Max(hr, hc) + 0.1f, right.Y), Vector3.UnitY);
            if (previous >= 0)
            {
                mb.AddTriangle(previous, r, previous + 1);
                mb.AddTriangle(previous, l, r);
            }
            previous = l;
        }
        if (mb.TriangleCount == 0) return;
        var road = new GameObject("road", group);
        road.Transform.LocalPosition = b.LocalPointOf(group, Vector3.Zero);
        MeshRenderer.Attach(road, mb.Build("road"), mat);
    }

    /// <summary>Reed beds read as reeds: the bed's box gives way to stems and seed heads over its footprint.</summary>
    private static void DressReedBeds(BattlefieldBuilder b)
    {
        var cover = b.Root.Transform.Find("cover");
        if (cover == null) return;
        var rng = new Random(41);
        var stems = new[] { b.MaterialOf(new Color(0.42f, 0.5f, 0.22f)), b.MaterialOf(new Color(0.55f, 0.56f, 0.3f)), b.MaterialOf(new Color(0.32f, 0.42f, 0.18f)) };
        var heads = b.MaterialOf(new Color(0.36f, 0.24f, 0.14f));
        foreach (var s in b.Layout.Cover)
        {
            if (!s.Name.StartsWith("reeds", StringComparison.Ordinal)) continue;
            var bed = cover.Find(s.Name);
            if (bed == null) continue;
            var box = bed.GameObject.GetComponent<MeshRenderer>();
            if (box != null) box.Enabled = false;
            var rot = Matrix3x2.CreateRotation(-s.Yaw * MathF.PI / 180f);
            int count = (int)(s.Width * s.Depth * 14f);
            for (int i = 0; i < count; i++)
            {
                var off = new Vector2(((float)rng.NextDouble() - 0.5f) * s.Width * 1.15f, ((float)rng.NextDouble() - 0.5f) * s.Depth * 1.3f);
                var p = new Vector2(s.X, s.Z) + Vector2.Transform(off, rot);
                float h = s.Height * (0.75f + (float)rng.NextDouble() * 0.55f);
                var stem = new GameObject("reed", bed);
                stem.Transform.Position = b.Root.Transform.TransformPoint(new Vector3(p.X, b.GroundAt(p.X, p.Y) - 0.1f, p.Y));
                stem.Transform.LocalScale = new Vector3(1f + (float)rng.NextDouble(), h, 1f + (float)rng.NextDouble());
                stem.Transform.LocalRotation = MathUtil.Euler(((float)rng.NextDouble() - 0.5f) * 14f, (float)rng.NextDouble() * 360f, ((float)rng.NextDouble() - 0.5f) * 14f);
                MeshRenderer.Attach(stem, RiverReed, stems[i % stems.Length]);
                if (i % 5 == 0)
                {
                    var head = new GameObject("reed_head", bed);
                    head.Transform.Position = stem.Transform.Position + Vector3.UnitY * (h * 0.82f);
                    head.Transform.LocalScale = new Vector3(0.09f, 0.3f, 0.09f);
                    MeshRenderer.Attach(head, RiverLeaf, heads);
                }
            }
        }
    }

    /// <summary>Hedgerows get rounded bushes along their tops and faces, in a few greens.</summary>
    private static void DressHedgerows(BattlefieldBuilder b)
    {
        var cover = b.Root.Transform.Find("cover");
        if (cover == null) return;
        var rng = new Random(23);
        var accent = b.Layout.Palette.Accent;
        var greens = new[] { b.MaterialOf(accent), b.MaterialOf(new Color(accent.R * 1.2f, accent.G * 1.18f, accent.B * 1.1f)), b.MaterialOf(new Color(accent.R * 0.85f, accent.G * 0.9f, accent.B * 0.85f)) };
        foreach (var s in b.Layout.Cover)
        {
            if (!s.Name.StartsWith("hedge", StringComparison.Ordinal)) continue;
            var hedge = cover.Find(s.Name);
            if (hedge == null) continue;
            var box = hedge.GameObject.GetComponent<Ridgeline.Engine.Physics.BoxCollider>();
            float half = (box?.Size.Y ?? s.Height) / 2f;
            int count = (int)(s.Width / 0.9f);
            for (int i = 0; i < count; i++)
            {
                float along = -s.Width / 2f + (i + 0.5f) * s.Width / count;
                float r = 0.7f + (float)rng.NextDouble() * 0.45f;
                var bush = new GameObject("hedge_bush", hedge);
                bush.Transform.LocalPosition = new Vector3(along, half - 0.15f + (float)rng.NextDouble() * 0.3f, ((float)rng.NextDouble() - 0.5f) * 0.5f);
                bush.Transform.LocalScale = new Vector3(r * 1.5f, r * 1.1f, r * 1.5f);
                MeshRenderer.Attach(bush, RiverLeaf, greens[i % greens.Length]);
            }
        }
    }

    /// <summary>
    /// Trees, solid to shots and kept clear of every point a soldier uses: the woods on the player's
    /// bluff (none in front of the vantage), a row of poplars up the road, and an orchard by the toll house.
    /// </summary>
    private static void Trees(BattlefieldBuilder b, Transform group)
    {
        var L = b.Layout;
        var points = L.EnemyStarts.Concat(L.WanderPoints).Concat(L.FiringPoints.Select(f => new Vector2(f.X, f.Z)))
            .Concat(L.HumveeStarts).Concat(L.HumveeEnds).Concat(L.Barrels).ToList();
        // Every marker a soldier goes to (firing points, where pillar fighters step out, attack and
        // wander routes): a tree must not stand in the player's line of fire to any of them.
        var markers = new List<Vector2>();
        foreach (var holder in new[] { "firing_points", "wander_points" })
            if (b.Root.Transform.Find(holder) is Transform h) CollectMarkers(b, h, markers);
        bool InLineOfFire(Vector2 p, float room) => markers.Any(m =>
        {
            var d = m - L.Vantage;
            float t = Math.Clamp(Vector2.Dot(p - L.Vantage, d) / d.LengthSquared(), 0f, 1f);
            return t > 0.2f && Vector2.Distance(p, L.Vantage + d * t) < room + 1f;
        });
        bool Free(Vector2 p, float room) => b.IsClear(p, room) && points.All(q => Vector2.Distance(p, q) > room + 2f)
            && b.GroundAt(p.X, p.Y) > WaterOf(b) + 1f && !InLineOfFire(p, room);
        var bark = new Color(0.28f, 0.22f, 0.16f);
        var rng = new Random(7);
        int n = 0;

        // Broadleaf woods on the bluff, either side of the player and behind.
        for (int i = 0; i < 46; i++)
        {
            float x = ((float)rng.NextDouble() * 2f - 1f) * 72f;
            float z = -46f + (float)rng.NextDouble() * 24f;
            var p = new Vector2(x, z);
            // The slope below the vantage stays open so the view over the valley is clear.
            var off = p - L.Vantage;
            if (off.Length() < 7f || (off.Y > -4f && MathF.Abs(off.X) < 10f + off.Y * 1.6f) || !Free(p, 1.2f)) continue;
            float size = 0.8f + (float)rng.NextDouble() * 0.5f;
            Broadleaf(b, group, $"wood_{n++}", p, size, bark, WoodGreens[i % WoodGreens.Length]);
        }
        // Copses on the hills beyond the far slope and up the valley sides, well behind the fight.
        for (int i = 0; i < 70; i++)
        {
            bool beyond = i % 2 == 0;
            float x = beyond ? ((float)rng.NextDouble() * 2f - 1f) * 100f : (i % 4 == 1 ? -1f : 1f) * (66f + (float)rng.NextDouble() * 34f);
            float z = beyond ? 64f + (float)rng.NextDouble() * 40f : -30f + (float)rng.NextDouble() * 90f;
            var p = new Vector2(x, z);
            if (!Free(p, 1.2f) || MathF.Abs(z - 10f) < 12f) continue;
            Broadleaf(b, group, $"wood_{n++}", p, 0.9f + (float)rng.NextDouble() * 0.5f, bark, WoodGreens[i % WoodGreens.Length]);
        }
        // Poplars along the road on the far bank, east of it.
        for (float z = 24f; z <= 56f; z += 4.5f)
        {
            var p = new Vector2(18.5f - (z - 24f) * 0.12f, z);
            if (!Free(p, 0.8f)) continue;
            Poplar(b, group, $"poplar_{n++}", p, bark);
        }
        // A row of poplars along the far bank downstream, beyond the fight.
        for (float x = 56f; x <= 90f; x += 5f)
        {
            var p = new Vector2(x, 19f + (x - 56f) * 0.05f);
            if (Free(p, 0.8f)) Poplar(b, group, $"poplar_{n++}", p, bark);
        }
        // The orchard: rows of small round fruit trees.
        for (float x = 33f; x <= 52f; x += 4.5f)
            for (float z = 30f; z <= 44f; z += 4.5f)
            {
                var p = new Vector2(x + (z % 9f < 1f ? 0f : 1.5f), z);
                if (!Free(p, 1f)) continue;
                Broadleaf(b, group, $"fruit_tree_{n++}", p, 0.5f, bark, new Color(0.3f, 0.44f, 0.18f));
            }
    }

    private static void CollectMarkers(BattlefieldBuilder b, Transform t, List<Vector2> into)
    {
        foreach (var c in t.Children)
        {
            var local = b.Root.Transform.InverseTransformPoint(c.Position);
            into.Add(new Vector2(local.X, local.Z));
            CollectMarkers(b, c, into);
        }
    }

    private static void Broadleaf(BattlefieldBuilder b, Transform group, string name, Vector2 p, float size, Color bark, Color leaves)
    {
        float trunk = 2.6f * size, crown = 2.4f * size;
        var tree = b.Prop(group, name, p.X, p.Y, new Vector2(0.7f * size, 0.7f * size), trunk + crown * 1.6f);
        var stem = new GameObject("trunk", tree.Transform);
        stem.Transform.LocalPosition = new Vector3(0f, trunk / 2f, 0f);
        stem.Transform.LocalScale = new Vector3(0.45f * size, trunk + 0.4f, 0.45f * size);
        MeshRenderer.Attach(stem, RiverTrunk, b.MaterialOf(bark));
        // Three overlapping rounds of leaves, a shade lighter on top.
        for (int k = 0; k < 3; k++)
        {
            var c = new Color(leaves.R * (1f + k * 0.1f), leaves.G * (1f + k * 0.1f), leaves.B * (1f + k * 0.08f));
            var ball = new GameObject("crown", tree.Transform);
            float side = k == 1 ? 0f : (k == 0 ? -0.45f : 0.45f) * crown;
            ball.Transform.LocalPosition = new Vector3(side, trunk + crown * (0.55f + k % 2 * 0.35f), side * 0.4f);
            ball.Transform.LocalScale = new Vector3(crown * 1.5f, crown * 1.2f, crown * 1.5f);
            MeshRenderer.Attach(ball, RiverLeaf, b.MaterialOf(c));
        }
    }

    private static void Poplar(BattlefieldBuilder b, Transform group, string name, Vector2 p, Color bark)
    {
        var tree = b.Prop(group, name, p.X, p.Y, new Vector2(0.6f, 0.6f), 12f);
        var stem = new GameObject("trunk", tree.Transform);
        stem.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        stem.Transform.LocalScale = new Vector3(0.35f, 2.6f, 0.35f);
        MeshRenderer.Attach(stem, RiverTrunk, b.MaterialOf(bark));
        var crown = new GameObject("crown", tree.Transform);
        crown.Transform.LocalPosition = new Vector3(0f, 6.6f, 0f);
        crown.Transform.LocalScale = new Vector3(2.2f, 10f, 2.2f);
        MeshRenderer.Attach(crown, RiverLeaf, b.MaterialOf(new Color(0.22f, 0.38f, 0.16f)));
    }

    /// <summary>Bushes, grass and stones the ground scatter put under the water are taken away again.</summary>
    private static void ClearScatterFromWater(BattlefieldBuilder b)
    {
        var vegetation = b.Root.Transform.Find("vegetation");
        if (vegetation == null) return;
        var root = b.Root.Transform;
        foreach (var t in vegetation.Children.ToArray())
        {
            var local = root.InverseTransformPoint(t.Position);
            if (b.GroundAt(local.X, local.Z) < WaterOf(b) + 0.15f) World.Current.Destroy(t.GameObject);
        }
    }
}
