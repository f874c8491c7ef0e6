/*
 * Defines the desert battlefield in code: its colours, its ground height as a formula and a
 * ready-made layout that refers to both. Height is handed to the layout as a function, so whoever
 * holds the layout can ask for the ground at any x and z. The small helpers B and W only shorten
 * the structure list by filling in a palette colour. The static fields depend on their order in
 * the text, since Layout reads Palette while it is being built.
 */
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
    /// <summary>
    /// Must stay above Layout: static fields are initialised from top to bottom, and B and W read
    /// this one while the layout is built. Placed below, it would still be null then, and
    /// initialising the class would fail.
    /// </summary>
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
        Ambient: new Color(0.62f, 0.54f, 0.42f))
    { GroundSurface = Surface.Sand, WallSurface = Surface.Plaster };

    public static float Height(float x, float z)
    {
        // The cosine factor varies between 0.7 and 1 along x, so the ridge's crest is uneven; one
        // full wave is about 209 units long.
        float ridge = 24f * Bump(z, -36f, 12f) * (0.85f + 0.15f * MathF.Cos(x * 0.03f));
        // The two waves add up to at most 1.8 above or below zero. The second runs diagonally,
        // which breaks up the regular pattern of the first.
        float dunes = 1.2f * MathF.Sin(x * 0.07f + 0.5f) * MathF.Cos(z * 0.05f) + 0.6f * MathF.Sin((x - z) * 0.12f);
        // The first term depends on z and the second on the distance from x = 0, so east and west
        // rise alike. The terms are added, so a far corner gets both.
        float north = 7f * SmoothStep(52f, 80f, z) + 5f * SmoothStep(64f, 92f, MathF.Abs(x));
        // The outpost sits on levelled ground.
        float levelled = 1f - 0.8f * Bump(x, 0f, 30f) * Bump(z, 22f, 22f);
        // Levelling scales the dunes alone, leaving the ridge and the outer rise at full height.
        // Where both bumps are 1 the factor is 0.2, so the dunes shrink from 1.8 to 0.36 at most.
        return ridge + dunes * levelled + north;
    }

    /// <summary>
    /// Position is the centre of the box, and yaw is in degrees. House_a at x -9 with width 10
    /// therefore reaches from -14 to -4.
    /// </summary>
    private static Structure B(string name, float x, float z, float w, float h, float d, float yaw = 0f) =>
        new(name, x, z, w, h, d, yaw, Palette.Building);

    /// <summary>
    /// Same arguments as B, in the wall colour. The two south walls, centred at x -11 and 11 and 14
    /// wide, end at -4 and 4, which leaves the 8-unit gate between them.
    /// </summary>
    private static Structure W(string name, float x, float z, float w, float h, float d, float yaw = 0f) =>
        new(name, x, z, w, h, d, yaw, Palette.Wall);

    /// <summary>
    /// Made without BattlefieldFile.Parse, so none of its checks run on these values and an edit
    /// has to keep them valid by hand. Starts and ends are matched by position: the first humvee
    /// goes from (-39, 55.5) to (-26, 20), so inserting an entry in one list shifts the pairs after
    /// it. VantageLift is left at 0 because the player stands on the ridge itself, and with no
    /// WaterLevel the preview draws no water.
    /// </summary>
    public static readonly BattlefieldLayout Layout = new()
    {
        Name = "desert_outpost",
        Palette = Palette,
        Looks = EnvironmentLooks.Desert,
        Height = Height,
        HighColourFrom = 10f,
        HighColourTo = 20f,
        Vantage = new Vector2(0f, -30f),
        EnemyStarts = new Vector2[] { new(-44, 50), new(-22, 54), new(10, 55), new(34, 52), new(48, 36), new(-50, 20), new(48, -2) },
        WanderPoints = new Vector2[]
        {
            new(-27.5f, 32), new(-24, 39), new(-8, 20), new(5, 20), new(-2, 12), new(26, 34), new(29, 12), new(-39.5f, 14),
            new(-30.5f, -13), new(31.5f, -15), new(44, 22), new(-10, 51), new(12, 52.5f), new(27.5f, 49), new(-27.5f, 51), new(0, -9),
            new(-18, -16), new(20, -18), new(-48.5f, 41.5f), new(48.5f, 43.5f),
        },
        FiringPoints = new FiringSpot[]
        {
            new(-6, 18, FiringKind.Plain), new(6, 20, FiringKind.Plain), new(0, 34, FiringKind.Plain), new(-24, 12, FiringKind.Plain),
            new(24, 20, FiringKind.Plain), new(-34, -4, FiringKind.Plain), new(34, -6, FiringKind.Plain), new(-20, 47, FiringKind.Plain),
            new(27.5f, 48, FiringKind.Plain), new(0, 48, FiringKind.Plain),
            new(-14, 2, FiringKind.Blocker), new(14, 0, FiringKind.Blocker), new(-26.5f, -8, FiringKind.Blocker), new(26.5f, -9, FiringKind.Blocker),
            new(-47, 8, FiringKind.Blocker), new(47, 14, FiringKind.Blocker), new(0, -4, FiringKind.Blocker), new(-8, 40, FiringKind.Blocker),
            new(36.5f, 22, FiringKind.Blocker),
            new(-21, 30, FiringKind.Pillar), new(26, 6, FiringKind.Pillar), new(-33.5f, 24, FiringKind.Pillar), new(39.5f, 36, FiringKind.Pillar),
            new(24.5f, 44.5f, FiringKind.Pillar),
        },
        Structures = new[]
        {
            // Compound wall with a gate facing the ridge.
            W("compound_wall_north", 0, 36.5f, 36, 2.5f, 0.8f), W("compound_wall_south_w", -11, 8, 14, 2.5f, 0.8f),
            W("compound_wall_south_e", 11, 8, 14, 2.5f, 0.8f), W("compound_wall_west", -18, 22, 0.8f, 2.5f, 28),
            W("compound_wall_east", 18, 22, 0.8f, 2.5f, 28),
            B("house_a", -9, 29, 10, 4.5f, 8), B("house_b", 9, 30, 8, 4, 8), B("watchtower", 12, 12, 3, 7.5f, 3),
            B("house_c", -35, 2, 9, 4, 7, 10), B("house_d", 38, 3, 8, 4, 10, -8), B("ruin_e", -28, 43, 7, 2.5f, 6, 20),
            B("storage_f", 34, 41, 10, 3.5f, 6), B("house_g", -44, 28, 8, 4, 8),
        },
        Cover = new[]
        {
            new Structure("low_wall_1", -23, -2, 6, 1.2f, 0.7f, 0, Palette.Wall),
            new Structure("low_wall_2", 22.5f, -4, 6, 1.2f, 0.7f, 0, Palette.Wall),
            new Structure("crate_stack_1", 8, 44.5f, 2, 2, 2, 15, Palette.Crate),
            new Structure("crate_stack_2", -16, 49, 2, 1.5f, 2, -10, Palette.Crate),
            new Structure("sandbag_ring", 35, 30, 4, 1.1f, 0.8f, 30, Palette.Cover),
        },
        Barrels = new Vector2[] { new(-10, 5), new(9, 3), new(-35, -6), new(25, 24), new(3, 43.5f) },
        HumveeStarts = new Vector2[] { new(-39, 55.5f), new(0, 56.5f), new(39, 53.5f) },
        HumveeEnds = new Vector2[] { new(-26, 20), new(0, 0), new(27.5f, 30), new(0, -19) },
        HeliStarts = new AirPoint[] { new(-57.5f, 55, 73), new(0, 60, 77.5f), new(57.5f, 55, 73), new(-76, 50, 45.5f) },
        HeliHovers = new AirPoint[] { new(-31, 26, 27), new(0, 30, 40), new(31, 26, 27), new(20, 28, 2) },
        BirdCentre = new AirPoint(0, 28, 7),
        BirdWaypoints = new AirPoint[] { new(-26.5f, 24, -8), new(23, 30, -10.5f), new(27.5f, 26, 32), new(-24, 32, 37), new(0, 34, 51) },
        RotXLimits = new Vector3(62f, -62f, 0f),
        ShouldNotFog = true,
        BirdSpeed = new Vector2(3.5f, 5f),
        ChasingSpeed = 4f,
        Decorate = b =>
        {
            // A sandbag nest on the ridge either side of the player.
            var nest = b.Group("nest");
            // Runs when Decorate is called with a builder, not when the layout is created. The
            // nest is placed around the vantage at (0, -30), half a unit further north, so moving
            // the vantage means moving both pieces too.
            b.Solid(nest, new Structure("nest_left", -2.8f, -29.5f, 1.6f, 0.7f, 0.8f, 30, Palette.Cover), Ridgeline.Game.Core.Tags.blocker);
            // Mirrors the left piece: x and yaw change sign, and the rest is equal. With a width
            // of 1.6 at yaw 30, the two leave the middle open in front of the player.
            b.Solid(nest, new Structure("nest_right", 2.8f, -29.5f, 1.6f, 0.7f, 0.8f, -30, Palette.Cover), Ridgeline.Game.Core.Tags.blocker);
        },
    };
}
