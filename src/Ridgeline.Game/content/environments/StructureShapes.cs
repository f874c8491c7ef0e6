/*
 * Hangs render-only child parts on boxes that already exist, and builds some of the meshes they
 * use. Dress is the entry for a structure: it picks one method by the structure's name, and that
 * method works out positions in the box's own frame, with the origin at the box's centre, and adds
 * pieces mostly through Part. Scatter is a separate entry that strews plants and stones over a
 * layout's ground. Prism and Cone assemble meshes by hand and leave the triangle winding to
 * Facing. Meshes and materials in the static fields are shared, so changing one changes every
 * piece that uses it.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// What makes a battlefield's boxes read as things: roofs, doors and windows on houses, caps on
/// walls, bags in a sandbag wall, ribs on containers, planks on crates, layered pine crowns, and
/// bushes and grass tufts over the ground. Only looks: the colliders stay the builder's boxes.
/// Repeated parts share one unit mesh scaled per piece, so they draw instanced.
/// </summary>
public static class StructureShapes
{
    /// <summary>
    /// With sides of 1, the scale handed to Part is directly the piece's size.
    /// </summary>
    private static readonly Mesh UnitBox = Primitives.Cube(1f);
    private static readonly Mesh Bag = Primitives.Capsule(0.22f, 0.9f, 8, 4);
    private static readonly Mesh Tuft = Cone(0.16f, 0.5f, 5);
    private static readonly Mesh Bush = Primitives.Sphere(0.5f, 8, 5);
    private static readonly Mesh Stone = Primitives.Sphere(0.5f, 6, 4);
    /// <summary>
    /// Radius and height are 1 and the base is at the origin, so a scale of (r, h, r) gives a tier
    /// of radius r and height h standing on its position.
    /// </summary>
    public static readonly Mesh PineLayer = Cone(1f, 1f, 9);

    /// <summary>
    /// These four do not come from the palette, so openings, panes, doors and frames look alike on
    /// every battlefield.
    /// </summary>
    private static readonly Material Dark = new(new Color(0.08f, 0.07f, 0.06f), name: "opening");
    private static readonly Material Glass = new(new Color(0.16f, 0.20f, 0.24f), name: "window");
    private static readonly Material DoorWood = new(new Color(0.32f, 0.22f, 0.14f), name: "door") { Surface = Surface.Wood };
    private static readonly Material Frame = new(new Color(0.42f, 0.38f, 0.33f), name: "frame");

    /// <summary>Adds the parts that give a built box its shape, by what its name says it is.</summary>
    public static void Dress(BattlefieldBuilder b, GameObject obj, Structure s, Vector3 size, float groundLocal)
    {
        // The first matching test wins, so their order matters: a name such as "sandbag_wall"
        // would get a cap, not bags. Matching is case-sensitive, and a name that fits no test
        // keeps its plain box. The top of the box is at size.Y / 2, and groundLocal is the
        // ground's height in that same frame.
        string n = s.Name;
        var mat = b.MaterialOf(s.Colour);
        if (n.StartsWith("house", StringComparison.Ordinal) || n.StartsWith("cabin", StringComparison.Ordinal)
            || n.StartsWith("storage", StringComparison.Ordinal) || n.StartsWith("warehouse", StringComparison.Ordinal)
            || n.StartsWith("harbour_office", StringComparison.Ordinal) || n.StartsWith("guard_hut", StringComparison.Ordinal))
            House(b, obj, s, size, groundLocal, mat);
        else if (n.Contains("wall", StringComparison.Ordinal))
            WallCap(obj, size, Shade(s.Colour, 1.12f), b);
        else if (n.StartsWith("sandbag", StringComparison.Ordinal) || n.StartsWith("nest", StringComparison.Ordinal))
            Sandbags(b, obj, s, size, groundLocal);
        else if (n.StartsWith("container", StringComparison.Ordinal))
            Ribs(obj, size, Shade(s.Colour, 0.8f), b);
        else if (n.StartsWith("crate", StringComparison.Ordinal) || n.StartsWith("pallets", StringComparison.Ordinal))
            Planks(obj, size, Shade(s.Colour, 0.7f), b);
        // The control tower is the player's own vantage: nothing is built over it.
        else if (n.StartsWith("watchtower", StringComparison.Ordinal))
            Tower(b, obj, size, groundLocal, mat);
    }

    /// <summary>
    /// A factor above 1 lightens and one below darkens; the clamp stops a bright channel from
    /// passing 1, as 0.95 * 1.12 would. Alpha is not carried over.
    /// </summary>
    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f));

    /// <summary>
    /// Position and scale are relative to the parent, so sizes come out as written only while the
    /// parent itself is unscaled. The yaw is in degrees. The new object is returned so that callers
    /// can set another rotation, as the bags and the brace do.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material mat, Vector3 at, Vector3 scale, float yaw = 0f)
    {
        var p = new GameObject(name, parent.Transform);
        p.Transform.LocalPosition = at;
        p.Transform.LocalScale = scale;
        if (yaw != 0f) p.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        MeshRenderer.Attach(p, mesh, mat);
        return p;
    }

    private static void House(BattlefieldBuilder b, GameObject obj, Structure s, Vector3 size, float ground, Material wall)
    {
        float top = size.Y / 2f;
        var trim = b.MaterialOf(Shade(s.Colour, 0.78f));
        // The wall's material decides the roof: wood gets a ridged one, anything else a flat one
        // with a parapet.
        bool pitched = wall.Surface == Surface.Wood;
        if (pitched)
        {
            // A ridged roof over the long side, overhanging a little.
            bool alongX = size.X >= size.Z;
            // The 0.6 is an overhang of 0.3 at each side and end. For a box of 8 by 4 by 6 the
            // span is 6.6 and the length 8.6.
            float span = (alongX ? size.Z : size.X) + 0.6f, length = (alongX ? size.X : size.Z) + 0.6f;
            float rise = span * 0.32f;
            // The rise is a fixed share of the span, so the pitch is about 32.6 degrees for every
            // house. With a span of 6.6 the rise is 2.11 and each panel, the slanted side of that
            // triangle, is 3.92 wide.
            float slope = MathF.Atan2(rise, span / 2f) * 180f / MathF.PI;
            float panel = MathF.Sqrt(rise * rise + span * span / 4f);
            var roof = b.MaterialOf(Shade(s.Colour, 0.62f));
            for (int side = -1; side <= 1; side += 2)
            {
                var piece = new GameObject("roof", obj.Transform);
                // A panel's centre lies halfway up the rise and a quarter of the span out from the
                // ridge.
                var offset = new Vector3(0f, top + rise / 2f, side * span / 4f);
                if (!alongX) offset = new Vector3(side * span / 4f, offset.Y, 0f);
                piece.Transform.LocalPosition = offset;
                // The sign follows the side so that each panel's outer edge is the low one; the
                // two roof directions turn about different axes and need opposite signs.
                piece.Transform.LocalRotation = alongX ? MathUtil.Euler(side * slope, 0f, 0f) : MathUtil.Euler(0f, 0f, -side * slope);
                var dims = alongX ? new Vector3(length, 0.18f, panel) : new Vector3(panel, 0.18f, length);
                MeshRenderer.Attach(piece, Primitives.Box(dims), roof);
            }
            // The space under the roof: a three-sided prism whose ends are the gables.
            var gable = new GameObject("gable", obj.Transform);
            gable.Transform.LocalPosition = new Vector3(0f, top, 0f);
            // Prism runs along x, so it is turned when the long side is z. Taking the 0.6 off
            // again below brings the gables flush with the walls.
            if (!alongX) gable.Transform.LocalRotation = MathUtil.Euler(0f, 90f, 0f);
            MeshRenderer.Attach(gable, Prism(length - 0.6f, span - 0.6f, rise), wall);
        }
        else
        {
            // A flat roof with a parapet all round.
            Part(obj, "roof", UnitBox, trim, new Vector3(0f, top + 0.06f, 0f), new Vector3(size.X + 0.3f, 0.14f, size.Z + 0.3f));
            // The parapet's height; its pieces are raised by half of it so that they stand on the
            // top of the box. The roof slab reaches 0.01 below that top, which leaves no gap.
            float h = 0.45f;
            Part(obj, "parapet_n", UnitBox, trim, new Vector3(0f, top + h / 2f, size.Z / 2f), new Vector3(size.X + 0.3f, h, 0.25f));
            Part(obj, "parapet_s", UnitBox, trim, new Vector3(0f, top + h / 2f, -size.Z / 2f), new Vector3(size.X + 0.3f, h, 0.25f));
            Part(obj, "parapet_e", UnitBox, trim, new Vector3(size.X / 2f, top + h / 2f, 0f), new Vector3(0.25f, h, size.Z));
            Part(obj, "parapet_w", UnitBox, trim, new Vector3(-size.X / 2f, top + h / 2f, 0f), new Vector3(0.25f, h, size.Z));
        }
        // A plinth where the house meets the ground.
        Part(obj, "plinth", UnitBox, trim, new Vector3(0f, ground + 0.2f, 0f), new Vector3(size.X + 0.12f, 0.5f, size.Z + 0.12f));

        // The door on the side facing the player's vantage, windows on every side.
        var facing = b.FacingVantage(obj.Transform);
        // Measured from the ground and not from the bottom of the box, so a part of the box below
        // ground adds no floor. A height of 7 gives two rows of windows, 4 gives one.
        float storey = top - ground;
        int floors = storey > 5.5f ? 2 : 1;
        for (int face = 0; face < 4; face++)
        {
            // Faces: 0 = -z, 1 = +x, 2 = +z, 3 = -x (local).
            bool alongX = face % 2 == 0;
            float width = alongX ? size.X : size.Z;
            // The extra 0.04 puts doors and panes just in front of the wall, where they do not
            // flicker against its surface.
            float outward = (alongX ? size.Z : size.X) / 2f + 0.04f;
            Vector3 Normal() => face switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };
            Vector3 Along() => alongX ? Vector3.UnitX : Vector3.UnitZ;
            var nrm = Normal();
            var along = Along();
            // Puts the thickness on the axis the face looks along, so the same call serves all
            // four faces.
            Vector3 Flat(float depth, float w, float h) => alongX ? new Vector3(w, h, depth) : new Vector3(depth, h, w);
            // One window for every full 3.2 units and at least one: a face of 16 gets 5, one of 5
            // gets 1.
            int windows = Math.Max(1, (int)(width / 3.2f));
            // The loop's face numbers must agree with what FacingVantage returns, or the door ends
            // up on another side.
            bool door = face == facing;
            for (int f = 0; f < floors; f++)
            {
                float y = ground + 1.7f + f * 2.8f;
                // Keeps 0.3 free between the frame's upper edge and the top of the wall. Walls
                // that rise less than 2.6 above the ground therefore get no windows.
                if (y + 0.6f > top - 0.3f) break;
                for (int w = 0; w < windows; w++)
                {
                    // The window's centre as a fraction of the width, from -0.5 to 0.5; five
                    // windows sit at -0.4, -0.2, 0, 0.2 and 0.4.
                    float t = (w + 0.5f) / windows - 0.5f;
                    // Leaves room for the door, on the ground floor only. An odd count loses its
                    // middle window; an even count loses the middle two, since with two windows
                    // both sit at 0.25 from the centre, inside the limit of 0.26.
                    if (door && f == 0 && Math.Abs(t) < 0.5f / windows + 0.01f) continue;
                    var at = nrm * outward + along * (t * width) + new Vector3(0f, y, 0f);
                    // The frame is set back by 0.02 and is 0.25 larger than the pane, so it shows
                    // as a border 0.125 wide behind the glass.
                    Part(obj, "window_frame", UnitBox, Frame, at - nrm * 0.02f, Flat(0.06f, 1.2f, 1.2f));
                    Part(obj, "window", UnitBox, Glass, at, Flat(0.06f, 0.95f, 0.95f));
                }
            }
            if (door)
            {
                // Half the door's height of 2.1, so its foot is on the ground; the frame goes 0.1
                // below that.
                var at = nrm * outward + new Vector3(0f, ground + 1.05f, 0f);
                Part(obj, "door_frame", UnitBox, Frame, at - nrm * 0.02f, Flat(0.06f, 1.45f, 2.3f));
                Part(obj, "door", UnitBox, DoorWood, at, Flat(0.07f, 1.15f, 2.1f));
            }
        }
    }

    private static void WallCap(GameObject obj, Vector3 size, Color capColour, BattlefieldBuilder b)
    {
        float top = size.Y / 2f;
        var cap = b.MaterialOf(capColour);
        // Sits on top of the box and overhangs it by 0.06 on each side.
        Part(obj, "cap", UnitBox, cap, new Vector3(0f, top + 0.08f, 0f), new Vector3(size.X + 0.12f, 0.16f, size.Z + 0.12f));
        // Knocked-out chunks along the top: darker notches every few metres.
        bool alongX = size.X >= size.Z;
        float length = alongX ? size.X : size.Z;
        var chip = b.MaterialOf(Shade(capColour, 0.55f));
        // Starts 2.3 from one end and stops at least 1 short of the other. A wall 20 long gets
        // notches at -7.7, -3, 1.7 and 6.4; one of 3.3 or less gets none.
        for (float d = -length / 2f + 2.3f; d < length / 2f - 1f; d += 4.7f)
        {
            var at = alongX ? new Vector3(d, top - 0.05f, 0f) : new Vector3(0f, top - 0.05f, d);
            // Slightly wider than the cap (0.14 against 0.12), so a notch shows 0.01 in front of
            // the cap's sides and is not hidden inside it.
            var dims = alongX ? new Vector3(0.7f, 0.32f, size.Z + 0.14f) : new Vector3(size.X + 0.14f, 0.32f, 0.7f);
            Part(obj, "damage", UnitBox, chip, at, dims);
        }
    }

    private static void Sandbags(BattlefieldBuilder b, GameObject obj, Structure s, Vector3 size, float ground)
    {
        // Hide the box; rows of bags stand in its place, each row offset by half a bag.
        var body = obj.GetComponent<MeshRenderer>();
        // Only the drawing is switched off; the object and its other components stay as they are.
        if (body != null) body.Enabled = false;
        var bag = b.MaterialOf(s.Colour);
        var bagDark = b.MaterialOf(Shade(s.Colour, 0.85f));
        bool alongX = size.X >= size.Z;
        float length = alongX ? size.X : size.Z, depth = alongX ? size.Z : size.X;
        float height = size.Y / 2f - ground;
        // Rounds to the nearest whole row and spaces the rows by height / rows below, so they fill
        // the height: 1.0 gives 3 rows about 0.33 apart.
        int rows = Math.Max(1, (int)MathF.Round(height / 0.3f));
        // A wall 6 long gets 7 bags, 0.85 apart, from -2.55 to 2.55.
        int perRow = Math.Max(1, (int)MathF.Round(length / 0.85f));
        int across = depth > 0.9f ? 2 : 1;
        for (int r = 0; r < rows; r++)
        {
            float y = ground + 0.16f + r * (height / rows);
            // Odd rows have one bag fewer and start 0.42 further in, so each bag lies over a joint
            // and the row still ends inside the wall.
            int count = perRow - (r % 2);
            float start = -length / 2f + 0.45f + (r % 2) * 0.42f;
            for (int k = 0; k < count; k++)
                for (int a = 0; a < across; a++)
                {
                    // Both kinds of row use the even row's spacing. The Max avoids a division by
                    // zero when a row holds a single bag.
                    float along = start + k * (length - 0.9f) / Math.Max(1, perRow - 1);
                    // Two bags side by side sit a quarter of the depth to either side of the
                    // middle line.
                    float side = across == 1 ? 0f : (a - 0.5f) * depth * 0.5f;
                    var at = alongX ? new Vector3(along, y, side) : new Vector3(side, y, along);
                    // A capsule lying along the wall, squashed to a bag's shape.
                    // The capsule's long axis is its own y; laid along the wall, its radial axis that now
                    // points up is squashed so the bag sits flat.
                    var squash = alongX ? new Vector3(0.55f, 1f, 1.2f) : new Vector3(1.2f, 1f, 0.55f);
                    // Adding the row number moves the darker bags one place along from row to row,
                    // so they do not line up in columns.
                    var p = Part(obj, "bag", Bag, (k + r) % 3 == 0 ? bagDark : bag, at, squash);
                    p.Transform.LocalRotation = alongX ? MathUtil.Euler(0f, 0f, 90f) : MathUtil.Euler(90f, 0f, 0f);
                }
        }
    }

    private static void Ribs(GameObject obj, Vector3 size, Color ribColour, BattlefieldBuilder b)
    {
        var rib = b.MaterialOf(ribColour);
        bool alongX = size.X >= size.Z;
        float length = alongX ? size.X : size.Z;
        // A container 6 long is split into 13 parts. The loop skips both ends, so that gives 12
        // ribs; the minimum of 3 still gives two.
        int count = Math.Max(3, (int)(length / 0.45f));
        for (int i = 1; i < count; i++)
        {
            float d = -length / 2f + i * length / count;
            var at = alongX ? new Vector3(d, 0f, 0f) : new Vector3(0f, 0f, d);
            // Each rib goes right through the box and sticks out 0.04 on both long sides, so one
            // piece serves both. It is lower than the box and does not show on top.
            var dims = alongX ? new Vector3(0.09f, size.Y - 0.1f, size.Z + 0.08f) : new Vector3(size.X + 0.08f, size.Y - 0.1f, 0.09f);
            Part(obj, "rib", UnitBox, rib, at, dims);
        }
        // Door bars on the end.
        var end = alongX ? new Vector3(size.X / 2f + 0.05f, 0f, 0f) : new Vector3(0f, 0f, size.Z / 2f + 0.05f);
        var bar = alongX ? new Vector3(0.06f, size.Y - 0.3f, 0.08f) : new Vector3(0.08f, size.Y - 0.3f, 0.06f);
        float w = alongX ? size.Z : size.X;
        for (int k = -1; k <= 1; k += 2)
        {
            // For a width of 2.5 the bars stand 0.55 to either side of the middle.
            var off = alongX ? new Vector3(0f, 0f, k * w * 0.22f) : new Vector3(k * w * 0.22f, 0f, 0f);
            Part(obj, "door_bar", UnitBox, rib, end + off, bar);
        }
    }

    private static void Planks(GameObject obj, Vector3 size, Color edge, BattlefieldBuilder b)
    {
        var frame = b.MaterialOf(edge);
        // Battens are centred on the edges, so half of their thickness of 0.12 stands out from the
        // box. The four uprights here and the eight level pieces below cover its twelve edges.
        float t = 0.12f, hx = size.X / 2f, hy = size.Y / 2f, hz = size.Z / 2f;
        // A frame of battens round every edge and a brace across two faces.
        foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
            Part(obj, "batten", UnitBox, frame, new Vector3(sx * hx, 0f, sz * hz), new Vector3(t, size.Y + 0.02f, t));
        foreach (var sy in new[] { 1f, -1f })
        {
            Part(obj, "batten", UnitBox, frame, new Vector3(0f, sy * hy, hz), new Vector3(size.X, t, t));
            Part(obj, "batten", UnitBox, frame, new Vector3(0f, sy * hy, -hz), new Vector3(size.X, t, t));
            Part(obj, "batten", UnitBox, frame, new Vector3(hx, sy * hy, 0f), new Vector3(t, t, size.Z));
            Part(obj, "batten", UnitBox, frame, new Vector3(-hx, sy * hy, 0f), new Vector3(t, t, size.Z));
        }
        // The brace follows the face's diagonal, a little shortened to stay within the frame: a
        // face of 2 by 1.6 gives a length of 2.43 at about 39 degrees. One brace is added, on the
        // local -z face.
        float diag = MathF.Sqrt(size.X * size.X + size.Y * size.Y);
        var brace = Part(obj, "brace", UnitBox, frame, new Vector3(0f, 0f, -hz - 0.02f), new Vector3(diag * 0.95f, t, t * 0.6f));
        brace.Transform.LocalRotation = MathUtil.Euler(0f, 0f, MathF.Atan2(size.Y, size.X) * 180f / MathF.PI);
    }

    private static void Tower(BattlefieldBuilder b, GameObject obj, Vector3 size, float ground, Material wall)
    {
        float top = size.Y / 2f;
        var trim = b.MaterialOf(Shade(wall.Color, 0.75f));
        // A lookout: corner posts holding a roof over the top, and a slit on each side.
        float post = 0.22f, h = 1.6f;
        // Posts are moved in by half their width, so their outer sides are flush with the box's
        // corners.
        foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
            Part(obj, "post", UnitBox, trim, new Vector3(sx * (size.X / 2f - post / 2f), top + h / 2f, sz * (size.Z / 2f - post / 2f)), new Vector3(post, h, post));
        // The slab is 0.2 thick and centred 0.1 above the posts, so it rests on them.
        Part(obj, "tower_roof", UnitBox, trim, new Vector3(0f, top + h + 0.1f, 0f), new Vector3(size.X + 0.6f, 0.2f, size.Z + 0.6f));
        Part(obj, "rail", UnitBox, trim, new Vector3(0f, top + 0.5f, 0f), new Vector3(size.X + 0.05f, 0.12f, size.Z + 0.05f));
        for (int face = 0; face < 4; face++)
        {
            // Uses the same face numbers as House. The slits sit halfway between the ground and
            // the top of the box.
            var nrm = face switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };
            float outward = (face % 2 == 0 ? size.Z : size.X) / 2f + 0.03f;
            var dims = face % 2 == 0 ? new Vector3(0.35f, 1.1f, 0.06f) : new Vector3(0.06f, 1.1f, 0.35f);
            Part(obj, "slit", UnitBox, Dark, nrm * outward + new Vector3(0f, (ground + top) / 2f, 0f), dims);
        }
    }

    /// <summary>
    /// Bushes, tufts and stones scattered over open ground (never on structures, routes keep
    /// their clearance since these have no colliders), as many instances of three shared meshes.
    /// </summary>
    public static void Scatter(BattlefieldBuilder b, Transform parent, Surface ground, Color tint, int seed)
    {
        // The same seed and layout give the same scatter. Spots that are turned down use fewer
        // random numbers than accepted ones, so a change to a count, a structure or a clearance
        // also shifts what comes after it.
        var rng = new Random(seed);
        var L = b.Layout;
        (Mesh mesh, Color colour, float size, int count)[] kinds = ground switch
        {
            Surface.Sand => new[] { (Bush, new Color(0.42f, 0.44f, 0.26f), 0.9f, 70), (Tuft, new Color(0.62f, 0.58f, 0.34f), 1.0f, 160), (Stone, new Color(0.55f, 0.47f, 0.38f), 0.45f, 90) },
            Surface.Grass => new[] { (Bush, new Color(0.20f, 0.32f, 0.16f), 1.1f, 90), (Tuft, new Color(0.30f, 0.44f, 0.20f), 1.2f, 320), (Stone, new Color(0.50f, 0.50f, 0.48f), 0.6f, 110) },
            _ => new[] { (Tuft, new Color(0.36f, 0.42f, 0.24f), 0.8f, 50), (Stone, new Color(0.45f, 0.44f, 0.42f), 0.35f, 30) },
        };
        // Spots fall between -92 and 92 in x, and between -40 and 92 in z.
        float reach = 92f;
        foreach (var (mesh, colour, size, count) in kinds)
        {
            var mat = b.MaterialOf(colour);
            for (int i = 0; i < count; i++)
            {
                float x = (float)(rng.NextDouble() * 2 - 1) * reach, z = -40f + (float)rng.NextDouble() * (reach + 40f);
                var p = new Vector2(x, z);
                // A spot too near the vantage or not clear is dropped, not tried again, so the
                // counts above are upper limits.
                if (Vector2.Distance(p, L.Vantage) < 8f || !b.IsClear(p, 0.8f)) continue;
                // Varies the size between 0.6 and 1.4 times the kind's own.
                float s = size * (0.6f + (float)rng.NextDouble() * 0.8f);
                // Tufts get a height of their own; bushes and stones are flattened so that they do
                // not look like balls.
                var scale = mesh == Tuft ? new Vector3(s, s * (0.8f + (float)rng.NextDouble() * 0.6f), s) : new Vector3(s, s * 0.6f, s * 0.9f);
                var obj = new GameObject("scatter", parent);
                // A tuft's origin is its base, so it stands on the ground. The spheres are
                // centred, with a half height of 0.3 * s, so lifting them by 0.15 * s leaves their
                // lowest quarter buried.
                obj.Transform.LocalPosition = b.LocalPointOf(parent, new Vector3(x, b.GroundAt(x, z) + (mesh == Tuft ? 0f : s * 0.15f), z));
                obj.Transform.LocalScale = scale;
                obj.Transform.LocalRotation = MathUtil.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
                MeshRenderer.Attach(obj, mesh, mat);
            }
        }
    }

    /// <summary>A roof-shaped prism on the origin: <paramref name="length"/> along x, a triangle of the given base (z) and height.</summary>
    public static Mesh Prism(float length, float width, float height)
    {
        var mb = new MeshBuilder();
        float hx = length / 2f, hz = width / 2f;
        var top0 = new Vector3(-hx, height, 0f);
        var top1 = new Vector3(hx, height, 0f);
        // The corners must go round the edge in order, because the quad is split along the line
        // from a to c.
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            var n = Vector3.Normalize(outward);
            // Each face adds its own vertices, so corners are not shared and the edges between
            // faces stay sharp.
            int ia = mb.AddVertex(a, n), ib = mb.AddVertex(b, n), ic = mb.AddVertex(c, n), id = mb.AddVertex(d, n);
            Facing(mb, ia, ib, ic, new[] { a, b, c }, n);
            Facing(mb, ia, ic, id, new[] { a, c, d }, n);
        }
        void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var n = Vector3.Normalize(outward);
            Facing(mb, mb.AddVertex(a, n), mb.AddVertex(b, n), mb.AddVertex(c, n), new[] { a, b, c }, n);
        }
        // A slope's outward direction is at right angles to its line from eave to ridge, hence the
        // half width in y and the height in z. There is no face underneath; House sets the prism
        // on top of a box.
        Quad(new Vector3(-hx, 0f, hz), new Vector3(hx, 0f, hz), top1, top0, new Vector3(0f, hz, height));
        Quad(new Vector3(-hx, 0f, -hz), new Vector3(hx, 0f, -hz), top1, top0, new Vector3(0f, hz, -height));
        Tri(new Vector3(hx, 0f, -hz), new Vector3(hx, 0f, hz), top1, Vector3.UnitX);
        Tri(new Vector3(-hx, 0f, -hz), new Vector3(-hx, 0f, hz), top0, -Vector3.UnitX);
        return mb.Build("prism");
    }

    /// <summary>A cone standing on its base at the origin, point up.</summary>
    public static Mesh Cone(float radius, float height, int segments)
    {
        var mb = new MeshBuilder();
        var apex = new Vector3(0f, height, 0f);
        // The upward share of a side's normal: a low, wide cone looks more upwards than a tall,
        // thin one. The height must not be 0.
        float slope = radius / height;
        for (int i = 0; i < segments; i++)
        {
            // The tip has no single normal, so each segment adds its own tip vertex with the
            // normal of its middle angle.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments, am = (a0 + a1) / 2f;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0f, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0f, MathF.Cos(a1) * radius);
            // Neighbouring segments work out the same normal at the angle they share, which makes
            // the side look round in spite of few segments.
            var n0 = Vector3.Normalize(new Vector3(MathF.Sin(a0), slope, MathF.Cos(a0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Sin(a1), slope, MathF.Cos(a1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Sin(am), slope, MathF.Cos(am)));
            Facing(mb, mb.AddVertex(p0, n0), mb.AddVertex(p1, n1), mb.AddVertex(apex, nm), new[] { p0, p1, apex }, nm);
            var down = -Vector3.UnitY;
            // Closes the base with a triangle to the centre. It has separate vertices facing down,
            // so the rim stays sharp.
            Facing(mb, mb.AddVertex(p0, down), mb.AddVertex(Vector3.Zero, down), mb.AddVertex(p1, down), new[] { p0, Vector3.Zero, p1 }, down);
        }
        return mb.Build("cone");
    }

    /// <summary>Adds the triangle wound so its front faces <paramref name="outward"/> (the engine's winding).</summary>
    private static void Facing(MeshBuilder mb, int i0, int i1, int i2, Vector3[] p, Vector3 outward)
    {
        // The points in p must be in the same order as the three indices. If the cross product
        // points against outward, swapping the last two indices turns the triangle over, so
        // callers need not care about the order of their corners.
        var cross = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
        if (Vector3.Dot(cross, outward) < 0) mb.AddTriangle(i0, i2, i1);
        else mb.AddTriangle(i0, i1, i2);
    }
}
