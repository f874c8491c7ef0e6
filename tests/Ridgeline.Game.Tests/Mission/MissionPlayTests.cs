/*
 * Plays missions from scene load to result inside a headless host. Content describes three small
 * levels, and Load registers a scene that builds them, loads it and hands back the built objects.
 * The tests then click the mission's own buttons, send damage messages and step frames, and read
 * the outcome from the HUD, the time scale and the static counters in GameManager. Those statics
 * and the current world are shared state, so a test makes its host first, then calls Load, and
 * only then touches the scene.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Tests.Mission.MissionFixture;

namespace Ridgeline.Game.Tests.Mission;

/// <summary>Whole missions played headless through the built scene, from the start button to the result.</summary>
public class MissionPlayTests
{
    /// <summary>
    /// Indexed by level number. Levels count from 1, so entry 0 only pads the array, and levels 1
    /// to 3 get two waves each.
    /// </summary>
    private static readonly int[] Waves = new[] { 0, 2, 2, 2 };
    /// <summary>
    /// Upper bounds on the soldiers in a wave, by level. The bound itself is not reached: 4 yields
    /// waves of 2 or 3.
    /// </summary>
    private static readonly int[] WaveSizeBounds = new[] { 0, 4, 4, 4 };

    /// <summary>Three small levels: two first enemies each, two waves of 2 to 3 soldiers, no vehicles.</summary>
    private static MissionContent Content()
    {
        // Slot 0 is null because levels count from 1. The arguments after the 4 start positions
        // are the first enemies to place, so "0, 0" puts two soldiers in level 1 before any wave
        // comes.
        var envs = new Template?[] { null, Environment("env_1", 4, 0, 0), Environment("env_2", 4, 0), Environment("env_3", 4, 0, 0) };
        // Each per-level array has four entries to match envs, so one level number indexes them
        // all. The zeros for Humvees and Helis keep vehicles out of the kill counts.
        return new MissionContent(envs, envs.Select(_ => Pose.At(0f, 0f, 0f)).ToArray(),
            Waves: Waves, WaveSizeBounds: WaveSizeBounds,
            Humvees: new int[4], Helis: new int[4], Enemies: EnemyTemplates.All);
    }

    /// <summary>
    /// Preferences and the level number are set before the scene loads, because the build runs as
    /// part of the load. The scene callback stores its result in built, which is why the return
    /// value is only there once the scene has been loaded, and the step gives the mission its first
    /// frame.
    /// </summary>
    private static MissionObjects Load(HeadlessHost host, int level)
    {
        NoArmour();
        GameManager.level_no = level;
        MissionObjects? built = null;
        var content = Content();
        host.RegisterScene(SceneNames.mission, () => built = MissionScene.Build(content));
        host.LoadScene(SceneNames.mission);
        host.Step();
        return built!;
    }

    [Fact]
    public void The_mission_scene_waits_behind_its_start_panel()
    {
        using var host = new HeadlessHost();
        var m = Load(host, level: 1);

        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(InGameGUI.ModeWaiting, m.Gui.Mode);
        Assert.True(m.StartButton.IsActiveAndEnabled);
        Assert.False(m.Gui.ingame_penel!.ActiveSelf);
        Assert.Equal("1", m.Starter.level_show_text!.Value);
        Assert.Same(m.Camera, Ridgeline.Engine.Rendering.Camera.Main);
        // The level's first two enemies already stand in the scene while time is held at 0.
        Assert.Equal(2, Living().Length);
        var player = GameObject.FindWithTag(Tags.Player)!;
        // The environment is posed at the origin, so the world position equals the local one that
        // Environment gave player_start.
        Assert.Equal(new System.Numerics.Vector3(0f, 30f, -5f), player.Transform.Position);
    }

    [Fact]
    public void Level_one_is_won_by_shooting_every_target_from_start_to_the_report()
    {
        using var host = new HeadlessHost();
        var m = Load(host, level: 1);
        Assert.True(m.StartButton.Click());
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(m.Gui.ingame_penel!.ActiveSelf);

        // The condition runs again as the frames pass, so KillAll also catches the soldiers of
        // waves that arrive later. The limit of 3000 turns a stuck mission into a failed assertion
        // instead of an endless loop.
        bool ended = host.StepUntil(() =>
        {
            KillAll();
            return m.Gui.is_game_ended;
        }, 3000);

        Assert.True(ended);
        Assert.True(m.Gui.game_status);
        Assert.True(GameManager.waves_completed);
        // Two first enemies plus two waves of 2 to 3 soldiers give between 6 and 8 kills.
        Assert.InRange(GameManager.soldier_killed, 2 + 2 * 2, 2 + 2 * 3);
        Assert.Equal(GameManager.soldier_killed.ToString(), m.Gui.enemies_killed_count!.Value);
        Assert.True(m.Gui.level_success_panel!.ActiveSelf);
        Assert.False(m.Gui.ingame_penel.ActiveSelf);
        // The end mode follows the result by one second, so 1.05 seconds is just past it.
        host.StepSeconds(1.05f);
        Assert.Equal(InGameGUI.ModeOver, m.Gui.Mode);
    }

    [Fact]
    public void Level_three_is_lost_when_the_player_takes_too_much_damage()
    {
        using var host = new HeadlessHost();
        var m = Load(host, level: 3);
        m.StartButton.Click();
        var player = GameObject.FindWithTag(Tags.Player)!;

        // Damage of 30 is sent on every check until the HUD reports the end, so the test does not
        // depend on how many hits a player survives.
        bool ended = host.StepUntil(() =>
        {
            player.SendMessage(Messages.make_damage, 30f);
            return m.Gui.is_game_ended;
        }, 600);

        Assert.True(ended);
        Assert.False(m.Gui.game_status);
        Assert.True(m.Player.is_player_dead);
        Assert.Equal("0", m.Gui.health_value_count!.Value);
        Assert.True(m.Gui.level_fail_panel!.ActiveSelf);
        Assert.False(m.Gui.level_success_panel!.ActiveSelf);
    }

    [Fact]
    public void The_pause_menu_buttons_pause_resume_and_restart_the_mission()
    {
        using var host = new HeadlessHost();
        var m = Load(host, level: 1);
        m.StartButton.Click();
        host.Step(5);

        m.PauseButton.Click();
        Assert.Equal((0f, InGameGUI.ModePaused), (Time.TimeScale, m.Gui.Mode));
        Assert.True(m.ResumeButton.IsActiveAndEnabled);
        Assert.False(m.PauseButton.IsActiveAndEnabled);

        m.ResumeButton.Click();
        Assert.Equal((1f, InGameGUI.ModePlay), (Time.TimeScale, m.Gui.Mode));

        m.PauseButton.Click();
        // Taken before the click, so the wait below can tell the restart's load from the first
        // one.
        int loads = World.Current.Scenes.LoadCount;
        m.RestartButton.Click();
        // Through the loading screen: a background load, the "99%" hold, then the fresh mission.
        Assert.True(host.StepUntil(() => World.Current.Scenes.LoadCount > loads, 600));
        host.Step(); // the fresh mission's first frame
        Assert.Equal(loads + 1, World.Current.Scenes.LoadCount);
        Assert.Equal(0f, Time.TimeScale); // the fresh mission waits for start again
        // The HUD has to be looked up again, since m still refers to the objects of the mission
        // that was left.
        var gui = World.Current.FindObjectOfType<InGameGUI>()!;
        Assert.Equal(InGameGUI.ModeWaiting, gui.Mode);
    }

    [Fact]
    public void After_a_restart_the_kill_counter_reads_0_from_the_first_frame()
    {
        using var host = new HeadlessHost();
        var m = Load(host, level: 1);
        m.StartButton.Click();
        host.StepUntil(() =>
        {
            KillAll();
            // Two kills are the level's first enemies, so the mission is still under way when it
            // is restarted.
            return GameManager.soldier_killed >= 2;
        }, 600);
        // Shows that the counter had moved, without which a "0" after the restart would prove
        // nothing.
        Assert.NotEqual("0", m.Gui.enemies_killed_count!.Value);

        m.PauseButton.Click();
        int loads = World.Current.Scenes.LoadCount;
        m.RestartButton.Click();
        Assert.True(host.StepUntil(() => World.Current.Scenes.LoadCount > loads, 600));
        host.Step(); // the fresh mission's first frame
        var gui = World.Current.FindObjectOfType<InGameGUI>()!;
        Assert.NotSame(m.Gui, gui);
        Assert.Equal(0, GameManager.soldier_killed);
        Assert.Equal("0", gui.enemies_killed_count!.Value);
        // The end panel's label is optional here: a missing one counts as "0".
        Assert.Equal("0", gui.game_end_enimies_killed_count?.Value ?? "0");
    }

    [Fact]
    public void The_registered_scene_set_holds_the_mission()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(World.Current.Scenes);
        Assert.True(World.Current.Scenes.IsRegistered(SceneNames.mission));
    }

    [Fact]
    public void The_hud_is_laid_out_inside_a_1280_by_720_screen()
    {
        using var host = new HeadlessHost();
        var m = Load(host, level: 1);
        m.StartButton.Click();
        host.Step();
        var screen = new UiRect(0f, 0f, 1280f, 720f);
        foreach (var g in m.Gui.GetComponentsInChildren<Graphic>())
        {
            var r = g.ScreenRect;
            // Half a pixel of slack on each side absorbs rounding in the layout.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= screen.Width + 0.5f && r.YMax <= screen.Height + 0.5f,
                $"{g.Name} lies outside the screen at {r}");
        }
        foreach (var t in m.Gui.GetComponentsInChildren<Text>()) Assert.True(t.FontSize >= 20f, $"{t.Name} is too small to read");
    }
}
