/*
 * Checks the bird enemy in two settings: a whole mission scene for its strike and its death, and a
 * bare field for cruising and freezing. In the mission tests start_shooting begins the dive, and
 * bird_movement_1 then raises is_effect_called, kill_the_player and player_killed in that order,
 * with time slowed in between. The strike must give normal time back when it ends, and so must a
 * bird killed halfway. Level number, kill count, time scale and the golden bullet flag are static
 * state shared with the game code.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Birds;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Enemies;

public class BirdTests
{
    /// <summary>A mission on a level with a bird, started; the other first enemies are removed so only the bird is a danger.</summary>
    private static (MissionObjects built, GameObject bird) BirdMission(HeadlessHost host, int level = 18)
    {
        Assert.True(AirborneTables.birds_of_level[level] > 0);
        // The scene builder is handed the whole level table and no number, so the level has to be
        // set here, before LoadScene runs it.
        GameManager.level_no = level;
        Tests.Mission.MissionFixture.NoArmour();
        MissionObjects? built = null;
        // built is filled in when LoadScene runs this callback; until then it is null, which is
        // why the uses below carry a null-forgiving mark.
        host.RegisterScene(SceneNames.mission, () => built = MissionScene.Build(MissionContent.Levels));
        host.LoadScene(SceneNames.mission);
        built!.Starter.start_the_game();
        host.Step(2);
        var bird = World.Current.Objects.First(o => !o.IsDestroyed && o.Name == "bird");
        // The bird itself is skipped, so carrying the soldier tag does not get it removed with the
        // others.
        foreach (var s in GameObject.FindGameObjectsWithTag(Tags.enemy_soldier))
            if (s != bird) Component.Destroy(s);
        // Brought in close, so the dive is short.
        var eye = Camera.Main!.Transform.Position;
        bird.Transform.Position = eye + new Vector3(0f, 2f, 12f);
        return (built, bird);
    }

    [Fact]
    public void A_bird_strike_slows_time_fades_the_screen_locks_aiming_and_kills_the_player_with_a_falling_body()
    {
        using var host = new HeadlessHost();
        var (built, bird) = BirdMission(host);
        var look = built.Player.GetComponentInChildren<MouseLook>()!;
        var fade = World.Current.Objects.First(o => o.Name == "bird_strike_fade");
        var flight = bird.GetComponent<bird_movement_1>()!;
        bird.SendMessage(Messages.start_shooting);
        Assert.True(flight.attack_mode);

        Assert.True(host.StepUntil(() => flight.is_effect_called, 60 * 10));
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.False(look.Enabled);
        Assert.True(fade.ActiveSelf);
        Assert.True(host.StepUntil(() => flight.kill_the_player, 60 * 10));
        // The strike lasts the strike clip over 1.5 in game time, five times that in real time.
        int frames = 0;
        // Counts real frames and turns them into game time at scale 0.2: 150 frames are 2.5 s real
        // and 0.5 s in the game. The allowance of 0.02 s is worth six frames, which absorbs an
        // off-by-one in the count. The result of StepUntil is dropped, so a strike that never ends
        // shows up as a count near 600 in the range check.
        host.StepUntil(() => { frames++; return flight.player_killed; }, 60 * 10);
        float gameSeconds = frames / 60f * 0.2f;
        Assert.InRange(gameSeconds, BirdTemplates.StrikeLength / 1.5f - 0.02f, BirdTemplates.StrikeLength / 1.5f + 0.02f);
        Assert.Equal(1f, Time.TimeScale);

        Assert.True(host.StepUntil(() => built.Player.is_player_dead, 60 * 3));
        // Counting exactly one body also catches a death sequence that starts twice.
        Assert.Equal(1, World.Current.Objects.Count(o => !o.IsDestroyed && o.Name == "falling_body"));
        Assert.True(host.StepUntil(() => built.Gui.is_game_ended, 60 * 3));
        Assert.False(built.Gui.game_status);
    }

    [Fact]
    public void A_bird_shot_before_it_strikes_falls_counts_and_the_player_lives_with_time_and_aiming_given_back()
    {
        using var host = new HeadlessHost();
        var (built, bird) = BirdMission(host);
        var look = built.Player.GetComponentInChildren<MouseLook>()!;
        var flight = bird.GetComponent<bird_movement_1>()!;
        bird.SendMessage(Messages.start_shooting);
        // The shot has to land in the window after time has slowed and before the strike kills,
        // since what is tested is the undoing of the slowed time and the locked aim.
        Assert.True(host.StepUntil(() => flight.is_effect_called, 60 * 10));
        float height = bird.Transform.Position.Y;
        bird.SendMessage(Messages.damage_is, 50f);

        Assert.Equal(Tags.dead_soldier, bird.Tag);
        Assert.Equal(1, GameManager.soldier_killed);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(look.Enabled);
        // Time runs at full speed again, so 60 frames are one second of falling.
        host.Step(60);
        Assert.True(bird.Transform.Position.Y < height - 1f);
        host.StepSeconds(5f);
        Assert.False(built.Player.is_player_dead);
        Assert.True(bird.IsDestroyed);
        // The count is read again after the body is gone, so that its removal cannot pass as a
        // second kill.
        Assert.Equal(1, GameManager.soldier_killed);
    }

    private static readonly int[] expected = new[] { 1, 2, 3 };

    [Fact]
    public void A_cruising_bird_never_picks_the_container_nor_the_same_waypoint_twice_running_and_a_second_alarm_changes_nothing()
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        var container = new GameObject("container") { Tag = Tags.bird_moving_container };
        container.Transform.Position = new Vector3(0f, 20f, 30f);
        for (int i = 0; i < 3; i++) SoldierField.Marker($"wp{i}", new Vector3(-20f + 20f * i, 20f, 40f), container.Transform);
        var bird = Component.Instantiate(BirdTemplates.Bird, new Vector3(0f, 20f, 0f), Quaternion.Identity);
        var flight = bird.GetComponent<bird_movement_1>()!;
        host.Step();
        // The container is entry 0 in the list and the three markers are entries 1 to 3, which is
        // why 0 must not be picked below.
        Assert.Equal(4, flight.way_points.Count);
        var picks = new List<int>();
        // The picks are drawn without stepping the world. With 200 of them it is very unlikely
        // that one of the three markers is missed by chance.
        for (int i = 0; i < 200; i++)
        {
            flight.next_pt();
            picks.Add(flight.current_pt);
        }
        Assert.DoesNotContain(0, picks);
        Assert.All(picks.Zip(picks.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.Equal(expected, picks.Distinct().Order());

        bird.SendMessage(Messages.start_shooting);
        var target = flight.final_target;
        host.Step(30);
        // The camera is moved so that a second alarm which aimed afresh would give a different
        // final_target; with the camera still, the check could pass by accident.
        Camera.Main!.Transform.Position += new Vector3(5f, 0f, 0f);
        bird.SendMessage(Messages.start_shooting);
        Assert.Equal(target, flight.final_target);
    }

    [Fact]
    public void Birds_freeze_clips_and_all_while_the_golden_bullet_flies()
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        var bird = Component.Instantiate(BirdTemplates.Bird, new Vector3(0f, 20f, 0f), Quaternion.Identity);
        host.Step(10);
        var anim = bird.GetComponent<Ridgeline.Engine.Animation.Animation>()!;
        golden_effect_controller.is_golden_bullet = true;
        var at = bird.Transform.Position;
        // The wing's local rotation shows whether the flapping clip has stopped, which the bird's
        // own position cannot tell.
        var wing = bird.Transform.Find(BirdTemplates.WingL)!.LocalRotation;
        host.Step(20);
        Assert.Equal(at, bird.Transform.Position);
        Assert.Equal(wing, bird.Transform.Find(BirdTemplates.WingL)!.LocalRotation);
        golden_effect_controller.is_golden_bullet = false;
        host.Step(5);
        Assert.NotEqual(at, bird.Transform.Position);
        Assert.True(anim.Enabled);
    }
}
