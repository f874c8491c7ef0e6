using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using static Ridgeline.Game.Content.Environments.Relief;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// A walled mud-brick outpost in a sandy basin, watched from a rocky ridge to the south. Dunes
/// roll in from the north, where the enemy comes from; low walls and sandbags ring the compound.
/// </summary>
public static class DesertOutpost
{
    public static readonly EnvironmentPalette Palette = new(
        Ground: new Color(0.86f, 0.74f, 0.52f),
        GroundSlope: new Color(0.70f, 0.50f, 0.30f),
        GroundHigh: new Color(0.62f, 0.44f, 0.28f),
        Building: new Color(0.78f, 0.62f, 0.42f),
        Wall: new Color(0.72f, 0.56f, 0.36f),
        Cover: new Color(0.74f, 0.66f, 0.48f),
        Crate: new Color(0.55f, 0.40f, 0.22f),
        Accent: new Color(0.40f, 0.55f, 0.60f),
        Barrel: new Color(0.72f, 0.18f, 0.10f),
        SkyZenith: new Color(0.36f, 0.56f, 0.82f),
        SkyHorizon: new Color(0.93f, 0.84f, 0.66f),
        Fog: new Color(0.90f, 0.80f, 0.62f),
        Ambient: new Color(0.62f, 0.54f, 0.42f));

    public static float Height(float x, float z)
    {
        float ridge = 24f * Bump(z, -78f, 12f) * (0.85f + 0.15f * MathF.Cos(x * 0.03f));
        float dunes = 1.2f * MathF.Sin(x * 0.07f + 0.5f) * MathF.Cos(z * 0.05f) + 0.6f * MathF.Sin((x - z) * 0.12f);
        float north = 7f * SmoothStep(70f, 110f, z) + 5f * SmoothStep(78f, 115f, MathF.Abs(x));
        // The outpost sits on levelled ground.
        float levelled = 1f - 0.8f * Bump(x, 0f, 30f) * Bump(z, 30f, 24f);
        return ridge + dunes * levelled + north;
    }

    private static Structure B(string name, float x, float z, float w, float h, float d, float yaw = 0f) =>
        new(name, x, z, w, h, d, yaw, Palette.Building);

    private static Structure W(string name, float x, float z, float w, float h, float d, float yaw = 0f) =>
        new(name, x, z, w, h, d, yaw, Palette.Wall);

    public static readonly BattlefieldLayout Layout = new()
    {
        Name = "desert_outpost",
        Palette = Palette,
        Height = Height,
        HighColourFrom = 10f,
        HighColourTo = 20f,
        Vantage = new Vector2(0f, -72f),
        EnemyStarts = new Vector2[] { new(-60, 75), new(-25, 82), new(10, 84), new(45, 80), new(68, 60), new(-72, 42), new(72, 18) },
        WanderPoints = new Vector2[]
        {
            new(-30, 40), new(-25, 48), new(-8, 28), new(5, 28), new(-2, 20), new(28, 42), new(32, 20), new(-46, 22),
            new(-36, -10), new(38, -14), new(52, 30), new(-10, 70), new(12, 72), new(30, 66), new(-30, 70), new(0, -10),
            new(-18, -16), new(20, -20), new(-58, 52), new(58, 56),
        },
        FiringPoints = new FiringSpot[]
        {
            new(-6, 26, FiringKind.Plain), new(6, 28, FiringKind.Plain), new(0, 42, FiringKind.Plain), new(-25, 20, FiringKind.Plain),
            new(25, 28, FiringKind.Plain), new(-47, -4, FiringKind.Plain), new(48, -8, FiringKind.Plain), new(-20, 62, FiringKind.Plain),
            new(30, 64, FiringKind.Plain), new(0, 64, FiringKind.Plain),
            new(-14, 10, FiringKind.Blocker), new(14, 8, FiringKind.Blocker), new(-30, 0, FiringKind.Blocker), new(30, -2, FiringKind.Blocker),
            new(-56, 16, FiringKind.Blocker), new(56, 22, FiringKind.Blocker), new(0, 4, FiringKind.Blocker), new(-8, 50, FiringKind.Blocker),
            new(42, 30, FiringKind.Blocker),
            new(-21, 38, FiringKind.Pillar), new(28, 14, FiringKind.Pillar), new(-38, 32, FiringKind.Pillar), new(46, 44, FiringKind.Pillar),
            new(26, 58, FiringKind.Pillar),
        },
        Structures = new[]
        {
            // Compound wall with a gate facing the ridge.
            W("compound_wall_north", 0, 44.5f, 36, 2.5f, 0.8f), W("compound_wall_south_w", -11, 16, 14, 2.5f, 0.8f),
            W("compound_wall_south_e", 11, 16, 14, 2.5f, 0.8f), W("compound_wall_west", -18, 30, 0.8f, 2.5f, 28),
            W("compound_wall_east", 18, 30, 0.8f, 2.5f, 28),
            B("house_a", -9, 37, 10, 4.5f, 8), B("house_b", 9, 38, 8, 4, 8), B("watchtower", 14, 20, 3, 9, 3),
            B("house_c", -40, 10, 9, 4, 7, 10), B("house_d", 42, 6, 8, 4, 10, -8), B("ruin_e", -31, 55, 7, 2.5f, 6, 20),
            B("storage_f", 35, 51, 10, 3.5f, 6), B("house_g", -52, 36, 8, 4, 8),
        },
        Cover = new[]
        {
            new Structure("low_wall_1", -24, 6, 6, 1.2f, 0.7f, 0, Palette.Wall),
            new Structure("low_wall_2", 24, 4, 6, 1.2f, 0.7f, 0, Palette.Wall),
            new Structure("crate_stack_1", 8, 58, 2, 2, 2, 15, Palette.Crate),
            new Structure("crate_stack_2", -16, 66, 2, 1.5f, 2, -10, Palette.Crate),
            new Structure("sandbag_ring", 40, 38, 4, 1.1f, 0.8f, 30, Palette.Cover),
        },
        Barrels = new Vector2[] { new(-10, 13), new(9, 11), new(-43, 2), new(27, 32), new(3, 56) },
        HumveeStarts = new Vector2[] { new(-45, 78), new(0, 80), new(45, 74) },
        HumveeEnds = new Vector2[] { new(-28, 28), new(0, 8), new(30, 38), new(0, -22) },
        HeliStarts = new AirPoint[] { new(-70, 55, 110), new(0, 60, 118), new(70, 55, 110), new(-95, 50, 60) },
        HeliHovers = new AirPoint[] { new(-35, 26, 35), new(0, 30, 50), new(35, 26, 35), new(20, 28, 10) },
        BirdCentre = new AirPoint(0, 28, 15),
        BirdWaypoints = new AirPoint[] { new(-30, 24, 0), new(25, 30, -5), new(30, 26, 40), new(-25, 32, 45), new(0, 34, 70) },
        RotXLimits = new Vector3(62f, -62f, 0f),
        ShouldNotFog = true,
        BirdSpeed = new Vector2(3.5f, 5f),
        ChasingSpeed = 4f,
        Decorate = b =>
        {
            // A sandbag nest on the ridge either side of the player.
            var nest = b.Group("nest");
            b.Solid(nest, new Structure("nest_left", -2.8f, -71.5f, 1.6f, 0.7f, 0.8f, 30, Palette.Cover), Ridgeline.Game.Core.Tags.blocker);
            b.Solid(nest, new Structure("nest_right", 2.8f, -71.5f, 1.6f, 0.7f, 0.8f, -30, Palette.Cover), Ridgeline.Game.Core.Tags.blocker);
        },
    };
}
