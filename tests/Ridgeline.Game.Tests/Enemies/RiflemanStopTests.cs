/*
 * Checks that a rifleman really stands still after the kill camera's freeze or after its death,
 * and what sets a frozen one moving again. Each test builds a field and adds its points before
 * spawning, since the soldier picks its destination from those pools. It then sends the stopping
 * message, lets a moment pass, notes the position and compares it after a longer wait. Stillness
 * is judged by ground distance, with 0.05 units allowed.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Tests.Enemies;

/// <summary>What stops a rifleman: the kill camera's freeze, and death.</summary>
public class RiflemanStopTests
{
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void A_walking_rifleman_frozen_by_the_kill_camera_stays_put_until_the_alarm_sends_it_on()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        // The wander point gives the soldier somewhere to walk before any alarm; the firing point
        // is used only once the alarm comes.
        field.WanderPoint(new Vector3(0f, 0f, 0f));
        field.FiringPoint(new Vector3(15f, 0f, 20f));
        var soldier = SoldierField.Spawn(SoldierTemplates.Rifleman, new Vector3(0f, 0f, 25f), 0, alarmed: false);
        var agent = soldier.GetComponent<NavMeshAgent>()!;
        host.StepSeconds(1f);
        Assert.True(soldier.Transform.Position.Z < 24f, "it never set off");

        soldier.SendMessage(Messages.golden_shot_stop_navmesh_agent);
        // The reference position is taken 0.3 s after the freeze, so any movement while stopping
        // is not counted against it.
        host.StepSeconds(0.3f);
        var at = soldier.Transform.Position;
        host.StepSeconds(3f);
        Assert.True(Flat(at, soldier.Transform.Position) < 0.05f, "it walked on after the freeze");
        Assert.False(agent.HasPath);

        // No unfreeze message is sent: the alarm alone must start a new run, this time to the
        // firing point.
        soldier.SendMessage(Messages.start_shooting);
        host.StepSeconds(1.5f);
        Assert.True(Flat(at, soldier.Transform.Position) > 1f, "the alarm did not send it on");
    }

    [Fact]
    public void An_alarmed_rifleman_frozen_on_its_run_holds_still_while_the_kill_camera_flies_then_runs_on_to_its_point()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        var point = field.FiringPoint(new Vector3(15f, 0f, 10f)).Transform.Position;
        var soldier = SoldierField.Spawn(SoldierTemplates.Rifleman, new Vector3(0f, 0f, 30f), 0, alarmed: true);
        var movement = soldier.GetComponent<enemy_movement1>()!;
        host.StepSeconds(1f);
        Assert.True(soldier.GetComponent<NavMeshAgent>()!.HasPath);

        soldier.SendMessage(Messages.golden_shot_stop_navmesh_agent);
        // The flag is shared state outside the soldier. While it is set the alarmed rifleman must
        // hold, and clearing it below is enough to send it on without another message.
        golden_watch.set(true);
        host.StepSeconds(0.3f);
        var at = soldier.Transform.Position;
        host.StepSeconds(2f);
        Assert.True(Flat(at, soldier.Transform.Position) < 0.05f, "it ran on while the camera flew");
        golden_watch.set(false);

        Assert.True(host.StepUntil(() => Flat(point, soldier.Transform.Position) <= enemy_movement1.ArriveDistance, 60 * 20),
            "it never reached its firing point");
        // It still holds point 0, so the freeze did not cost it the place it had drawn.
        Assert.Equal(0, movement.recieve_pos_firing);
    }

    [Theory]
    [InlineData(true)]  // killed while walking: the agent goes with it
    [InlineData(false)] // killed while standing without a path: the agent stays, idle
    public void A_dead_rifleman_does_nothing_further_even_when_the_alarm_follows_the_shot(bool walking)
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        // Without a wander point the pool stays empty, so the soldier stands with no path; that is
        // the second case.
        if (walking) field.WanderPoint(new Vector3(0f, 0f, 0f));
        field.FiringPoint(new Vector3(15f, 0f, 20f));
        field.FiringPoint(new Vector3(-15f, 0f, 20f));
        var soldier = SoldierField.Spawn(SoldierTemplates.Rifleman, new Vector3(0f, 0f, 25f), 0, alarmed: false);
        var movement = soldier.GetComponent<enemy_movement1>()!;
        host.StepSeconds(0.5f);
        // Confirms the setup: a path exists only in the walking case, and a missing agent would
        // read as no path.
        Assert.Equal(walking, soldier.GetComponent<NavMeshAgent>()?.HasPath ?? false);

        // A killing shot raises the alarm right after the hit.
        soldier.SendMessage(Messages.damage_is, 150f);
        soldier.SendMessage(Messages.start_shooting);
        host.Step();
        var at = soldier.Transform.Position;
        host.StepSeconds(2f);

        Assert.True(movement.is_soldier_dead);
        // The two cases end differently: the walking soldier's agent is gone, the standing one's
        // is still attached.
        Assert.Equal(walking, soldier.GetComponent<NavMeshAgent>() == null);
        Assert.True(Flat(at, soldier.Transform.Position) < 0.05f, "the body moved");
        // Two firing points were free to draw, so -1 here and no lock taken below show that the
        // alarm claimed nothing for the dead soldier.
        Assert.Equal(-1, movement.recieve_pos_firing);
        Assert.DoesNotContain(true, field.FiringPool.pos_free_lock_fired);
    }
}
