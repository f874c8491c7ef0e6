/*
 * Plays paratroopers and stationary soldiers through whole scenes, frame by frame, and checks how
 * they land, fire, die and take damage. Apart from the mission test at the end, each test opens a
 * HeadlessHost, lets SoldierField.Build set the level and the field, and places soldiers with
 * Drop. It then alternates messages with stepped frames and reads the enemy_controller that Drop
 * returned. Nothing moves between steps, so an assertion placed before the first step sees the
 * state left by the spawn itself. FlyThrough supplies moving projectiles for the damage test.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Tests.Enemies;

public class ParatrooperTests
{
    private static readonly Vector3 Ground = new(0f, 4f, 30f);

    /// <summary>
    /// The spawn id is sent before any frame runs, as the wave spawner does. For a paratrooper, the
    /// position passed in is the landing place, not the height it starts from.
    /// </summary>
    private static (GameObject obj, enemy_controller ctl) Drop(Template template, Vector3 at)
    {
        var obj = Component.Instantiate(template, at, Quaternion.Identity);
        obj.SendMessage(Messages.my_spawn_id, 0);
        return (obj, obj.GetComponent<enemy_controller>()!);
    }

    /// <summary>
    /// Counts bullets active in the scene at this moment, so zero means none in flight. Shots fired
    /// over time are read from bullet_count instead.
    /// </summary>
    private static int Bullets() => SoldierField.CountNamed("enemy_bullet");

    [Fact]
    public void A_paratrooper_drops_from_fifty_up_in_steps_every_fifth_frame_lands_folds_its_canopy_and_fires_half_a_second_later()
    {
        using var host = new HeadlessHost();
        SoldierField.Build(level: 12);
        var (obj, ctl) = Drop(EnemyTemplates.Paratrooper, Ground);
        // No frame has run yet, so the lift happens during the spawn. With Ground.Y at 4, the
        // soldier starts at 54 and aims for 3.7.
        Assert.Equal(Ground.Y + 50f, obj.Transform.Position.Y, 3);
        Assert.Equal(Ground.Y - 0.3f, ctl.target_point.Y, 3);
        Assert.True(ctl.parachute_obj!.ActiveSelf);

        var heights = new List<float>();
        // The condition doubles as the recorder: each time it is evaluated it stores the height,
        // then tests whether the soldier is within 0.2 of its target.
        host.StepUntil(() =>
        {
            heights.Add(obj.Transform.Position.Y);
            return Vector3.Distance(obj.Transform.Position, ctl.target_point) < 0.2f;
        }, 60 * 20);
        host.Step();
        // It moves on one frame in five only.
        var moved = Enumerable.Range(1, heights.Count - 1).Where(i => heights[i] != heights[i - 1]).ToList();
        Assert.True(moved.Count > 10);
        // Pairs each moving frame with the next and subtracts: moves at entries 5, 10 and 15 give
        // gaps of 5 and 5. Exact comparison of heights works because a frame without a move
        // repeats the same value.
        Assert.All(moved.Zip(moved.Skip(1), (a, b) => b - a), gap => Assert.Equal(5, gap));
        Assert.True(ctl.is_running);
        Assert.Equal(0, Bullets());

        // Alarms change nothing for a paratrooper; it opens fire on its own after 0.5 s.
        obj.SendMessage(Messages.start_shooting);
        // The two waits bracket the half second: 0.3 s after landing it must still be running, and
        // at 0.65 s it must have opened fire, although the alarm came at the start.
        host.StepSeconds(0.3f);
        Assert.True(ctl.is_running);
        host.StepSeconds(0.35f);
        Assert.False(ctl.is_running);
        Assert.False(ctl.parachute_obj.ActiveSelf);
        Assert.Equal(Ground.Y - 0.3f, obj.Transform.Position.Y, 3);
        Assert.Equal(AirborneTemplates.FireName, ctl.current_animation);
        host.StepSeconds(AirborneTemplates.FireLoop * 3f);
        // Firing began somewhere inside the previous 0.35 s step, so three further loops give a
        // range of counts, not one exact number.
        Assert.InRange(ctl.bullet_count, 3, 5);
    }

    [Fact]
    public void A_paratrooper_shot_in_the_air_counts_once_drops_its_canopy_falls_and_is_removed_after_four_seconds()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build(level: 12);
        var (obj, ctl) = Drop(EnemyTemplates.Paratrooper, Ground);
        host.Step(60);
        float hit = obj.Transform.Position.Y;
        // Guards the setup: the hit has to land well above the ground, or the fall checked below
        // would prove nothing.
        Assert.True(hit > Ground.Y + 10f);
        obj.SendMessage(Messages.damage_is, 150f);
        // The same lethal damage is sent again before any frame runs; the kill count must stay at
        // 1 because the soldier is already dead.
        obj.SendMessage(Messages.damage_is, 150f);
        Assert.Equal(1, GameManager.soldier_killed);
        Assert.Equal(Tags.dead_soldier, obj.Tag);
        Assert.Equal("1", field.Gui.enemies_killed_count?.Value ?? "1");

        host.Step(60);
        Assert.False(ctl.parachute_obj!.ActiveSelf);
        Assert.True(obj.Transform.Position.Y < hit - 2f);
        // The 60 frames above and these 3.1 s make about 4.1 s since the shot, just past the four
        // seconds after which the body is removed.
        host.StepSeconds(3.1f);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(1, GameManager.soldier_killed);
    }

    [Fact]
    public void A_stationary_soldier_idles_until_the_alarm_then_fires_once_a_loop_of_its_firing_clip()
    {
        using var host = new HeadlessHost();
        SoldierField.Build(level: 12);
        var (obj, ctl) = Drop(EnemyTemplates.Stationary, Ground);
        host.StepSeconds(3f);
        // Compared exactly: unlike the paratrooper, this soldier is neither lifted at spawn nor
        // moved while idle.
        Assert.Equal(Ground, obj.Transform.Position);
        Assert.Equal(0, ctl.bullet_count);
        obj.SendMessage(Messages.start_shooting);
        // The extra 0.05 s carries the run just past the end of the fourth loop, so a shot due on
        // that boundary is counted.
        host.StepSeconds(AirborneTemplates.FireLoop * 4f + 0.05f);
        Assert.InRange(ctl.bullet_count, 4, 5);
    }

    /// <summary>
    /// Levels 9 and 10 sit on either side of the limit. Build stores the level before the soldier
    /// is created.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void The_pointer_over_the_soldier_shows_only_on_the_first_nine_levels(int level, bool shown)
    {
        using var host = new HeadlessHost();
        SoldierField.Build(level);
        var (_, ctl) = Drop(EnemyTemplates.Paratrooper, Ground);
        host.Step();
        Assert.Equal(shown, ctl.arrow_ptr!.ActiveSelf);
    }

    [Fact]
    public void A_blast_within_fifteen_units_throws_and_kills_and_one_farther_out_does_nothing()
    {
        using var host = new HeadlessHost();
        SoldierField.Build(level: 12);
        var (near, nearCtl) = Drop(EnemyTemplates.Stationary, Ground);
        var (far, farCtl) = Drop(EnemyTemplates.Stationary, Ground + new Vector3(20f, 0f, 0f));
        host.Step();
        // Both soldiers get the same message with the same centre, so each has to judge its own
        // distance: the near one is 3 units away, the far one 23.
        foreach (var s in new[] { near, far }) s.SendMessage(Messages.explode, Ground + new Vector3(-3f, 0f, 0f));
        Assert.Equal((0, 100), (nearCtl.health_value, farCtl.health_value));
        Assert.Equal(AirborneTemplates.BlastName, nearCtl.current_animation);
        Assert.True(nearCtl.gameobject_rigid!.UseGravity);
        Assert.False(farCtl.gameobject_rigid!.UseGravity);
    }

    /// <summary>
    /// Adds nothing to DamageBase; it gives the tests a component of their own whose Damage they
    /// can set.
    /// </summary>
    private sealed class TestRocket : Ridgeline.Game.Survival.DamageBase { }

    /// <summary>A player projectile tagged "Bullet" flown through the soldier's body.</summary>
    private static void FlyThrough(HeadlessHost host, Vector3 soldierAt, int? rocketDamage)
    {
        var shot = new GameObject("player_projectile") { Tag = Tags.Bullet };
        var body = shot.AddComponent<Ridgeline.Engine.Physics.Rigidbody>();
        // Kinematic and without gravity, the shot moves only where the loop below puts it.
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = shot.AddComponent<Ridgeline.Engine.Physics.SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.2f;
        // A null damage leaves the component off, which is what makes the shot a plain projectile.
        if (rocketDamage is int d) shot.AddComponent<TestRocket>().Damage = d;
        // Takes 21 positions from 2 units left of the soldier to 2 units right, one unit above its
        // position. Each is followed by a frame so that the trigger is evaluated there, and the
        // 0.2 step equals the sphere's radius, so the path has no gaps.
        for (int i = 0; i <= 20; i++)
        {
            shot.Transform.Position = soldierAt + new Vector3(-2f + 0.2f * i, 1f, 0f);
            host.Step();
        }
        Component.Destroy(shot);
    }

    [Theory]
    [InlineData(null, 50, 100)]   // a plain projectile: 50, nobody else hurt
    [InlineData(60, 40, 100)]     // a light rocket: its damage only
    [InlineData(90, 10, 0)]       // a heavy one: the soldier within 15 units is blasted too
    public void A_player_projectile_through_a_soldier_hurts_by_its_damage_and_a_heavy_rocket_blasts_the_others(
        int? rocket, int healthLeft, int neighbourLeft)
    {
        using var host = new HeadlessHost();
        SoldierField.Build(level: 12);
        var (_, ctl) = Drop(EnemyTemplates.Stationary, Ground);
        // The neighbours stand 10 and 20 units away, clear of the projectile's path of 2 units
        // either side. Only a blast can hurt them, and its 15 unit reach falls between the two.
        var (_, near) = Drop(EnemyTemplates.Stationary, Ground + new Vector3(10f, 0f, 0f));
        var (_, far) = Drop(EnemyTemplates.Stationary, Ground + new Vector3(0f, 0f, 20f));
        host.Step();
        FlyThrough(host, Ground, rocket);
        // With damage 90 the soldier that was hit keeps 100 - 90 = 10, so the blast that takes its
        // neighbour to 0 does not hurt it a second time.
        Assert.Equal((healthLeft, neighbourLeft, 100), (ctl.health_value, near.health_value, far.health_value));
    }

    [Fact]
    public void A_level_with_paratroopers_drops_the_last_soldiers_of_each_wave_by_parachute()
    {
        using var host = new HeadlessHost();
        var built = default(MissionObjects);
        GameManager.level_no = 12;
        Tests.Mission.MissionFixture.NoArmour();
        // The scene builder fills the captured variable when the scene loads, so it can be read
        // only after LoadScene.
        host.RegisterScene(SceneNames.mission, () => built = MissionScene.Build(MissionContent.Levels));
        host.LoadScene(SceneNames.mission);
        built!.Starter.start_the_game();
        // Clear the first enemies so the first wave opens.
        host.Step(10);
        Tests.Mission.MissionFixture.KillAll();
        Assert.True(host.StepUntil(() => built.Spawner.current_wave >= 1, 600));
        // On level 12 the first wave brings exactly one paratrooper, with at least one soldier
        // arriving on foot beside it.
        Assert.Equal(1, SoldierField.CountNamed("paratrooper"));
        Assert.True(SoldierField.CountNamed("assault_soldier") >= 1);
    }
}
