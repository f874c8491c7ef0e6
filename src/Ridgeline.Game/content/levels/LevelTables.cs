using Ridgeline.Engine;
using Ridgeline.Game.Content.Environments;

namespace Ridgeline.Game.Content.Levels;

/// <summary>
/// Everything that differs between levels 1-90, indexed by level number (index 0 is never a
/// level). Three missions of thirty: the first mostly in the desert, the second in the mountains,
/// the third at the harbour, each visiting the other two every third level. Difficulty climbs
/// steadily with a harder level every tenth: levels 1-3 are a single gentle wave with no
/// vehicles, riflemen stand among the first enemies from level 4, humvees join from level 5 and
/// helicopters from level 7, and the last levels send up to nine waves of up to ten soldiers with
/// three or four vehicles of each kind.
/// </summary>
public static class LevelTables
{
    public const int LevelCount = 90;

    /// <summary>Waves the wave spawner releases after the first enemies.</summary>
    public static readonly int[] number_of_waves =
    {
        0, // no level 0
        // mission 1: levels 1-30
        1, 1, 2, 2, 2, 2, 2, 2, 2, 3,
        2, 2, 2, 2, 2, 2, 2, 2, 3, 4,
        3, 3, 3, 3, 3, 3, 3, 3, 3, 4,
        // mission 2: levels 31-60
        3, 3, 4, 4, 4, 4, 4, 4, 4, 5,
        4, 4, 4, 4, 4, 4, 5, 5, 5, 6,
        5, 5, 5, 5, 5, 5, 5, 5, 5, 6,
        // mission 3: levels 61-90
        5, 6, 6, 6, 6, 6, 6, 6, 6, 7,
        6, 6, 6, 6, 6, 7, 7, 7, 7, 8,
        7, 7, 7, 7, 7, 7, 7, 7, 7, 9,
    };

    /// <summary>Exclusive upper bound of a wave's size draw (the spawner keeps sizes within 2 to 10).</summary>
    public static readonly int[] max_number_of_waves =
    {
        0, // no level 0
        // mission 1: levels 1-30
        3, 3, 4, 4, 4, 4, 4, 4, 4, 5,
        4, 4, 4, 4, 4, 4, 5, 5, 5, 6,
        5, 5, 5, 5, 5, 5, 5, 5, 6, 7,
        // mission 2: levels 31-60
        6, 6, 6, 6, 6, 6, 6, 6, 6, 7,
        7, 7, 7, 7, 7, 7, 7, 7, 7, 8,
        7, 7, 7, 8, 8, 8, 8, 8, 8, 9,
        // mission 3: levels 61-90
        8, 8, 8, 8, 8, 9, 9, 9, 9, 10,
        9, 9, 9, 9, 9, 9, 9, 10, 10, 11,
        10, 10, 10, 10, 10, 10, 10, 10, 10, 11,
    };

    /// <summary>Humvees sent in the level.</summary>
    public static readonly int[] number_of_humvees =
    {
        0, // no level 0
        // mission 1: levels 1-30
        0, 0, 0, 0, 1, 1, 1, 1, 1, 2,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 2,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 2,
        // mission 2: levels 31-60
        1, 1, 1, 1, 2, 2, 2, 2, 2, 3,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 3,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 3,
        // mission 3: levels 61-90
        2, 2, 2, 2, 3, 3, 3, 3, 3, 4,
        3, 3, 3, 3, 3, 3, 3, 3, 3, 4,
        3, 3, 3, 3, 3, 3, 3, 3, 3, 4,
    };

    /// <summary>Helicopters sent in the level.</summary>
    public static readonly int[] number_of_helis =
    {
        0, // no level 0
        // mission 1: levels 1-30
        0, 0, 0, 0, 0, 0, 1, 0, 1, 0,
        1, 0, 1, 0, 1, 1, 1, 1, 1, 2,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 2,
        // mission 2: levels 31-60
        1, 1, 1, 1, 1, 1, 1, 1, 1, 2,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 3,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 3,
        // mission 3: levels 61-90
        2, 2, 2, 2, 2, 2, 2, 2, 2, 3,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 3,
        2, 2, 2, 2, 3, 3, 3, 3, 3, 3,
    };

