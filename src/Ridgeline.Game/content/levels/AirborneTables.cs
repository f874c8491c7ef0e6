namespace Ridgeline.Game.Content.Levels;

/// <summary>
/// Who comes by air, per level (same indexing as <see cref="LevelTables"/>): paratroopers drop
/// in with the waves over the open ground of the desert and the pass from level 8 (one a wave,
/// two from level 30, three from 60); the harbour's quays and water leave them nowhere to land.
/// </summary>
public static class AirborneTables
{
    public const int FirstParatrooperLevel = 8;

    /// <summary>How many of each wave's soldiers are paratroopers (the last ones the wave creates).</summary>
    public static readonly int[] paratroopers_per_wave = Build(level =>
        level < FirstParatrooperLevel || LevelTables.environment_of_level[level] == Environments.Environments.HarbourIndex ? 0
        : level < 30 ? 1 : level < 60 ? 2 : 3);

    private static int[] Build(Func<int, int> of)
    {
        var table = new int[LevelTables.LevelCount + 1];
        for (int level = 1; level <= LevelTables.LevelCount; level++) table[level] = of(level);
        return table;
    }
}
