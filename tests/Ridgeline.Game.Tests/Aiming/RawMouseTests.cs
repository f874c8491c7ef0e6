/*
 * Covers aiming with raw mouse counts, which turn the player directly while the cursor is
 * captured. Ready finishes the pan and lets the view settle before capturing the cursor, so that
 * each test starts from a still view. The tests then queue counts with Input.AddMouseDelta, step
 * the host and read the player's Euler angles.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Aiming;

using Input = Ridgeline.Engine.Input;

/// <summary>The captured desktop mouse: one count is always the same turn, with no easing.</summary>
public class RawMouseTests
{
    /// <summary>
    /// Without given limits the yaw may go 170 degrees either way, wide enough that the per-count
    /// test never meets a clamp.
    /// </summary>
    private static AimRig Ready(HeadlessHost host, float fov, Vector3? limits = null)
    {
        host.FrameTime = Time.FixedDeltaTime;
        var rig = AimRig.Build(host, limits ?? new Vector3(170f, -170f, 0f), fov);
        rig.FinishPan();
        host.Step(200);
        Input.CursorCaptured = true;
        return rig;
    }

    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(60f, 2f)]
    [InlineData(20f, 1f)]
    public void Every_count_turns_the_view_by_the_same_angle_at_once_for_a_field_of_view(float fov, float sens)
    {
        using var host = new HeadlessHost();
        var rig = Ready(host, fov);
        MouseLook.sensitivity = sens;
        // At a field of view of 60 and sensitivity 1 a count is 0.1 degrees, so the 40 counts
        // below turn the view by 4.
        float perCount = fov / 600f * sens;
        float yaw0 = MathUtil.Signed(rig.Player.EulerAngles.Y), pitch0 = -MathUtil.Signed(rig.Player.EulerAngles.X);

        Input.AddMouseDelta(new Vector2(40, 0));
        host.Step();
        Assert.Equal(yaw0 + 40 * perCount, MathUtil.Signed(rig.Player.EulerAngles.Y), 3);

        // Small moves in many frames add up to exactly the same per count, and nothing drifts on.
        for (int i = 0; i < 10; i++)
        {
            // Ten moves of -4 undo the 40 counts exactly, while ten of -3 add up to 30 counts of
            // pitch.
            Input.AddMouseDelta(new Vector2(-4, -3));
            host.Step();
        }
        host.Step(30);
        Assert.Equal(yaw0, MathUtil.Signed(rig.Player.EulerAngles.Y), 3);
        Assert.Equal(pitch0 + 30 * perCount, -MathUtil.Signed(rig.Player.EulerAngles.X), 3); // the mouse moved away: up
    }

    [Fact]
    public void The_raw_turn_stops_at_the_mission_limits_and_does_nothing_with_the_cursor_free()
    {
        using var host = new HeadlessHost();
        var rig = Ready(host, 60f, new Vector3(20f, -20f, 0f));
        // Worth 10000 degrees in a single frame, so the clamp has to hold without any easing to
        // soften it.
        Input.AddMouseDelta(new Vector2(100000, 0));
        host.Step();
        Assert.Equal(20f, MathUtil.Signed(rig.Player.EulerAngles.Y), 3);

        Input.CursorCaptured = false;
        // If these counts were used they would turn the view back by 30 degrees, from 20 to -10.
        Input.AddMouseDelta(new Vector2(-300, 0));
        host.Step(5);
        Assert.Equal(20f, MathUtil.Signed(rig.Player.EulerAngles.Y), 3);
    }
}
