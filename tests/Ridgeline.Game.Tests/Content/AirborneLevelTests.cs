/*
 * Checks the airborne tables in two ways. The first test reads the paratrooper table for every
 * level against the rule that links level number and battlefield. The second builds real
 * battlefields in a headless world and counts the birds that appear.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Tests.Content;

/// <summary>
/// The levels really send their airborne enemy: paratroopers with the waves wherever there is
/// open ground to land on, and birds circling the battlefields that list them.
/// </summary>
public class AirborneLevelTests
{
    [Fact]
    public void Paratroopers_come_with_the_waves_of_the_open_battlefields_from_level_eight_and_never_to_the_harbour()
    {
        var para = AirborneTables.paratroopers_per_wave;
        // Levels count from 1, so the table has one extra entry at index 0, which the loop skips.
        Assert.Equal(LevelTables.LevelCount + 1, para.Length);
        // Faults are gathered and reported together, so one run lists every wrong level.
        var faults = new List<string>();
        for (int level = 1; level <= LevelTables.LevelCount; level++)
        {
            bool harbour = Environments.Layouts[LevelTables.environment_of_level[level]].Name == "harbour";
            bool want = level >= 8 && !harbour;
            // The comparison with zero binds first, so this asks whether the wish and the table
            // disagree, in either direction.
            if (want != para[level] > 0) faults.Add($"level {level}: {para[level]} a wave");
            if (para[level] > 2 && level < 60) faults.Add($"level {level}: {para[level]} a wave before level 60");
        }
        Assert.Empty(faults);
        Assert.True(para.Count(p => p > 0) >= 40);
        // Same object, not equal numbers: the missions must use this very table.
        Assert.Same(para, MissionContent.Levels.ParatroopersPerWave);
        Assert.Same(EnemyTemplates.Paratrooper, MissionContent.Levels.Paratrooper);
    }

    [Theory]
    [InlineData(18)] // the pass
    [InlineData(45)] // two over the pass
    [InlineData(60)] // the desert
    [InlineData(9)]  // the harbour: none
    [InlineData(12)] // the pass before level 15: none
    public void A_level_sets_loose_the_birds_its_table_lists_over_its_battlefield(int level)
    {
        using var host = new HeadlessHost();
        // Set before the battlefield is built, so that it is built for this level.
        GameManager.level_no = level;
        World.Current.Instantiate(LevelTables.env_array[level]!, Vector3.Zero, Quaternion.Identity, null);
        var birds = World.Current.Objects.Where(o => !o.IsDestroyed && o.Name == "bird").ToList();
        // For levels 9 and 12 the expected count is zero, and the checks on each bird below then
        // pass without looking at anything.
        Assert.Equal(AirborneTables.birds_of_level[level], birds.Count);
        Assert.All(birds, b => Assert.Equal(Tags.enemy_soldier, b.Tag));
        var container = GameObject.FindWithTag(Tags.bird_moving_container)!;
        Assert.All(birds, b => Assert.True(Vector3.Distance(b.Transform.Position, container.Transform.Position) < 15f));
    }
}
