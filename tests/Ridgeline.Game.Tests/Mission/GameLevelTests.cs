/*
 * Plays the shipped levels from MissionContent through the registered mission scene. Load builds a
 * level and runs one frame, after which a test clicks the start button and drives the fight with
 * StepUntil, or only inspects the waiting state. The outcome is read from the HUD and from the
 * static GameManager fields, which the mission itself may correct, as with a level number that is
 * too high.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Tests.Mission.MissionFixture;

namespace Ridgeline.Game.Tests.Mission;

/// <summary>The game's own levels, built through the registered mission scene.</summary>
public class GameLevelTests
{
    /// <summary>
    /// The level number is set before the scene loads so that the build can see it. The scene
    /// callback fills the local variable, so the result is only valid once LoadScene and the first
    /// step are done.
    /// </summary>
    private static MissionObjects Load(HeadlessHost host, int level)
    {
        NoArmour();
        GameManager.level_no = level;
        MissionObjects? built = null;
        host.RegisterScene(SceneNames.mission, () => built = MissionScene.Build(MissionContent.Levels));
        host.LoadScene(SceneNames.mission);
        host.Step();
        return built!;
    }

    [Fact]
    public void Level_one_of_the_game_is_won_from_the_start_button_by_shooting_every_soldier()
    {
        using var host = new HeadlessHost();
        var m = Load(host, level: 1);
        Assert.NotNull(GameObject.FindWithTag(Tags.env));
        Assert.NotEmpty(Living());
        m.StartButton.Click();

        bool ended = host.StepUntil(() =>
        {
            // Runs inside the polled condition, so soldiers arriving in later waves are killed
            // too.
            KillAll();
            return m.Gui.is_game_ended;
        }, 5000);

        Assert.True(ended);
        Assert.True(m.Gui.game_status);
        Assert.True(GameManager.soldier_killed > 0);
        Assert.Equal(GameManager.soldier_killed.ToString(), m.Gui.enemies_killed_count!.Value);
    }

    [Fact]
    public void Level_three_of_the_game_is_lost_to_enemy_fire()
    {
        using var host = new HeadlessHost();
        var m = Load(host, level: 3);
        Assert.Equal(3, GameManager.level_no);
        m.StartButton.Click();
        var player = GameObject.FindWithTag(Tags.Player)!;

        bool ended = host.StepUntil(() =>
        {
            // Damage is dealt again at each poll until the mission ends, so the test needs no
            // knowledge of the player's health.
            player.SendMessage(Messages.make_damage, 25f);
            return m.Gui.is_game_ended;
        }, 1000);

        Assert.True(ended);
        Assert.False(m.Gui.game_status);
        Assert.True(m.Gui.level_fail_panel!.ActiveSelf);
    }

    [Fact]
    public void A_level_number_equal_to_the_number_of_environments_builds_level_one()
    {
        using var host = new HeadlessHost();
        // The array's length is one past its last index, the smallest number without an
        // environment. It must fall back to level 1 and log the message once.
        var m = Load(host, level: LevelTables.env_array.Length);
        Assert.Equal(1, GameManager.level_no);
        Assert.Equal("1", m.Starter.level_show_text!.Value);
        Assert.Equal(1, host.Log.Count("level number is greater than what we have made"));
    }

    [Fact]
    public void Every_level_of_the_game_builds_and_waits_for_start_without_errors()
    {
        for (int level = 1; level <= LevelTables.LevelCount; level++)
        {
            // A fresh host for each level keeps its error log separate, so one level's errors
            // cannot hide among another's.
            using var host = new HeadlessHost();
            var m = Load(host, level);
            host.Step(10);
            Assert.Equal(level, GameManager.level_no);
            Assert.Equal(InGameGUI.ModeWaiting, m.Gui.Mode);
            Assert.Empty(host.Log.Errors);
        }
    }
}
