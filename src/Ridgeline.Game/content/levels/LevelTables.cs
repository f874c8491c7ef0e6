using Ridgeline.Engine;
using Ridgeline.Game.Content.Environments;

namespace Ridgeline.Game.Content.Levels;

/// <summary>
/// Everything that differs between levels, indexed by level number (index 0 is never a level),
/// filled from the rows of levels.json (<see cref="LevelData"/>): the components read these
/// arrays, the designer edits the file.
/// </summary>
public static class LevelTables
{
    public static int LevelCount => LevelData.File.Levels.Count;

    /// <summary>Waves the wave spawner releases after the first enemies.</summary>
    public static readonly int[] number_of_waves = Column(r => r.Waves);

    /// <summary>Exclusive upper bound of a wave's size draw (the spawner keeps sizes within 2 to 10).</summary>
    public static readonly int[] max_number_of_waves = Column(r => r.WaveSizeBound);

    /// <summary>Humvees sent in the level.</summary>
    public static readonly int[] number_of_humvees = Column(r => r.Humvees);

    /// <summary>Helicopters sent in the level.</summary>
    public static readonly int[] number_of_helis = Column(r => r.Helicopters);

    /// <summary>Soldiers standing on the field when the level starts (the environment's level elements).</summary>
    public static readonly int[] first_enemies = Column(r => r.FirstEnemies);

    /// <summary>Riflemen among the first enemies (where the start positions run short they stand in for assault soldiers).</summary>
    public static readonly int[] first_riflemen = Column(r => r.Riflemen);

    /// <summary>Battlefield, as an index into <see cref="Environments.Environments.Layouts"/>.</summary>
    public static readonly int[] environment_of_level = Column(r => BattlefieldIndex(r));

    /// <summary>Which entry of Anchors places the battlefield.</summary>
    public static readonly int[] anchor_of_level = Column(r => r.Anchor);

    /// <summary>The battlefield's start position that becomes spawn id 0, where every wave opens.</summary>
    public static readonly int[] start_offset_of_level = Column(r => r.StartOffset);

    /// <summary>How many of the battlefield's start positions the level uses.</summary>
    public static readonly int[] starts_used_of_level = Column(r => r.StartsUsed);

    /// <summary>
    /// Where a battlefield can stand in the mission scene, and which way it faces: the same field
    /// seen from a different heading, so the sun and sky fall differently across it.
    /// </summary>
    public static readonly Pose[] Anchors = LevelData.File.Anchors.Select(a => Pose.At(a.X, a.Y, a.Z, a.Yaw)).ToArray();

    /// <summary>Each level's environment template; index 0 stays empty.</summary>
    public static readonly Template?[] env_array = BuildEnvironments();

    /// <summary>Each level's environment anchor, same indexing.</summary>
    public static readonly Pose[] env_array_pos = BuildAnchors();

    /// <summary>What the level changes in its battlefield.</summary>
    public static LevelVariant VariantOf(int level)
    {
        var row = LevelData.File.Levels[level - 1];
        return new(row.FirstEnemies, row.StartOffset, row.StartsUsed, AnchorRow(row).Yaw, row.Riflemen, row.Birds);
    }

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

    private static int[] Column(Func<LevelRow, int> of)
    {
        var rows = LevelData.File.Levels;
        var table = new int[rows.Count + 1];
        for (int i = 0; i < rows.Count; i++) table[i + 1] = of(rows[i]);
        return table;
    }

    private static int BattlefieldIndex(LevelRow row)
    {
        var layouts = Environments.Environments.Layouts;
        for (int i = 0; i < layouts.Count; i++)
            if (layouts[i].Name == row.Battlefield) return i;
        Log.Error($"levels: level {row.Level} names the battlefield \"{row.Battlefield}\", which does not exist; it is fought on {layouts[0].Name}");
        return 0;
    }

    private static AnchorRow AnchorRow(LevelRow row)
    {
        var anchors = LevelData.File.Anchors;
        return anchors[Math.Clamp(row.Anchor, 0, anchors.Count - 1)];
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
        for (int level = 1; level <= LevelCount; level++) poses[level] = Anchors[Math.Clamp(anchor_of_level[level], 0, Anchors.Length - 1)];
        return poses;
    }
}