    /// <summary>Assault soldiers standing on the field when the level starts (the environment's level elements).</summary>
    public static readonly int[] first_enemies =
    {
        0, // no level 0
        // mission 1: levels 1-30
        2, 2, 2, 3, 4, 3, 3, 3, 3, 4,
        3, 3, 3, 3, 4, 3, 3, 3, 3, 4,
        3, 3, 3, 3, 4, 3, 3, 3, 4, 5,
        // mission 2: levels 31-60
        4, 4, 4, 4, 5, 4, 4, 4, 4, 4,
        4, 4, 4, 4, 4, 4, 4, 4, 4, 4,
        4, 4, 4, 4, 4, 4, 4, 4, 4, 4,
        // mission 3: levels 61-90
        4, 4, 4, 4, 4, 4, 4, 4, 4, 4,
        4, 4, 4, 4, 4, 4, 4, 4, 4, 4,
        4, 4, 4, 4, 4, 4, 4, 4, 4, 4,
    };

    /// <summary>Riflemen among the first enemies: one from level 4, two from 11, three from 40 (where seven start positions run short they stand in for assault soldiers).</summary>
    public static readonly int[] first_riflemen =
    {
        0, // no level 0
        // mission 1: levels 1-30
        0, 0, 0, 1, 1, 1, 1, 1, 1, 1,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        // mission 2: levels 31-60
        2, 2, 2, 2, 2, 2, 2, 2, 2, 3,
        3, 3, 3, 3, 3, 3, 3, 3, 3, 3,
        3, 3, 3, 3, 3, 3, 3, 3, 3, 3,
        // mission 3: levels 61-90
        3, 3, 3, 3, 3, 3, 3, 3, 3, 3,
        3, 3, 3, 3, 3, 3, 3, 3, 3, 3,
        3, 3, 3, 3, 3, 3, 3, 3, 3, 3,
    };

    /// <summary>Battlefield: 0 desert outpost, 1 mountain pass, 2 harbour.</summary>
    public static readonly int[] environment_of_level =
    {
        0, // no level 0
        // mission 1: levels 1-30
        0, 0, 0, 0, 0, 1, 0, 0, 2, 0,
        0, 1, 0, 0, 2, 0, 0, 1, 0, 0,
        2, 0, 0, 1, 0, 0, 2, 0, 0, 1,
        // mission 2: levels 31-60
        1, 1, 0, 1, 1, 2, 1, 1, 0, 1,
        1, 2, 1, 1, 0, 1, 1, 2, 1, 1,
        0, 1, 1, 2, 1, 1, 0, 1, 1, 2,
        // mission 3: levels 61-90
        2, 2, 1, 2, 2, 0, 2, 2, 1, 2,
        2, 0, 2, 2, 1, 2, 2, 0, 2, 2,
        1, 2, 2, 0, 2, 2, 1, 2, 2, 0,
    };

    /// <summary>Which entry of Anchors places the battlefield.</summary>
    public static readonly int[] anchor_of_level =
    {
        0, // no level 0
        // mission 1: levels 1-30
        0, 1, 2, 3, 4, 5, 0, 1, 2, 3,
        4, 5, 0, 1, 2, 3, 4, 5, 0, 1,
        2, 3, 4, 5, 0, 1, 2, 3, 4, 5,
        // mission 2: levels 31-60
        0, 1, 2, 3, 4, 5, 0, 1, 2, 3,
        4, 5, 0, 1, 2, 3, 4, 5, 0, 1,
        2, 3, 4, 5, 0, 1, 2, 3, 4, 5,
        // mission 3: levels 61-90
        0, 1, 2, 3, 4, 5, 0, 1, 2, 3,
        4, 5, 0, 1, 2, 3, 4, 5, 0, 1,
        2, 3, 4, 5, 0, 1, 2, 3, 4, 5,
    };

