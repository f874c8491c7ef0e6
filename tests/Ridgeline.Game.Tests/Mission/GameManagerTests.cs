/*
 * Tests how GameManager decides that a mission is over and reports it to the HUD. A win needs the
 * waves completed, no living soldier and the level's vehicle quotas met; a death goes through
 * player_dead. Both play a voice line at once and reach the HUD about 0.4 seconds of game time
 * later, and an opposite event in between can still change the result. The Mission helper builds
 * the spawner, a voice probe and the HUD, and tests then set the static counters by hand.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Tests.Mission.MissionFixture;

namespace Ridgeline.Game.Tests.Mission;

public class GameManagerTests
{
    /// <summary>A HUD with its end detector on level 1 whose spawner lists the given vehicles.</summary>
    private static (InGameGUI gui, GameManager manager, MessageProbe voice) Mission(int humvees = 0, int helis = 0)
    {
        GameManager.level_no = 1;
        var spawnerObject = new GameObject("spawner") { Tag = Tags.enemy_spawner };
        spawnerObject.SetActive(false); // only its tables are wanted here
        var spawner = spawnerObject.AddComponent<enemy_spawner>();
        // The tables are indexed by level number, so slot 0 is filler and level 1 reads the
        // argument.
        spawner.number_of_humvees = new[] { 0, humvees };
        spawner.number_of_helis = new[] { 0, helis };
        spawnerObject.SetActive(true);
        spawner.Enabled = false;
        var voice = Probe(Tags.interactive_sound);
        // Comes last because the manager takes its quotas from the spawner's tables, which must be
        // filled and reachable by then.
        var (_, gui, manager) = Hud();
        return (gui, manager, voice);
    }

    [Fact]
    public void The_vehicle_quotas_come_from_the_spawner_tables_of_the_level()
    {
        using var host = new HeadlessHost();
        var (_, manager, _) = Mission(humvees: 2, helis: 3);
        Assert.Equal(2, manager.max_humvee);
        Assert.Equal(3, manager.max_heli);
    }

    [Fact]
    public void Counters_are_reset_when_the_mission_starts()
    {
        using var host = new HeadlessHost();
        // These fields are static and keep their values between missions. They must be zero by the
        // end of the first frame, so tests that set them do so after that frame.
        GameManager.soldier_killed = 7;
        GameManager.heli_destroyed = 2;
        GameManager.humvee_destroyed = 1;
        GameManager.waves_completed = true;
        Mission();
        host.Step();
        Assert.Equal((0, 0, 0, false),
            (GameManager.soldier_killed, GameManager.heli_destroyed, GameManager.humvee_destroyed, GameManager.waves_completed));
    }

    [Fact]
    public void No_end_while_waves_are_pending_even_with_the_field_empty()
    {
        using var host = new HeadlessHost();
        var (gui, manager, voice) = Mission();
        host.Step(120);
        Assert.False(manager.game_end_called);
        Assert.Empty(voice.Heard);
        Assert.False(gui.is_game_ended);
    }

    [Fact]
    public void The_win_is_decided_on_the_sixth_frame_after_the_last_wave_and_reported_four_tenths_later()
    {
        using var host = new HeadlessHost();
        var (gui, manager, voice) = Mission();
        host.Step();
        GameManager.waves_completed = true;
        // Five frames must not be enough and the sixth must decide, which pins the exact delay
        // before the win.
        host.Step(5);
        Assert.False(manager.game_end_called);
        host.Step();
        Assert.True(manager.game_end_called);
        Assert.True(manager.is_game_ended());
        Assert.Equal(new[] { Messages.play_mission_accomplished }, voice.Heard);

        host.Step(23); // 0.383 s
        Assert.False(gui.is_game_ended);
        // Makes 25 frames since the decision, about 0.417 seconds and so just past the delay of
        // 0.4.
        host.Step(2);
        Assert.True(gui.is_game_ended);
        Assert.True(gui.game_status);
    }

    [Fact]
    public void A_living_soldier_holds_back_the_win_and_a_dead_one_does_not()
    {
        using var host = new HeadlessHost();
        var (_, manager, _) = Mission();
        var soldier = Component.Instantiate(Figure);
        host.Step();
        GameManager.waves_completed = true;
        // Thirty frames is five times what a win needs, so only the living soldier can be holding
        // it back. Once he is re-tagged as dead, six more frames must do.
        host.Step(30);
        Assert.False(manager.game_end_called);

        soldier.SendMessage(Messages.damage_is, 100f);
        Assert.Equal(Tags.dead_soldier, soldier.Tag);
        host.Step(6);
        Assert.True(manager.game_end_called);
    }

    [Theory]
    [InlineData(1, 2, 1, 1, false)] // one helicopter still flying
    [InlineData(1, 2, 1, 2, true)]
    [InlineData(1, 2, 3, 5, true)] // more destroyed than listed still counts
    [InlineData(0, 0, 0, 0, true)]
    [InlineData(2, 0, 1, 0, false)]
    public void The_win_needs_the_vehicle_quotas_of_the_level(int humvees, int helis, int humveesDown, int helisDown, bool won)
    {
        using var host = new HeadlessHost();
        var (_, manager, _) = Mission(humvees, helis);
        host.Step();
        GameManager.waves_completed = true;
        GameManager.humvee_destroyed = humveesDown;
        GameManager.heli_destroyed = helisDown;
        host.Step(12);
        // Destroyed counts are compared as minimums. With quotas of 1 and 2, losses of 1 and 1
        // fall short, while 3 and 5 are enough.
        Assert.Equal(won, manager.game_end_called);
        Assert.Equal(won, manager.is_game_end);
    }

    [Fact]
    public void A_death_plays_the_failure_line_at_once_and_reports_a_loss_later()
    {
        using var host = new HeadlessHost();
        var (gui, manager, voice) = Mission();
        host.Step();
        manager.player_dead();
        // Heard before any frame has run, so player_dead plays the line itself and only the report
        // is delayed.
        Assert.Equal(new[] { Messages.play_generic_mission_fail }, voice.Heard);
        Assert.False(gui.is_game_ended);
        host.Step(25);
        Assert.True(gui.is_game_ended);
        Assert.False(gui.game_status);
    }

    [Fact]
    public void A_death_just_after_the_win_keeps_the_victory_line_but_reports_a_loss()
    {
        using var host = new HeadlessHost();
        var (gui, manager, voice) = Mission();
        host.Step();
        GameManager.waves_completed = true;
        host.StepUntil(() => manager.game_end_called, 20);
        // Still inside the 0.4 second wait, so the death comes before the win is reported. It must
        // change the status without playing a second line.
        host.Step(12); // 0.2 s
        manager.player_dead();
        host.Step(30);

        Assert.Equal(new[] { Messages.play_mission_accomplished }, voice.Heard);
        Assert.True(gui.is_game_ended);
        Assert.False(gui.game_status);
    }

    [Fact]
    public void The_last_enemy_falling_just_after_a_death_reports_a_win()
    {
        using var host = new HeadlessHost();
        var (gui, manager, voice) = Mission();
        var soldier = Component.Instantiate(Figure);
        host.Step();
        GameManager.waves_completed = true;
        manager.player_dead();
        // Six frames are 0.1 seconds, which leaves the manager time to notice the empty field
        // before the pending loss is reported.
        host.Step(6);
        soldier.SendMessage(Messages.damage_is, 200f);
        host.Step(30);

        // The spotted line is left out because it does not belong to the ending; what remains must
        // be the failure line alone, although the result is a win.
        Assert.Equal(new[] { Messages.play_generic_mission_fail }, voice.Heard.Where(h => h != Messages.play_you_spotted));
        Assert.True(gui.is_game_ended);
        Assert.True(gui.game_status);
    }

    [Fact]
    public void A_second_death_schedules_nothing_twice()
    {
        using var host = new HeadlessHost();
        var (gui, manager, voice) = Mission();
        host.Step();
        manager.player_dead();
        manager.player_dead();
        // The second call must find the report already pending and add neither another delayed
        // call nor another voice line.
        Assert.Equal(1, World.Current.PendingDelayedCalls);
        Assert.Single(voice.Heard);
        host.Step(25);
        Assert.True(gui.is_game_ended);
        Assert.False(manager.IsInvoking(DelayedOps.send_msg_for_game_end));
    }

    [Fact]
    public void The_report_waits_while_time_stands_still()
    {
        using var host = new HeadlessHost();
        var (gui, manager, _) = Mission();
        host.Step();
        manager.player_dead();
        // The delay runs on game time, so 120 frames at scale zero use up none of it, and 25
        // frames at normal speed then complete it.
        Time.TimeScale = 0f;
        host.Step(120);
        Assert.False(gui.is_game_ended);
        Time.TimeScale = 1f;
        host.Step(25);
        Assert.True(gui.is_game_ended);
    }

    [Fact]
    public void Without_a_voice_line_player_the_report_still_follows()
    {
        using var host = new HeadlessHost();
        GameManager.level_no = 1;
        // Only the HUD is built here, with no voice probe and no spawner, and neither absence may
        // block the report or log an error.
        var (_, gui, manager) = Hud();
        host.Step();
        manager.player_dead();
        host.Step(25);
        Assert.True(gui.is_game_ended);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Only slot 1 is filled, so quotas read for another level would come out as zero and fail the
    /// test.
    /// </summary>
    private static readonly int[] build = new[] { 0, 1, 0 };
    private static readonly int[] buildArray = new[] { 0, 2, 0 };

    [Theory]
    [InlineData(0)]
    [InlineData(9)] // beyond the last environment
    public void A_detector_created_before_the_bootstrap_takes_the_quotas_of_the_level_actually_built(int asked)
    {
        using var host = new HeadlessHost();
        GameManager.level_no = asked;
        GameManager manager = null!;
        World.Current.Construct(() =>
        {
            // The manager is created before the spawner and the starter, while level_no still
            // holds the unusable 0 or 9. It must therefore read its quotas only after the starter
            // has settled on level 1, which gives 1 humvee and 2 helicopters.
            manager = Hud().manager;
            var spawner = new GameObject("spawner") { Tag = Tags.enemy_spawner }.AddComponent<enemy_spawner>();
            spawner.number_of_humvees = build;
            spawner.number_of_helis = buildArray;
            var starter = new GameObject("game_starter").AddComponent<game_starter>();
            starter.env_array = new Template?[] { null, Environment("env_1", 2), Environment("env_2", 2) };
            starter.env_array_pos = new[] { Pose.At(0f, 0f, 0f), Pose.At(0f, 0f, 0f), Pose.At(0f, 0f, 0f) };
        });
        host.Step();

        Assert.Equal(1, GameManager.level_no);
        Assert.Equal((1, 2), (manager.max_humvee, manager.max_heli));
    }
}
