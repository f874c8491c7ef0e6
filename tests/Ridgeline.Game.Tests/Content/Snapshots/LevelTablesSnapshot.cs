namespace Ridgeline.Game.Tests.Content.Snapshots;

/// <summary>
/// The level tables as they stood when they were typed in C#, kept so the data file that replaced
/// them can be shown to say the same (index 0 is never a level).
/// </summary>
internal static class LevelTablesSnapshot
{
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

    /// <summary>Anchor positions (x, y, z) and yaws in degrees.</summary>
    public static readonly (float X, float Y, float Z, float Yaw)[] Anchors =
    {
        (0f, 0f, 0f, 0f), (40f, 0f, -25f, 90f), (-60f, 0f, 30f, 180f), (25f, 0f, 70f, 270f), (0f, 0f, 0f, 35f), (-35f, 0f, -45f, -20f),
    };

    /// <summary>Paratroopers per wave: from level 8, none at the harbour (battlefield 2), one a wave, two from 30, three from 60.</summary>
    public static int Paratroopers(int level) =>
        level < 8 || environment_of_level[level] == 2 ? 0 : level < 30 ? 1 : level < 60 ? 2 : 3;

    /// <summary>Birds: over the pass (1) from 15, two from 45; over the desert (0) from 60.</summary>
    public static int Birds(int level) => environment_of_level[level] switch
    {
        1 => level < 15 ? 0 : level < 45 ? 1 : 2,
        0 => level < 60 ? 0 : 1,
        _ => 0,
    };

    /// <summary>Light preset per level up to 30 (0 noon, 1 dusk, 2 haze); later levels draw one at random.</summary>
    public static int Preset(int level) => level > 30 ? -1 : new[] { 0, 0, 1, 0, 2, 1 }[(level - 1) % 6];
}