    /// <summary>The battlefield's start position that becomes spawn id 0, where every wave opens.</summary>
    public static readonly int[] start_offset_of_level =
    {
        0, // no level 0
        // mission 1: levels 1-30
        3, 6, 2, 5, 1, 4, 0, 3, 6, 2,
        5, 1, 4, 0, 3, 6, 2, 5, 1, 4,
        0, 3, 6, 2, 5, 1, 4, 0, 3, 6,
        // mission 2: levels 31-60
        2, 5, 1, 4, 0, 3, 6, 2, 5, 1,
        4, 0, 3, 6, 2, 5, 1, 4, 0, 3,
        6, 2, 5, 1, 4, 0, 3, 6, 2, 5,
        // mission 3: levels 61-90
        1, 4, 0, 3, 6, 2, 5, 1, 4, 0,
        3, 6, 2, 5, 1, 4, 0, 3, 6, 2,
        5, 1, 4, 0, 3, 6, 2, 5, 1, 4,
    };

    /// <summary>How many of the battlefield's seven start positions the level uses (never fewer than its first enemies, riflemen included).</summary>
    public static readonly int[] starts_used_of_level =
    {
        0, // no level 0
        // mission 1: levels 1-30
        6, 7, 5, 6, 7, 5, 6, 7, 5, 6,
        7, 5, 6, 7, 6, 6, 7, 5, 6, 7,
        5, 6, 7, 5, 6, 7, 5, 6, 7, 7,
        // mission 2: levels 31-60
        6, 7, 6, 6, 7, 6, 6, 7, 6, 7,
        7, 7, 7, 7, 7, 7, 7, 7, 7, 7,
        7, 7, 7, 7, 7, 7, 7, 7, 7, 7,
        // mission 3: levels 61-90
        7, 7, 7, 7, 7, 7, 7, 7, 7, 7,
        7, 7, 7, 7, 7, 7, 7, 7, 7, 7,
        7, 7, 7, 7, 7, 7, 7, 7, 7, 7,
    };

    /// <summary>
    /// Where a battlefield can stand in the mission scene, and which way it faces: the same field
    /// seen from a different heading, so the sun and sky fall differently across it.
    /// </summary>
    public static readonly Pose[] Anchors =
    {
        Pose.At(0f, 0f, 0f, 0f),
        Pose.At(40f, 0f, -25f, 90f),
        Pose.At(-60f, 0f, 30f, 180f),
        Pose.At(25f, 0f, 70f, 270f),
        Pose.At(0f, 0f, 0f, 35f),
        Pose.At(-35f, 0f, -45f, -20f),
    };

    private static readonly float[] AnchorYaws = { 0f, 90f, 180f, 270f, 35f, -20f };

    /// <summary>Each level's environment template; index 0 stays empty.</summary>
    public static readonly Template?[] env_array = BuildEnvironments();

    /// <summary>Each level's environment anchor, same indexing.</summary>
    public static readonly Pose[] env_array_pos = BuildAnchors();

    /// <summary>What the level changes in its battlefield.</summary>
    public static LevelVariant VariantOf(int level) => new(
        first_enemies[level], start_offset_of_level[level], starts_used_of_level[level],
        AnchorYaws[anchor_of_level[level]], first_riflemen[level], AirborneTables.BirdsOf(level, environment_of_level[level]));

    /// <summary>The battlefield a level is fought on (its palette carries the sky and fog it wants).</summary>
    public static BattlefieldLayout LayoutOf(int level)
    {
        if (level < 1 || level > LevelCount)
        {
            Log.Warning($"LevelTables: level {level} does not exist; using level 1's battlefield");
            level = 1;
        }
        return Environments.Environments.Layouts[environment_of_level[level]];
    }

    private static Template?[] BuildEnvironments()
    {
        var envs = new Template?[LevelCount + 1];
        for (int level = 1; level <= LevelCount; level++)
            envs[level] = Environments.Environments.ForLevel(level, environment_of_level[level], VariantOf(level));
        return envs;
    }

    private static Pose[] BuildAnchors()
    {
        var poses = new Pose[LevelCount + 1];
        poses[0] = Anchors[0];
        for (int level = 1; level <= LevelCount; level++) poses[level] = Anchors[anchor_of_level[level]];
        return poses;
    }
}
