namespace Ridgeline.Game.Content.Levels;

/// <summary>
/// Who comes by air, per level (same indexing as <see cref="LevelTables"/>, filled from the
/// paratroopers and birds columns of levels.json): paratroopers drop in with the waves, birds of
/// prey are there from the start, circling the bird waypoints.
/// </summary>
public static class AirborneTables
{
    /// <summary>How many of each wave's soldiers are paratroopers (the last ones the wave creates).</summary>
    public static readonly int[] paratroopers_per_wave = Column(r => r.Paratroopers);

    /// <summary>Birds circling over the level's battlefield from the start.</summary>
    public static readonly int[] birds_of_level = Column(r => r.Birds);

    private static int[] Column(Func<LevelRow, int> of)
    {
        var rows = LevelData.File.Levels;
        var table = new int[rows.Count + 1];
        for (int i = 0; i < rows.Count; i++) table[i + 1] = of(rows[i]);
        return table;
    }
}
