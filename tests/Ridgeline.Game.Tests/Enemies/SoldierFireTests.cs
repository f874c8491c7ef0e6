/*
 * Checks where the foot soldiers' bullets are aimed, how many shooting states an assault soldier
 * goes through before it crouches, and that a rifleman's bullets cost the player health. Fighter
 * sets up the points each kind of soldier needs and spawns it alarmed. RecordShots then watches
 * the scene, attaching a ShotProbe to each bullet that lacks one, and the probe writes the
 * bullet's target to a shared list. The list is handed back empty and grows as frames are stepped,
 * so recording must begin before the shots of interest.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Tests.Mission;

namespace Ridgeline.Game.Tests.Enemies;

/// <summary>The foot soldiers' own shots: the assault cycle, the aim, and a rifleman's bullets reaching the player.</summary>
public class SoldierFireTests
{
    /// <summary>Every enemy bullet in the order it appeared, with the aim it had when it appeared.</summary>
    // Bullets are put away and fired again, so a shot is a bullet starting its flight: a probe on
    // every bullet notes the aim each time its flight starts.
    private static List<Vector3> RecordShots(HeadlessHost host)
    {
        var aims = new List<Vector3>();
        host.AfterFrame += () =>
        {
            // Runs after every frame, so new bullets are found soon after they appear, and the
            // null check keeps a bullet from carrying two probes.
            foreach (var b in World.Current.FindObjectsOfType<enemy_bullet_mover>())
                if (b.GetComponent<ShotProbe>() == null) b.GameObject.AddComponent<ShotProbe>().Aims = aims;
        };
        return aims;
    }

    private sealed class ShotProbe : Component
    {
        /// <summary>
        /// Assigned just after the component is added, so it has to be in place by the time Start
        /// runs; without a list nothing is recorded.
        /// </summary>
        public List<Vector3>? Aims;

        protected override void Start()
        {
            if (GetComponent<enemy_bullet_mover>() is { } mover) Aims?.Add(mover.target);
        }
    }

    /// <summary>
    /// Tolerates float error from subtracting the camera position: 2.99995 counts as whole, 2.9
    /// does not.
    /// </summary>
    private static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-4f;

    private static readonly Vector3 FiringAt = new(0f, 0f, 0f);

    /// <summary>A soldier of the kind asked for, alarmed, that fights from <see cref="FiringAt"/>.</summary>
    private static GameObject Fighter(SoldierField field, string kind)
    {
        if (kind == "assault")
        {
            // Spawn id 0 uses the first route in both lists. Each holds only the spot where the
            // soldier is created, so it is at its attack point from the start.
            SoldierField.Route(field.WanderRoutes.class_of_trans_array, FiringAt);
            SoldierField.Route(field.FiringPool.array_class_of_trans, FiringAt);
            return SoldierField.Spawn(SoldierTemplates.Assault, FiringAt, 0, alarmed: true);
        }
        field.FiringPoint(FiringAt);
        // The rifleman starts 4 units off and has to run to the only firing point before it
        // shoots.
        return SoldierField.Spawn(SoldierTemplates.Rifleman, FiringAt + new Vector3(0f, 0f, 4f), 0, alarmed: true);
    }

    [Theory]
    [InlineData("assault", 7)]  // the spread is redrawn from 5 to 7 each cycle
    [InlineData("rifleman", 5)]
    public void Every_fifth_bullet_goes_at_the_player_and_the_rest_around_the_camera_within_the_spread(string kind, int widest)
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        var soldier = Fighter(field, kind);
        var aims = RecordShots(host);

        Assert.True(host.StepUntil(() => aims.Count >= 15, 60 * 90), $"{aims.Count} shots");
        var camera = field.Camera.Transform.Position;
        for (int n = 1; n <= 15; n++)
        {
            var aim = aims[n - 1];
            // Shots count from 1, so 5, 10 and 15 must match the player's position exactly,
            // without scatter.
            if (n % 5 == 0)
            {
                Assert.Equal(field.Player.Transform.Position, aim);
                continue;
            }
            var d = aim - camera;
            Assert.True(MathF.Abs(d.Z) < 1e-4f && Whole(d.X) && Whole(d.Y), $"shot {n} off by {d}");
            // The lower end is included and the upper is not: a spread of 7 allows whole offsets
            // from -7 to 6, a spread of 5 from -5 to 4. The 0.001 only absorbs rounding.
            Assert.InRange(d.X, -widest - 1e-3f, widest - 1 + 1e-3f);
            Assert.InRange(d.Y, -widest - 1e-3f, widest - 1 + 1e-3f);
        }
        // The three shots at the player share one aim, so more than three distinct values means at
        // least three different scattered ones.
        Assert.True(aims.Take(15).Distinct().Count() > 3, "the shots do not scatter");
        Assert.False(soldier.IsDestroyed);
    }

    [Fact]
    public void With_a_spread_of_six_an_assault_cycle_is_seven_shooting_states_then_a_crouch_aimed_within_six()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        var soldier = Fighter(field, "assault");
        var attack = soldier.GetComponent<enemy_attacking_1>()!;
        var animator = soldier.GetComponent<Animator>()!;
        // Standing on its attack point it arrives at the fifth frame's check, and draws the spread then.
        host.Step(enemy_attacking_1.ArrivalCheckFrames - 1);
        Assert.True(attack.is_running);
        // The middle of the range 5 to 7 gives a spread of 6.
        GameRandom.Script(0.5);
        host.Step();
        Assert.False(attack.is_running);
        Assert.Equal(6, attack.max_shooting_allowed);

        var aims = RecordShots(host);
        // The -1 means no crouch has been seen yet. Once it is replaced the handler returns early,
        // which freezes both counts at the end of the first cycle.
        int shootingStates = 0, shotsBeforeCrouch = -1;
        bool inShooting = false;
        host.AfterFrame += () =>
        {
            if (shotsBeforeCrouch >= 0) return;
            var state = animator.GetCurrentAnimatorStateInfo(0);
            // Counts a state only on the frame it is entered, so a long shooting state is not
            // counted again on each frame.
            if (state.IsName("shooting_state") && !inShooting) shootingStates++;
            inShooting = state.IsName("shooting_state");
            if (state.IsName("crouch_state")) shotsBeforeCrouch = aims.Count;
        };
        Assert.True(host.StepUntil(() => shotsBeforeCrouch >= 0, 60 * 30), "no crouch");

        // A spread of six gives seven shooting states, one more than the number drawn, and the
        // counter is back at 0 by the crouch.
        Assert.Equal(7, shootingStates);
        Assert.Equal(0, attack.shoot_counter);
        Assert.False(animator.GetBool("attack"));
        Assert.True(shotsBeforeCrouch >= 7, $"{shotsBeforeCrouch} shots in the cycle");
        var camera = field.Camera.Transform.Position;
        // Leaves out every fifth shot, at list indexes 4, 9 and so on, because those go at the
        // player and not around the camera.
        var offsets = aims.Take(shotsBeforeCrouch).Where((_, i) => (i + 1) % 5 != 0).Select(a => a - camera).ToList();
        Assert.All(offsets, d => Assert.True(d.X is > -6.001f and < 5.001f && d.Y is > -6.001f and < 5.001f && MathF.Abs(d.Z) < 1e-4f, $"{d}"));
    }

    [Fact]
    public void A_riflemans_bullets_reach_the_players_health_through_its_trigger()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build(level: 9);
        MissionFixture.NoArmour();
        var health = field.Player.AddComponent<player_damage_controller>();
        var soldier = Fighter(field, "rifleman");
        var aims = RecordShots(host);

        // Waits for two hits, so that damage is also seen by the health component, which counts
        // only from the second.
        Assert.True(host.StepUntil(() => field.PlayerProbe.Damage.Count >= 2, 60 * 60),
            $"{aims.Count} shots, {field.PlayerProbe.Damage.Count} hits");
        // Level 9 bullets hurt by 4; the health took the first and counts from there.
        Assert.All(field.PlayerProbe.Damage, d => Assert.Equal(4f, d));
        Assert.True(health.overall_damage >= 4f, $"damage {health.overall_damage}");
        Assert.True(field.Gui.player_health < 100, $"HUD shows {field.Gui.player_health}");
        // The shooter counts a bullet when it fires, while the probe notes it later, so its count
        // may run ahead of the recorded aims but not fall behind.
        Assert.True(soldier.GetComponent<rifleman_shooter>()!.bullet_count >= aims.Count);
    }
}
