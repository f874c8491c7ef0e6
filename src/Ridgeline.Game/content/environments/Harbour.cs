using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using static Ridgeline.Game.Content.Environments.Relief;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// A container quay with warehouses and a moored freighter, watched from the harbour control
/// tower on the low hills to the south. The enemy lands on the north quay edge and comes in from
/// the coast roads east and west; container stacks make the cover.
/// </summary>
public static class Harbour
{
    public static readonly EnvironmentPalette Palette = new(
        Ground: new Color(0.62f, 0.62f, 0.60f),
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
        Ambient: new Color(0.52f, 0.56f, 0.62f));

    public static readonly Color Water = new(0.14f, 0.32f, 0.46f, 0.85f);

    /// <summary>Height of the quay above the water.</summary>
    public const float QuayHeight = 1.5f;

    public static float Height(float x, float z)
    {
        float quay = QuayHeight - 7.5f * SmoothStep(56f, 68f, z);
        float hills = 12f * Bump(z, -88f, 16f) + 6f * SmoothStep(80f, 110f, MathF.Abs(x));
        return quay + hills;
    }

    private static readonly Color[] ContainerColours =
    {
        new(0.78f, 0.30f, 0.16f), new(0.20f, 0.38f, 0.62f), new(0.24f, 0.52f, 0.30f), new(0.85f, 0.62f, 0.18f),
    };

    private static Structure Box(string name, float x, float z, float w, float h, float d, float yaw = 0f) =>
        new(name, x, z, w, h, d, yaw, Palette.Building);

    private static Structure Container(int i, float x, float z, float yaw, bool stacked) =>
        new($"container_{i}", x, z, 6f, stacked ? 5.2f : 2.6f, 2.5f, yaw, ContainerColours[i % ContainerColours.Length]);

