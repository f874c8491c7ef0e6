/*
 * Checks the golden bullet in a headless engine: when it is chosen, how it flies, and how time,
 * cameras and flags are put back afterwards. A test opens its HeadlessHost first, places objects
 * with the fixture helpers, fires with Launch and then advances frames through Step or StepUntil.
 * Results are read from SoldierProbe, which records damage and stops, and from shared state such
 * as Time.TimeScale and the static golden_effect_controller.is_golden_bullet. Because that state
 * is global, the tests check that it returns to its resting value once the sequence is over.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;
using static Ridgeline.Game.Tests.Golden.GoldenFixture;

namespace Ridgeline.Game.Tests.Golden;

public class GoldenShotDecisionTests
{
    /// <summary>
    /// The answer depends on exactly one living soldier. One living and four dead gives true, while
    /// none living and three dead gives false, so objects tagged dead_soldier must not enter the
    /// count.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 3, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 4, true)]
    [InlineData(2, 0, false)]
    [InlineData(5, 1, false)]
    public void The_golden_bullet_is_chosen_only_for_the_last_living_soldier(int living, int dead, bool expected)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < living; i++) Soldier(new Vector3(i, 0f, 50f));
        for (int i = 0; i < dead; i++) Soldier(new Vector3(i, 0f, 60f), Tags.dead_soldier);

        Assert.Equal(expected, bullet_manager.Instance.should_golden_bullet());
    }

    [Fact]
    public void When_one_of_two_soldiers_dies_the_other_becomes_the_golden_target()
    {
        using var host = new HeadlessHost();
        var a = Soldier(new Vector3(0f, 0f, 50f));
        Soldier(new Vector3(5f, 0f, 50f));
        Assert.False(bullet_manager.Instance.should_golden_bullet());

        // 150 is above the probe's lethal threshold of 100, so damage_is re-tags this soldier as
        // dead_soldier. The object stays in the world; only the tag change brings the living count
        // from two to one.
        a.damage_is(150f);

        Assert.True(bullet_manager.Instance.should_golden_bullet());
    }

    [Fact]
    public void An_empty_enemy_tag_is_ignored_and_another_tag_is_counted_instead()
    {
        using var host = new HeadlessHost();
        Soldier(new Vector3(0f, 0f, 50f), Tags.Enemy);
        var manager = bullet_manager.Instance;

        manager.set_enemy_tag("");
        Assert.Equal(Tags.enemy_soldier, manager.enemy_tag);
        // The lone soldier carries Tags.Enemy, which is not counted while enemy_tag is
        // enemy_soldier, so the count is zero and the answer false. Switching the tag below makes
        // the same object count as one.
        Assert.False(manager.should_golden_bullet());

        manager.set_enemy_tag(Tags.Enemy);
        Assert.True(manager.should_golden_bullet());
    }
}

public class GoldenBulletFlightTests
{
    /// <summary>
    /// Lies 119.5 units beyond the muzzle along Z, a flight long enough for tests to step 20, 30 or
    /// 40 frames and still find the bullet in the air.
    /// </summary>
    private static readonly Vector3 HitPoint = new(0f, 1.2f, 120f);
    /// <summary>
    /// Compared with the whole damage list, so a test fails on a second hit as well as on a wrong
    /// amount.
    /// </summary>
    private static readonly float[] expected = new[] { 10000f };
    private static readonly float[] expectedArray = new[] { 10000f };

    [Fact]
    public void Launch_freezes_every_soldier_slows_time_hides_the_scope_and_cues_the_voice_line()
    {
        using var host = new HeadlessHost();
        Player();
        var target = Soldier(HitPoint);
        var dead = Soldier(new Vector3(10f, 0f, 80f), Tags.dead_soldier);
        var other = Soldier(new Vector3(-10f, 0f, 80f));
        var voice = new GameObject("voice") { Tag = Tags.interactive_sound }.AddComponent<VoiceProbe>();
        var scope = ZoomPanel();

        Launch(HitPoint, target.GameObject);

        // No frame has run yet, so the slow motion, the flag, the stopped soldiers and the hidden
        // scope must all come from the messages sent inside Launch. The soldier tagged
        // dead_soldier must be passed over.
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(golden_effect_controller.is_golden_bullet);
        Assert.Equal(1, target.Stops);
        Assert.Equal(1, other.Stops);
        Assert.Equal(0, dead.Stops);
        Assert.False(scope.ActiveSelf);
        Assert.Empty(target.Damage);

        // Unlike the effects above, the voice line is only expected after a frame has run.
        host.Step();
        Assert.Equal(1, voice.GoldenShots);
    }

    [Fact]
    public void Slow_motion_sinks_from_half_towards_a_tenth_then_the_kill_lands_with_time_back_at_one()
    {
        using var host = new HeadlessHost();
        Player();
        var target = Soldier(HitPoint);
        var scope = ZoomPanel();
        var bullet = Launch(HitPoint, target.GameObject);

        var scales = new List<float>();
        // Samples the time scale after each frame. The limit of 2000 samples ends the loop if the
        // bullet never arrives, and the assertion after it then reports that case.
        while (!bullet.IsDestroyed && scales.Count < 2000)
        {
            host.Step();
            scales.Add(Time.TimeScale);
        }

        Assert.True(bullet.IsDestroyed, "the bullet never arrived");
        Assert.Equal(expected, target.Damage);
        // The probe copies is_golden_bullet inside damage_is, so this proves the flag was still
        // set at the moment of the blow, not merely before or after it.
        Assert.True(target.FrozenAtHit);
        Assert.Equal(1f, scales[^1]);
        // The last sample belongs to the frame that destroyed the bullet and put time back to 1,
        // so it is dropped before the range and the steady fall are checked.
        var inFlight = scales.Take(scales.Count - 1).ToList();
        Assert.All(inFlight, s => Assert.InRange(s, 0.1f, 0.5f));
        for (int i = 1; i < inFlight.Count; i++) Assert.True(inFlight[i] <= inFlight[i - 1]);
        Assert.True(inFlight[^1] < 0.3f, $"slow motion only reached {inFlight[^1]}");
        Assert.True(scope.ActiveSelf);
    }

    [Fact]
    public void The_kill_camera_draws_over_the_player_view_follows_the_bullet_and_the_enemies_wait_until_it_is_home()
    {
        using var host = new HeadlessHost();
        Player();
        var target = Soldier(HitPoint);
        var bullet = Launch(HitPoint, target.GameObject);
        var lens = bullet.cam_object!.GetComponentInChildren<Camera>()!;
        Assert.True(lens.Depth > 0f);

        host.Step(30);
        Assert.True(Vector3.Distance(lens.Transform.Position, bullet.Transform.Position) < 2f);
        Assert.True(bullet.Transform.Position.Z > Muzzle.Z + 1f, "the bullet has not left the muzzle");

        Assert.True(host.StepUntil(() => bullet.IsDestroyed, 2000));
        // The camera must outlive the bullet that owned it. It is therefore expected to have no
        // parent by now, and the golden flag stays set while it travels back.
        var camera = bullet.cam_object!;
        Assert.False(camera.IsDestroyed);
        Assert.Null(camera.Transform.Parent);
        Assert.True(golden_effect_controller.is_golden_bullet);

        bool wasFrozenWhileFar = true;
        while (!camera.IsDestroyed)
        {
            // Distance is measured from the world origin, where the player stands. The flag may
            // fall once the camera is within HomeDistance, so it is only required beyond that.
            // Reading position and flag before the next step keeps both from the same frame.
            if (camera.Transform.Position.Length() >= goBack_to_player.HomeDistance)
                wasFrozenWhileFar &= golden_effect_controller.is_golden_bullet;
            host.Step();
        }
        Assert.True(wasFrozenWhileFar);
        Assert.False(golden_effect_controller.is_golden_bullet);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_vehicle_target_gets_the_kill_camera_but_no_damage()
    {
        using var host = new HeadlessHost();
        Player();
        Soldier(new Vector3(30f, 0f, 90f));
        // The vehicle is an ordinary probe that differs from a soldier only by its tag, so an
        // empty damage list shows that the tag decides whether the hit is delivered.
        var vehicle = Soldier(HitPoint, Tags.Enemy);
        var bullet = Launch(HitPoint, vehicle.GameObject);

        Assert.True(host.StepUntil(() => bullet.IsDestroyed, 2000));

        Assert.Empty(vehicle.Damage);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Pausing_freezes_the_flight_and_resuming_continues_it()
    {
        using var host = new HeadlessHost();
        Player();
        var target = Soldier(HitPoint);
        var bullet = Launch(HitPoint, target.GameObject);
        host.Step(20);

        // The bullet changes the time scale during its flight, so a pause only holds if it leaves
        // zero alone. Position, speed_lerper and the zero itself must all survive 120 frames.
        Time.TimeScale = 0f;
        var held = bullet.Transform.Position;
        var progress = bullet.speed_lerper;
        host.Step(120);
        Assert.Equal(held, bullet.Transform.Position);
        Assert.Equal(progress, bullet.speed_lerper);
        Assert.Equal(0f, Time.TimeScale);

        Time.TimeScale = 1f;
        Assert.True(host.StepUntil(() => bullet.IsDestroyed, 2000));
        Assert.Equal(expected, target.Damage);
    }

    [Fact]
    public void A_second_golden_bullet_runs_its_own_sequence_and_the_soldier_dies_once()
    {
        using var host = new HeadlessHost();
        Player();
        var target = Soldier(HitPoint);
        var first = Launch(HitPoint, target.GameObject);
        host.Step(40);
        // After 40 frames the first bullet has already been lowering the time scale, so reading
        // 0.5 again shows that the second launch restarts the slow motion.
        var second = Launch(HitPoint, target.GameObject);
        Assert.NotSame(first, second);
        Assert.Equal(0.5f, Time.TimeScale);

        Assert.True(host.StepUntil(() => first.IsDestroyed && second.IsDestroyed, 4000));
        // Both bullets aim at the same soldier, but the first hit re-tags him as dead_soldier, and
        // the later arrival must add no second entry.
        Assert.Equal(expectedArray, target.Damage);

        // Each bullet has its own camera while the flag and the time scale are shared, so the
        // resting values are checked after both cameras are gone.
        Assert.True(host.StepUntil(() => first.cam_object!.IsDestroyed && second.cam_object!.IsDestroyed, 2000));
        Assert.False(golden_effect_controller.is_golden_bullet);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_glow_fades_in_to_half_alpha_at_point_seven_a_game_second()
    {
        using var host = new HeadlessHost();
        Player();
        var target = Soldier(HitPoint);
        var bullet = Launch(HitPoint, target.GameObject);
        var glow = bullet.GetComponent<MeshRenderer>()!;
        Assert.Equal(0f, glow.Material.TintColor.A);

        double start = Time.GameTime; // the fade starts with the first frame's launch
        host.Step(11);
        // The expected alpha comes from measured game time, not from a frame count, because slow
        // motion shortens each frame's share of game time.
        float expected = (float)((Time.GameTime - start) * fade_in_out.FadeRate);
        Assert.Equal(expected, glow.Material.TintColor.A, 3);
        Assert.Equal(1f, glow.Material.TintColor.R);
    }

    [Fact]
    public void A_new_mission_clears_a_kill_camera_flag_left_over_from_the_last()
    {
        using var host = new HeadlessHost();
        // The flag is static and so outlives the objects of a mission. Setting it by hand imitates
        // a kill camera that was cut short, and golden_bullet_setter has to clear it within one
        // frame.
        golden_effect_controller.is_golden_bullet = true;
        new GameObject("mission").AddComponent<golden_bullet_setter>();

        host.Step();

        Assert.False(golden_effect_controller.is_golden_bullet);
    }
}

public class VanishedTargetTests
{
    private static readonly Vector3 HitPoint = new(0f, 1.2f, 120f);

    /// <summary>
    /// The cases differ in when the target is lost: after 30 frames of flight, after Launch has
    /// handed it over but before any frame, or never handed over because null is sent instead.
    /// </summary>
    public enum Loss { DestroyedMidFlight, DestroyedAtLaunch, NeverGiven }

    [Theory]
    [InlineData(Loss.DestroyedMidFlight)]
    [InlineData(Loss.DestroyedAtLaunch)]
    [InlineData(Loss.NeverGiven)]
    public void A_kill_camera_whose_target_vanished_ends_safely_within_the_bound(Loss loss)
    {
        using var host = new HeadlessHost();
        Player();
        var target = Soldier(HitPoint);
        var scope = ZoomPanel();
        var bullet = Launch(HitPoint, loss == Loss.NeverGiven ? null : target.GameObject);
        var camera = bullet.cam_object!;
        if (loss == Loss.DestroyedAtLaunch) Component.Destroy(target.GameObject);
        if (loss == Loss.DestroyedMidFlight)
        {
            host.Step(30);
            Component.Destroy(target.GameObject);
        }

        // A speed_lerper of 1 marks arrival at the hit point, and the waiting time is counted from
        // here. It is measured in unscaled time, since slow motion would stretch a bound counted
        // in game time.
        Assert.True(host.StepUntil(() => bullet.speed_lerper >= 1f, 2000));
        double reached = Time.UnscaledTime;
        // Still waiting at the empty point for a while: the slow motion holds.
        host.StepSeconds(golden_effect_controller.VanishedTargetBound - 0.5f);
        Assert.False(bullet.IsDestroyed);
        Assert.True(golden_effect_controller.is_golden_bullet);

        Assert.True(host.StepUntil(() => bullet.IsDestroyed, 600));
        Assert.InRange(Time.UnscaledTime - reached, golden_effect_controller.VanishedTargetBound - 0.05,
            golden_effect_controller.VanishedTargetBound + 0.1);
        // One frame after the bullet goes, everything must be back at rest, including the camera.
        // After a normal kill the camera would still be flying home at this point.
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(golden_effect_controller.is_golden_bullet);
        Assert.True(scope.ActiveSelf);
        Assert.True(camera.IsDestroyed);
        // In the NeverGiven case the soldier is still standing at the hit point, so this also
        // shows that the bullet does not look for a victim by position.
        Assert.Empty(target.Damage);
        Assert.DoesNotContain(Camera.AllCameras, c => c.Depth >= GoldenBullet.KillCameraDepth);
    }
}

public class BareGoldenBulletTests
{
    private static readonly float[] expected = new[] { 10000f };

    [Fact]
    public void A_bullet_built_without_starter_sounds_or_camera_still_flies_and_kills()
    {
        using var host = new HeadlessHost();
        Player();
        var target = Soldier(new Vector3(0f, 1f, 40f));
        // The template holds nothing but the controller, so Launch cannot be used. The test sends
        // the same two messages itself, the hit point first and then the target.
        var bare = new Template("bare_golden_bullet", root => root.AddComponent<golden_effect_controller>());
        var bullet = Component.Instantiate(bare, Muzzle, Quaternion.Identity);
        bullet.SendMessage(Messages.set_final_target, target.Transform.Position);
        bullet.SendMessage(Messages.set_final_gb, target.GameObject);

        Assert.True(host.StepUntil(() => bullet.IsDestroyed, 600));

        Assert.Equal(expected, target.Damage);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(golden_effect_controller.is_golden_bullet);
    }
}
