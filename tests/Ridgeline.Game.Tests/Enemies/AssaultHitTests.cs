/*
 * Steps a headless world frame by frame and checks how an assault soldier takes a 30-point hit
 * while it patrols, runs to its firing point or fights on it. Each test lays the routes with
 * SoldierField, then spawns the soldier, steps it into the wanted state and sends damage_is. An
 * unalarmed soldier is driven by enemy_movement2 and an alarmed one by enemy_attacking_1, so the
 * patrol tests follow the handover through the two Enabled flags. Checks placed straight after a
 * message, with no step between, require the effect to happen inside SendMessage.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Tests.Enemies;

/// <summary>What a hit that does not kill does to an assault soldier, patrolling or attacking.</summary>
public class AssaultHitTests
{
    /// <summary>
    /// A walking soldier waits out the flinch and then the reaction; an idling one has a flinch
    /// state of its own and goes from it straight to the attack, so its list has one entry.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "hit_state", "first_reaction_state" })]
    [InlineData(false, new[] { "hit_state_2" })]
    public void A_hit_patrolling_soldier_flinches_reacts_if_it_was_walking_then_attacks_and_ignores_the_alarm(bool walking, string[] watched)
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        // Walking: a long leg ahead. Idling: a first point a step away.
        var route = walking ? new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 30f) } : new[] { new Vector3(0f, 0f, 24.5f) };
        SoldierField.Route(field.WanderRoutes.class_of_trans_array, route);
        SoldierField.Route(field.FiringPool.array_class_of_trans, new Vector3(10f, 0f, 0f));
        var soldier = SoldierField.Spawn(SoldierTemplates.Assault, new Vector3(0f, 0f, 25f), 0, alarmed: false);
        var patrol = soldier.GetComponent<enemy_movement2>()!;
        var attack = soldier.GetComponent<enemy_attacking_1>()!;
        var animator = soldier.GetComponent<Animator>()!;
        if (walking) Assert.True(host.StepUntil(() => patrol.is_normal_moving, 60));
        else Assert.True(host.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("idle_state"), 120));

        // Holds the patrol states waited on, with repeats in a row folded into one: twenty frames
        // of hit_state followed by first_reaction_state give two entries. A state that came back
        // later would be added again and fail the comparison.
        var seen = new List<string>();
        host.AfterFrame += () =>
        {
            // Once the patrol is disabled nothing more is recorded, so a name left in
            // current_state_name after the handover cannot get in.
            if (patrol.Enabled && patrol.waiting_end_state && (seen.Count == 0 || seen[^1] != patrol.current_state_name)) seen.Add(patrol.current_state_name);
        };
        var at = soldier.Transform.Position;
        soldier.SendMessage(Messages.damage_is, 30f);
        // An alarm on the heels of the hit must not cut the reaction short.
        soldier.SendMessage(Messages.start_shooting);
        Assert.False(attack.Enabled);
        // The position was taken before the hit, so the 0.3 allowance covers all movement in these
        // ten frames, a sixth of a second.
        host.Step(10);
        Assert.True(Vector3.Distance(at, soldier.Transform.Position) < 0.3f, "it walked on after the hit");

        Assert.True(host.StepUntil(() => attack.Enabled, 60 * 10), $"never attacked; watched {string.Join(", ", seen)}");
        Assert.Equal(watched, seen);
        Assert.False(patrol.Enabled);
        Assert.True(patrol.is_hitted);
        Assert.Equal(0, patrol.my_spawn_id_is);
        // Enabled turns true during the last frame stepped; one more frame lets the attack begin
        // its run before is_running is read.
        host.Step();
        Assert.True(attack.is_running);

        // A repeated alarm must leave the running attack alone and not wake the patrol again.
        soldier.SendMessage(Messages.start_shooting);
        host.Step(5);
        Assert.False(patrol.Enabled);
        Assert.True(attack.Enabled && attack.is_running);
    }

    [Fact]
    public void A_hit_while_running_to_attack_stops_the_soldier_until_its_hit_state_ends()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        SoldierField.Route(field.WanderRoutes.class_of_trans_array, new Vector3(0f, 0f, 0f));
        // The firing point is 40 units from the spawn at z = 20, so the soldier is still running
        // after half a second and has ground left to cover after the hit.
        SoldierField.Route(field.FiringPool.array_class_of_trans, new Vector3(0f, 0f, -20f));
        var soldier = SoldierField.Spawn(SoldierTemplates.Assault, new Vector3(0f, 0f, 20f), 0, alarmed: true);
        var attack = soldier.GetComponent<enemy_attacking_1>()!;
        var animator = soldier.GetComponent<Animator>()!;
        host.StepSeconds(0.5f);
        Assert.True(attack.is_running);

        soldier.SendMessage(Messages.damage_is, 30f);
        Assert.False(attack.is_running);
        Assert.Equal("hit_state", attack.current_state_name);
        var at = soldier.Transform.Position;
        // Exact equality after three frames means the run has stopped dead, where the patrol test
        // allows 0.3.
        host.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("hit_state"));
        Assert.Equal(at, soldier.Transform.Position);

        Assert.True(host.StepUntil(() => attack.is_running, 60 * 3));
        Assert.False(animator.GetBool("being_hit"));
        host.StepSeconds(0.5f);
        // The run goes towards negative Z; more than 2 units in half a second means over 4 units a
        // second on average.
        Assert.True(soldier.Transform.Position.Z < at.Z - 2f, "it did not run on");
    }

    [Fact]
    public void A_hit_while_fighting_sets_being_hit_for_a_fifth_of_a_second_and_keeps_the_soldier_on_its_point()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        // Spawn, patrol point and firing point coincide, so the attack has no distance to run and
        // must be fighting within 30 frames.
        var point = new Vector3(0f, 0f, 0f);
        SoldierField.Route(field.WanderRoutes.class_of_trans_array, point);
        SoldierField.Route(field.FiringPool.array_class_of_trans, point);
        var soldier = SoldierField.Spawn(SoldierTemplates.Assault, point, 0, alarmed: true);
        var attack = soldier.GetComponent<enemy_attacking_1>()!;
        var animator = soldier.GetComponent<Animator>()!;
        Assert.True(host.StepUntil(() => !attack.is_running && attack.waiting_end_state, 30));
        host.StepSeconds(1f);

        soldier.SendMessage(Messages.damage_is, 30f);
        Assert.True(animator.GetBool("being_hit"));
        // The two waits bracket the fifth of a second: the flag is still up at 0.15 s and down by
        // 0.25 s.
        host.StepSeconds(0.15f);
        Assert.True(animator.GetBool("being_hit"));
        host.StepSeconds(0.1f);
        Assert.False(animator.GetBool("being_hit"));
        Assert.False(attack.is_running);
        Assert.True(Vector3.Distance(point, soldier.Transform.Position) <= enemy_attacking_1.ArriveDistance);
        // The fight goes on: another crouch comes round.
        Assert.True(host.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("crouch_state"), 60 * 20));
    }

    [Fact]
    public void A_soldier_hit_after_its_reaction_was_already_played_still_goes_on_to_attack()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        SoldierField.Route(field.WanderRoutes.class_of_trans_array, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 30f));
        SoldierField.Route(field.FiringPool.array_class_of_trans, new Vector3(10f, 0f, 0f));
        var soldier = SoldierField.Spawn(SoldierTemplates.Assault, new Vector3(0f, 0f, 25f), 0, alarmed: false);
        var patrol = soldier.GetComponent<enemy_movement2>()!;
        var attack = soldier.GetComponent<enemy_attacking_1>()!;
        Assert.True(host.StepUntil(() => patrol.is_normal_moving, 60));

        // The alarm starts the reaction; a kill camera in the middle of it sets the soldier walking again.
        soldier.SendMessage(Messages.start_shooting);
        Assert.True(patrol.is_chukanna);
        host.Step(2);
        // The message and the flag go together: the soldier is told to stop, the kill camera holds
        // for three frames, and one frame after the flag drops the patrol is walking again with
        // its reaction unfinished.
        soldier.SendMessage(Messages.golden_shot_stop_navmesh_agent);
        golden_watch.set(true);
        host.Step(3);
        golden_watch.set(false);
        host.Step();
        Assert.True(patrol.is_normal_moving);

        soldier.SendMessage(Messages.damage_is, 30f);
        Assert.Equal("hit_state", patrol.current_state_name);
        // The reaction was already started once, so the way out of hit_state must not depend on
        // its playing again.
        Assert.True(host.StepUntil(() => attack.Enabled, 60 * 5), "the soldier stood for ever after its hit");
        Assert.False(patrol.Enabled);
        host.StepSeconds(1f);
        Assert.True(attack.is_running);
    }
}
