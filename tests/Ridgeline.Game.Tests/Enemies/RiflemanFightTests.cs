/*
 * Follows an alarmed rifleman from one firing point to the next and checks how long it stays, how
 * fast it leaves and when it uses the spot behind a pillar. Alarmed scripts the random draw so
 * that the first point is known, then spawns the soldier. Each test hooks AfterFrame to sample the
 * soldier on every frame, because changes inside a long StepUntil would otherwise be missed. The
 * assertions then read the collected history. Points are numbered in the order they are added to
 * the field.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Tests.Enemies;

/// <summary>An alarmed rifleman at its firing points: cycles, moving on, the pillar spot.</summary>
public class RiflemanFightTests
{
    /// <summary>
    /// Distance over the ground with height ignored, so an offset of 3 in X and 4 in Z gives 5
    /// whatever the Y values are.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>A wave rifleman sent to firing point <paramref name="first"/> (the pool's draw is scripted).</summary>
    private static (GameObject soldier, enemy_movement1 movement, NavMeshAgent agent) Alarmed(Vector3 at, int first, int points)
    {
        // Aims at the middle of the wanted slot: point 0 of 2 gives 0.25 and point 1 gives 0.75.
        // It must come before Spawn, which raises the alarm and so makes the draw, and the count
        // must match the points already in the pool.
        GameRandom.Script((first + 0.5) / points);
        var soldier = SoldierField.Spawn(SoldierTemplates.Rifleman, at, 0, alarmed: true);
        var movement = soldier.GetComponent<enemy_movement1>()!;
        Assert.Equal(first, movement.recieve_pos_firing);
        return (soldier, movement, soldier.GetComponent<NavMeshAgent>()!);
    }

    [Fact]
    public void At_a_blocker_point_a_rifleman_fights_fifteen_cycles_crouching_then_runs_on_at_speed_four_to_another_point()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        var blocker = field.FiringPoint(new Vector3(6f, 0f, 10f), blocker: true);
        var plain = field.FiringPoint(new Vector3(-8f, 0f, 14f));
        var (soldier, movement, agent) = Alarmed(new Vector3(6f, 0f, 16f), first: 0, points: 2);
        var animator = soldier.GetComponent<Animator>()!;

        var counts = new List<int>();
        int crouches = 0;
        string last = "";
        host.AfterFrame += () =>
        {
            // Stores the counter only when it changes, and leaves out the zero it starts with, so
            // the list begins at 1.
            if (counts.Count == 0 ? movement.fifteen_times != 0 : counts[^1] != movement.fifteen_times) counts.Add(movement.fifteen_times);
            var state = animator.GetCurrentAnimatorStateInfo(0);
            // Counts entries into the crouch, not frames spent in it, by comparing with the state
            // of the previous frame.
            if (state.IsName("crouch_cover") && last != "crouch_cover") crouches++;
            last = state.IsName("crouch_cover") ? "crouch_cover" : "other";
        };

        Assert.True(host.StepUntil(() => movement.fifteen_times == 14, 60 * 120), "fewer than 14 cycles in two minutes");
        // After fourteen cycles it must still hold the first point, at its ordinary speed and
        // within arrival distance.
        Assert.Equal(0, movement.recieve_pos_firing);
        Assert.Equal(SoldierTemplates.RiflemanSpeed, agent.Speed);
        Assert.True(Flat(soldier.Transform.Position, blocker.Transform.Position) <= enemy_movement1.ArriveDistance);

        Assert.True(host.StepUntil(() => movement.recieve_pos_firing != 0, 60 * 10));
        // The counter never shows 15: the fifteenth cycle appears as the reset to 0, in step with
        // the move to another point.
        Assert.Equal(Enumerable.Range(1, 14).Append(0), counts);
        // Between cycles it ducks behind the cover the point brings.
        Assert.True(crouches >= 14, $"{crouches} crouches");
        Assert.Equal(enemy_movement1.MoveOnSpeed, agent.Speed);
        Assert.Equal(1, movement.recieve_pos_firing);

        // A short wait lets the new destination reach the agent before it is compared.
        host.StepSeconds(0.2f);
        Assert.Equal(plain.Transform.Position.X, agent.Destination.X, 2);
        Assert.Equal(plain.Transform.Position.Z, agent.Destination.Z, 2);
        Assert.False(agent.IsStopped);
        host.StepSeconds(1f);
        // Some 1.2 s have passed since the move began, enough at speed four to be clearly more
        // than 2 units away.
        Assert.True(Flat(soldier.Transform.Position, blocker.Transform.Position) > 2f, "it did not leave the blocker point");
    }

    /// <summary>
    /// The points held in order: first pillar, second pillar, first again.
    /// </summary>
    private static readonly int[] expected = new[] { 0, 1, 0 };

    [Fact]
    public void Only_the_first_pillar_a_rifleman_uses_sends_it_behind_the_pillar()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        // Each hidden spot lies 5 units beyond its own pillar, so standing at a pillar and
        // standing behind it are told apart by distance.
        var behindFirst = new Vector3(10f, 0f, 10f);
        var behindSecond = new Vector3(-10f, 0f, 10f);
        var first = field.FiringPoint(new Vector3(5f, 0f, 10f), pillar: true, behind: behindFirst);
        var second = field.FiringPoint(new Vector3(-5f, 0f, 10f), pillar: true, behind: behindSecond);
        var (soldier, movement, _) = Alarmed(new Vector3(5f, 0f, 16f), first: 0, points: 2);

        // Running minimums start at the largest float, so the first frame sampled replaces them.
        float nearestFirstBehind = float.MaxValue, nearestSecondBehind = float.MaxValue, nearestSecond = float.MaxValue;
        var held = new List<int>();
        host.AfterFrame += () =>
        {
            var p = soldier.Transform.Position;
            nearestFirstBehind = MathF.Min(nearestFirstBehind, Flat(p, behindFirst));
            nearestSecondBehind = MathF.Min(nearestSecondBehind, Flat(p, behindSecond));
            nearestSecond = MathF.Min(nearestSecond, Flat(p, second.Transform.Position));
            if (held.Count == 0 || held[^1] != movement.recieve_pos_firing) held.Add(movement.recieve_pos_firing);
        };

        // Behind the first pillar, then to the second, then back to the first.
        Assert.True(host.StepUntil(() => held.Count >= 3, 60 * 90), $"points held: {string.Join(", ", held)}");
        Assert.Equal(expected, held);
        Assert.True(nearestFirstBehind < enemy_movement1.PillarArriveDistance, $"closest to the first spot: {nearestFirstBehind}");
        Assert.True(nearestSecond <= enemy_movement1.ArriveDistance, $"closest to the second pillar: {nearestSecond}");
        // Fighting at the second pillar leaves the soldier about 5 units from the spot behind it,
        // so coming within 4 would mean it had gone there.
        Assert.True(nearestSecondBehind > 4f, $"went behind the second pillar ({nearestSecondBehind})");
        Assert.True(movement.one_time && movement.pillar_check);
        // Visiting the second pillar must not replace the stored spot, which is still the first
        // pillar's own transform.
        Assert.Same(first.pillar_new_destination, movement.rec_pos_pillar);
    }
}
