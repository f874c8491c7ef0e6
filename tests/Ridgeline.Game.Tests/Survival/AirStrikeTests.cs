/*
 * Runs the air strike in a headless world: a test places its targets, usually steps one frame,
 * calls in the strike and then advances simulated time to compare positions, deaths and hits with
 * a fixed timetable. Controller and Player build the objects most tests share, while targets are
 * either real soldiers and vehicles or StrikeProbe components that record what they are sent.
 * Prefs, Time, World.Current and the GameManager counters are static, so a test opens its
 * HeadlessHost before it builds anything.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using static Ridgeline.Game.Tests.Mission.MissionFixture;
using static Ridgeline.Game.Tests.Survival.SupportFixture;

namespace Ridgeline.Game.Tests.Survival;

public class AirStrikeTests
{
    /// <summary>
    /// No coordinate is zero, so a pass laid through the world origin instead of the player would
    /// miss the expected points.
    /// </summary>
    private static readonly Vector3 PlayerAt = new(5f, 20f, -3f);
    /// <summary>
    /// Entry 1 serves level 1, as envs[1] does below; the zero there leaves the mission with its
    /// first enemies only.
    /// </summary>
    private static readonly int[] Waves = new[] { 0, 0 };
    private static readonly int[] WaveSizeBounds = new[] { 0, 4 };

    /// <summary>
    /// The stock of strikes lives in Prefs, not on the component: a call to bombard_enemies with 1
    /// stored leaves 0 there. The jet template has to be assigned before that call, because the
    /// strike is made from it.
    /// </summary>
    private static store_item_controller Controller(int strikes)
    {
        NoArmour();
        Prefs.SetInt(PrefKeys.air_strike_count, strikes);
        var items = new GameObject("items") { Tag = Tags.store_item_controller }.AddComponent<store_item_controller>();
        items.jet = Ridgeline.Game.Content.Support.SupportTemplates.Jet;
        return items;
    }

    private static GameObject Player()
    {
        var player = new GameObject("player") { Tag = Tags.Player };
        player.Transform.Position = PlayerAt;
        return player;
    }

    [Fact]
    public void The_jet_flies_its_pass_over_the_player_from_fifty_along_x_to_a_hundred_and_fifty_beyond()
    {
        using var host = new HeadlessHost();
        Player();
        var items = Controller(1);
        host.Step();
        items.bombard_enemies();
        // The call creates the jet; this step gives it a frame before its path is read.
        host.Step();

        var jet = World.Current.FindObjectOfType<air_strike_movement>()!;
        // With the player at x = 5 the pass runs from x = 55 to x = -145, which is 200 units at
        // unchanged height and depth.
        Assert.Equal(PlayerAt + new Vector3(50f, 0f, 0f), jet.start_pos, new Vec3Near(1e-3f));
        Assert.Equal(PlayerAt - new Vector3(150f, 0f, 0f), jet.final_pos, new Vec3Near(1e-3f));
        Assert.Equal(jet.start_pos, jet.Transform.Position, new Vec3Near(1e-3f));

        host.StepSeconds(1.4f);
        Assert.Equal(jet.start_pos, jet.Transform.Position, new Vec3Near(1e-3f)); // still waiting
        host.StepSeconds(0.6f);
        Assert.True(jet.can_move);
        // About 2 s have passed and 1.5 s of them were waiting, so the jet has flown for some 0.5
        // s at 120 units a second and should be near x = -5. The range allows 0.4 to 0.6 s of
        // flight, x from 7 down to -17.
        Assert.InRange(jet.Transform.Position.X, PlayerAt.X + 50f - 120f * 0.6f, PlayerAt.X + 50f - 120f * 0.4f);
        Assert.Equal(PlayerAt.Y, jet.Transform.Position.Y, 3);

        host.StepSeconds(6.1f);
        Assert.True(jet.IsDestroyed);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Soldiers_die_a_tenth_of_a_second_apart_then_every_vehicle_takes_a_thousand()
    {
        using var host = new HeadlessHost();
        var (_, gui, _) = Hud();
        gui.enemies_killed_count = Label("kills");
        Player();
        var items = Controller(2);
        var soldiers = Enumerable.Range(0, 5).Select(i => Soldier(new Vector3(10f * i, 0f, 60f), "soldier_" + i)).ToArray();
        var vehicles = new[] { Probe(Tags.Enemy, new Vector3(0f, 0f, 90f), "humvee"), Probe(Tags.Enemy, new Vector3(20f, 15f, 90f), "heli") };
        host.Step();
        // The counter is static, so it is zeroed after the setup to count this strike alone.
        GameManager.soldier_killed = 0;

        items.bombard_enemies();
        double pressed = Time.GameTime;
        var deaths = new double[5];
        // The condition doubles as the recorder: it stamps each soldier the first time it is seen
        // dead. Zero stands for "not stamped yet", which works because no death falls on the
        // moment of the press.
        host.StepUntil(() =>
        {
            for (int i = 0; i < 5; i++)
                if (deaths[i] == 0 && soldiers[i].is_dead) deaths[i] = Time.GameTime - pressed;
            return vehicles.All(v => v.struck_at >= 0);
        }, 600);

        // Deaths are due at 1.5, 1.6, 1.7, 1.8 and 1.9 s. The tolerance is half the gap between
        // two deaths, so swapped or simultaneous deaths fail.
        for (int i = 0; i < 5; i++) Assert.Equal(1.5 + 0.1 * i, deaths[i], 0.05);
        // Five soldiers at 0.1 s each put the vehicles at 2.0 s, both together.
        Assert.All(vehicles, v => Assert.Equal(1.5 + 0.5, v.struck_at - pressed, 0.05));
        Assert.All(vehicles, v => Assert.Equal(1000f, v.damage_taken));
        Assert.All(soldiers, s => Assert.Equal(Tags.dead_soldier, s.Tag));
        Assert.Equal(5, GameManager.soldier_killed);
        Assert.Equal("5", gui.enemies_killed_count!.Value);

        // The rest of the pass strikes nothing more: every soldier counted once, each vehicle hit once.
        host.StepSeconds(7f);
        Assert.Equal(5, GameManager.soldier_killed);
        Assert.All(vehicles, v => Assert.Single(v.Heard, Messages.damage));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_strike_wrecks_real_helicopters_and_humvees_and_counts_each_once()
    {
        using var host = new HeadlessHost();
        // The field brings its own player, so Player() is not called here.
        Ridgeline.Game.Tests.Enemies.SoldierField.Build(level: 20);
        var items = Controller(1);
        var heli = Component.Instantiate(Ridgeline.Game.Content.Vehicles.VehicleTemplates.Heli, new Vector3(-20f, 25f, 60f), Quaternion.Identity);
        var humvee = Component.Instantiate(Ridgeline.Game.Content.Vehicles.VehicleTemplates.Humvee, new Vector3(20f, 0f, 60f), Quaternion.Identity);
        var soldier = Soldier(new Vector3(0f, 0f, 50f));
        host.Step();
        GameManager.heli_destroyed = GameManager.humvee_destroyed = 0;

        items.bombard_enemies();
        host.StepSeconds(2.5f);

        Assert.True(soldier.is_dead);
        Assert.True(heli.IsDestroyed);
        Assert.True(humvee.IsDestroyed);
        Assert.Equal(1, GameManager.heli_destroyed);
        Assert.Equal(1, GameManager.humvee_destroyed);
        // This carries the run past 8 s, when the jet is gone, so a vehicle counted twice at any
        // point of the pass would show.
        host.StepSeconds(6f);
        Assert.Equal(1, GameManager.heli_destroyed);
        Assert.Equal(1, GameManager.humvee_destroyed);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void With_no_soldiers_left_the_vehicles_are_hit_on_the_first_frame_of_the_flight()
    {
        using var host = new HeadlessHost();
        Player();
        var items = Controller(1);
        var humvee = Probe(Tags.Enemy, new Vector3(0f, 0f, 90f), "humvee");
        host.Step();
        items.bombard_enemies();
        var jet = World.Current.FindObjectOfType<air_strike_movement>()!;

        // Stops on the frame in which can_move turns true. The probe's struck_at is still its
        // initial -1 then, and the hit must come with exactly one more step.
        host.StepUntil(() => jet.can_move, 200);
        Assert.Equal(-1, humvee.struck_at);
        host.Step();
        Assert.Equal(1000f, humvee.damage_taken);
    }

    [Fact]
    public void Soldiers_arriving_after_the_list_was_taken_are_not_struck_and_a_pause_holds_the_strike()
    {
        using var host = new HeadlessHost();
        Player();
        var items = Controller(1);
        var first = Enumerable.Range(0, 3).Select(i => Probe(Tags.enemy_soldier, new Vector3(i, 0f, 50f))).ToArray();
        host.Step();
        items.bombard_enemies();
        // Three soldiers are due at 1.5, 1.6 and 1.7 s, so 1.55 s falls after the first and before
        // the second.
        host.StepSeconds(1.55f);
        Assert.Single(first[0].Heard, Messages.die_with_air_strike);
        var late = Probe(Tags.enemy_soldier, new Vector3(0f, 0f, 40f), "late");

        // The third soldier needs only another 0.15 s of game time; two seconds of frames at time
        // scale 0 must not bring it any nearer.
        Time.TimeScale = 0f;
        host.StepSeconds(2f);
        Assert.Empty(first[2].Heard);
        Time.TimeScale = 1f;
        host.StepSeconds(0.5f);

        Assert.All(first, s => Assert.Single(s.Heard, Messages.die_with_air_strike));
        Assert.Empty(late.Heard);
    }

    [Fact]
    public void Without_a_player_the_jet_logs_it_never_flies_strikes_nothing_and_the_strike_is_spent()
    {
        using var host = new HeadlessHost();
        var items = Controller(1);
        var soldier = Probe(Tags.enemy_soldier, new Vector3(0f, 0f, 50f));
        host.Step();
        items.bombard_enemies();
        var jet = World.Current.FindObjectOfType<air_strike_movement>()!;
        var at = jet.Transform.Position;

        // Well past the 1.5 s at which the soldier would have been struck.
        host.StepSeconds(4f);
        Assert.Equal(at, jet.Transform.Position);
        Assert.Empty(soldier.Heard);
        Assert.True(host.Log.Contains("Player not found"));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.air_strike_count));
        // The jet is removed after about 8 s although it never moved, so its removal does not
        // depend on reaching final_pos.
        host.StepSeconds(4.1f);
        Assert.True(jet.IsDestroyed);
    }

    /// <summary>A level of first enemies only: the strike kills them and the mission is won while the jet still flies.</summary>
    [Fact]
    public void The_mission_can_end_during_the_strike()
    {
        using var host = new HeadlessHost();
        NoArmour();
        Prefs.SetInt(PrefKeys.air_strike_count, 1);
        GameManager.level_no = 1;
        // Entry 0 is null because level_no, which is 1 here, indexes the array directly.
        var envs = new Template?[] { null, Environment("env_1", 4, 0, 0, 1) };
        var content = new MissionContent(envs, envs.Select(_ => Pose.At(0f, 0f, 0f)).ToArray(),
            Waves: Waves, WaveSizeBounds: WaveSizeBounds, Humvees: new int[2], Helis: new int[2], Enemies: EnemyTemplates.All);
        MissionObjects? m = null;
        host.RegisterScene(SceneNames.mission, () => m = MissionScene.Build(content));
        host.LoadScene(SceneNames.mission);
        host.Step();
        m!.StartButton.Click();
        host.StepSeconds(0.5f);
        Assert.Equal(3, Living().Length);

        m.Support!.Buttons.air_strike_pressed();
        var jet = World.Current.FindObjectOfType<air_strike_movement>()!;
        // The three soldiers are due by about 1.7 s. The limit of 360 frames, 6 s, ends before the
        // jet's own 8 s, so it must still exist when the mission is won.
        Assert.True(host.StepUntil(() => m.Gui.is_game_ended, 60 * 6));

        Assert.False(jet.IsDestroyed);
        Assert.True(m.Gui.game_status);
        Assert.Equal(3, GameManager.soldier_killed);
        host.StepSeconds(8f);
        Assert.True(jet.IsDestroyed);
        Assert.Equal(3, GameManager.soldier_killed);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// The first blasts' behaviours are readied on the mission's asset worker while the game's
    /// thread builds the scene: readying must make nothing the world sees and draw no random number,
    /// or the battle after it would play out differently.
    /// </summary>
    [Fact]
    public async Task Readying_the_first_blasts_on_a_worker_leaves_the_world_and_the_random_draws_untouched()
    {
        using var host = new HeadlessHost();
        Player();
        host.Step();
        int objects = World.Current.Objects.Count;
        GameRandom.Seed(90);
        float expected = GameRandom.Range(0f, 1f);

        // Seeding again rewinds the sequence to the draw already taken. One draw made by the
        // worker would shift it, and the comparison below would fail.
        GameRandom.Seed(90);
        await Task.Run(Ridgeline.Game.Content.Support.SupportTemplates.PrepareFirstBlasts);

        Assert.Equal(expected, GameRandom.Range(0f, 1f));
        Assert.Equal(objects, World.Current.Objects.Count);
        Assert.Empty(World.Current.FindObjectsOfType<blast_effect>());
        Assert.Empty(host.Log.Errors);
    }
}

/// <summary>Points equal within a distance.</summary>
public sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points that compare equal must share a hash code, and nearness cannot be hashed, so every
    /// vector gets the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
