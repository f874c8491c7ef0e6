/*
 * Spawns assault soldiers and riflemen in a headless host and checks how they patrol, run to their
 * firing or attack points, and halt while the kill camera is on. A test creates its host first,
 * builds the field, adds wander and firing positions, and spawns the soldier last, so the
 * positions exist before any soldier can choose among them. Frames are then stepped by hand and
 * the results read from the soldier's own movement, attack and agent components. The patrol route
 * and the attack point come from two separate lists, which lets a test tell from the position
 * alone which one the soldier followed.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Tests.Enemies;

public class SoldierMovementTests
{
    /// <summary>
    /// The wander point lies at X -20 while start and attack point share X 10, so any step towards
    /// the patrol route would show up as a change in X.
    /// </summary>
    [Fact]
    public void A_wave_assault_soldier_never_patrols_and_runs_straight_to_its_attack_point_at_attack_speed()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        SoldierField.Route(field.WanderRoutes.class_of_trans_array, new Vector3(-20f, 0f, 30f));
        var attackPoint = new Vector3(10f, 0f, 10f);
        SoldierField.Route(field.FiringPool.array_class_of_trans, attackPoint);
        var start = new Vector3(10f, 0f, 40f);
        var soldier = SoldierField.Spawn(SoldierTemplates.Assault, start, 0, alarmed: true);

        // At 60 frames a second, 60 moving frames cover 5.0 units and 61 cover 5.08. The range
        // below accepts both, so a first frame without movement does not matter.
        host.Step(61);
        var patrol = soldier.GetComponent<enemy_movement2>()!;
        Assert.False(patrol.Enabled);
        Assert.Equal(-1, patrol.switcher);
        // One second of running at 5 units a second, straight at the point.
        Assert.InRange(Vector3.Distance(start, soldier.Transform.Position), 4.8f, 5.1f);
        Assert.Equal(10f, soldier.Transform.Position.X, 3);

        // About 25 units remain, roughly 300 frames at this speed, so 600 leaves ample room. A run
        // that timed out would fail the distance check that follows.
        host.StepUntil(() => soldier.GetComponent<enemy_attacking_1>()!.is_running == false, 600);
        Assert.True(Vector3.Distance(attackPoint, soldier.Transform.Position) <= enemy_attacking_1.ArriveDistance);
    }

    /// <summary>
    /// Route indexes in visiting order for three points: after 2 the route wraps to 0, and the
    /// fifth entry shows that it carries on from there.
    /// </summary>
    private static readonly int[] expected = new[] { 0, 1, 2, 0, 1 };

    [Fact]
    public void A_patrolling_soldier_walks_its_route_round_idling_at_each_point()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        var route = SoldierField.Route(field.WanderRoutes.class_of_trans_array,
            new Vector3(0f, 0f, 20f), new Vector3(8f, 0f, 20f), new Vector3(8f, 0f, 28f));
        SoldierField.Route(field.FiringPool.array_class_of_trans, new Vector3(0f, 0f, 0f));
        var soldier = SoldierField.Spawn(SoldierTemplates.Assault, new Vector3(0f, 0f, 28f), 0, alarmed: false);
        var patrol = soldier.GetComponent<enemy_movement2>()!;

        var visited = new List<int>();
        host.StepUntil(() =>
        {
            // Runs on every check, so an index is recorded when it differs from the last one
            // noted. Without that test, a point held for many frames would fill the list at once.
            // Nothing is recorded while there is no target.
            if (patrol.target_transform != null && (visited.Count == 0 || visited[^1] != patrol.switcher)) visited.Add(patrol.switcher);
            return visited.Count >= 5;
        }, 60 * 60);

        Assert.Equal(expected, visited);
        Assert.True(patrol.Enabled);
        // Stepping stopped as soon as the fifth index, 1, was recorded, so the target must still
        // be the second point of the route.
        Assert.Same(route.trasn[1], patrol.target_transform);
    }

    [Fact]
    public void A_rifleman_alarmed_before_its_first_frame_goes_straight_to_a_firing_point_and_a_second_alarm_changes_nothing()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        field.WanderPoint(new Vector3(-20f, 0f, 20f));
        field.WanderPoint(new Vector3(-25f, 0f, 20f));
        field.FiringPoint(new Vector3(12f, 0f, 10f));
        field.FiringPoint(new Vector3(-12f, 0f, 10f));
        var soldier = SoldierField.Spawn(SoldierTemplates.Rifleman, new Vector3(0f, 0f, 30f), 0, alarmed: true);
        var movement = soldier.GetComponent<enemy_movement1>()!;
        // Read before any frame is stepped: the alarm given at spawn must already have reserved a
        // firing point. An index of -1 means none is held.
        int held = movement.recieve_pos_firing;
        Assert.NotEqual(-1, held);

        host.StepSeconds(0.5f);
        soldier.SendMessage(Ridgeline.Game.Core.Messages.start_shooting);
        Assert.Equal(held, movement.recieve_pos_firing);
        var agent = soldier.GetComponent<NavMeshAgent>()!;
        var goal = field.FiringPool.dest_pos[held]!.Position;
        // Height is left out of the comparison; X and Z are enough to tell the two firing points
        // apart, at 12 and -12.
        Assert.Equal(goal.X, agent.Destination.X, 2);
        Assert.Equal(goal.Z, agent.Destination.Z, 2);
        // Neither wander point lies at the zero vector, so a zero here shows that no wander target
        // was ever chosen.
        Assert.Equal(new Vector3(0f, 0f, 0f), movement.target_point_wand);
    }

    [Fact]
    public void While_the_kill_camera_runs_an_assault_soldier_neither_moves_nor_fires_and_walks_on_after()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        SoldierField.Route(field.WanderRoutes.class_of_trans_array, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 30f));
        SoldierField.Route(field.FiringPool.array_class_of_trans, new Vector3(0f, 0f, 0f));
        var soldier = SoldierField.Spawn(SoldierTemplates.Assault, new Vector3(0f, 0f, 25f), 0, alarmed: false);
        var patrol = soldier.GetComponent<enemy_movement2>()!;
        host.StepSeconds(0.5f);
        Assert.True(patrol.is_normal_moving);

        // The message goes to this one soldier, while golden_watch is state shared by the whole
        // game. No frame runs between them and the reading of the position, so the comparison
        // after 30 frames is exact.
        soldier.SendMessage(Ridgeline.Game.Core.Messages.golden_shot_stop_navmesh_agent);
        golden_watch.set(true);
        var at = soldier.Transform.Position;
        host.Step(30);
        Assert.Equal(at, soldier.Transform.Position);
        // Clearing the flag is the only signal given; the soldier has to resume its walk by itself
        // within five frames.
        golden_watch.set(false);
        host.Step(5);
        Assert.True(patrol.is_normal_moving);
        Assert.NotEqual(at, soldier.Transform.Position);
    }

    [Fact]
    public void An_assault_soldier_stopped_by_the_kill_camera_on_its_run_runs_on_to_its_attack_point_after()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        SoldierField.Route(field.WanderRoutes.class_of_trans_array, new Vector3(0f, 0f, 0f));
        var attackPoint = new Vector3(0f, 0f, 0f);
        SoldierField.Route(field.FiringPool.array_class_of_trans, attackPoint);
        var soldier = SoldierField.Spawn(SoldierTemplates.Assault, new Vector3(0f, 0f, 25f), 0, alarmed: true);
        var attack = soldier.GetComponent<enemy_attacking_1>()!;
        host.StepSeconds(0.5f);
        Assert.True(attack.is_running);

        soldier.SendMessage(Ridgeline.Game.Core.Messages.golden_shot_stop_navmesh_agent);
        golden_watch.set(true);
        var at = soldier.Transform.Position;
        host.Step(30);
        Assert.Equal(at, soldier.Transform.Position);
        golden_watch.set(false);

        // The run is 25 units, about five seconds at running speed, and the limit is ten. Reaching
        // the end state proves that the interrupted run was taken up again rather than dropped.
        Assert.True(host.StepUntil(() => attack.waiting_end_state, 60 * 10), "it never reached its attack point");
        Assert.True(Vector3.Distance(attackPoint, soldier.Transform.Position) <= enemy_attacking_1.ArriveDistance);
        Assert.Equal("shooting_state", attack.current_state_name);
    }
}
