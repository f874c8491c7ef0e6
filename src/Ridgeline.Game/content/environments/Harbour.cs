/*
 * Holds the colours, the ground height function and the placement data of one battlefield as
 * static values, gathered into a single BattlefieldLayout. Layout reads Palette and, through
 * Container, ContainerColours while it is being initialised; static fields initialise from top to
 * bottom, so both must stay above it. Height and Decorate are stored as delegates and run when
 * called, Decorate with the builder of the battlefield under construction. Ground positions are
 * written as x and z alone, with no height.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using static Ridgeline.Game.Content.Environments.Relief;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// A container quay with warehouses and a moored freighter, watched from the harbour control
/// tower at the foot of the low hills to the south. The enemy lands on the north quay edge and comes in from
/// the coast roads east and west; container stacks make the cover.
/// </summary>
public static class Harbour
{
    /// <summary>
    /// SurfaceOf finds a surface by comparing colours in a fixed order, so two roles given the same
    /// colour would both get the surface of the one it tests first. CoverSurface is not set here
    /// and keeps the record's default, Canvas.
    /// </summary>
    public static readonly EnvironmentPalette Palette = new(
        Ground: new Color(0.52f, 0.52f, 0.50f),
        GroundSlope: new Color(0.46f, 0.44f, 0.40f),
        GroundHigh: new Color(0.42f, 0.52f, 0.34f),
        Building: new Color(0.70f, 0.70f, 0.68f),
        Wall: new Color(0.56f, 0.56f, 0.55f),
        Cover: new Color(0.60f, 0.58f, 0.50f),
        Crate: new Color(0.20f, 0.38f, 0.62f),
        Accent: new Color(0.78f, 0.30f, 0.16f),
        Barrel: new Color(0.80f, 0.62f, 0.10f),
        SkyZenith: new Color(0.32f, 0.50f, 0.76f),
        SkyHorizon: new Color(0.76f, 0.82f, 0.86f),
        Fog: new Color(0.68f, 0.74f, 0.80f),
        Ambient: new Color(0.52f, 0.56f, 0.62f))
    { GroundSurface = Surface.Concrete, SteepSurface = Surface.Rock, BuildingSurface = Surface.Concrete, WallSurface = Surface.Concrete, CrateSurface = Surface.RustedMetal, AccentSurface = Surface.RustedMetal };

    public static readonly Color Water = new(0.14f, 0.32f, 0.46f, 0.85f);

    /// <summary>Height of the quay above the water.</summary>
    public const float QuayHeight = 1.5f;

    public static float Height(float x, float z)
    {
        // Stays at 1.5 up to z = 56 and sinks to -6 by z = 68. At z = 62 the step is 0.5, giving
        // 1.5 - 3.75 = -2.25; the ground passes below the water near z = 59.4. Enemy starts and
        // firing points reach z = 56 at most, so they stay on the level part.
        float quay = QuayHeight - 7.5f * SmoothStep(56f, 68f, z);
        // The southern ridge peaks at 12 on z = -40 and adds only about 0.56 at the tower's z =
        // -12. The side hills begin 70 units out from the centre line and reach 6 at 100.
        float hills = 12f * Bump(z, -40f, 16f) + 6f * SmoothStep(70f, 100f, MathF.Abs(x));
        return quay + hills;
    }

    /// <summary>
    /// The first two entries repeat the values of Palette.Accent and Palette.Crate, which SurfaceOf
    /// looks for; the green and the yellow match no palette colour, so it answers Plain for them.
    /// </summary>
    private static readonly Color[] ContainerColours =
    {
        new(0.78f, 0.30f, 0.16f), new(0.20f, 0.38f, 0.62f), new(0.24f, 0.52f, 0.30f), new(0.85f, 0.62f, 0.18f),
    };

    /// <summary>
    /// The name matters as much as the size: StructureShapes.Dress chooses the added parts from it,
    /// so the warehouses and the office get doors and windows, while "control_tower" matches none
    /// of its cases.
    /// </summary>
    private static Structure Box(string name, float x, float z, float w, float h, float d, float yaw = 0f) =>
        new(name, x, z, w, h, d, yaw, Palette.Building);

    /// <summary>
    /// A stacked pair is one box of double height, not two structures. The 6 unit side lies along x
    /// at yaw 0 and along z at yaw 90. Colours repeat every four, so container_5 takes entry 1.
    /// </summary>
    private static Structure Container(int i, float x, float z, float yaw, bool stacked) =>
        new($"container_{i}", x, z, 6f, stacked ? 5.2f : 2.6f, 2.5f, yaw, ContainerColours[i % ContainerColours.Length]);

    /// <summary>
    /// The vantage and the control tower share the point (0, -12), and VantageLift equals the
    /// tower's height of 18; move or resize one and the other has to follow. The crane legs' height
    /// of 14 is repeated in Decorate in the same way.
    /// </summary>
    public static readonly BattlefieldLayout Layout = new()
    {
        Name = "harbour",
        Palette = Palette,
        Looks = EnvironmentLooks.Harbour,
        Height = Height,
        HighColourFrom = 4f,
        HighColourTo = 8f,
        Vantage = new Vector2(0f, -12f),
        VantageLift = 18f,
        EnemyStarts = new Vector2[] { new(-38, 54.5f), new(15, 55.5f), new(38, 54.5f), new(56, 37.5f), new(-56, 33.5f), new(54.5f, 8.5f), new(-54.5f, 5) },
        WanderPoints = new Vector2[]
        {
            new(-10, 30), new(10, 31.5f), new(-27, 35), new(27, 33), new(-34.5f, 48), new(34.5f, 41.5f), new(0, 37.5f), new(-15, 8.5f),
            new(15, 7), new(-41.5f, 5), new(41.5f, 1.5f), new(-52.5f, 41), new(52.5f, 48), new(23.5f, 55.5f), new(-31, 55.5f), new(3, 54),
            new(-9, 4), new(9, 3), new(46, 15.5f), new(-46, 19.5f),
        },
        FiringPoints = new FiringSpot[]
        {
            new(-12, 37.5f, FiringKind.Plain), new(5, 41, FiringKind.Plain), new(-27, 44.5f, FiringKind.Plain), new(31, 37.5f, FiringKind.Plain),
            new(-46, 22, FiringKind.Plain), new(47.5f, 18.5f, FiringKind.Plain), new(0, 46, FiringKind.Plain), new(16, 56, FiringKind.Plain),
            new(-30, 51.5f, FiringKind.Plain), new(49, 23, FiringKind.Plain),
            new(-15, 24.5f, FiringKind.Blocker), new(18, 26.5f, FiringKind.Blocker), new(-31, 15.5f, FiringKind.Blocker), new(33, 17, FiringKind.Blocker),
            new(-49, 30, FiringKind.Blocker), new(50, 33.5f, FiringKind.Blocker), new(0, 19.5f, FiringKind.Blocker), new(10, 48, FiringKind.Blocker),
            new(34.5f, 51.5f, FiringKind.Blocker),
            new(-24.5f, 47.5f, FiringKind.Pillar), new(20, 31.5f, FiringKind.Pillar), new(-26, 31, FiringKind.Pillar), new(41.5f, 15.5f, FiringKind.Pillar),
            new(-15, 54.5f, FiringKind.Pillar),
        },
        Structures = new[]
        {
            Box("control_tower", 0, -12, 5, 18, 5), Box("harbour_office", 0, -2.5f, 10, 4, 6),
            Box("warehouse_west", -38, 30, 16, 7, 10), Box("warehouse_east", 38, 26.5f, 14, 6, 12),
            Container(0, -20, 41, 0, true), Container(1, -20, 43.5f, 0, false), Container(2, 15, 37.5f, 90, true),
            Container(3, 23.5f, 46, 0, false), Container(4, -5, 50, 0, true), Container(5, 27, 12, 0, false),
            Container(6, -27, 10, 0, true), Container(7, 46.5f, 44.5f, 90, false), Container(8, -47.5f, 46, 0, true),
            Container(9, 8, 23, 0, false),
            new Structure("crane_leg_west", -10, 52, 1.2f, 14, 1.2f, 0, Palette.Accent),
            new Structure("crane_leg_east", -2, 52, 1.2f, 14, 1.2f, 0, Palette.Accent),
        },
        Cover = new[]
        {
            new Structure("pallets_1", -8, 14, 2.4f, 1.2f, 1.6f, 0, Palette.Cover),
            new Structure("pallets_2", 24.5f, 21.5f, 2.4f, 1.2f, 1.6f, 20, Palette.Cover),
            new Structure("bollard_row", -34.5f, 53, 6, 0.9f, 0.6f, 0, Palette.Wall),
            new Structure("crates", 43, 50, 2, 2, 2, 10, Palette.Crate),
        },
        Barrels = new Vector2[] { new(-13, 27), new(12, 25), new(-34.5f, 18), new(36, 19.5f), new(-21.5f, 49.5f), new(6, 44.5f) },
        HumveeStarts = new Vector2[] { new(-59.5f, 19.5f), new(59.5f, 15.5f), new(-59.5f, -6) },
        HumveeEnds = new Vector2[] { new(-23.5f, 26.5f), new(23.5f, 15.5f), new(-10, 7), new(10, 12) },
        HeliStarts = new AirPoint[] { new(-49, 50, 120), new(0, 55, 130), new(49, 50, 120), new(77.5f, 45, 37.5f) },
        HeliHovers = new AirPoint[] { new(-27, 25, 41), new(0, 28, 48), new(27, 25, 41), new(-20, 26, 19.5f) },
        BirdCentre = new AirPoint(0, 22, 37.5f),
        BirdWaypoints = new AirPoint[] { new(-31, 18, 23), new(27, 24, 19.5f), new(31, 20, 51.5f), new(-27, 26, 55.5f), new(0, 30, 80) },
        RotXLimits = new Vector3(60f, -60f, 0f),
        ShouldNotFog = false,
        BirdSpeed = new Vector2(4f, 5.5f),
        ChasingSpeed = 4.5f,
        Decorate = b =>
        {
            // No position is set, so the plane lies at the root's own height 0, which is what
            // makes QuayHeight a height above the water. It shows where Height falls below 0.
            var sea = new GameObject("water", b.Root.Transform);
            MeshRenderer.Attach(sea, Primitives.Plane(240f, 240f), new Material(Water, name: "harbour water"));
            var moorings = b.Group("moorings");
            b.Solid(moorings, new Structure("freighter", 30, 80, 44, 10, 11, 0, new Color(0.30f, 0.32f, 0.36f)), Tags.blocker);
            b.Solid(moorings, new Structure("pier_west", -40, 66, 6, 0.4f, 16, 0, Palette.Wall), Tags.blocker);
            // The gantry crane's beam and jib over the quay edge, on top of its two legs.
            float top = b.GroundAt(-6f, 52f) + 14f;
            // The ground is sampled midway between the legs and Height gives 1.5 there, so top is
            // 15.5. The beam is 1.2 high and centred 0.6 above top, so it rests exactly on the
            // legs. The jib starts 0.9 above top, cuts 0.3 into the beam and reaches from z = 50
            // to 66, out over the water.
            foreach (var (name, centre, size) in new[]
            {
                ("crane_beam", new Vector3(-6f, top + 0.6f, 52f), new Vector3(10f, 1.2f, 1.6f)),
                ("crane_jib", new Vector3(-6f, top + 1.4f, 58f), new Vector3(1.4f, 1f, 16f)),
            })
            {
                var part = new GameObject(name, moorings) { Tag = Tags.blocker };
                part.Transform.LocalPosition = centre;
                MeshRenderer.Attach(part, Primitives.Box(size), b.MaterialOf(Palette.Accent));
                // The colliders are centred on the part's own origin, so the position must be set
                // on the part and not here. The beam gets 4 pieces of 2.5 (10 / 3.2 rounded up),
                // the jib 6 of about 2.67 (16 / 3 rounded up).
                EnvironmentPhysics.AddBox(part, size);
            }
        },
    };
}
