/*
 * Dresses the snowbound village once its structures and cover stand under the battlefield's root.
 * SnowVillage is the entry, reached through the "snow_village" key of ByName: it looks up existing
 * objects by name and hangs pieces on them, then lays the road, square, pond, lift, boulders and
 * pines in groups of their own. Nearly everything is drawn through Piece, which stretches a few
 * shared meshes to size in the parent's space. Pieces placed by ground height are worked out in
 * battlefield coordinates and converted with LocalPointOf first. The road, square, pond and lift
 * positions are shared fields because SnowPines must keep its trees off them.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// The snowbound village's scenery: snow on the roofs and chimneys on the cabins, the church's
/// belfry and spire, the well on its paved square, log stacks in place of the woodpile boxes, the
/// street and the pass road with its hairpins, the frozen pond, a ski lift up the west slope,
/// boulders on the player's outcrop and snow-laden pines through and around the village.
/// </summary>
public static partial class BattlefieldDecorations
{
    /// <summary>
    /// These meshes are one unit across, so a piece's scale reads directly as its size. SnowDisc is
    /// the exception: its radius is 1, so its X and Z scales are radii.
    /// </summary>
    private static readonly Mesh SnowUnitBox = Primitives.Cube(1f);
    private static readonly Mesh SnowLog = Primitives.Cylinder(0.5f, 1f, 8);
    private static readonly Mesh SnowDisc = Primitives.Cylinder(1f, 1f, 24);
    private static readonly Mesh SnowBoulder = Primitives.Sphere(0.5f, 11, 7);
    /// <summary>
    /// 0.71 is about half the diagonal of a unit square, so the four-sided base has sides of about
    /// 1 and the scale gives the spire's width.
    /// </summary>
    private static readonly Mesh SnowSpire = StructureShapes.Cone(0.71f, 1f, 4);
    private static readonly Mesh SnowPineTrunk = Primitives.Cylinder(0.24f, 2.4f, 7);

    private static readonly Material Snow = new(new Color(0.94f, 0.95f, 0.98f), name: "snow cap") { Surface = Surface.Snow };
    private static readonly Material Ice = new(new Color(0.70f, 0.80f, 0.88f), name: "pond ice");
    private static readonly Material PackedSnow = new(new Color(0.66f, 0.63f, 0.60f), name: "packed snow") { Surface = Surface.Snow };
    private static readonly Material Paving = new(new Color(0.55f, 0.54f, 0.53f), name: "paving") { Surface = Surface.Rock };
    private static readonly Material Opening = new(new Color(0.07f, 0.06f, 0.06f), name: "belfry opening");
    private static readonly Material Steel = new(new Color(0.30f, 0.31f, 0.33f), name: "lift steel");
    private static readonly Material LogEnd = new(new Color(0.72f, 0.58f, 0.40f), name: "log end") { Surface = Surface.Wood };
    private static readonly Material LampLit = new(new Color(0.86f, 0.64f, 0.32f), unlit: true, name: "lamp-lit window");
    private static readonly Material Bell = new(new Color(0.55f, 0.43f, 0.18f), name: "bell");

    /// <summary>The street from the valley floor through the square and up the slope, then the road's hairpins up to the pass.</summary>
    internal static readonly Vector2[] SnowVillageRoad =
    {
        new(-2f, -14f), new(-2f, 4f), new(0f, 12f), new(8f, 18f), new(12f, 26f), new(6f, 32f), new(-8f, 38f),
        new(-12f, 44f), new(-6f, 50f), new(10f, 55f), new(30f, 57f), new(41f, 61f), new(40f, 66f), new(28f, 69f),
        new(-10f, 71f), new(-30f, 74f), new(-34f, 79f), new(-28f, 83f), new(-14f, 86f), new(6f, 94f), new(10f, 118f),
    };

    private static readonly Vector2 SquareCentre = new(-1f, 14f);
    private const float SquareRadius = 6.5f;
    private static readonly Vector2 PondCentre = new(22f, -6.5f);
    private static readonly Vector2 PondRadii = new(9f, 5.2f);
    /// <summary>
    /// The ends of the lift line on plan, X and Z. SkiLift spaces its pylons between them and
    /// SnowPines keeps trees 5 away from the same segment.
    /// </summary>
    private static readonly Vector2 LiftBottom = new(-54f, 40f), LiftTop = new(-94f, 102f);

    private static void SnowVillage(BattlefieldBuilder b)
    {
        var group = b.Group("village_dressing");
        // Each decorator adds its pieces beneath the object it is handed, never beside it, because
        // Descendants is still walking the list of siblings. The new pieces are then walked too,
        // so their names must not match the tests here.
        foreach (var t in Descendants(b.Root.Transform.Find("structures")))
        {
            string n = t.GameObject.Name;
            if (n.StartsWith("cabin", StringComparison.Ordinal) || n.StartsWith("house", StringComparison.Ordinal)) SnowRoof(b, t);
        }
        if (b.Root.Transform.FindDeep("bell_tower") is Transform tower) Belfry(b, tower);
        if (b.Root.Transform.FindDeep("well") is Transform well) WellHead(b, well);
        foreach (var t in Descendants(b.Root.Transform.Find("cover")))
            if (t.GameObject.Name.StartsWith("woodpile", StringComparison.Ordinal)) LogStack(b, t);
        foreach (var t in Descendants(b.Root.Transform.Find("structures")).Concat(Descendants(b.Root.Transform.Find("cover"))))
        {
            string n = t.GameObject.Name;
            // The name must be exactly "pillar" for a shrine, while any name containing "wall"
            // gets a drift, raised 0.16 to lie over a wall's cap.
            if (n == "pillar") WaysideShrine(b, t);
            else if (n.Contains("wall", StringComparison.Ordinal)) SnowTop(t, 0.16f);
        }
        Road(b, group);
        // On level ground the paving's top is 0.06 + 0.15 = 0.21 up and a road slab's is 0.02 +
        // 0.15 = 0.17, so the square covers the slab ends that reach under its rim.
        Tilted(b, group, "square", SquareCentre, 0f, Paving, new Vector3(SquareRadius, 0.3f, SquareRadius), SnowDisc, 0.06f);
        Pond(b, group);
        SkiLift(b, group);
        Outcrop(b, group);
        SnowPines(b);
    }

    /// <summary>
    /// Walks depth first, a parent before its children, and leaves out t itself. It is lazy: a
    /// node's Children are read after the caller has finished with that node, which lets the caller
    /// add children to it during the loop.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform? t)
    {
        // A battlefield without the named group yields nothing, so callers need no null check on
        // Find.
        if (t == null) yield break;
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    /// <summary>
    /// Measures the mesh before the transform's scale, which is the space child pieces are placed
    /// in. Callers take half of it as the distance from the origin to a face, so the mesh must be
    /// centred on its origin. Without a mesh the size counts as 1 on each axis.
    /// </summary>
    private static Vector3 SizeOf(Transform t) =>
        t.GameObject.GetComponent<MeshRenderer>()?.Mesh is Mesh m ? m.Bounds.Extents * 2f : Vector3.One;

    /// <summary>
    /// Position, scale and rotation are local to the parent, so pieces follow a turned house. It
    /// attaches a renderer and no collider: what must block goes through b.Solid or b.Prop instead.
    /// </summary>
    private static GameObject Piece(Transform parent, string name, Mesh mesh, Material mat, Vector3 at, Vector3 scale, Quaternion? rotation = null)
    {
        var p = new GameObject(name, parent);
        p.Transform.LocalPosition = at;
        p.Transform.LocalScale = scale;
        if (rotation is Quaternion q) p.Transform.LocalRotation = q;
        MeshRenderer.Attach(p, mesh, mat);
        return p;
    }

    /// <summary>A layer of snow on each roof panel, a stone chimney through the ridge, lamps lit behind some windows.</summary>
    private static void SnowRoof(BattlefieldBuilder b, Transform house)
    {
        // Starting from the name's length shifts the pattern between houses with names of
        // different lengths, yet keeps it the same on each load. With a name of seven characters
        // the windows count 7, 8, 9: the first two are lit and the third, divisible by 3, stays
        // dark.
        int pane = house.GameObject.Name.Length;
        foreach (var window in house.Children.Where(c => c.GameObject.Name == "window"))
            if (pane++ % 3 != 0 && window.GameObject.GetComponent<MeshRenderer>() is MeshRenderer glass) glass.Material = LampLit;
        var panels = house.Children.Where(c => c.GameObject.Name == "roof").ToList();
        foreach (var roof in panels)
        {
            var dims = SizeOf(roof);
            // One panel is taken as a flat roof and gets a wider margin of bare edge along X. The
            // snow is 0.14 thick and raised by half that, so it rests on the panel's upper face
            // and tilts with it.
            bool flat = panels.Count == 1;
            Piece(roof, "roof_snow", SnowUnitBox, Snow, new Vector3(0f, dims.Y / 2f + 0.07f, 0f),
                new Vector3(dims.X - (flat ? 0.2f : 0.1f), 0.14f, dims.Z - 0.12f));
        }
        // A chimney needs a ridge, which takes exactly two panels.
        if (panels.Count != 2) return;
        // The chimney stands off the ridge on the long axis, a third of the way along.
        var size = SizeOf(house);
        bool alongX = size.X >= size.Z;
        // The ridge is taken to run along the longer side, and its height is estimated as 0.32 of
        // the span with 0.3 of eaves each side. A house 6 by 5 and 3 high gives span 5.6, rise
        // 1.79 and a chimney 1.68 from the middle.
        float span = (alongX ? size.Z : size.X) + 0.6f, rise = span * 0.32f;
        float along = (alongX ? size.X : size.Z) * 0.28f;
        var at = alongX ? new Vector3(along, size.Y / 2f + rise * 0.75f, span * 0.12f) : new Vector3(span * 0.12f, size.Y / 2f + rise * 0.75f, along);
        var stone = b.MaterialOf(b.Layout.Palette.Wall);
        // Centred at 0.75 of the rise and 0.9 of it tall, the chimney runs from 0.3 to 1.2 of the
        // rise above the wall top. Its foot is hidden under the roof and its head clears the
        // ridge.
        Piece(house, "chimney", SnowUnitBox, stone, at, new Vector3(0.6f, rise * 0.9f, 0.6f));
        Piece(house, "chimney_snow", SnowUnitBox, Snow, at + new Vector3(0f, rise * 0.45f + 0.05f, 0f), new Vector3(0.7f, 0.1f, 0.7f));
    }

    /// <summary>A drift of snow along the top of a wall or a column (over its cap, if it has one).</summary>
    private static void SnowTop(Transform t, float cap)
    {
        var size = SizeOf(t);
        // The layer is 0.12 thick but centred 0.05 above the cap, so it sinks 0.01 into it and
        // leaves no gap.
        Piece(t, "snow_top", SnowUnitBox, Snow, new Vector3(0f, size.Y / 2f + cap + 0.05f, 0f), new Vector3(size.X + 0.04f, 0.12f, size.Z + 0.04f));
    }

    /// <summary>A stone column made a wayside shrine: a small snowy gable roof and a niche towards the player.</summary>
    private static void WaysideShrine(BattlefieldBuilder b, Transform column)
    {
        var size = SizeOf(column);
        float top = size.Y / 2f;
        var wood = b.MaterialOf(b.Layout.Palette.Building);
        for (int side = -1; side <= 1; side += 2)
        {
            // A positive turn about X lowers the +Z edge, so each side's panel falls away from a
            // ridge along X. At 38 degrees half a panel reaches 0.575 * 0.79 = 0.45 across, which
            // equals its offset, so the two meet in the middle.
            var panel = MathUtil.Euler(side * 38f, 0f, 0f);
            Piece(column, "shrine_roof", SnowUnitBox, wood, new Vector3(0f, top + 0.32f, side * 0.45f), new Vector3(size.X + 0.5f, 0.1f, 1.15f), panel);
            // Snow on the upper half only, so the wooden eaves still show against the snow around.
            Piece(column, "shrine_roof_snow", SnowUnitBox, Snow, new Vector3(0f, top + 0.48f, side * 0.27f), new Vector3(size.X + 0.4f, 0.08f, 0.6f), panel);
        }
        // The face index runs 0 for -Z, 1 for +X, 2 for +Z and 3 for -X. Even faces therefore use
        // the column's Z depth and lay their width along X; odd faces swap the two.
        int face = b.FacingVantage(column);
        var nrm = face switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };
        float outward = (face % 2 == 0 ? size.Z : size.X) / 2f + 0.02f;
        var flat = face % 2 == 0 ? new Vector3(0.62f, 0.85f, 0.05f) : new Vector3(0.05f, 0.85f, 0.62f);
        Piece(column, "shrine_niche", SnowUnitBox, Opening, nrm * outward + new Vector3(0f, top - 0.8f, 0f), flat);
        var sill = face % 2 == 0 ? new Vector3(0.8f, 0.1f, 0.16f) : new Vector3(0.16f, 0.1f, 0.8f);
        // The sill is 0.16 deep and centred 0.08 beyond the column, so its back touches the stone.
        // Its top, at top - 1.22, meets the foot of the niche.
        Piece(column, "shrine_sill", SnowUnitBox, wood, nrm * (outward + 0.06f) + new Vector3(0f, top - 1.27f, 0f), sill);
    }

    /// <summary>The belfry: an opening and a bell on every side near the top, a snowy spire and a cross.</summary>
    private static void Belfry(BattlefieldBuilder b, Transform tower)
    {
        var size = SizeOf(tower);
        float top = size.Y / 2f;
        for (int face = 0; face < 4; face++)
        {
            var nrm = face switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };
            // The extra 0.03 is half the panel's thickness, which sets its back against the tower
            // wall so the dark face shows.
            float outward = (face % 2 == 0 ? size.Z : size.X) / 2f + 0.03f;
            var dims = face % 2 == 0 ? new Vector3(1.3f, 1.9f, 0.06f) : new Vector3(0.06f, 1.9f, 1.3f);
            Piece(tower, "belfry_opening", SnowUnitBox, Opening, nrm * outward + new Vector3(0f, top - 1.5f, 0f), dims);
        }
        Piece(tower, "bell", SnowLog, Bell, new Vector3(0f, top - 1.4f, 0f), new Vector3(0.9f, 0.8f, 0.9f));
        var trim = b.MaterialOf(b.Layout.Palette.Building);
        Piece(tower, "belfry_cornice", SnowUnitBox, trim, new Vector3(0f, top + 0.1f, 0f), new Vector3(size.X + 0.4f, 0.2f, size.Z + 0.4f));
        // The eighth of a turn brings the four-sided cone's flat sides in line with the tower's
        // walls. The width comes from size.X alone, so the tower is expected to be square on plan.
        var spire = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        float w = size.X + 0.5f, h = 4.2f;
        Piece(tower, "spire", SnowSpire, b.MaterialOf(new Color(0.30f, 0.22f, 0.16f)), new Vector3(0f, top + 0.2f, 0f), new Vector3(w, h, w), spire);
        // At 0.45 of its height the spire has narrowed to 0.55 of its width, so snow 0.58 wide
        // stands just outside it. The snow ends at 1.05 of the height, covering the tip.
        Piece(tower, "spire_snow", SnowSpire, Snow, new Vector3(0f, top + 0.2f + h * 0.45f, 0f), new Vector3(w * 0.58f, h * 0.6f, w * 0.58f), spire);
        // The post is 1.2 tall, so its foot is at top + h + 0.2, level with the spire's tip.
        Piece(tower, "cross_post", SnowUnitBox, Steel, new Vector3(0f, top + h + 0.8f, 0f), new Vector3(0.1f, 1.2f, 0.1f));
        Piece(tower, "cross_arm", SnowUnitBox, Steel, new Vector3(0f, top + h + 1.0f, 0f), new Vector3(0.6f, 0.1f, 0.1f));
    }

    /// <summary>The well: dark water in the stone ring, two posts, a winch beam and a little snowy roof.</summary>
    private static void WellHead(BattlefieldBuilder b, Transform well)
    {
        var size = SizeOf(well);
        float top = size.Y / 2f;
        var wood = b.MaterialOf(b.Layout.Palette.Crate);
        Piece(well, "well_water", SnowUnitBox, Opening, new Vector3(0f, top + 0.01f, 0f), new Vector3(size.X * 0.7f, 0.04f, size.Z * 0.7f));
        foreach (float side in new[] { -1f, 1f })
            Piece(well, "well_post", SnowUnitBox, wood, new Vector3(side * (size.X / 2f - 0.12f), top + 0.9f, 0f), new Vector3(0.16f, 1.8f, 0.16f));
        // The cylinder stands along Y, so a quarter turn about Z lays it along X between the
        // posts, and its length goes in the Y scale.
        Piece(well, "well_winch", SnowLog, wood, new Vector3(0f, top + 1.3f, 0f), new Vector3(0.18f, size.X, 0.18f), MathUtil.Euler(0f, 0f, 90f));
        for (int side = -1; side <= 1; side += 2)
        {
            var panel = MathUtil.Euler(side * 35f, 0f, 0f);
            Piece(well, "well_roof", SnowUnitBox, wood, new Vector3(0f, top + 2.0f, side * 0.5f), new Vector3(size.X + 0.5f, 0.08f, 1.3f), panel);
            Piece(well, "well_roof_snow", SnowUnitBox, Snow, new Vector3(0f, top + 2.07f, side * 0.52f), new Vector3(size.X + 0.45f, 0.07f, 1.2f), panel);
        }
    }

    /// <summary>Logs stacked in rows, cut ends out, in place of the woodpile's box; snow on the top row.</summary>
    private static void LogStack(BattlefieldBuilder b, Transform pile)
    {
        var body = pile.GameObject.GetComponent<MeshRenderer>();
        // The box is hidden and not removed: the object still carries the logs, and SizeOf still
        // reads its mesh on the next line.
        if (body != null) body.Enabled = false;
        var size = SizeOf(pile);
        var bark = b.MaterialOf(b.Layout.Palette.Crate);
        // The box reaches below the ground on a slope: stack from where the ground meets it.
        var local = b.Root.Transform.InverseTransformPoint(pile.Position);
        // The ground's height measured from the pile's centre, normally negative. With the centre
        // 0.3 above the ground and a box 1.4 high, ground is -0.3, height 1.0, and 1.0 / 0.32
        // gives 3 rows.
        float ground = b.GroundAt(local.X, local.Z) - local.Y;
        float height = size.Y / 2f - ground;
        const float d = 0.32f;
        int rows = Math.Max(1, (int)(height / d));
        int across = Math.Max(1, (int)(size.Z / d));
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < across - (r % 2); k++)
            {
                // Odd rows hold one log fewer and move over by half a log, so they lie in the
                // grooves of the row below. That is also why rows rise by 0.92 of a diameter and
                // not a whole one.
                float z = -size.Z / 2f + d / 2f + k * d + (r % 2) * d / 2f;
                var at = new Vector3(0f, ground + d / 2f + r * d * 0.92f, z);
                var log = Piece(pile, "log", SnowLog, bark, at, new Vector3(d, size.X, d), MathUtil.Euler(0f, 0f, 90f));
                // Slides each log along its length by -0.08 to 0.08 in steps of 0.04, chosen from
                // its row and column so that the stack looks uneven but is the same each time.
                log.Transform.LocalPosition += new Vector3((k * 37 + r * 11) % 5 * 0.04f - 0.08f, 0f, 0f);
                Piece(pile, "log_end", SnowLog, LogEnd, at + new Vector3(size.X / 2f + 0.01f, 0f, 0f), new Vector3(d * 0.9f, 0.04f, d * 0.9f), MathUtil.Euler(0f, 0f, 90f));
            }
        Piece(pile, "pile_snow", SnowUnitBox, Snow, new Vector3(0f, ground + rows * d * 0.92f + 0.06f, 0f), new Vector3(size.X - 0.1f, 0.12f, size.Z * 0.8f));
    }

    /// <summary>A ground-hugging piece: centred on (x, z), turned to yaw and tilted to the ground there.</summary>
    private static GameObject Tilted(BattlefieldBuilder b, Transform parent, string name, Vector2 at, float yaw, Material mat, Vector3 scale, Mesh mesh, float lift)
    {
        const float e = 0.6f;
        // The slope is taken from heights 0.6 either side of the point. The Vector2's Y is the
        // battlefield's Z here, as it is for the other plan positions.
        float gx = (b.GroundAt(at.X + e, at.Y) - b.GroundAt(at.X - e, at.Y)) / (2f * e);
        float gz = (b.GroundAt(at.X, at.Y + e) - b.GroundAt(at.X, at.Y - e)) / (2f * e);
        var up = Vector3.Normalize(new Vector3(-gx, 1f, -gz));
        // Yaw is in radians, with 0 facing +Z and a quarter turn facing +X; MathUtil.Euler
        // elsewhere takes degrees.
        var heading = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        // Removing the part of the heading along the normal lays it on the slope. The heading is
        // level and the normal always points partly upwards, so the remainder cannot be zero.
        var forward = Vector3.Normalize(heading - up * Vector3.Dot(heading, up));
        var right = Vector3.Cross(up, forward);
        // System.Numerics multiplies row vectors, so the rows hold where X, Y and Z end up. Up
        // cross forward gives +X on level ground, which keeps the matrix a pure rotation, as the
        // quaternion conversion requires.
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0f, up.X, up.Y, up.Z, 0f, forward.X, forward.Y, forward.Z, 0f, 0f, 0f, 0f, 1f);
        var centre = new Vector3(at.X, b.GroundAt(at.X, at.Y) + lift, at.Y);
        // The centre is converted to the parent's space but the rotation is not, so the parent
        // must share the battlefield's axes.
        return Piece(parent, name, mesh, mat, b.LocalPointOf(parent, centre), scale, Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The street and the pass road: short slabs of packed snow laid along the ground.</summary>
    private static void Road(BattlefieldBuilder b, Transform parent)
    {
        var road = new GameObject("road", parent).Transform;
        for (int i = 0; i + 1 < SnowVillageRoad.Length; i++)
        {
            var a = SnowVillageRoad[i];
            var c = SnowVillageRoad[i + 1];
            float length = Vector2.Distance(a, c);
            // Short slabs let the road follow the ground. The first stretch is 18 long: 18 / 2.5
            // rounds up to 8 pieces of 2.25, and the extra 0.9 makes each slab 3.15, so neighbours
            // overlap and no gap opens at a bend or a change of slope.
            int pieces = Math.Max(1, (int)MathF.Ceiling(length / 2.5f));
            float yaw = MathF.Atan2(c.X - a.X, c.Y - a.Y);
            for (int k = 0; k < pieces; k++)
            {
                var mid = Vector2.Lerp(a, c, (k + 0.5f) / pieces);
                // Slabs centred within 5.5 of the square's middle are left out, as the paving lies
                // there; those nearer the rim stay and join the street to it.
                if (Vector2.Distance(mid, SquareCentre) < SquareRadius - 1f) continue;
                Tilted(b, road, "road_slab", mid, yaw, PackedSnow, new Vector3(3.6f, 0.3f, length / pieces + 0.9f), SnowUnitBox, 0.02f);
            }
        }
    }

    /// <summary>Ice over the hollow on the valley floor, level with the ground at its rim, and snow heaped round it.</summary>
    private static void Pond(BattlefieldBuilder b, Transform parent)
    {
        // The lowest of 24 heights round the ellipse sets the level, so the ice does not stand
        // above the bank at any sampled point beyond its 0.01 of thickness over the rim.
        float rim = float.PositiveInfinity;
        for (int i = 0; i < 24; i++)
        {
            float a = MathF.Tau * i / 24f;
            rim = MathF.Min(rim, b.GroundAt(PondCentre.X + MathF.Sin(a) * PondRadii.X, PondCentre.Y + MathF.Cos(a) * PondRadii.Y));
        }
        Piece(parent, "pond_ice", SnowDisc, Ice, b.LocalPointOf(parent, new Vector3(PondCentre.X, rim - 0.02f, PondCentre.Y)),
            new Vector3(PondRadii.X, 0.06f, PondRadii.Y));
        for (int i = 0; i < 20; i++)
        {
            // The offsets of 0, 0.3 and 0.6 of a step break up the even spacing, and the size
            // below cycles through five values from 0.9 to 1.9.
            float a = MathF.Tau * (i + 0.3f * (i % 3)) / 20f;
            var p = PondCentre + new Vector2(MathF.Sin(a) * (PondRadii.X + 0.6f), MathF.Cos(a) * (PondRadii.Y + 0.6f));
            float s = 0.9f + i * 7 % 5 * 0.25f;
            Piece(parent, "pond_bank", SnowBoulder, Snow, b.LocalPointOf(parent, new Vector3(p.X, b.GroundAt(p.X, p.Y) - 0.1f, p.Y)),
                new Vector3(s * 1.6f, s * 0.5f, s));
        }
    }

    /// <summary>A chair lift up the west wall of the bowl: pylons with cross arms, two cables, chairs hanging off them, a hut at each end.</summary>
    private static void SkiLift(BattlefieldBuilder b, Transform parent)
    {
        var lift = new GameObject("ski_lift", parent).Transform;
        const int pylons = 6;
        const float mast = 8f, gauge = 2.4f;
        float yaw = MathF.Atan2(LiftTop.X - LiftBottom.X, LiftTop.Y - LiftBottom.Y);
        // Level and at right angles to the line, this is the direction in which the two cables are
        // set apart.
        var across = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        var tops = new Vector3[pylons];
        var turn = MathUtil.Euler(0f, yaw * 180f / MathF.PI, 0f);
        for (int i = 0; i < pylons; i++)
        {
            // Dividing by pylons - 1 puts the first and last pylon on the ends of the line; the
            // cast keeps the division from being done in integers.
            var p = Vector2.Lerp(LiftBottom, LiftTop, i / (float)(pylons - 1));
            float g = b.GroundAt(p.X, p.Y);
            tops[i] = new Vector3(p.X, g + mast, p.Y);
            // The mast is 0.6 longer than its height above ground and centred 0.3 lower, so the
            // whole excess is buried and its top meets the arm.
            Piece(lift, "lift_pylon", SnowLog, Steel, b.LocalPointOf(lift, new Vector3(p.X, g + mast / 2f - 0.3f, p.Y)), new Vector3(0.45f, mast + 0.6f, 0.45f));
            Piece(lift, "lift_arm", SnowUnitBox, Steel, b.LocalPointOf(lift, tops[i]), new Vector3(gauge + 0.6f, 0.2f, 0.25f), turn);
        }
        var wood = b.MaterialOf(b.Layout.Palette.Building);

        // A hut beyond each end of the line, sunk into the slope like any building.
        foreach (var end in new[] { LiftBottom, LiftTop })
        {
            // The sign flips with the end, moving the lower hut back down the line and the upper
            // one on past the top.
            var at = end - new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)) * (end == LiftBottom ? 3.5f : -3.5f);
            var hut = b.Solid(lift, new Structure("lift_hut", at.X, at.Y, 3f, 2.6f, 3f, yaw * 180f / MathF.PI, b.Layout.Palette.Building), Tags.blocker);
            SnowTop(hut.Transform, 0f);
        }
        for (int i = 0; i + 1 < pylons; i++)
        {
            var a = tops[i];
            var c = tops[i + 1];
            var span = c - a;
            float length = span.Length();
            float pitch = MathF.Asin(span.Y / length) * 180f / MathF.PI;
            // The pitch is negated because a positive turn about X lowers the +Z end, and the
            // cable has to rise towards the next pylon.
            var along = MathUtil.Euler(-pitch, yaw * 180f / MathF.PI, 0f);
            for (int side = -1; side <= 1; side += 2)
            {
                var off = across * (side * gauge / 2f) - new Vector3(0f, 0.15f, 0f);
                Piece(lift, "lift_cable", SnowUnitBox, Steel, b.LocalPointOf(lift, (a + c) / 2f + off), new Vector3(0.05f, 0.05f, length), along);
                // Chairs going up on one cable and down on the other, staggered.
                for (int k = 0; k < 2; k++)
                {
                    // Puts chairs at 0.15 and 0.65 of the span on one cable and at 0.4 and 0.9 on
                    // the other, so they do not hang level with each other.
                    float t = (k + (side > 0 ? 0.3f : 0.8f)) / 2f;
                    var hang = Vector3.Lerp(a, c, t) + off;
                    Piece(lift, "lift_hanger", SnowUnitBox, Steel, b.LocalPointOf(lift, hang - new Vector3(0f, 0.8f, 0f)), new Vector3(0.05f, 1.6f, 0.05f), turn);
                    Piece(lift, "lift_chair", SnowUnitBox, wood, b.LocalPointOf(lift, hang - new Vector3(0f, 1.7f, 0f)), new Vector3(1.0f, 0.12f, 0.6f), turn);
                    // The back sits on the downhill edge of the seat for side 1 and on the uphill
                    // edge for side -1, so the chairs on each cable face their own direction of
                    // travel.
                    Piece(lift, "lift_chair_back", SnowUnitBox, wood, b.LocalPointOf(lift, hang - new Vector3(0f, 1.4f, 0f) - new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * 0.3f * side),
                        new Vector3(1.0f, 0.6f, 0.08f), turn);
                }
            }
        }
    }

    /// <summary>Snowy boulders round the player's lie on the outcrop, clear of the view ahead.</summary>
    private static void Outcrop(BattlefieldBuilder b, Transform parent)
    {
        var v = b.Layout.Vantage;
        var rock = b.MaterialOf(b.Layout.Palette.Wall);
        (float x, float z, float s)[] boulders =
        {
            (-3.2f, -0.6f, 1.5f), (3.4f, -0.2f, 1.3f), (-2.2f, -3.2f, 2.2f), (2.6f, -3.4f, 1.9f), (0.2f, -4.6f, 2.6f),
            (-5.4f, 1.6f, 1.8f), (5.8f, 1.2f, 1.6f), (-6.2f, -2.4f, 2.4f), (6.4f, -2.8f, 2.2f),
        };
        foreach (var (x, z, s) in boulders)
        {
            var p = v + new Vector2(x, z);
            // The rock is 0.75 s high with its centre 0.12 s above the ground, so about a third of
            // it is buried. The snow shares its turn and rises 0.07 s above its top.
            var at = new Vector3(p.X, b.GroundAt(p.X, p.Y) + s * 0.12f, p.Y);
            Piece(parent, "outcrop_rock", SnowBoulder, rock, b.LocalPointOf(parent, at), new Vector3(s * 1.3f, s * 0.75f, s), MathUtil.Euler(0f, x * 40f, 0f));
            Piece(parent, "outcrop_snow", SnowBoulder, Snow, b.LocalPointOf(parent, at + new Vector3(0f, s * 0.22f, 0f)), new Vector3(s * 1.05f, s * 0.45f, s * 0.8f), MathUtil.Euler(0f, x * 40f, 0f));
        }
    }

    /// <summary>Height of a snow pine's collider at scale 1.</summary>
    private const float PineHeight = 8f;

    /// <summary>
    /// Pines through the village and up the walls of the bowl, each kept off the road, the square,
    /// the pond and the lift, clear of the structures, and out of every line the player has to a
    /// place soldiers stand, walk or fight from.
    /// </summary>
    private static void SnowPines(BattlefieldBuilder b)
    {
        var L = b.Layout;
        var trees = b.Group("snow_pines");
        var eye = new Vector3(L.Vantage.X, b.GroundAt(L.Vantage.X, L.Vantage.Y) + L.VantageLift + 2.6f, L.Vantage.Y);
        var watched = new List<Vector3>();
        // These are the places that must stay visible from the vantage, brought into the same root
        // space that GroundAt uses. A group that is absent adds no points.
        foreach (var name in new[] { "firing_points", "wander_points", "enemy_start_positions", "humvee_end_pos", "humvee_spawn_pos" })
            foreach (var t in Descendants(b.Root.Transform.Find(name)))
                watched.Add(b.Root.Transform.InverseTransformPoint(t.Position));

        // A tree is refused within 3.5 of a watched point, or within 3 of the sight line on plan
        // if its top comes within 0.5 of that line. If the line passes 11 high, a top at 10.6 is
        // refused and one at 10.4 may stand.
        bool InTheWay(Vector2 p, float top)
        {
            foreach (var w in watched)
            {
                var target = new Vector2(w.X, w.Z);
                if (Vector2.Distance(p, target) < 3.5f) return true;
                var from = new Vector2(eye.X, eye.Z);
                var seg = target - from;
                float u = Math.Clamp(Vector2.Dot(p - from, seg) / seg.LengthSquared(), 0f, 1f);
                if (Vector2.Distance(p, from + seg * u) > 3f) continue;
                // The line drops from the eye to a crouched head, the height at fraction u being
                // read off between them.
                float lineHeight = eye.Y + (w.Y + BattlefieldBuilder.CrouchedHeadHeight - eye.Y) * u;
                if (top > lineHeight - 0.5f) return true;
            }
            return false;
        }
        bool OnRoad(Vector2 p, float margin)
        {
            for (int i = 0; i + 1 < SnowVillageRoad.Length; i++)
            {
                var a = SnowVillageRoad[i];
                var seg = SnowVillageRoad[i + 1] - a;
                float u = Math.Clamp(Vector2.Dot(p - a, seg) / seg.LengthSquared(), 0f, 1f);
                if (Vector2.Distance(p, a + seg * u) < margin) return true;
            }
            return false;
        }
        float Slope(Vector2 p)
        {
            // The samples are 1 apart, so each difference is already the gradient. The limit of
            // 1.25 used below is a slope of about 51 degrees.
            float gx = b.GroundAt(p.X + 0.5f, p.Y) - b.GroundAt(p.X - 0.5f, p.Y);
            float gz = b.GroundAt(p.X, p.Y + 0.5f) - b.GroundAt(p.X, p.Y - 0.5f);
            return MathF.Sqrt(gx * gx + gz * gz);
        }

        // The fixed seed plants the same wood each time on the same ground. A planted tree draws
        // one more number than a refused one, so changing any test also moves the trees that come
        // after.
        var rng = new Random(1409);
        var green = L.Palette.Accent;
        var crowns = new[] { b.MaterialOf(green), b.MaterialOf(new Color(green.R * 1.1f, green.G * 1.12f, green.B * 1.06f)), b.MaterialOf(new Color(green.R * 0.85f, green.G * 0.9f, green.B * 0.9f)) };
        int planted = 0;
        // Stops at 120 trees or 1200 tries, so strict tests can leave fewer trees but cannot hang
        // the load.
        for (int tries = 0; tries < 1200 && planted < 120; tries++)
        {
            // Half the tries in and round the village, the rest anywhere in the bowl.
            var p = tries % 2 == 0
                ? new Vector2((float)(rng.NextDouble() * 2 - 1) * 56f, -4f + (float)rng.NextDouble() * 66f)
                : new Vector2((float)(rng.NextDouble() * 2 - 1) * 105f, -52f + (float)rng.NextDouble() * 160f);
            float scale = 0.75f + (float)rng.NextDouble() * 0.55f;
            // Must use the same height that SnowPine gives the prop, or the sight test would judge
            // a different tree. Scales of 0.75 to 1.3 make trees 6 to 10.4 tall.
            float top = b.GroundAt(p.X, p.Y) + PineHeight * scale;
            if (Vector2.Distance(p, L.Vantage) < 14f || Slope(p) > 1.25f) continue;
            if (Vector2.Distance(p, SquareCentre) < SquareRadius + 3f || OnRoad(p, 4f)) continue;
            // Dividing by the radii plus 3 turns the widened ellipse, 12 by 8.2, into a unit
            // circle, so a squared length below 1 means the point is inside.
            var q = (p - PondCentre) / (PondRadii + new Vector2(3f));
            if (q.LengthSquared() < 1f) continue;
            var lift = LiftTop - LiftBottom;
            float lu = Math.Clamp(Vector2.Dot(p - LiftBottom, lift) / lift.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(p, LiftBottom + lift * lu) < 5f) continue;
            // The sight test loops over the watched points, so it comes last, after the other
            // tests have thrown out most of their share.
            if (!b.IsClear(p, 2.2f) || InTheWay(p, top)) continue;
            SnowPine(b, trees, $"snow_pine_{planted}", p, scale, (float)rng.NextDouble() * 360f, crowns[planted % crowns.Length]);
            planted++;
        }
    }

    /// <summary>A pine of four tiers, each capped with snow on its upper half.</summary>
    private static void SnowPine(BattlefieldBuilder b, Transform parent, string name, Vector2 p, float scale, float turn, Material crown)
    {
        var pine = b.Prop(parent, name, p.X, p.Y, new Vector2(1.2f, 1.2f) * scale, PineHeight * scale,
            (SnowPineTrunk, new Color(0.28f, 0.2f, 0.14f), new Vector3(0f, 1.2f * scale, 0f)));
        for (int k = 0; k < 4; k++)
        {
            // Tiers shrink as they climb: at scale 1 the lowest has radius 2.1 and height 2.7 at
            // 1.5 up, the top one 0.75 and 1.74 at 5.85.
            float r = (2.1f - k * 0.45f) * scale, h = (2.7f - k * 0.32f) * scale;
            float y = (1.5f + k * 1.45f) * scale;
            // Each tier turns 23 degrees further so the edges do not line up, and its snow takes
            // the same turn to fit over it.
            var tier = MathUtil.Euler(0f, turn + k * 23f, 0f);
            Piece(pine.Transform, "crown_" + k, StructureShapes.PineLayer, crown, new Vector3(0f, y, 0f), new Vector3(r, h, r), tier);
            Piece(pine.Transform, "crown_snow_" + k, StructureShapes.PineLayer, Snow, new Vector3(0f, y + h * 0.42f, 0f), new Vector3(r * 0.62f, h * 0.6f, r * 0.62f), tier);
        }
    }
}
