/*
 * Checks how the opening pan and touch drags turn the player's view. Each test builds a player,
 * GUI and look component through AimRig on a HeadlessHost, then moves time on by stepping the
 * host. The look holds two pairs of angles: rotationXtemp and rotationYtemp are the targets that
 * the pan and drags change, while rotationX, rotationY and the player's rotation ease towards
 * them. Targets can therefore be checked at once, but the view itself only after many more steps.
 * Drags do not steer the pan, so the aiming tests call FinishPan first.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Aiming;

public class OpeningPanTests
{
    // The pan's target moves 300 degrees a second: 6 degrees per 0.02 s physics step.
    [Theory]
    [InlineData(null, 35f, 6)]
    [InlineData(12f, 12f, 2)]
    [InlineData(-40f, -40f, 7)]
    [InlineData(0f, 0f, 1)]
    public void The_opening_pan_swings_to_the_start_heading_then_hands_over_to_the_mission_limits(
        float? heading, float expectedHeading, int steps)
    {
        using var host = new HeadlessHost();
        // With one frame per physics step, host.Step counts pan steps exactly: a heading of 35
        // needs 35 / 6 = 5.8, so 6 steps.
        host.FrameTime = Time.FixedDeltaTime;
        // The vector holds the highest yaw, the lowest yaw and the start heading, in that order;
        // null gives the mission no limits of its own.
        var rig = AimRig.Build(host, heading is { } h ? new Vector3(55f, -50f, h) : null);

        host.Step(); // set-up, and the pan's first step
        Assert.Equal(steps == 1, rig.Look.is_flag_ignore_limit);
        if (steps > 1)
        {
            Assert.Equal((-360f, 360f, 0f, 40f), (rig.Look.minimumX, rig.Look.maximumX, rig.Look.minimumY, rig.Look.maximumY));
            // Brings the total to steps - 1, the last moment at which the flag must still be off.
            // For steps = 2 this asks for zero frames.
            host.Step(steps - 2);
            Assert.False(rig.Look.is_flag_ignore_limit);
        }

        if (steps > 1) host.Step();
        Assert.True(rig.Look.is_flag_ignore_limit);
        // Compared without tolerance because the last step is cut short to land on the heading:
        // six full steps reach -36, and the seventh adds only -4.
        Assert.Equal(expectedHeading, rig.Look.rotationXtemp);
        float lower = heading == null ? -360f : -50f, upper = heading == null ? 360f : 55f;
        Assert.Equal((lower, upper, -60f, 60f), (rig.Look.minimumX, rig.Look.maximumX, rig.Look.minimumY, rig.Look.maximumY));

        host.Step(200);
        Assert.Equal(expectedHeading, MathUtil.Signed(rig.Player.EulerAngles.Y), 1);
        Assert.Equal(0f, MathUtil.Signed(rig.Player.EulerAngles.X), 3);
    }

    [Fact]
    public void The_pan_waits_for_play_and_touches_do_not_steer_it()
    {
        using var host = new HeadlessHost();
        var rig = AimRig.Build(host, new Vector3(60f, -60f, 30f));
        rig.Gui.Mode = InGameGUI.ModeWaiting;
        // Half a second at 60 frames a second, five times what a 30 degree pan needs, so a pan
        // that ignored the mode would have moved by now.
        host.Step(30);
        Assert.Equal(0f, rig.Look.rotationXtemp);
        Assert.Equal(Quaternion.Identity, rig.Player.Rotation);

        rig.Gui.Mode = InGameGUI.ModePlay;
        // Three moves take about 0.05 s and the pan 0.1 s, so they fall inside it. Any pixel that
        // counted would leave the target off 30.
        rig.Drag(new Vector2(600f, 400f), new Vector2(40f, 0f), 3);
        rig.FinishPan();

        Assert.Equal(30f, rig.Look.rotationXtemp);
    }

    [Fact]
    public void A_restarted_mission_pans_again_from_the_front()
    {
        using var host = new HeadlessHost();
        MouseLook? look = null;
        // The factory runs on each load and overwrites the captured variable, so look refers to
        // the newest mission's component.
        host.RegisterScene("mission", () => look = AimRig.Build(host, new Vector3(60f, -60f, 30f)).Look);
        host.LoadScene("mission");
        host.Step();
        Assert.True(host.StepUntil(() => look!.is_flag_ignore_limit, 600));
        // Kept before the reload, so that NotSame can prove the second mission got a new component
        // and not the old one with its flag reset.
        var first = look!;

        host.LoadScene("mission");
        host.Step();
        Assert.NotSame(first, look);
        Assert.False(look!.is_flag_ignore_limit);
        Assert.True(host.StepUntil(() => look.is_flag_ignore_limit, 600));
    }
}

public class TouchAimingTests
{
    // With a 40 degree view and sensitivity 1 a degree takes 15 pixels; zoomed to 20, 30 pixels.
    [Theory]
    [InlineData(40f, 1f, 15f, 6, 6f)]
    [InlineData(20f, 1f, 15f, 6, 3f)]
    [InlineData(40f, 2f, 15f, 6, 12f)]
    [InlineData(40f, 0.1f, 30f, 5, 1f)]
    [InlineData(60f, 1f, -10f, 9, -9f)]
    public void A_drag_turns_the_view_by_pixels_times_field_of_view_over_600_times_sensitivity(
        float fov, float sensitivity, float pixelsPerFrame, int frames, float expectedDegrees)
    {
        using var host = new HeadlessHost();
        var rig = AimRig.Build(host, new Vector3(60f, -60f, 0f), fov);
        MouseLook.sensitivity = sensitivity;
        rig.FinishPan();
        float before = rig.Look.rotationXtemp;

        // 60 frames a second against 50 physics steps: some frames have no aiming step, yet every pixel counts once.
        rig.Drag(new Vector2(600f, 400f), new Vector2(pixelsPerFrame, 0f), frames);

        // In the first case 15 pixels x 6 frames = 90, and 90 x 40 / 600 x 1 = 6 degrees.
        // Subtracting the earlier target leaves only the drag's share.
        Assert.Equal(expectedDegrees, rig.Look.rotationXtemp - before, 3);
        host.Step(120);
        Assert.Equal(expectedDegrees, MathUtil.Signed(rig.Player.EulerAngles.Y), 1);
    }

    [Fact]
    public void Dragging_up_looks_up_and_dragging_down_looks_down()
    {
        using var host = new HeadlessHost();
        var rig = AimRig.Build(host, new Vector3(60f, -60f, 0f));
        rig.FinishPan();

        // Five moves of 30 pixels make 150, which is 10 degrees at 15 pixels a degree.
        rig.Drag(new Vector2(600f, 400f), new Vector2(0f, -30f), 5); // screen y grows downwards
        host.Step(120);
        Assert.Equal(10f, rig.Look.rotationYtemp, 3);
        Assert.True(rig.Player.Forward.Y > 0.15f);

        // Twice as far the other way: 300 pixels take off 20 degrees, from 10 to -10, so the
        // second drag builds on the first target.
        rig.Drag(new Vector2(600f, 400f), new Vector2(0f, 30f), 10);
        host.Step(120);
        Assert.Equal(-10f, rig.Look.rotationYtemp, 3);
        Assert.True(rig.Player.Forward.Y < -0.15f);
    }

    [Theory]
    [InlineData(400f, 0f, 55f, 0f)]
    [InlineData(-400f, 0f, -50f, 0f)]
    [InlineData(0f, -400f, 0f, 60f)]
    [InlineData(0f, 400f, 0f, -60f)]
    public void A_long_drag_past_the_edge_stops_at_the_limit_and_settles_there(float dx, float dy, float yaw, float pitch)
    {
        using var host = new HeadlessHost();
        var rig = AimRig.Build(host, new Vector3(55f, -50f, 0f));
        rig.FinishPan();

        float worstYaw = 0f, worstPitch = 0f;
        // Watches the eased angles after every frame, because an overshoot that springs back would
        // be gone by the final checks.
        host.AfterFrame += () =>
        {
            worstYaw = Math.Max(worstYaw, Math.Abs(rig.Look.rotationX));
            worstPitch = Math.Max(worstPitch, Math.Abs(rig.Look.rotationY));
        };
        rig.Drag(new Vector2(640f, 360f), new Vector2(dx, dy), 20);
        host.Step(240);

        // The targets are clamped, so they equal the limit exactly; the eased angles only approach
        // it and need a tolerance.
        Assert.Equal((yaw, pitch), (rig.Look.rotationXtemp, rig.Look.rotationYtemp));
        Assert.Equal(yaw, rig.Look.rotationX, 2);
        Assert.Equal(pitch, rig.Look.rotationY, 2);
        Assert.True(worstYaw <= Math.Abs(yaw) + 1e-3f && worstPitch <= Math.Abs(pitch) + 1e-3f, "the view overshot the limit");
        Assert.Equal(yaw, MathUtil.Signed(rig.Player.EulerAngles.Y), 1);
        // Looking up is a positive rotationY but a negative Euler X, hence the changed sign.
        Assert.Equal(-pitch, MathUtil.Signed(rig.Player.EulerAngles.X), 1);
    }

    [Theory]
    [InlineData(InGameGUI.ModeWaiting)]
    [InlineData(InGameGUI.ModePaused)]
    [InlineData(InGameGUI.ModeOver)]
    public void A_drag_outside_play_does_not_turn_the_view(int mode)
    {
        using var host = new HeadlessHost();
        var rig = AimRig.Build(host, new Vector3(60f, -60f, 10f));
        // The pan must finish and the easing settle while the mode is still play: the pan waits in
        // other modes, and a view still easing would spoil the exact rotation comparison below.
        rig.FinishPan();
        host.Step(60);
        var rotation = rig.Player.Rotation;
        rig.Gui.Mode = mode;

        rig.Drag(new Vector2(600f, 400f), new Vector2(30f, -20f), 10);
        host.Step(30);

        Assert.Equal(10f, rig.Look.rotationXtemp);
        Assert.Equal(0f, rig.Look.rotationYtemp);
        Assert.Equal(rotation, rig.Player.Rotation);
    }

    [Theory]
    [InlineData(1230f, 300f, false, false)] // on the zoom slider: it moves the slider
    [InlineData(600f, 300f, false, true)]   // the same movement on open screen aims
    [InlineData(1230f, 300f, true, true)]   // the desktop mouse's virtual finger has no place, only motion
    public void A_drag_on_the_zoom_slider_does_not_aim(float x, float y, bool isVirtual, bool aims)
    {
        using var host = new HeadlessHost();
        var rig = AimRig.Build(host, new Vector3(60f, -60f, 0f));
        var slider = rig.ZoomSlider();
        rig.FinishPan();

        rig.Drag(new Vector2(x, y), new Vector2(-15f, -15f), 4, isVirtual);

        // Four moves of 15 pixels make 60, or 4 degrees on each axis; moving left lowers the yaw
        // and moving up raises the pitch.
        Assert.Equal(aims ? -4f : 0f, rig.Look.rotationXtemp, 3);
        Assert.Equal(aims ? 4f : 0f, rig.Look.rotationYtemp, 3);
        // Shows that the slider really received the drag, so the still view is not just a touch
        // that went nowhere.
        if (!aims) Assert.NotEqual(0f, slider.Value);
    }

    [Theory]
    [InlineData(RotationAxes.MouseX)]
    [InlineData(RotationAxes.MouseY)]
    public void Only_both_axes_aim(RotationAxes axes)
    {
        using var host = new HeadlessHost();
        var rig = AimRig.Build(host, new Vector3(60f, -60f, 0f));
        rig.Look.axes = axes;
        rig.FinishPan();

        rig.Drag(new Vector2(600f, 400f), new Vector2(30f, 30f), 5);

        // The drag covers 150 pixels on each axis, 10 degrees if it aimed, so even the axis named
        // by the setting must stay still.
        Assert.Equal((0f, 0f), (rig.Look.rotationXtemp, rig.Look.rotationYtemp));
    }

    [Theory]
    [InlineData(RotationAxes.MouseXAndY)]
    [InlineData(RotationAxes.MouseX)]
    [InlineData(RotationAxes.MouseY)]
    public void A_start_heading_beyond_the_mission_limits_is_pulled_back_to_them_whatever_the_axes(RotationAxes axes)
    {
        using var host = new HeadlessHost();
        // The pan ends facing 50 degrees, but the mission allows no more than 30.
        var rig = AimRig.Build(host, new Vector3(30f, -30f, 50f));
        rig.Look.axes = axes;
        rig.FinishPan();
        Assert.Equal(50f, rig.Look.rotationXtemp);

        // Two frames last 0.033 s, longer than a 0.02 s physics step, so at least one step runs
        // and can clamp the target.
        host.Step(2);

        Assert.Equal(30f, rig.Look.rotationXtemp);
    }
}
