/*
 * Dresses the refinery battlefield: the layout's boxes are already standing as objects, and this
 * code hides or tops them with shapes built from scaled unit meshes. Build lays the pavement and
 * the pipe rack from the layout alone, then matches layout entries by name to objects under the
 * root's "structures" and "cover", so those must exist before it runs. Round structures also trade
 * their box collider for a rounder set through RoundCollider, while trucks, pipe runs, the fence
 * kerbs and the water tower keep the plan's box. Shapes hang from a Holder standing at ground
 * level, so heights inside the shape methods are measured up from the ground.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Content.Environments;

public static partial class BattlefieldDecorations
{
    private static void RefineryPlant(BattlefieldBuilder b) => Refinery.Build(b);

    /// <summary>The refinery's pieces, kept apart from the other battlefields' helpers.</summary>
    private static class Refinery
    {
        // Unit meshes scaled per piece, so the many repeated parts of the plant draw instanced.
        private static readonly Mesh RoundBody = Primitives.Cylinder(0.5f, 1f, 32);
        /// <summary>
        /// Ten sides instead of 32, for wheels and pipes that are thin or numerous.
        /// </summary>
        private static readonly Mesh ThinRound = Primitives.Cylinder(0.5f, 1f, 10);
        private static readonly Mesh Block = Primitives.Cube(1f);
        private static readonly Mesh Cap = Primitives.Sphere(0.5f, 20, 8);
        /// <summary>
        /// Scaled by radius, where the round bodies are scaled by diameter: a tank of radius 5
        /// gives its shell a scale of 10 across but its roof 5.05.
        /// </summary>
        private static readonly Mesh TankRoof = StructureShapes.Cone(1f, 1f, 32);

        private static readonly Color Asphalt = new(0.23f, 0.23f, 0.24f);
        private static readonly Color RoadPaint = new(0.86f, 0.80f, 0.42f);
        private static readonly Color Gravel = new(0.50f, 0.45f, 0.39f);
        private static readonly Color Apron = new(0.47f, 0.46f, 0.44f);
        private static readonly Color Steel = new(0.46f, 0.47f, 0.49f);
        private static readonly Color DarkSteel = new(0.22f, 0.23f, 0.25f);
        private static readonly Color Tyre = new(0.08f, 0.08f, 0.08f);
        private static readonly Color CabRed = new(0.62f, 0.14f, 0.10f);
        private static readonly Color CabBlue = new(0.16f, 0.30f, 0.52f);
        private static readonly Color Wire = new(0.62f, 0.64f, 0.66f, 0.32f);
        private static readonly Color FlameOuter = new(1f, 0.52f, 0.10f, 0.9f);
        private static readonly Color FlameInner = new(1f, 0.88f, 0.45f);
        /// <summary>
        /// The length of this array sets how many pipes lie on the rack, and their spacing divides
        /// by the length less one, so it needs at least two entries. Entry 0 also colours the line
        /// down a column.
        /// </summary>
        private static readonly Color[] PipeColours =
        {
            new(0.55f, 0.56f, 0.58f), new(0.80f, 0.66f, 0.18f), new(0.42f, 0.30f, 0.22f), new(0.70f, 0.72f, 0.74f), new(0.30f, 0.42f, 0.34f),
        };

        /// <summary>
        /// The refinery: storage tanks, cracking columns and the flare stack drawn round (and made
        /// round to a shot), tanker trucks, chain-link over the fence kerbs, the player's water tower,
        /// the pipe rack on its legs, the roads and the paved yards. The plan's boxes keep their
        /// places in the routes and the navigation; only their shapes change here.
        /// </summary>
        public static void Build(BattlefieldBuilder b)
        {
            // The pavement and rack need only the layout, so they are drawn even when the root has
            // no "structures" child; the early return below then leaves out the structures, the
            // pipe runs and the gate.
            var plant = b.Group("refinery");
            Pavement(b, plant);
            PipeRack(b, plant);
            // May be null when there is no terrain or it carries no shading; RoundCollider then
            // changes the colliders and skips the shadow casters.
            var shading = b.Root.Transform.Find("terrain")?.GameObject.GetComponent<terrain_shading>();
            var structures = b.Root.Transform.Find("structures");
            if (structures == null) return;
            foreach (var s in b.Layout.Structures)
            {
                // The object is found by the layout's name, so renaming either side alone leaves
                // the structure as a plain box.
                var obj = structures.Find(s.Name)?.GameObject;
                if (obj == null) continue;
                float ground = b.GroundAt(s.X, s.Z);
                // The underscore keeps the prefixes apart: "tanker_1" does not start with "tank_",
                // so it passes this test and reaches the truck branch. A name that matches no
                // branch keeps its box as it is.
                if (s.Name.StartsWith("tank_", StringComparison.Ordinal)) StorageTank(b, plant, obj, s, ground, shading);
                else if (s.Name.StartsWith("column_", StringComparison.Ordinal)) Column(b, plant, obj, s, ground, shading);
                else if (s.Name.StartsWith("flare_", StringComparison.Ordinal)) FlareStack(b, plant, obj, s, ground, shading);
                else if (s.Name.StartsWith("tanker_", StringComparison.Ordinal)) TankerTruck(b, plant, obj, s, ground);
                else if (s.Name.StartsWith("fence_", StringComparison.Ordinal)) ChainLink(b, plant, s, ground);
                else if (s.Name == "water_tower") WaterTower(b, plant, obj, s, ground);
            }
            // A missing "cover" child is tolerated: the lookup below gives null and the pipe runs
            // are skipped, while the gate is still built.
            var cover = b.Root.Transform.Find("cover");
            foreach (var s in b.Layout.Cover)
            {
                if (!s.Name.StartsWith("pipe_run", StringComparison.Ordinal)) continue;
                var obj = cover?.Find(s.Name)?.GameObject;
                if (obj != null) PipeRun(b, plant, obj, s, b.GroundAt(s.X, s.Z));
            }
            // A fixed spot on the avenue's centre line, half a metre short of its north end at z
            // 63.5; move it together with the avenue slab.
            GateBarrier(b, plant, new Vector2(0f, 63f));
        }

        /// <summary>
        /// Adds a drawn mesh and no collider, so a piece by itself stops no shot. The block and the
        /// round bodies are one unit across and high, so their scale reads as size in metres:
        /// (diameter, height, diameter) for an upright cylinder. Position and rotation are relative
        /// to the parent.
        /// </summary>
        private static GameObject Piece(BattlefieldBuilder b, Transform parent, string name, Mesh mesh, Color colour, Vector3 at, Vector3 scale,
            Quaternion? rotation = null)
        {
            var p = new GameObject(name, parent);
            p.Transform.LocalPosition = at;
            p.Transform.LocalScale = scale;
            if (rotation is Quaternion r) p.Transform.LocalRotation = r;
            MeshRenderer.Attach(p, mesh, b.MaterialOf(colour));
            return p;
        }

        /// <summary>An empty holder standing at a structure's place on the ground, turned with it.</summary>
        private static Transform Holder(BattlefieldBuilder b, Transform parent, Structure s, float ground)
        {
            // The holder keeps its default scale, so its children can be placed and sized in
            // metres, with y 0 at the ground and x and z along the structure's own sides.
            var h = new GameObject(s.Name + "_shape", parent);
            h.Transform.LocalPosition = b.LocalPointOf(parent, new Vector3(s.X, ground, s.Z));
            h.Transform.LocalRotation = MathUtil.Euler(0f, s.Yaw, 0f);
            return h.Transform;
        }

        /// <summary>
        /// A factor below 1 darkens and one above 1 lightens, up to the clamp at 1; alpha passes
        /// through untouched.
        /// </summary>
        private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

        /// <summary>
        /// Switches off the drawing only. The object and its collider stay, so a shape that wants
        /// other collision must change that separately, as RoundCollider does.
        /// </summary>
        private static void HideBox(GameObject obj)
        {
            var body = obj.GetComponent<MeshRenderer>();
            if (body != null) body.Enabled = false;
        }

        /// <summary>
        /// Gives an upright round body of the given radius and height its collision shape: the box
        /// the plan stood there is switched off, and four squares turned a sixteenth of a turn apart
        /// stand in for the circle (within a few percent of its edge), so a shot past a tank's
        /// shoulder flies on and the navigation walks round it instead of round its corners. Its shadow
        /// on the ground follows the same shape.
        /// </summary>
        private static void RoundCollider(GameObject obj, float radius, float height, float ground, terrain_shading? shading)
        {
            // The old box has to go in both places: left enabled, its corners would still stop
            // shots; left among the casters, it would add a square shadow to the round one.
            foreach (var box in obj.GetComponents<BoxCollider>()) box.Enabled = false;
            shading?.casters.RemoveAll(c => c.transform == obj.Transform);
            // Half a side is 0.74 of the radius, which puts a square's corners at 0.74 × 1.414,
            // about 1.05 radii. The four squares together give sixteen corners 22.5 degrees apart,
            // and the notches between them reach in to about 0.89 radii. A larger factor widens
            // the body past what is drawn.
            float side = radius * 1.48f;
            // The box's centre stands halfway up the structure; the round pieces stand on the ground.
            var centre = obj.Transform.LocalPosition with { Y = 0f };
            // A square looks the same after a quarter turn, so 0, 22.5, 45 and 67.5 degrees cover
            // the full circle; a fifth step would repeat the first.
            for (int k = 0; k < 4; k++)
            {
                // The parts are siblings of the structure, not children, and carry its tag, so a
                // check on the tag sees them as it sees the structure.
                var part = new GameObject(obj.Name + "_round_" + k, obj.Transform.Parent) { Tag = obj.Tag };
                part.Transform.LocalPosition = centre + new Vector3(0f, ground + height / 2f, 0f);
                part.Transform.LocalRotation = MathUtil.Euler(0f, k * 22.5f, 0f);
                var collider = part.AddComponent<BoxCollider>();
                collider.Size = new Vector3(side, height, side);
                // The caster takes the collider's own size, which keeps shadow and collision in
                // step when the factor above changes.
                shading?.casters.Add((part.Transform, collider.Size, Vector3.Zero));
            }
        }

        // ----- ground -----

        private static void Pavement(BattlefieldBuilder b, Transform plant)
        {
            var ground = new GameObject("pavement", plant).Transform;
            // Takes two opposite corners and a lift. The ground is read once, at the slab's
            // middle, so the slab lies level at that height however the ground runs beneath it. It
            // is 0.04 thick and centred on the lift, so its top stands 0.02 above that.
            void Slab(string name, Color colour, float x0, float z0, float x1, float z1, float lift)
            {
                float x = (x0 + x1) / 2f, z = (z0 + z1) / 2f;
                Piece(b, ground, name, Block, colour, b.LocalPointOf(ground, new Vector3(x, b.GroundAt(x, z) + lift, z)),
                    new Vector3(x1 - x0, 0.04f, z1 - z0));
            }
            // Gravel floors inside the bunds, the tanker apron, then the roads over them.
            Slab("farm_floor_west", Gravel, -34f, 17.4f, -8f, 46f, 0.01f);
            Slab("farm_floor_east", Gravel, 13f, 16.2f, 44f, 46f, 0.01f);
            Slab("tanker_apron", Apron, 23.5f, -6.5f, 49f, 7.6f, 0.012f);
            // Where slabs cross, their lifts must differ or their tops would share one plane and
            // flicker. On level ground the avenue (0.025) covers the north road (0.02) and the
            // service road (0.018), and the dashes (0.035) lie over the avenue.
            Slab("avenue", Asphalt, -3.5f, -14f, 3.5f, 63.5f, 0.025f);
            Slab("north_road", Asphalt, -51f, 48f, 51f, 54f, 0.02f);
            Slab("west_road", Asphalt, -51f, -4f, -45.5f, 48f, 0.02f);
            Slab("east_road", Asphalt, 44.5f, -4f, 50f, 48f, 0.02f);
            Slab("service_road", Asphalt, -45.5f, 7.6f, 44.5f, 10.6f, 0.018f);
            // Dashes down the avenue's middle.
            for (float z = -12f; z < 62f; z += 4f)
                Slab("road_dash", RoadPaint, -0.1f, z, 0.1f, z + 2f, 0.035f);
        }

        // ----- the pipe rack -----

        /// <summary>
        /// The pipe rack over the legs the plan stands (cover named rack_leg, in pairs across the
        /// rack): a cross beam and a brace on each pair, side beams and a run of pipes over each span
        /// to the next pair. The legs stop shots; the beams and pipes are open work a shot passes
        /// through, so a soldier sheltering under the rack, or seen over it, can still be hit.
        /// </summary>
        private static void PipeRack(BattlefieldBuilder b, Transform plant)
        {
            // Legs pair up when their x rounds to the same tenth: 12.02 and 12.04 both become
            // 12.0. Of a group, the outermost legs in z set the width and the highest top sets the
            // beam height. A lone leg has no width and is dropped by the half-metre test. The
            // order by x matters, since the spans below join neighbours in the list.
            var bents = b.Layout.Cover
                .Where(c => c.Name.StartsWith("rack_leg", StringComparison.Ordinal))
                .GroupBy(c => MathF.Round(c.X, 1))
                .Select(g => (x: g.Key, z0: g.Min(c => c.Z), z1: g.Max(c => c.Z), top: g.Max(c => b.GroundAt(c.X, c.Z) + c.Height)))
                .Where(g => g.z1 - g.z0 > 0.5f)
                .OrderBy(g => g.x)
                .ToList();
            if (bents.Count == 0) return;
            var rack = new GameObject("pipe_rack", plant).Transform;
            foreach (var (x, z0, z1, top) in bents)
            {
                // The cross beam is centred on the leg tops and reaches 0.15 past the outer legs
                // at both ends.
                float z = (z0 + z1) / 2f, width = z1 - z0;
                Piece(b, rack, "rack_cross", Block, Steel, b.LocalPointOf(rack, new Vector3(x, top, z)), new Vector3(0.3f, 0.3f, width + 0.3f));
                Piece(b, rack, "rack_brace", Block, Steel, b.LocalPointOf(rack, new Vector3(x, top - 0.9f, z)), new Vector3(0.16f, 0.16f, width));
                foreach (float side in new[] { z0, z1 })
                    Piece(b, rack, "rack_foot", Block, Apron, b.LocalPointOf(rack, new Vector3(x, b.GroundAt(x, side) + 0.15f, side)), new Vector3(0.7f, 0.3f, 0.7f));
            }
            // A span joins two neighbouring pairs; a wide gap between pairs is left open.
            for (int i = 0; i + 1 < bents.Count; i++)
            {
                // The beams run straight along x, so two pairs that are out of line or of unequal
                // height are joined at their averaged z and at the higher of the two tops.
                var (xa, za0, za1, topA) = bents[i];
                var (xb, zb0, zb1, topB) = bents[i + 1];
                float length = xb - xa;
                if (length > 14f) continue;
                float x = (xa + xb) / 2f, z0 = (za0 + zb0) / 2f, z1 = (za1 + zb1) / 2f, z = (z0 + z1) / 2f, width = z1 - z0, top = MathF.Max(topA, topB);
                foreach (float side in new[] { z0, z1 })
                    Piece(b, rack, "rack_beam", Block, Steel, b.LocalPointOf(rack, new Vector3(x, top, side)), new Vector3(length, 0.26f, 0.2f));
                for (int k = 0; k < PipeColours.Length; k++)
                {
                    // Thick and thin pipes alternate. The centre height adds the pipe's own radius
                    // to top + 0.15, the upper face of the cross beam, so both sizes rest on it.
                    float r = k % 2 == 0 ? 0.22f : 0.16f;
                    // Spreads the pipes evenly, with the first and last 0.3 in from the side
                    // beams: a rack 4 wide with five pipes gets 0.85 between centres.
                    float across = z0 + 0.3f + k * (width - 0.6f) / (PipeColours.Length - 1);
                    // The cylinder stands upright until the quarter turn about z lays it along x,
                    // so its length goes in the y scale. The extra 0.02 makes the pipes of
                    // adjoining spans overlap slightly and hides the joint.
                    Piece(b, rack, "rack_pipe", ThinRound, PipeColours[k], b.LocalPointOf(rack, new Vector3(x, top + 0.15f + r, across)),
                        new Vector3(2f * r, length + 0.02f, 2f * r), MathUtil.Euler(0f, 0f, 90f));
                }
            }
        }

        // ----- round things -----

        private static void StorageTank(BattlefieldBuilder b, Transform plant, GameObject obj, Structure s, float ground, terrain_shading? shading)
        {
            // The shorter side sets the radius, so the circle stays inside the plan's box: a 10 by
            // 12 box gives radius 5.
            float r = MathF.Min(s.Width, s.Depth) / 2f, h = s.Height;
            HideBox(obj);
            RoundCollider(obj, r, h, ground, shading);
            var t = Holder(b, plant, s, ground);
            var shell = s.Colour;
            Piece(b, t, "tank_plinth", RoundBody, Apron, new Vector3(0f, 0.12f, 0f), new Vector3(2f * r + 0.6f, 0.24f, 2f * r + 0.6f));
            Piece(b, t, "tank_shell", RoundBody, shell, new Vector3(0f, h / 2f, 0f), new Vector3(2f * r, h, 2f * r));
            // The roof rises by 12 percent of the radius but at least 0.5: radius 5 gives 0.6,
            // while radius 4 would give 0.48 and is raised to 0.5.
            Piece(b, t, "tank_roof", TankRoof, Shade(shell, 0.92f), new Vector3(0f, h, 0f), new Vector3(r * 1.01f, MathF.Max(0.5f, r * 0.12f), r * 1.01f));
            // The weld seams of the courses, and the company band near the top.
            for (int k = 1; k <= 3; k++)
                Piece(b, t, "tank_seam", RoundBody, Shade(shell, 0.8f), new Vector3(0f, h * k / 4f, 0f), new Vector3(2f * r + 0.05f, 0.1f, 2f * r + 0.05f));
            // Goes by the last character of the name, so "tank_12" takes the accent just as
            // "tank_2" does.
            var band = s.Name.EndsWith('2') || s.Name.EndsWith('3') ? b.Layout.Palette.Accent : CabBlue;
            // Slightly wider than the shell, as the seams are, because a band of equal width would
            // share its surface and flicker.
            Piece(b, t, "tank_band", RoundBody, band, new Vector3(0f, h - 1.1f, 0f), new Vector3(2f * r + 0.03f, 0.8f, 2f * r + 0.03f));
            // A stair winding up the side the player sees, a landing and a short rail at the top.
            var toVantage = b.Layout.Vantage - new Vector2(s.X, s.Z);
            // Angles here run from +z towards +x, hence Atan2(x, z) with sine for x and cosine for
            // z. The stair sweeps 1.6 radians starting 0.9 before the vantage's direction, so on a
            // tank with no yaw it passes that direction a little beyond halfway up.
            float a0 = MathF.Atan2(toVantage.X, toVantage.Y) - 0.9f;
            // About one step per 0.32 of height, and at least six: a height of 6.5 gives 20 steps,
            // which then rise 0.325 apiece so that they fill the height exactly.
            int steps = Math.Max(6, (int)(h / 0.32f));
            for (int i = 0; i < steps; i++)
            {
                float a = a0 + i * 1.6f / steps, y = (i + 0.5f) * h / steps;
                var at = new Vector3(MathF.Sin(a) * (r + 0.4f), y, MathF.Cos(a) * (r + 0.4f));
                // Turning the step by its own angle points its 0.75 side outward, so it spans from
                // just off the shell to about r + 0.775, where the posts stand.
                Piece(b, t, "tank_step", Block, Steel, at, new Vector3(0.3f, 0.07f, 0.75f), MathUtil.Euler(0f, a * 180f / MathF.PI, 0f));
                if (i % 3 == 0)
                {
                    // The post is 1 high and its centre is raised by 0.5, which sets its foot at
                    // the height of the step.
                    var post = new Vector3(MathF.Sin(a) * (r + 0.78f), y + 0.5f, MathF.Cos(a) * (r + 0.78f));
                    Piece(b, t, "tank_stair_post", Block, DarkSteel, post, new Vector3(0.05f, 1f, 0.05f));
                }
            }
            // The rail takes up at the angle where the stair's sweep ends; change the 1.6 in both
            // places or the two come apart.
            float top = a0 + 1.6f;
            for (int k = 0; k < 7; k++)
            {
                float a = top + k * 0.14f;
                Piece(b, t, "tank_rail", Block, DarkSteel, new Vector3(MathF.Sin(a) * (r - 0.2f), h + 0.5f, MathF.Cos(a) * (r - 0.2f)), new Vector3(0.05f, 1f, 0.05f));
            }
        }

        /// <summary>
        /// Same pattern as the tank: hide the box, swap the collider, then draw in a holder. The
        /// skirt and platforms are wider than the collision, which follows the body's radius alone.
        /// </summary>
        private static void Column(BattlefieldBuilder b, Transform plant, GameObject obj, Structure s, float ground, terrain_shading? shading)
        {
            float r = MathF.Min(s.Width, s.Depth) / 2f, h = s.Height;
            HideBox(obj);
            RoundCollider(obj, r, h, ground, shading);
            var t = Holder(b, plant, s, ground);
            Piece(b, t, "column_skirt", RoundBody, Apron, new Vector3(0f, 1f, 0f), new Vector3(2f * r + 0.5f, 2f, 2f * r + 0.5f));
            Piece(b, t, "column_body", RoundBody, s.Colour, new Vector3(0f, h / 2f, 0f), new Vector3(2f * r, h, 2f * r));
            // A flattened ball centred on the top edge: its lower half is buried in the body and
            // the upper half shows as a dome 0.45 of the radius high.
            Piece(b, t, "column_head", Cap, s.Colour, new Vector3(0f, h, 0f), new Vector3(2f * r, r * 0.9f, 2f * r));
            // Platforms ringing the column every few metres, with their railing posts.
            var accent = b.Layout.Palette.Accent;
            // Stops a metre short of the top to keep clear of the head: a column 15 high gets
            // platforms at 4.5, 9 and 13.5, and one of 5.5 or less gets none.
            for (float y = 4.5f; y < h - 1f; y += 4.5f)
            {
                Piece(b, t, "column_platform", RoundBody, Steel, new Vector3(0f, y, 0f), new Vector3(2f * r + 1.6f, 0.12f, 2f * r + 1.6f));
                for (int k = 0; k < 10; k++)
                {
                    float a = k * MathF.Tau / 10f;
                    Piece(b, t, "column_rail", Block, accent, new Vector3(MathF.Sin(a) * (r + 0.75f), y + 0.5f, MathF.Cos(a) * (r + 0.75f)), new Vector3(0.06f, 1f, 0.06f));
                }
            }
            // The overhead line running down its side to the rack.
            Piece(b, t, "column_line", ThinRound, PipeColours[0], new Vector3(r + 0.35f, h / 2f, 0f), new Vector3(0.36f, h, 0.36f));
        }

        private static void FlareStack(BattlefieldBuilder b, Transform plant, GameObject obj, Structure s, float ground, terrain_shading? shading)
        {
            float r = MathF.Min(s.Width, s.Depth) / 2f, h = s.Height;
            HideBox(obj);
            RoundCollider(obj, r, h, ground, shading);
            var t = Holder(b, plant, s, ground);
            Piece(b, t, "flare_base", RoundBody, Apron, new Vector3(0f, 0.6f, 0f), new Vector3(2f * r + 1.4f, 1.2f, 2f * r + 1.4f));
            // The lower part fills the first 0.6 of the height and the upper part, at 0.7 of the
            // radius, the rest. Their centres at 0.3 and 0.8 follow from those shares, so change
            // them together.
            Piece(b, t, "flare_lower", RoundBody, s.Colour, new Vector3(0f, h * 0.3f, 0f), new Vector3(2f * r, h * 0.6f, 2f * r));
            Piece(b, t, "flare_upper", RoundBody, Shade(s.Colour, 0.8f), new Vector3(0f, h * 0.8f, 0f), new Vector3(1.4f * r, h * 0.4f, 1.4f * r));
            Piece(b, t, "flare_tip", RoundBody, DarkSteel, new Vector3(0f, h + 0.3f, 0f), new Vector3(1.8f * r, 0.6f, 1.8f * r));
            Piece(b, t, "flare_platform", RoundBody, Steel, new Vector3(0f, h - 2f, 0f), new Vector3(2f * r + 1.6f, 0.12f, 2f * r + 1.6f));
            // The flame, and the guy wires holding the stack up.
            Piece(b, t, "flame", TankRoof, FlameOuter, new Vector3(0f, h + 0.6f, 0f), new Vector3(1.1f, 3.4f, 1.1f)).AddComponent<FlameFlicker>();
            Piece(b, t, "flame_core", TankRoof, FlameInner, new Vector3(0f, h + 0.6f, 0f), new Vector3(0.6f, 2.2f, 0.6f)).AddComponent<FlameFlicker>().phase = 2.3f;
            for (int k = 0; k < 3; k++)
            {
                // A wire is the long side of a right triangle: it meets the stack at 0.7 of the
                // height and the ground 0.45 of the height out. For a height of 20 that is 14 up
                // and 9 out, a length of 16.6 and a tilt of 32.7 degrees. The piece is placed by
                // its middle, hence the halves.
                float a = k * MathF.Tau / 3f + 0.4f, reach = h * 0.45f, hang = h * 0.7f;
                float len = MathF.Sqrt(reach * reach + hang * hang), tilt = MathF.Atan2(reach, hang) * 180f / MathF.PI;
                var wire = Piece(b, t, "flare_guy", Block, DarkSteel, new Vector3(MathF.Sin(a) * reach / 2f, hang / 2f, MathF.Cos(a) * reach / 2f),
                    new Vector3(0.04f, len, 0.04f));
                // The right-hand rotation acts first: the upright wire leans its top back towards
                // the stack, then the yaw swings it round to its own direction. Swapped, the lean
                // would point the same way for all three.
                wire.Transform.LocalRotation = MathUtil.Euler(0f, a * 180f / MathF.PI, 0f) * MathUtil.Euler(-tilt, 0f, 0f);
            }
        }

        // ----- vehicles, fences, the tower -----

        private static void TankerTruck(BattlefieldBuilder b, Transform plant, GameObject obj, Structure s, float ground)
        {
            // The plan's box stays the truck's collider; the truck is drawn in it, cab to +z.
            HideBox(obj);
            var t = Holder(b, plant, s, ground);
            float w = s.Width, len = s.Depth, half = len / 2f;
            var cab = s.Name.EndsWith('2') ? CabBlue : CabRed;
            Piece(b, t, "tanker_chassis", Block, DarkSteel, new Vector3(0f, 0.85f, 0f), new Vector3(w - 0.4f, 0.3f, len - 0.2f));
            Piece(b, t, "tanker_cab", Block, cab, new Vector3(0f, 1.75f, half - 1.15f), new Vector3(w, 1.9f, 2.1f));
            Piece(b, t, "tanker_windscreen", Block, DarkSteel, new Vector3(0f, 2.2f, half - 0.08f), new Vector3(w - 0.3f, 0.8f, 0.06f));
            Piece(b, t, "tanker_bumper", Block, Steel, new Vector3(0f, 0.8f, half - 0.05f), new Vector3(w, 0.3f, 0.12f));
            // Three metres of the length are left for the cab and gaps. With a length of 9 the
            // barrel is 6 long and runs from -4.3 to 1.7, clear of the cab's back at 2.3. Its
            // radius is limited by both the width and the height above 1.1, so the plan's box must
            // be longer than 3 and higher than 1.1.
            float tankLen = len - 3f, tankZ = -half + 0.2f + tankLen / 2f, tankR = MathF.Min(w / 2f - 0.05f, (s.Height - 1.1f) / 2f);
            var barrel = Piece(b, t, "tanker_tank", RoundBody, s.Colour, new Vector3(0f, 1.1f + tankR, tankZ), new Vector3(2f * tankR, tankLen, 2f * tankR),
                MathUtil.Euler(90f, 0f, 0f));
            foreach (float end in new[] { -1f, 1f })
                Piece(b, t, "tanker_end", Cap, Shade(s.Colour, 0.9f), new Vector3(0f, 1.1f + tankR, tankZ + end * tankLen / 2f), new Vector3(2f * tankR, 2f * tankR, 0.5f));
            // Turned with the barrel, the 0.3 becomes the stripe's height and the extra 0.03 lets
            // it show on both flanks.
            Piece(b, t, "tanker_stripe", RoundBody, b.Layout.Palette.Accent, barrel.Transform.LocalPosition, new Vector3(2f * tankR + 0.03f, tankLen * 0.98f, 0.3f),
                MathUtil.Euler(90f, 0f, 0f));
            Piece(b, t, "tanker_walkway", Block, Steel, new Vector3(0f, 1.1f + 2f * tankR + 0.05f, tankZ), new Vector3(0.5f, 0.06f, tankLen * 0.8f));
            // Two axles at the back and one under the cab. The wheels are 1 across and centred at
            // 0.5, so they touch the ground.
            foreach (float z in new[] { -half + 0.9f, -half + 2.1f, half - 1.3f })
                foreach (float x in new[] { -1f, 1f })
                    Piece(b, t, "tanker_wheel", ThinRound, Tyre, new Vector3(x * (w / 2f - 0.2f), 0.5f, z), new Vector3(1f, 0.36f, 1f), MathUtil.Euler(0f, 0f, 90f));
        }

        /// <summary>
        /// Takes no object because the kerb's box is left as it stands, both drawn and solid.
        /// </summary>
        private static void ChainLink(BattlefieldBuilder b, Transform plant, Structure s, float ground)
        {
            // The kerb is the plan's box; posts, wire and a top rail stand on it. The wire stops no shot.
            var f = Holder(b, plant, s, ground);
            // The longer side gives the fence its direction, with a tie going to x; Along and Size
            // then swap the axes so the rest is written once.
            bool alongX = s.Width >= s.Depth;
            float length = alongX ? s.Width : s.Depth, kerb = ground + s.Height, tall = 2f;
            Vector3 Along(float d, float y) => alongX ? new Vector3(d, y, 0f) : new Vector3(0f, y, d);
            Vector3 Size(float l, float hgt, float t) => alongX ? new Vector3(l, hgt, t) : new Vector3(t, hgt, l);
            // At least two posts, which also keeps the division by posts - 1 below from being by
            // zero. A length of 10 gives four posts, 3.27 apart, the end ones set in by 0.1.
            int posts = Math.Max(2, (int)(length / 3f) + 1);
            for (int i = 0; i < posts; i++)
            {
                float d = -length / 2f + 0.1f + i * (length - 0.2f) / (posts - 1);
                Piece(b, f, "fence_post", Block, Steel, Along(d, kerb - ground + tall / 2f), Size(0.08f, tall, 0.08f));
            }
            // Shorter than the posts by 0.1 and lowered by half that, so the mesh starts on the
            // kerb and ends 0.1 below the rail's centre.
            Piece(b, f, "fence_wire", Block, Wire, Along(0f, kerb - ground + tall / 2f - 0.05f), Size(length, tall - 0.1f, 0.03f));
            Piece(b, f, "fence_rail", Block, Steel, Along(0f, kerb - ground + tall), Size(length, 0.06f, 0.06f));
            Piece(b, f, "fence_barb", Block, DarkSteel, Along(0f, kerb - ground + tall + 0.25f), Size(length, 0.03f, 0.03f));
        }

        private static void WaterTower(BattlefieldBuilder b, Transform plant, GameObject obj, Structure s, float ground)
        {
            // The player stands on the tank's lid: legs and bracing below, a rail only behind, so
            // nothing of the tower crosses the view over the plant.
            HideBox(obj);
            var t = Holder(b, plant, s, ground);
            // The tank's size is fixed and only the legs stretch, so the structure must be higher
            // than 3.2. The legs stand 0.3 outside the shorter side of the box, which remains the
            // tower's collider.
            float h = s.Height, tankH = 3.2f, r = 1.9f, leg = MathF.Min(s.Width, s.Depth) / 2f + 0.3f;
            Piece(b, t, "tower_tank", RoundBody, s.Colour, new Vector3(0f, h - tankH / 2f, 0f), new Vector3(2f * r, tankH, 2f * r));
            Piece(b, t, "tower_lid", RoundBody, Shade(s.Colour, 0.85f), new Vector3(0f, h - 0.05f, 0f), new Vector3(2f * r + 0.1f, 0.1f, 2f * r + 0.1f));
            Piece(b, t, "tower_gallery", RoundBody, Steel, new Vector3(0f, h - tankH, 0f), new Vector3(2f * r + 1.2f, 0.12f, 2f * r + 1.2f));
            float legH = h - tankH;
            foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
                Piece(b, t, "tower_leg", Block, Steel, new Vector3(sx * leg, legH / 2f, sz * leg), new Vector3(0.28f, legH, 0.28f));
            // A brace is the diagonal of a panel one span wide and half the legs high. With a 4
            // metre box 10 high, the span is 4.6 and the panel 3.4, giving a brace of 5.72 tilted
            // 36.5 degrees; the two signs of the tilt cross into an X.
            float span = 2f * leg, diag = MathF.Sqrt(span * span + (legH / 2f) * (legH / 2f));
            float tilt = MathF.Atan2(legH / 2f, span) * 180f / MathF.PI;
            for (int level = 0; level < 2; level++)
            {
                float y = legH * (0.25f + level * 0.5f);
                foreach (var (face, yaw) in new[] { (new Vector3(0f, 0f, leg), 0f), (new Vector3(0f, 0f, -leg), 0f), (new Vector3(leg, 0f, 0f), 90f), (new Vector3(-leg, 0f, 0f), 90f) })
                    foreach (float k in new[] { -1f, 1f })
                        Piece(b, t, "tower_brace", Block, DarkSteel, face + new Vector3(0f, y, 0f), new Vector3(diag, 0.1f, 0.1f),
                            MathUtil.Euler(0f, yaw, k * tilt));
            }
            for (int k = 0; k < 7; k++)
            {
                // Runs from 0.65 to 1.35 of pi, 117 to 243 degrees, centred on the -z side where
                // the ladder is, which leaves the front open.
                float a = MathF.PI * (0.65f + k * 0.7f / 6f);
                Piece(b, t, "tower_rail_post", Block, DarkSteel, new Vector3(MathF.Sin(a) * (r - 0.1f), h + 0.45f, MathF.Cos(a) * (r - 0.1f)), new Vector3(0.05f, 0.9f, 0.05f));
            }
            Piece(b, t, "tower_rail", Block, DarkSteel, new Vector3(0f, h + 0.9f, -(r - 0.1f)), new Vector3(2.4f, 0.05f, 0.05f));
            // The ladder up the back.
            Piece(b, t, "tower_ladder", Block, DarkSteel, new Vector3(0f, legH / 2f, -leg - 0.2f), new Vector3(0.5f, legH, 0.05f));
        }

        /// <summary>
        /// A run of pipes on concrete sleepers, low enough to crouch behind: the plan's box stays
        /// its collider (a shot at the pipes stops), the pipes are drawn along its long side.
        /// </summary>
        private static void PipeRun(BattlefieldBuilder b, Transform plant, GameObject obj, Structure s, float ground)
        {
            HideBox(obj);
            var t = Holder(b, plant, s, ground);
            bool alongX = s.Width >= s.Depth;
            float length = alongX ? s.Width : s.Depth, across = alongX ? s.Depth : s.Width;
            Vector3 At(float along, float y, float side) => alongX ? new Vector3(along, y, side) : new Vector3(side, y, along);
            // Must agree with At: the upright cylinder is turned onto x or z to match the long
            // side.
            var lying = alongX ? MathUtil.Euler(0f, 0f, 90f) : MathUtil.Euler(90f, 0f, 0f);
            int sleepers = Math.Max(2, (int)(length / 3f) + 1);
            for (int i = 0; i < sleepers; i++)
            {
                float d = -length / 2f + 0.3f + i * (length - 0.6f) / (sleepers - 1);
                Piece(b, t, "pipe_sleeper", Block, Apron, At(d, 0.15f, 0f), alongX ? new Vector3(0.4f, 0.3f, across) : new Vector3(across, 0.3f, 0.4f));
            }
            // One pipe per 0.55 of width, and at least one. A width of 1.2 gives two pipes with
            // centres 0.3 either side of the middle and a radius of 0.27, the 0.03 taken off
            // leaving a gap between them.
            int pipes = Math.Max(1, (int)(across / 0.55f));
            float pipeR = MathF.Min(0.28f, across / pipes / 2f - 0.03f), top = s.Height;
            for (int k = 0; k < pipes; k++)
            {
                float side = -across / 2f + (k + 0.5f) * across / pipes;
                // Pipes rest on the 0.3 high sleepers, with every second one raised by 0.12. The
                // cap keeps their tops within the collider's height, so what is drawn does not
                // stand above what stops a shot.
                float y = MathF.Min(top - pipeR, 0.3f + pipeR + (k % 2) * 0.12f);
                Piece(b, t, "pipe_run_pipe", ThinRound, PipeColours[(k + 1) % PipeColours.Length], At(0f, y, side), new Vector3(2f * pipeR, length, 2f * pipeR), lying);
            }
        }

        /// <summary>
        /// The Y of the given point is the world's z, as the ground lookup below shows.
        /// </summary>
        private static void GateBarrier(BattlefieldBuilder b, Transform plant, Vector2 at)
        {
            // A boom barrier raised over the north gate, with its gate posts.
            var g = new GameObject("north_gate", plant).Transform;
            float ground = b.GroundAt(at.X, at.Y);
            g.LocalPosition = b.LocalPointOf(plant, new Vector3(at.X, ground, at.Y));
            foreach (float x in new[] { -5f, 5f })
                Piece(b, g, "gate_post", Block, Steel, new Vector3(x, 1.4f, 0f), new Vector3(0.3f, 2.8f, 0.3f));
            Piece(b, g, "barrier_box", Block, CabRed, new Vector3(-4.3f, 0.6f, -0.6f), new Vector3(0.5f, 1.2f, 0.5f));
            for (int k = 0; k < 5; k++)
            {
                // The five stripes are 0.9 long and 0.9 apart, so they join end to end into one
                // arm.
                float d = 0.5f + k * 0.9f;
                var stripe = Piece(b, g, "barrier_arm", Block, k % 2 == 0 ? CabRed : new Color(0.92f, 0.92f, 0.9f),
                    new Vector3(-4.3f + d * 0.26f, 1.2f + d * 0.97f, -0.6f), new Vector3(0.9f, 0.12f, 0.12f));
                // 0.26 and 0.97 above are the cosine and sine of these 75 degrees; a new angle
                // needs all three changed, or the stripes no longer line up as an arm.
                stripe.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 75f);
            }
        }
    }
}
