namespace Ridgeline.Game.Content.Levels;

/// <summary>Which battlefield every level is fought on, by name and by its place in the list, for the screens that say so.</summary>
public static class LevelBattlefields
{
    /// <summary>Battlefield file name by level number; element 0 is empty.</summary>
    public static string[] Names { get; } = Column(index => Environments.Environments.Layouts[index].Name, "");

    /// <summary>The battlefield's place in <see cref="Environments.Environments.Layouts"/> by level number.</summary>
    public static int[] Orders { get; } = Column(index => index, 0);

    private static T[] Column<T>(Func<int, T> of, T none)
    {
        var column = new T[LevelTables.environment_of_level.Length];
        column[0] = none;
        for (int level = 1; level < column.Length; level++) column[level] = of(LevelTables.environment_of_level[level]);
        return column;
    }
}
