/*
 * Assembles a complete player with its aiming rig and plays through it with simulated input, once
 * firing at a soldier and once dragging the view. Range builds the scene and returns the parts the
 * tests watch; the soldier is a probe that records the damage it receives. The golden bullet is
 * followed through golden_effect_controller, found in the scene while it exists, and through the
 * static is_golden_bullet flag.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Golden;

using Input = Ridgeline.Engine.Input;

/// <summary>The whole chain on a built player: fire button, rifle, golden bullet, kill camera, view kick.</summary>
public class BuiltPlayerTests
{
    /// <summary>
    /// Sets up a straight shot: the eye is 1.6 above the ground and the soldier stands 60 ahead.
    /// Its box is 3 high with its centre at 1.5, so it reaches from 0 to 3 and a level line of
    /// sight meets it.
    /// </summary>
    private static (AimingRigObjects aim, Camera camera, SoldierProbe soldier) Range(HeadlessHost host)
    {
        host.UseInput();
        // An in-memory store keeps preferences saved elsewhere out of the test.
        Prefs.Store = new MemoryPreferenceStore();
        var hud = new GameObject("hud") { Tag = Tags.ingamegui };
        hud.AddComponent<InGameGUI>();
        var env = new GameObject("env") { Tag = Tags.env };
        env.AddComponent<array_start_pos>().rot_x_limits = new Vector3(60f, -60f, 0f);

        var player = new GameObject("player") { Tag = Tags.Player };
        var eye = new GameObject("camera_rig", player.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var camera = new GameObject("main_camera", eye.Transform) { Tag = Tags.MainCamera }.AddComponent<Camera>();
        camera.FarClip = 1500f;
        var rig = PlayerRig.Build(player, camera);
        var aim = AimingRig.Attach(player, camera, rig.RifleCamera, rig.ZoomSlider.GameObject);

        var soldier = Soldier(new Vector3(0f, 0f, 60f));
        var body = soldier.GameObject.AddComponent<BoxCollider>();
        body.Size = new Vector3(1f, 3f, 0.6f);
        body.Center = new Vector3(0f, 1.5f, 0f);
        return (aim, camera, soldier);
    }

    private static SoldierProbe Soldier(Vector3 at) => GoldenFixture.Soldier(at);

    /// <summary>
    /// One entry means exactly one hit; a second hit would make the list longer and fail the
    /// comparison.
    /// </summary>
    private static readonly float[] expected = new[] { 10000f };

    [Fact]
    public void Holding_fire_on_the_last_soldier_kicks_the_view_and_the_golden_bullet_kills_it_under_its_own_camera()
    {
        using var host = new HeadlessHost();
        var (aim, camera, soldier) = Range(host);
        host.Step(60);
        Assert.True(aim.Look.is_flag_ignore_limit);

        Input.SetButton(InputBindings.Fire, true);
        // Fire is held only until the bullet appears, within 30 frames at most, and is then
        // released so that no further shot follows.
        Assert.True(host.StepUntil(() => FindBullet() != null, 30), "no golden bullet was launched");
        Input.SetButton(InputBindings.Fire, false);
        Assert.True(aim.View.stunY > 5f, "the shot did not kick the view");
        // The view has already been kicked but the soldier is unhurt: damage comes when the bullet
        // arrives, not when the trigger is pulled.
        Assert.Empty(soldier.Damage);
        Assert.True(golden_effect_controller.is_golden_bullet);

        var bullet = FindBullet()!;
        var killCamera = bullet.cam_object!.GetComponentInChildren<Camera>()!;
        Assert.True(killCamera.Depth > camera.Depth);
        Assert.True(host.StepUntil(() => bullet.IsDestroyed, 2000));
        Assert.Equal(expected, soldier.Damage);
        // Normal speed must be back by the time the bullet is gone.
        Assert.Equal(1f, Time.TimeScale);

        // The flag outlasts the bullet. Only when it clears, within 600 frames, must the kill
        // camera be gone too.
        Assert.True(host.StepUntil(() => !golden_effect_controller.is_golden_bullet, 600));
        Assert.True(killCamera.IsDestroyed);
    }

    [Fact]
    public void A_drag_turns_the_built_player_and_its_view_camera_with_it()
    {
        using var host = new HeadlessHost();
        var (aim, camera, _) = Range(host);
        host.Step(60);

        Input.PointerDown(4, new Vector2(500f, 400f));
        host.Step();
        for (int i = 0; i < 10; i++)
        {
            // Ten moves of 30 pixels, one a frame, take the pointer from 500 to 800.
            Input.PointerMove(4, new Vector2(500f + 30f * (i + 1), 400f));
            host.Step();
        }
        Input.PointerUp(4);
        // The view may still be turning when the pointer is lifted, so it gets 120 frames to
        // settle before the angle is read.
        host.Step(120);

        // 300 pixels at the 60 degree view: 30 degrees to the right, give or take the aiming noise.
        Assert.InRange(aim.Look.rotationXtemp, 29.8f, 30.2f);
        // The camera hangs below the player, so it must show the same turn. Signed brings the
        // angle into a range around zero before the comparison.
        Assert.Equal(30f, MathUtil.Signed(camera.Transform.EulerAngles.Y), 0);
    }

    private static golden_effect_controller? FindBullet() => Component.FindObjectOfType<golden_effect_controller>();
}
