/*
 * Runs the mission bootstrap, game_starter, in a headless host and checks what it builds from
 * GameManager.level_no and what start_the_game then releases. Each test opens a HeadlessHost, sets
 * the level number and, where the draw matters, scripts GameRandom before it calls Starter,
 * because the level is built during that call. Tests about starting also create the fixture's HUD
 * and step the host before they call start_the_game. Results are read from tagged objects, the
 * global time scale, the HUD's mode and the host's log.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Tests.Mission.MissionFixture;

namespace Ridgeline.Game.Tests.Mission;

public class GameStarterTests
{
    /// <summary>A plain enemy that is not template 0: it never gets a spawn id from the bootstrap.</summary>
    private static readonly Template Other = new("other_enemy", root =>
    {
        // The target_figure is needed even though no id is assigned to it: the tests read spawn_id
        // from each living enemy, and this one must show -1.
        root.Tag = Tags.enemy_soldier;
        root.AddComponent<target_figure>();
    });
    /// <summary>
    /// Position indexes for three enemies on four positions when the first draw gives 3: 3, then 4
    /// wraps to 0, then 1.
    /// </summary>
    private static readonly int[] sourceArray = new[] { 3, 0, 1 };
    /// <summary>
    /// Spawn ids of the two enemies left when the first position is 0 and the two bad elements
    /// between them use up no position.
    /// </summary>
    private static readonly int[] expected = new[] { 0, 1 };

    /// <summary>
    /// The fields are set inside the Construct callback that adds the component, so they are in
    /// place when the bootstrap acts on them. By the time this returns the level is built, which is
    /// why several tests assert without a step.
    /// </summary>
    private static game_starter Starter(Template?[] environments, Template[]? enemies = null, Action<game_starter>? authored = null)
    {
        game_starter starter = null!;
        World.Current.Construct(() =>
        {
            starter = new GameObject("game_starter").AddComponent<game_starter>();
            starter.env_array = environments;
            // Entry i stands at x = 1000 * i, so the position alone tells which entry was built:
            // env_1 at 1000, env_2 at 2000.
            starter.env_array_pos = environments.Select((_, i) => Pose.At(1000f * i, 0f, 0f)).ToArray();
            starter.enemy_templates = enemies ?? new[] { Figure, Other };
            // Runs after the defaults, so a test can override them, and still inside the
            // construction.
            authored?.Invoke(starter);
        });
        return starter;
    }

    [Fact]
    public void Level_zero_builds_level_one()
    {
        using var host = new HeadlessHost();
        GameManager.level_no = 0;
        // Entry 0 is null, so looking up level 0 directly would find nothing to build; env_1
        // appears only because 0 became 1 first.
        var starter = Starter(new Template?[] { null, Environment("env_1", 2), Environment("env_2", 2) });

        Assert.Equal(1, GameManager.level_no);
        Assert.Equal(1, starter.level_no);
        var env = GameObject.FindWithTag(Tags.env);
        Assert.NotNull(env);
        Assert.Equal("env_1", env!.Name);
        Assert.Equal(new Vector3(1000f, 0f, 0f), env.Transform.Position);
        Assert.DoesNotContain("level number is greater than what we have made", host.Log.Lines);
    }

    /// <summary>
    /// With three entries the last valid level is 2, so 3 is the first index past the end and 7
    /// lies well beyond it. Both fall back to level 1, and unlike level 0 they log a line.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void A_level_beyond_the_last_environment_builds_level_one_with_its_debug_line(int level)
    {
        using var host = new HeadlessHost();
        GameManager.level_no = level;
        var starter = Starter(new Template?[] { null, Environment("env_1", 2), Environment("env_2", 2) });

        Assert.Equal(1, GameManager.level_no);
        Assert.Equal(1, starter.level_no);
        Assert.Equal("env_1", GameObject.FindWithTag(Tags.env)!.Name);
        Assert.Equal(1, host.Log.Count("level number is greater than what we have made"));
    }

    [Fact]
    public void First_enemies_stand_at_consecutive_positions_from_a_random_one_and_only_template_zero_gets_its_spawn_id()
    {
        using var host = new HeadlessHost();
        GameManager.level_no = 1;
        GameRandom.Script(0.75); // first position 3 of 4
        // The 4 is the number of start positions; the values after it index enemy_templates,
        // giving Figure, Other, Figure.
        Starter(new Template?[] { null, Environment("env_1", 4, 0, 1, 0) });

        var enemies = Living();
        Assert.Equal(3, enemies.Length);
        var env = GameObject.FindWithTag(Tags.env)!.Transform.Position;
        // Start positions are relative to the environment, which stands at x = 1000 here, so its
        // own position is added to each.
        Assert.Equal(sourceArray.Select(i => env + StartPosition(i)), enemies.Select(e => e.Transform.Position));
        // A spawn id equals the index of the position taken. The middle enemy uses up position 0
        // but keeps -1, and the third still moves on to 1.
        Assert.Equal(new[] { 3, -1, 1 }, enemies.Select(e => e.GetComponent<target_figure>()!.spawn_id));
        Assert.All(enemies, e => Assert.Equal(Quaternion.Identity, e.Transform.Rotation));
    }

    [Fact]
    public void A_level_element_without_a_template_is_skipped_with_a_debug_line_and_keeps_positions_consecutive()
    {
        using var host = new HeadlessHost();
        GameManager.level_no = 1;
        GameRandom.Script(0.0);
        var five = new[] { Figure, Other, Other, Other, Other };
        // Five templates make 0 to 4 valid, so in the list 0, 9, -1, 0 the middle two fail, one
        // above the range and one below it. Each logs its own line, hence the count of 2.
        Starter(new Template?[] { null, Environment("env_1", 4, 0, 9, -1, 0) }, five);

        var enemies = Living();
        Assert.Equal(2, enemies.Length);
        Assert.Equal(expected, enemies.Select(e => e.GetComponent<target_figure>()!.spawn_id));
        Assert.Equal(2, host.Log.Count("see your input regarding generation of the enemies"));
    }

    [Fact]
    public void A_level_without_an_environment_builds_nothing_and_still_waits_for_start()
    {
        using var host = new HeadlessHost();
        GameManager.level_no = 1;
        // Level 1 is within the array but its entry is null, so this case differs from a level
        // beyond the end: nothing is built in its place.
        Starter(new Template?[] { null, null });
        host.Step();

        Assert.Null(GameObject.FindWithTag(Tags.env));
        Assert.Empty(Living());
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Played_as_authored_creates_nothing_and_shows_level_zero()
    {
        using var host = new HeadlessHost();
        GameManager.level_no = 1;
        var label = Label("level_text");
        var starter = Starter(new Template?[] { null, Environment("env_1", 2, 0, 0) }, authored: s =>
        {
            // Set in the authored callback because the flag must be in place before the bootstrap
            // runs. It wins over a valid level 1 with an environment and two enemies.
            s.play_it_is = true;
            s.level_show_text = label;
        });
        host.Step();

        Assert.Equal(0, starter.level_no);
        Assert.Null(GameObject.FindWithTag(Tags.env));
        Assert.Empty(Living());
        Assert.Equal("0", label.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scene_waits_paused_in_mode_minus_one_whatever_the_creation_order(bool hudFirst)
    {
        using var host = new HeadlessHost();
        GameManager.level_no = 1;
        InGameGUI gui = null!;
        // The outer Construct brings the HUD and the bootstrap to life together, with Starter's
        // own Construct nested inside, so only the order of creation differs between the two
        // cases.
        World.Current.Construct(() =>
        {
            if (hudFirst) gui = Hud().gui;
            Starter(new Template?[] { null, Environment("env_1", 2, 0) });
            if (!hudFirst) gui = Hud().gui;
        });
        host.Step();

        Assert.Equal(InGameGUI.ModeWaiting, gui.Mode);
        Assert.Equal(0f, Time.TimeScale);
        // Thirty more frames would outlast the firing delay if it ran, but at time scale 0 neither
        // the mode nor can_fire may change.
        host.Step(30);
        Assert.Equal(InGameGUI.ModeWaiting, gui.Mode);
        Assert.False(gui.can_fire);
    }

    [Fact]
    public void Start_releases_time_once_shows_the_start_objects_and_permits_firing_after_three_tenths_of_a_second()
    {
        using var host = new HeadlessHost();
        GameManager.level_no = 1;
        var (_, gui, _) = Hud();
        var panel = new GameObject("start_panel");
        var hidden = new GameObject("hidden_until_start");
        var label = Label("level_text");
        var starter = Starter(new Template?[] { null, Environment("env_1", 2, 0) }, authored: s =>
        {
            s.start_panel = panel;
            // The null entry checks that an unassigned slot in the list is passed over when the
            // objects are hidden and shown.
            s.start_objs = new GameObject?[] { hidden, null };
            s.level_show_text = label;
        });
        host.Step(3);
        // The object was created active, so finding it inactive shows that the bootstrap hid it
        // while waiting.
        Assert.False(hidden.ActiveSelf);
        Assert.Equal("1", label.Value);

        starter.start_the_game();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(InGameGUI.ModePlay, gui.Mode);
        Assert.True(hidden.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        Assert.False(starter.Enabled);
        Assert.Equal(1, host.Log.Count("tut_manager not found"));

        host.Step(17); // 0.283 s of game time
        Assert.False(gui.can_fire);
        // Nineteen steps make 19/60 = 0.317 s, just past the 0.3 s delay that 17 steps did not
        // reach.
        host.Step(2);
        Assert.True(gui.can_fire);

        // Half speed differs from the 1 that a start sets, so a second start that did its work
        // again would show up here and as a second log line.
        Time.TimeScale = 0.5f;
        starter.start_the_game();
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(1, host.Log.Count("tut_manager not found"));
    }

    [Fact]
    public void Firing_permission_does_not_advance_while_paused()
    {
        using var host = new HeadlessHost();
        GameManager.level_no = 1;
        var (_, gui, _) = Hud();
        var starter = Starter(new Template?[] { null, Environment("env_1", 2, 0) });
        host.Step();
        starter.start_the_game();
        gui.paused_btn_pressed();
        // Sixty frames would be a full second, over three times the delay, if paused frames
        // counted towards it.
        host.Step(60);
        Assert.False(gui.can_fire);
        gui.resume_pressed();
        host.Step(20);
        Assert.True(gui.can_fire);
    }

    /// <summary>
    /// A toss of 0.9 loses on level 2, so the line playing with 0.9 on level 1 shows that the toss
    /// does not decide there.
    /// </summary>
    [Theory]
    [InlineData(1, 0.9, true)]
    [InlineData(2, 0.9, false)]
    [InlineData(2, 0.1, true)]
    public void The_opening_voice_line_always_plays_on_level_one_and_on_a_coin_toss_elsewhere(int level, double toss, bool plays)
    {
        using var host = new HeadlessHost();
        GameManager.level_no = level;
        Hud();
        var voice = Probe(Tags.interactive_sound);
        var tutorial = Probe(Tags.tut_manager);
        var starter = Starter(new Template?[] { null, Environment("env_1", 2), Environment("env_2", 2) });
        host.Step();

        // Scripted only now because building the level makes a draw of its own, for the first
        // position, and would have used up the value.
        GameRandom.Script(toss);
        starter.start_the_game();

        Assert.Equal(plays ? 1 : 0, voice.Count(Messages.play_kill_them_all));
        Assert.Equal(1, tutorial.Count(Messages.custom_start));
        Assert.DoesNotContain("tut_manager not found", host.Log.Lines);
    }

    [Fact]
    public void The_first_position_is_drawn_even_for_a_level_without_first_enemies()
    {
        using var host = new HeadlessHost();
        GameManager.level_no = 2;
        Hud();
        var voice = Probe(Tags.interactive_sound);
        // If the build skipped its draw, the toss would receive 0.9, which loses on level 2, and
        // the voice count below would be 0.
        GameRandom.Script(0.9, 0.1); // first position, then the opening line's coin toss
        var starter = Starter(new Template?[] { null, Environment("env_1", 2), Environment("env_2", 4) });
        host.Step();

        starter.start_the_game();

        Assert.Equal(1, voice.Count(Messages.play_kill_them_all));
    }

    [Fact]
    public void Enabling_the_bootstrap_again_in_play_neither_pauses_nor_locks_the_controls()
    {
        using var host = new HeadlessHost();
        GameManager.level_no = 1;
        var (_, gui, _) = Hud();
        var starter = Starter(new Template?[] { null, Environment("env_1", 2, 0) });
        host.Step();
        starter.start_the_game();
        host.Step();

        // start_the_game switched the component off, so this enables it a second time. Repeating
        // the waiting set-up would put the time scale back to 0 and the mode back to waiting.
        starter.Enabled = true;
        host.Step();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(InGameGUI.ModePlay, gui.Mode);
    }
}
