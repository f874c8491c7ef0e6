namespace Ridgeline.Game.Content.Levels;

/// <summary>
/// Who comes by air, per level (same indexing as <see cref="LevelTables"/>): paratroopers drop
/// in with the waves over the open ground of the desert and the pass from level 8 (one a wave,
/// two from level 30, three from 60); the harbour's quays and water leave them nowhere to land.
/// Birds of prey circle over the mountain pass from level 15 (two from level 45) and over the
/// desert from level 60; they are there from the start, circling the bird waypoints.
/// </summary>
public static class AirborneTables
{
    public const int FirstParatrooperLevel = 8;

    /// <summary>How many of each wave's soldiers are paratroopers (the last ones the wave creates).</summary>
    // Built on first use: the level tables read these while they build themselves, and these read
    // the level tables' battlefields.
    public static int[] paratroopers_per_wave => _paratroopers.Value;
    private static readonly Lazy<int[]> _paratroopers = new(() => Build(level =>
        level < FirstParatrooperLevel || LevelTables.environment_of_level[level] == Environments.Environments.HarbourIndex ? 0
        : level < 30 ? 1 : level < 60 ? 2 : 3));

    /// <summary>Birds circling over the level's battlefield from the start.</summary>
    public static int[] birds_of_level => _birds.Value;
    private static readonly Lazy<int[]> _birds = new(() => Build(level => BirdsOf(level, LevelTables.environment_of_level[level])));

    /// <summary>Birds of a level fought on a battlefield (the level tables ask while they build).</summary>
    public static int BirdsOf(int level, int environment) => environment switch
    {
        Environments.Environments.MountainIndex => level < 15 ? 0 : level < 45 ? 1 : 2,
        Environments.Environments.DesertIndex => level < 60 ? 0 : 1,
        _ => 0,
    };

    private static int[] Build(Func<int, int> of)
    {
        var table = new int[LevelTables.LevelCount + 1];
        for (int level = 1; level <= LevelTables.LevelCount; level++) table[level] = of(level);
        return table;
    }
}
