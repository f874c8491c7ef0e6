using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using static Ridgeline.Game.Content.Environments.Relief;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// A checkpoint in a pine valley between two snow-capped walls, watched from a rocky spur across
/// the south end. The road climbs north through the pass; cabins, boulders and log piles give
/// the enemy cover, and the steep sides keep the fight in the valley.
/// </summary>
public static class MountainPass
{
    public static readonly EnvironmentPalette Palette = new(
        Ground: new Color(0.38f, 0.46f, 0.30f),
        GroundSlope: new Color(0.48f, 0.46f, 0.44f),
        GroundHigh: new Color(0.94f, 0.95f, 0.98f),
        Building: new Color(0.45f, 0.32f, 0.22f),
        Wall: new Color(0.55f, 0.54f, 0.52f),
        Cover: new Color(0.50f, 0.48f, 0.42f),
        Crate: new Color(0.40f, 0.28f, 0.16f),
        Accent: new Color(0.16f, 0.30f, 0.18f),
        Barrel: new Color(0.70f, 0.22f, 0.12f),
        SkyZenith: new Color(0.30f, 0.45f, 0.72f),
        SkyHorizon: new Color(0.78f, 0.84f, 0.90f),
        Fog: new Color(0.74f, 0.79f, 0.85f),
        Ambient: new Color(0.50f, 0.54f, 0.60f));

    public static float Height(float x, float z)
    {
        float walls = 38f * SmoothStep(48f, 98f, MathF.Abs(x));
        float spur = 26f * Bump(z, -80f, 14f);
        float climb = 0.07f * MathF.Max(0f, z + 40f);
        float bumps = 1.2f * MathF.Sin(x * 0.11f) * MathF.Sin(z * 0.09f);
        return walls + spur + climb + bumps;
    }

    private static Structure Cabin(string name, float x, float z, float w, float h, float d, float yaw = 0f) =>
        new(name, x, z, w, h, d, yaw, Palette.Building);

    private static Structure Stone(string name, float x, float z, float w, float h, float d, float yaw = 0f) =>
        new(name, x, z, w, h, d, yaw, Palette.Wall);

    public static readonly BattlefieldLayout Layout = new()
    {
        Name = "mountain_pass",
        Palette = Palette,
        Height = Height,
        HighColourFrom = 24f,
        HighColourTo = 32f,
        Vantage = new Vector2(0f, -72f),
        EnemyStarts = new Vector2[] { new(-40, 80), new(-12, 85), new(15, 84), new(42, 78), new(58, 35), new(-58, 22), new(0, 70) },
        WanderPoints = new Vector2[]
        {
            new(-25, 30), new(-8, 40), new(8, 44), new(25, 30), new(38, 18), new(-35, 18), new(-45, 55), new(45, 60),
            new(0, 60), new(-18, 72), new(18, 78), new(-5, -8), new(10, -15), new(-22, -18), new(25, -20), new(-40, 70),
            new(30, 84), new(-12, 28), new(5, 22), new(-2, 74),
        },
        FiringPoints = new FiringSpot[]
        {
            new(-5, 30, FiringKind.Plain), new(6, 32, FiringKind.Plain), new(-20, 35, FiringKind.Plain), new(20, 38, FiringKind.Plain),
            new(-40, 25, FiringKind.Plain), new(40, 28, FiringKind.Plain), new(0, 50, FiringKind.Plain), new(-25, 60, FiringKind.Plain),
            new(25, 64, FiringKind.Plain), new(10, 72, FiringKind.Plain),
            new(-15, 8, FiringKind.Blocker), new(15, 6, FiringKind.Blocker), new(-30, -5, FiringKind.Blocker), new(30, -8, FiringKind.Blocker),
            new(-42, 40, FiringKind.Blocker), new(42, 42, FiringKind.Blocker), new(0, 12, FiringKind.Blocker), new(-12, 48, FiringKind.Blocker),
            new(36, 56, FiringKind.Blocker),
            new(-18, 18, FiringKind.Pillar), new(20, 46, FiringKind.Pillar), new(-42, 55, FiringKind.Pillar), new(22, 16, FiringKind.Pillar),
            new(-4, 66, FiringKind.Pillar),
        },
        Structures = new[]
        {
            // The checkpoint: a guard hut beside the road and stone walls either side of it.
            Cabin("guard_hut", -10, 20, 5, 3.5f, 5), Stone("barrier_wall_west", -25, 24, 20, 2.5f, 1),
            Stone("barrier_wall_east", 22, 24, 24, 2.5f, 1),
            Cabin("cabin_1", -30, 45, 8, 4, 6, 12), Cabin("cabin_2", 28, 50, 7, 4, 7, -15), Cabin("cabin_3", -10, 62, 6, 3.5f, 6),
            Stone("bunker", 34, 8, 8, 2.5f, 6),
            Stone("boulder_1", -38, 10, 6, 5, 5, 30), Stone("boulder_2", 12, 38, 5, 4, 4, -20), Stone("boulder_3", 40, 70, 7, 6, 6, 45),
        },
        Cover = new[]
        {
            new Structure("log_pile_1", -22, 4, 5, 1.2f, 1.2f, 10, Palette.Crate),
            new Structure("log_pile_2", 22, 2, 5, 1.2f, 1.2f, -10, Palette.Crate),
            new Structure("stone_wall_low", 0, 58, 8, 1.1f, 0.8f, 0, Palette.Wall),
            new Structure("crates", -28, 68, 2, 1.6f, 2, 20, Palette.Crate),
        },
        Barrels = new Vector2[] { new(-13, 14), new(8, 16), new(31, 2), new(-36, 48), new(4, 54) },
        HumveeStarts = new Vector2[] { new(-20, 84), new(0, 82), new(20, 84) },
        HumveeEnds = new Vector2[] { new(0, 32), new(-20, 10), new(22, -2), new(0, -15) },
        HeliStarts = new AirPoint[] { new(-60, 55, 115), new(0, 62, 120), new(60, 55, 115), new(90, 50, 40) },
        HeliHovers = new AirPoint[] { new(-30, 28, 40), new(0, 32, 55), new(30, 28, 40), new(-15, 30, 15) },
        BirdCentre = new AirPoint(0, 30, 25),
        BirdWaypoints = new AirPoint[] { new(-28, 25, 5), new(28, 30, 0), new(25, 28, 50), new(-28, 34, 55), new(0, 36, 75) },
        RotXLimits = new Vector3(55f, -55f, 0f),
        ShouldNotFog = false,
        BirdSpeed = new Vector2(4.5f, 6.5f),
        ChasingSpeed = 5.5f,
        Decorate = b =>
        {
            // Pines up both sides of the valley, clear of the start positions on the slopes.
            var trees = b.Group("pines");
            var trunk = Primitives.Cylinder(0.25f, 2f);
            var crown = Primitives.Capsule(1.2f, 5.5f);
            var top = Primitives.Capsule(0.8f, 3f);
            for (int i = 0; i < 14; i++)
            {
                float side = i % 2 == 0 ? -1f : 1f;
                float x = side * (64f + (i * 37 % 13));
                float z = -30f + i * 8.5f;
                float lift = i * 5 % 4 * 0.5f;
                b.Prop(trees, $"pine_{i}", x, z, new Vector2(1.6f, 1.6f), 7.5f + lift,
                    (trunk, Palette.Crate, new Vector3(0f, 1f, 0f)),
                    (crown, Palette.Accent, new Vector3(0f, 4.2f + lift * 0.5f, 0f)),
                    (top, Palette.Accent, new Vector3(0f, 6.8f + lift, 0f)));
            }
        },
    };
}
