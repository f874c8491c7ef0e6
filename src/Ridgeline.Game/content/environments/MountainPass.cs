/*
 * Describes one battlefield as static data: a palette, a height function and a layout that ties
 * them to the structures and the spots used in play. Layout takes colours from Palette while it is
 * being initialised, directly and through Cabin and Stone, so Palette must stay declared above it.
 * Decorate runs later with a builder and plants pines whose places and sizes are computed from the
 * loop index, so they come out the same on each run.
 */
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
    /// <summary>
    /// Building is given Wood, and StructureShapes.House puts a ridged roof on walls of that
    /// surface and a flat one on others. SteepSurface and CrateSurface are not set and keep the
    /// record's defaults, Rock and Wood.
    /// </summary>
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
        Ambient: new Color(0.50f, 0.54f, 0.60f))
    { GroundSurface = Surface.Grass, BuildingSurface = Surface.Wood, WallSurface = Surface.Rock, CoverSurface = Surface.Canvas, AccentSurface = Surface.Grass };

    /// <summary>
    /// A plain sum, so one term can be reshaped without touching the others. At the vantage (0,
    /// -28) it gives 0 + 18.5 + 0.84 + 0, about 19.3; the spur alone lifts the view, and Layout
    /// sets no VantageLift.
    /// </summary>
    public static float Height(float x, float z)
    {
        // Adds nothing within 48 units of the centre line, 19 at 73 and the full 38 from 98
        // outwards.
        float walls = 38f * SmoothStep(48f, 98f, MathF.Abs(x));
        float spur = 26f * Bump(z, -35f, 12f);
        // The road gains 7 units in 100, starting at z = -40; at z = 50 that is 6.3. The Max keeps
        // the ground further south from sinking below the start.
        float climb = 0.07f * MathF.Max(0f, z + 40f);
        // At most 1.2 up or down, and exactly 0 along x = 0 and z = 0.
        float bumps = 1.2f * MathF.Sin(x * 0.11f) * MathF.Sin(z * 0.09f);
        return walls + spur + climb + bumps;
    }

    private static Structure Cabin(string name, float x, float z, float w, float h, float d, float yaw = 0f) =>
        new(name, x, z, w, h, d, yaw, Palette.Building);

    /// <summary>
    /// Serves walls, bunker and boulders alike, but Dress puts a cap only on names that contain
    /// "wall"; the others stay plain boxes.
    /// </summary>
    private static Structure Stone(string name, float x, float z, float w, float h, float d, float yaw = 0f) =>
        new(name, x, z, w, h, d, yaw, Palette.Wall);

    /// <summary>
    /// Along z = 16.5 the barrier walls cover x from -35 to -15 and from 10 to 34, and the guard
    /// hut reaches x = -7.5, which leaves the road open from there to 10. Humvees start north of
    /// this line and three of their four ends lie south of it, so keep the gap clear when adding
    /// structures.
    /// </summary>
    public static readonly BattlefieldLayout Layout = new()
    {
        Name = "mountain_pass",
        Palette = Palette,
        Looks = EnvironmentLooks.Mountain,
        Height = Height,
        HighColourFrom = 24f,
        HighColourTo = 32f,
        Vantage = new Vector2(0f, -28f),
        EnemyStarts = new Vector2[] { new(-40, 51), new(-12, 54.5f), new(15, 53.5f), new(42, 50), new(54, 16), new(-54, 6), new(0, 45) },
        WanderPoints = new Vector2[]
        {
            new(-25, 20), new(-8, 26.5f), new(8, 29), new(25, 20), new(38, 12), new(-35, 12), new(-45, 35.5f), new(45, 39),
            new(0, 39), new(-18, 46), new(18, 50), new(-6, -8), new(10, -10), new(-18, -12), new(20, -12), new(-40, 45),
            new(30, 53.5f), new(-12, 19), new(5, 15), new(-2, 47.5f),
        },
        FiringPoints = new FiringSpot[]
        {
            new(-5, 20, FiringKind.Plain), new(6, 21.5f, FiringKind.Plain), new(-20, 28, FiringKind.Plain), new(20, 25, FiringKind.Plain),
            new(-40, 17, FiringKind.Plain), new(40, 19, FiringKind.Plain), new(0, 32.5f, FiringKind.Plain), new(-25, 39, FiringKind.Plain),
            new(25, 41.5f, FiringKind.Plain), new(10, 46, FiringKind.Plain),
            new(-15, 2, FiringKind.Blocker), new(14.5f, 0, FiringKind.Blocker), new(-21, -7, FiringKind.Blocker), new(21, -8, FiringKind.Blocker),
            new(-42, 26.5f, FiringKind.Blocker), new(42, 27.5f, FiringKind.Blocker), new(0, 6, FiringKind.Blocker), new(-12, 31.5f, FiringKind.Blocker),
            new(36, 36.5f, FiringKind.Blocker),
            new(-18, 12, FiringKind.Pillar), new(20, 30, FiringKind.Pillar), new(-42, 35.5f, FiringKind.Pillar), new(22, 10, FiringKind.Pillar),
            new(-4, 42.5f, FiringKind.Pillar),
        },
        Structures = new[]
        {
            // The checkpoint: a guard hut beside the road and stone walls either side of it.
            Cabin("guard_hut", -10, 14, 5, 3.5f, 5), Stone("barrier_wall_west", -25, 16.5f, 20, 2.5f, 1),
            Stone("barrier_wall_east", 22, 16.5f, 24, 2.5f, 1),
            Cabin("cabin_1", -30, 29.5f, 8, 4, 6, 12), Cabin("cabin_2", 28, 32.5f, 7, 4, 7, -15), Cabin("cabin_3", -10, 40, 6, 3.5f, 6),
            Stone("bunker", 32, 2, 8, 2.5f, 6),
            Stone("boulder_1", -38, 4, 6, 5, 5, 30), Stone("boulder_2", 12, 25, 5, 4, 4, -20), Stone("boulder_3", 40, 45, 7, 6, 6, 45),
        },
        Cover = new[]
        {
            new Structure("log_pile_1", -19.5f, -2, 5, 1.2f, 1.2f, 10, Palette.Crate),
            new Structure("log_pile_2", 19, -4, 5, 1.2f, 1.2f, -10, Palette.Crate),
            new Structure("stone_wall_low", 0, 37.5f, 8, 1.1f, 0.8f, 0, Palette.Wall),
            new Structure("crates", -28, 44, 2, 1.6f, 2, 20, Palette.Crate),
        },
        Barrels = new Vector2[] { new(-13, 8), new(8, 10), new(25, -4), new(-36, 31.5f), new(4, 35) },
        HumveeStarts = new Vector2[] { new(-20, 53.5f), new(0, 52.5f), new(20, 53.5f) },
        HumveeEnds = new Vector2[] { new(0, 21.5f), new(-20, 4), new(18, -8), new(0, -15) },
        HeliStarts = new AirPoint[] { new(-60, 55, 73), new(0, 62, 76), new(60, 55, 73), new(90, 50, 26.5f) },
        HeliHovers = new AirPoint[] { new(-30, 28, 26.5f), new(0, 32, 35.5f), new(30, 28, 26.5f), new(-15, 30, 9) },
        BirdCentre = new AirPoint(0, 30, 17),
        BirdWaypoints = new AirPoint[] { new(-25, 25, -1), new(21.5f, 30, -6), new(25, 28, 32.5f), new(-28, 34, 35.5f), new(0, 36, 48) },
        RotXLimits = new Vector3(55f, -55f, 0f),
        ShouldNotFog = false,
        BirdSpeed = new Vector2(4.5f, 6.5f),
        ChasingSpeed = 5.5f,
        Decorate = b =>
        {
            // Pines up both sides of the valley, clear of the start positions on the slopes.
            var trees = b.Group("pines");
            // Made once and shared by the 14 pines. The offset of 1.2 given to Prop is half this
            // height and has to change with it.
            var trunk = Primitives.Cylinder(0.25f, 2.4f, 8);
            var layer = StructureShapes.PineLayer;
            for (int i = 0; i < 14; i++)
            {
                float side = i % 2 == 0 ? -1f : 1f;
                // The remainder spreads the trees without a random source, between 64 and 76 units
                // out: i = 3 gives 111 % 13 = 7, so x = 71. The outermost enemy start is only 54
                // out.
                float x = side * (64f + (i * 37 % 13));
                // Runs from -22 to 49.5. Sides alternate, so neighbours on one side stand 11
                // apart.
                float z = -22f + i * 5.5f;
                // Works from left to right, (i * 5) % 4 and then the half, so the lift cycles
                // through 0, 0.5, 1 and 1.5.
                float lift = i * 5 % 4 * 0.5f;
                var pine = b.Prop(trees, $"pine_{i}", x, z, new Vector2(1.6f, 1.6f), 7.5f + lift,
                    (trunk, Palette.Crate, new Vector3(0f, 1.2f, 0f)));
                // Layered crowns, wide at the bottom, each a shade lighter towards the light.
                for (int k = 0; k < 4; k++)
                {
                    // Shrinks from radius 2.0 and height 2.6 to 0.74 and 1.7 at k = 3. A sixth
                    // tier would have a negative radius (2.0 - 5 * 0.42 = -0.1).
                    float r = 2.0f - k * 0.42f, h = 2.6f - k * 0.3f;
                    var tier = new GameObject("crown_" + k, pine.Transform);
                    // The cone's origin is its base. With no lift the second tier starts at 2.95
                    // while the first reaches up to 4.2, so the tiers overlap and no trunk shows
                    // between them.
                    tier.Transform.LocalPosition = new Vector3(0f, 1.6f + k * (1.35f + lift * 0.15f), 0f);
                    tier.Transform.LocalScale = new Vector3(r, h, r);
                    // The cone has 9 sides, one every 40 degrees, so a turn of 23 keeps the edges
                    // of neighbouring tiers out of line.
                    tier.Transform.LocalRotation = MathUtil.Euler(0f, k * 23f, 0f);
                    // Needs no clamp with these numbers: the largest channel is green at 0.30 *
                    // 1.24 = 0.372.
                    var shade = new Color(Palette.Accent.R * (1f + k * 0.08f), Palette.Accent.G * (1f + k * 0.08f), Palette.Accent.B * (1f + k * 0.06f));
                    MeshRenderer.Attach(tier, layer, b.MaterialOf(shade));
                }
            }
        },
    };
}