    public static readonly BattlefieldLayout Layout = new()
    {
        Name = "harbour",
        Palette = Palette,
        Height = Height,
        HighColourFrom = 4f,
        HighColourTo = 8f,
        Vantage = new Vector2(0f, -60f),
        VantageLift = 18f,
        EnemyStarts = new Vector2[] { new(-45, 54), new(15, 55), new(45, 54), new(70, 30), new(-70, 25), new(68, -10), new(-68, -15) },
        WanderPoints = new Vector2[]
        {
            new(-10, 20), new(10, 22), new(-30, 27), new(30, 24), new(-40, 45), new(40, 36), new(0, 30), new(-15, -10),
            new(15, -12), new(-50, -15), new(50, -20), new(-65, 35), new(65, 45), new(25, 55), new(-35, 55), new(3, 53),
            new(-20, -32), new(20, -35), new(56, 0), new(-56, 5),
        },
        FiringPoints = new FiringSpot[]
        {
            new(-12, 30, FiringKind.Plain), new(5, 35, FiringKind.Plain), new(-30, 40, FiringKind.Plain), new(35, 30, FiringKind.Plain),
            new(-66, 28, FiringKind.Plain), new(58, 4, FiringKind.Plain), new(0, 42, FiringKind.Plain), new(16, 56, FiringKind.Plain),
            new(-34, 50, FiringKind.Plain), new(60, 10, FiringKind.Plain),
            new(-15, 12, FiringKind.Blocker), new(18, 15, FiringKind.Blocker), new(-35, 0, FiringKind.Blocker), new(38, 2, FiringKind.Blocker),
            new(-60, 20, FiringKind.Blocker), new(62, 25, FiringKind.Blocker), new(0, 5, FiringKind.Blocker), new(10, 45, FiringKind.Blocker),
            new(40, 50, FiringKind.Blocker),
            new(-26, 44, FiringKind.Pillar), new(20, 22, FiringKind.Pillar), new(-34, 32, FiringKind.Pillar), new(50, 0, FiringKind.Pillar),
            new(-15, 54, FiringKind.Pillar),
        },
        Structures = new[]
        {
            Box("control_tower", 0, -60, 5, 18, 5), Box("harbour_office", 0, -25, 10, 4, 6),
            Box("warehouse_west", -45, 20, 16, 7, 10), Box("warehouse_east", 45, 15, 14, 6, 12),
            Container(0, -20, 35, 0, true), Container(1, -20, 38.5f, 0, false), Container(2, 15, 30, 90, true),
            Container(3, 25, 42, 0, false), Container(4, -5, 48, 0, true), Container(5, 30, -5, 0, false),
            Container(6, -30, -8, 0, true), Container(7, 57, 40, 90, false), Container(8, -58, 42, 0, true),
            Container(9, 8, 10, 0, false),
            new Structure("crane_leg_west", -10, 52, 1.2f, 14, 1.2f, 0, Palette.Accent),
            new Structure("crane_leg_east", -2, 52, 1.2f, 14, 1.2f, 0, Palette.Accent),
        },
        Cover = new[]
        {
            new Structure("pallets_1", -8, -2, 2.4f, 1.2f, 1.6f, 0, Palette.Cover),
            new Structure("pallets_2", 26, 8, 2.4f, 1.2f, 1.6f, 20, Palette.Cover),
            new Structure("bollard_row", -40, 52, 6, 0.9f, 0.6f, 0, Palette.Wall),
            new Structure("crates", 52, 48, 2, 2, 2, 10, Palette.Crate),
        },
        Barrels = new Vector2[] { new(-13, 16), new(12, 13), new(-40, 3), new(42, 5), new(-22, 47), new(6, 40) },
        HumveeStarts = new Vector2[] { new(-75, 5), new(75, 0), new(-75, -30) },
        HumveeEnds = new Vector2[] { new(-25, 15), new(25, 0), new(-10, -12), new(10, -5) },
        HeliStarts = new AirPoint[] { new(-60, 50, 120), new(0, 55, 130), new(60, 50, 120), new(100, 45, 30) },
        HeliHovers = new AirPoint[] { new(-30, 25, 35), new(0, 28, 45), new(30, 25, 35), new(-20, 26, 5) },
        BirdCentre = new AirPoint(0, 22, 30),
        BirdWaypoints = new AirPoint[] { new(-35, 18, 10), new(30, 24, 5), new(35, 20, 50), new(-30, 26, 55), new(0, 30, 80) },
        RotXLimits = new Vector3(60f, -60f, 0f),
        ShouldNotFog = false,
        BirdSpeed = new Vector2(4f, 5.5f),
        ChasingSpeed = 4.5f,
        Decorate = b =>
        {
            var sea = new GameObject("water", b.Root.Transform);
            MeshRenderer.Attach(sea, Primitives.Plane(240f, 240f), new Material(Water, name: "harbour water"));
            var moorings = b.Group("moorings");
            b.Solid(moorings, new Structure("freighter", 30, 80, 44, 10, 11, 0, new Color(0.30f, 0.32f, 0.36f)), Tags.blocker);
            b.Solid(moorings, new Structure("pier_west", -40, 66, 6, 0.4f, 16, 0, Palette.Wall), Tags.blocker);
            // The gantry crane's beam and jib over the quay edge, on top of its two legs.
            float top = b.GroundAt(-6f, 52f) + 14f;
            foreach (var (name, centre, size) in new[]
            {
                ("crane_beam", new Vector3(-6f, top + 0.6f, 52f), new Vector3(10f, 1.2f, 1.6f)),
                ("crane_jib", new Vector3(-6f, top + 1.4f, 58f), new Vector3(1.4f, 1f, 16f)),
            })
            {
                var part = new GameObject(name, moorings) { Tag = Tags.blocker };
                part.Transform.LocalPosition = centre;
                MeshRenderer.Attach(part, Primitives.Box(size), b.MaterialOf(Palette.Accent));
                EnvironmentPhysics.AddBox(part, size);
            }
        },
    };
}
