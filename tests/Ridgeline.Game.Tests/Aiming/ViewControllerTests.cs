/*
 * Exercises FPSController, which adds recoil kick, scope sway, bolt roll and camera height on top
 * of the player's own rotation. Rig builds a three-level hierarchy, and the tests set the
 * controller's public fields, step the host and read back either those fields or the camera's
 * transform. Kick and roll fade frame by frame, so the number of frames stepped is part of what is
 * checked. Many tests step once before acting, to get past the set-up frame.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Aiming;

public class ViewControllerTests
{
    /// <summary>The player, the view rig carrying the controller, and the view camera under it.</summary>
    private static (FPSController view, Transform player, Camera camera) Rig()
    {
        // Each level adds its own turn: the player carries the heading, the rig the controller's
        // kick and sway, and the camera the bolt roll. The camera starts 1.6 above the rig.
        var player = new GameObject("player");
        var rig = new GameObject("view_rig", player.Transform);
        var view = rig.AddComponent<FPSController>();
        var camObj = new GameObject("view_camera", rig.Transform);
        camObj.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var camera = camObj.AddComponent<Camera>();
        return (view, player.Transform, camera);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void A_kick_falls_back_by_a_twentieth_each_frame_whatever_the_time_scale(float timeScale)
    {
        using var host = new HeadlessHost();
        var (view, _, _) = Rig();
        host.Step();
        Time.TimeScale = timeScale;
        view.stunY = 10f;

        for (int n = 1; n <= 30; n++)
        {
            host.Step();
            // The decay is counted in frames, not seconds: 10 becomes 9.5, then 9.025. It must
            // therefore go on even at a time scale of 0.
            Assert.Equal(10f * MathF.Pow(19f / 20f, n), view.stunY, 4);
        }
    }

    [Fact]
    public void A_kick_lifts_the_view_and_it_settles_back()
    {
        using var host = new HeadlessHost();
        var (view, _, camera) = Rig();
        host.Step();

        view.stunY = 10f;
        host.Step();
        // One frame leaves the kick at 9.5 degrees; the bound of 8 allows for some easing but
        // still demands that nearly all of it shows at once.
        Assert.True(camera.Transform.Forward.Y > MathF.Sin(8f * MathUtil.Deg2Rad));

        host.Step(300);
        Assert.True(MathF.Abs(camera.Transform.Forward.Y) < 1e-3f);
    }

    [Fact]
    public void With_the_scope_sway_off_its_offsets_are_exactly_zero()
    {
        using var host = new HeadlessHost();
        var (view, _, _) = Rig();
        view.Noise = true;
        host.Step(60);
        Assert.True(view.noisedeltaX != 0f || view.noisedeltaY != 0f);

        view.Noise = false;
        // One frame lets the controller see the switch before the reference is taken. The offsets
        // drop to zero, but the sway already added to the targets stays, so they must hold and not
        // return to centre.
        host.Step();
        float heldX = view.rotationXtemp, heldY = view.rotationYtemp;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            Assert.Equal(0f, view.noisedeltaX);
            Assert.Equal(0f, view.noisedeltaY);
            Assert.Equal(heldX, view.rotationXtemp);
            Assert.Equal(heldY, view.rotationYtemp);
        }
    }

    [Fact]
    public void A_view_that_never_sways_or_kicks_stays_exactly_at_rest()
    {
        using var host = new HeadlessHost();
        var (view, _, _) = Rig();
        // A rest heading other than zero shows that the controller works relative to its starting
        // rotation; a rig forced to identity would fail the exact comparison.
        var rest = MathUtil.Euler(0f, 15f, 0f);
        view.Transform.LocalRotation = rest;

        host.Step(120);

        Assert.Equal(0f, view.rotationX);
        Assert.Equal(0f, view.rotationY);
        Assert.Equal(rest, view.Transform.LocalRotation);
    }

    [Fact]
    public void Holding_the_breath_stops_the_sway_growing_within_a_few_frames()
    {
        using var host = new HeadlessHost();
        var (view, _, _) = Rig();
        view.noiseX = view.noiseY = 20f; // strong enough to see
        view.Noise = true;
        host.Step(60);

        view.Holdbreath(0f);
        // Gives the breath time to take effect before anything is measured.
        host.Step(40);
        for (int i = 0; i < 20; i++)
        {
            float before = view.rotationXtemp;
            host.Step();
            // The sway need not stop dead: each frame may still move the target by 2% of the
            // current offset, and the tiny constant only absorbs float rounding.
            Assert.True(MathF.Abs(view.rotationXtemp - before) <= 0.02f * MathF.Abs(view.noisedeltaX) + 1e-6f);
        }
    }

    [Theory]
    [InlineData(359f, 1f, 2f)]
    [InlineData(1f, 358f, -3f)]
    [InlineData(40f, 43.5f, 3.5f)]
    public void The_camera_reports_its_turn_over_the_last_frame_the_short_way_round(float from, float to, float change)
    {
        using var host = new HeadlessHost();
        var (view, player, _) = Rig();
        player.Rotation = MathUtil.Euler(0f, from, 0f);
        // The controller needs an earlier frame at the old heading to measure from.
        host.Step(2);

        player.Rotation = MathUtil.Euler(0f, to, 0f);
        host.Step();

        // From 359 to 1 must read as +2, not -358, and from 1 to 358 as -3, not +357.
        Assert.Equal(change, view.rotationDif.Y, 2);
        host.Step();
        Assert.Equal(0f, view.rotationDif.Y, 3);
    }

    [Fact]
    public void The_bolt_roll_tips_the_camera_over_and_eases_it_back()
    {
        using var host = new HeadlessHost();
        var (view, _, camera) = Rig();
        host.Step();

        view.localCameraRotationOffset = new Vector3(0f, 0f, 20f);
        // The offset fades while the camera eases towards it, so the roll never shows the full 20
        // degrees; more than 3 after 15 frames proves it arrived.
        host.Step(15);
        float rolled = MathUtil.Signed(camera.Transform.LocalEulerAngles.Z);
        Assert.True(rolled > 3f, $"rolled only {rolled}");

        host.Step(600);
        Assert.True(view.localCameraRotationOffset.Length() < 0.01f);
        Assert.Equal(0f, MathUtil.Signed(camera.Transform.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void A_standing_player_holds_the_camera_just_above_its_rest()
    {
        using var host = new HeadlessHost();
        var (_, _, camera) = Rig();

        host.Step(600);

        var p = camera.Transform.LocalPosition;
        Assert.Equal(0f, p.X, 3);
        // The camera was built at a height of 1.6, so a player standing still settles 0.3 above
        // that.
        Assert.Equal(1.9f, p.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hiding_the_gun_switches_the_rifle_camera_and_without_one_does_nothing(bool visible)
    {
        using var host = new HeadlessHost();
        var (view, _, _) = Rig();
        view.HideGun(visible); // no rifle camera yet: nothing happens
        var gunView = new GameObject("gun_camera").AddComponent<Camera>();
        // Starts in the opposite state, so the final check passes only if HideGun really switched
        // the camera. True means the gun is shown.
        gunView.Enabled = !visible;
        view.GunView = gunView;

        view.HideGun(visible);

        Assert.Equal(visible, gunView.Enabled);
    }

    [Theory]
    [InlineData(50f, -60f, 60f, 50f)]
    [InlineData(100f, -60f, 60f, 60f)]
    [InlineData(-400f, -360f, 360f, -40f)]
    [InlineData(400f, -360f, 360f, 40f)]
    [InlineData(-370f, -60f, 60f, -10f)]
    [InlineData(365f, -60f, 60f, 5f)]
    public void ClampAngle_brings_a_turn_past_a_full_circle_back_before_clamping(float angle, float min, float max, float expected)
    {
        // The full circle comes off first: -400 becomes -40 and 365 becomes 5, both inside their
        // ranges. Clamping first would give -360 and 60. An angle within one turn, such as 100, is
        // only clamped.
        Assert.Equal(expected, FPSController.ClampAngle(angle, min, max), 4);
    }
}
