/*
 * Runs missions in a headless host and checks what a desktop player sees: the layout for the
 * device in use, the scope overlay, the shot counter, impact effects, incoming-fire marks and the
 * kill-camera skip. Tests usually start a mission with Playing, feed the static Input or call a
 * component directly, step the host a few frames and then read the HUD objects. Input,
 * Gun.Zooming, Time.TimeScale and the kill count are static, so the host has to be created before
 * anything else touches the world. Two tests need no mission: the surface-effect test builds a
 * bare scene by hand, and the bearing test calls a pure function.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Weapon;
using static Ridgeline.Game.Tests.Mission.PcControlTests;

namespace Ridgeline.Game.Tests.Mission;

using Input = Ridgeline.Engine.Input;

/// <summary>The HUD as a desktop player sees it: the layout by device, the scope under panels, shot feedback.</summary>
public class PcHudTests
{
    /// <summary>
    /// Searches the current world by the player tag, so a mission must already be playing; with no
    /// player or no rifle_controls this throws before the caller can assert.
    /// </summary>
    private static GameObject RifleTouchControls(MissionObjects m) =>
        GameObject.FindWithTag(Tags.Player)!.GetComponent<rifle_controls>()!.controls!;

    [Fact]
    public void With_the_mouse_in_use_the_touch_buttons_give_way_to_hints_and_a_touch_brings_them_back()
    {
        using var host = new HeadlessHost();
        var m = Playing(host);
        var pc = m.Pc!;
        Assert.True(pc.TouchButtons.ActiveSelf);
        Assert.True(RifleTouchControls(m).ActiveSelf);
        Assert.False(pc.PcHints.ActiveSelf);

        // Three units of mouse travel, with no click, are enough to make mouse and keyboard the
        // device in use and swap both sets of touch controls for the hints.
        Input.AddMouseDelta(new Vector2(3, 0));
        host.Step(2);
        Assert.False(pc.TouchButtons.ActiveSelf);
        Assert.False(RifleTouchControls(m).ActiveSelf);
        Assert.True(pc.PcHints.ActiveSelf);
        // The controls line is compared whole, so a change to a key label, the order or the
        // spacing fails here. The air-strike line is matched only up to the x, which leaves what
        // follows it open.
        Assert.Equal("MOUSE 1 FIRE   MOUSE 2 ZOOM   WHEEL DEPTH   R RELOAD   L-SHIFT HOLD BREATH   ESC PAUSE", pc.Layout.controls_line!.Value);
        Assert.StartsWith("[1]  AIR STRIKE  x", pc.Layout.air_strike_line!.Value);

        // A gamepad press must rewrite the same two labels with pad names, without the mission
        // being restarted.
        Input.SetGamepadButton(GamepadButton.South, true);
        host.Step(2);
        Assert.Contains("START PAUSE", pc.Layout.controls_line.Value);
        Assert.StartsWith("[D-PAD LEFT]", pc.Layout.air_strike_line.Value);

        // A touch that has only just begun must restore the state seen at the start: both button
        // groups shown, hints hidden.
        Input.SetTouch(4, TouchPhase.Began, new Vector2(640, 300));
        host.Step(2);
        Assert.True(pc.TouchButtons.ActiveSelf);
        Assert.True(RifleTouchControls(m).ActiveSelf);
        Assert.False(pc.PcHints.ActiveSelf);
    }

    [Fact]
    public void The_hints_name_the_keys_the_player_bound_in_the_settings()
    {
        using var host = new HeadlessHost();
        // Both keys are rebound before the mission is built, and the hint must show T. The rocket
        // key is checked through the static RocketKey instead, as no label is read for it here.
        InputBindings.Rebind(InputBindings.Reload, InputSourceKind.Key, (int)Key.T);
        InputBindings.Rebind(InputBindings.RocketFire, InputSourceKind.Key, (int)Key.Q);
        var m = Playing(host);
        Input.AddMouseDelta(new Vector2(3, 0));
        host.Step(2);
        Assert.Contains("T RELOAD", m.Pc!.Layout.controls_line!.Value);
        Assert.Equal("Q", hud_input_layout.RocketKey(InputDevice.KeyboardMouse));
    }

    [Fact]
    public void The_scope_overlay_goes_down_under_the_pause_menu_and_the_results_and_comes_back_on_resume()
    {
        using var host = new HeadlessHost();
        var m = Playing(host);
        var handdle = GameObject.FindWithTag(Tags.Player)!.GetComponent<GunHanddle>()!;
        var scope = handdle.CurrentGun!.zoom_panel!;
        var sight = handdle.CurrentGun.crosshair_anim!.GameObject;
        // Zooms through the gun handler, not a button, so the test does not depend on the hold or
        // toggle setting.
        handdle.Zoom();
        host.Step(2);
        Assert.True(scope.ActiveSelf);

        Tap(Key.Escape);
        host.Step(2);
        Assert.Equal(InGameGUI.ModePaused, m.Gui.Mode);
        Assert.False(scope.ActiveSelf);
        Assert.False(sight.ActiveSelf);
        Assert.True(Gun.Zooming); // the scope is still on; only its overlay is down

        // Zoom is not called again before the overlay is expected back, so it can return only
        // because the pause left the zoom state alone.
        Tap(Key.Escape);
        host.Step(2);
        Assert.True(scope.ActiveSelf);
        Assert.True(sight.ActiveSelf);

        // Ends the mission as a success while still zoomed: the results panel must open and the
        // overlay must go down without the player leaving the scope.
        m.Gui.game_is_ended(true);
        host.Step(2);
        Assert.True(m.Gui.level_success_panel!.ActiveSelf);
        Assert.False(scope.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false)] // hold: on while held, off on release; a quick click zooms for that moment only
    [InlineData(true, true)] // toggle: a press puts it on, the next takes it off
    public void The_right_button_zooms_while_held_or_toggles_as_set(bool toggle, bool onAfterRelease)
    {
        using var host = new HeadlessHost();
        Playing(host);
        pc_rifle_input.ToggleZoom = toggle;
        // Names the device outright and gives it a frame, so the press below arrives with the
        // mouse already in use and is not also the event that switches the layout.
        Input.ActiveDevice = InputDevice.KeyboardMouse;
        host.Step();

        Input.SetMouseButton(MouseButton.Right, true);
        host.Step(2);
        Assert.True(Gun.Zooming);
        Input.SetMouseButton(MouseButton.Right, false);
        host.Step(2);
        Assert.Equal(onAfterRelease, Gun.Zooming);

        // Press and release fall between two frames. In hold mode the scope must not stay on
        // afterwards; in toggle mode it was left on by the first click, so this quick press has to
        // be noticed to take it off. Both rows therefore end unzoomed.
        Input.SetMouseButton(MouseButton.Right, true);
        Input.SetMouseButton(MouseButton.Right, false);
        host.Step(2);
        Assert.False(Gun.Zooming);
    }

    [Fact]
    public void The_shots_left_follow_the_rifle_through_a_shot_and_its_bolt()
    {
        using var host = new HeadlessHost();
        var m = Playing(host);
        var gun = GameObject.FindWithTag(Tags.Player)!.GetComponent<GunHanddle>()!.CurrentGun!;
        var shots = m.Pc!.ShotsLeft;
        Assert.Equal(gun.AmmoIn, shots.shots_left);
        Assert.True(shots.shots_left >= 1);

        // The counter must follow within one frame. Expecting clip_size_bullets - 1 also requires
        // the mission to start with a full clip.
        gun.Shoot();
        host.Step();
        Assert.Equal(gun.AmmoIn, shots.shots_left);
        Assert.Equal(gun.clip_size_bullets - 1, shots.shots_left);
        // Waits up to 600 frames for the rifle to be ready and full again; both conditions are
        // needed, because the counter is next compared with the full clip size.
        Assert.True(host.StepUntil(() => gun.gunState == Gun.StateReady && gun.AmmoIn == gun.clip_size_bullets, 600));
        Assert.Equal(gun.clip_size_bullets, shots.shots_left);
        Assert.StartsWith("MAG ", shots.label!.Value);
    }

    /// <summary>
    /// The terrain row is told apart by its collider type and the others by tag. The last column
    /// says whether the hit marker must count the shot: vehicles and soldiers do, ground and walls
    /// do not.
    /// </summary>
    [Theory]
    [InlineData("terrain", EffectKind.Dust, false)]
    [InlineData("wall", EffectKind.Smoke, false)]
    [InlineData("vehicle", EffectKind.Spark, true)]
    [InlineData("soldier", EffectKind.Blood, true)]
    public void A_shot_leaves_its_mark_by_surface_where_it_struck(string what, EffectKind effect, bool marked)
    {
        using var host = new HeadlessHost();
        var player = new GameObject("player");
        var effects = player.AddComponent<player_shot_effects>();
        var markerObject = new GameObject("hit_marker");
        var marker = markerObject.AddComponent<hit_marker>();
        effects.marker = marker;
        host.Step();

        var target = new GameObject(what);
        target.Transform.Position = new Vector3(0f, 0f, 30f);
        Collider collider;
        enemy_damage? soldier = null;
        switch (what)
        {
            case "terrain":
                collider = target.AddComponent<TerrainCollider>();
                break;
            case "vehicle":
                target.Tag = Tags.Enemy;
                collider = target.AddComponent<BoxCollider>();
                break;
            case "soldier":
                target.Tag = Tags.enemy_soldier;
                soldier = target.AddComponent<enemy_damage>();
                // An empty template with a name that can be searched for: if damage_is spawned
                // blood of its own, an object called blood_probe would be found at the end.
                soldier.blood_template = new Template("blood_probe", _ => { });
                collider = target.AddComponent<CapsuleCollider>();
                break;
            default:
                target.Tag = Tags.blocker;
                collider = target.AddComponent<BoxCollider>();
                break;
        }
        // The hit is built by hand, so no ray is cast. The point lies about 1.5 m from the
        // target's origin at (0, 0, 30), so an effect placed at the origin would fail the 0.1 m
        // check below.
        var point = new Vector3(0.5f, 1.3f, 29.5f);
        effects.on_shot(Vector3.Zero, Vector3.UnitZ, true, new RaycastHit(collider, point, -Vector3.UnitZ, 29.5f));
        soldier?.damage_is(50f);

        var spawned = World.Current.FindObjectsOfType<BillboardEffect>().Where(e => e.Kind == effect).ToList();
        Assert.NotEmpty(spawned);
        Assert.True(spawned.Min(e => Vector3.Distance(e.Transform.Position, point)) < 0.1f);
        Assert.Equal(marked ? 1 : 0, marker.hits);
        if (soldier != null) Assert.Null(GameObject.Find("blood_probe")); // no second blood at its feet
    }

    // The first shot's tracer and the first kill's blood are made with the mission, and each is put
    // away once done for the next: no shot or kill in play builds either.
    [Fact]
    public void Tracers_and_blood_are_made_with_the_mission_and_put_away_after_each_shot_for_the_next()
    {
        using var host = new HeadlessHost();
        var m = Playing(host);
        var effects = m.Pc!.ShotEffects;
        var muzzle = effects.muzzle!.Position;
        // Taken once the mission is built, so an object made by any of the three rounds below
        // raises the count and fails the last assertion.
        int made = World.Current.ObjectsCreated;
        for (int shot = 0; shot < 3; shot++)
        {
            // Reports a miss with an empty hit, which leaves only the tracer to look at.
            effects.on_shot(muzzle, Vector3.UnitZ, false, default);
            var tracer = World.Current.FindObjectsOfType<tracer_streak>().Single();
            Assert.True(Vector3.Distance(tracer.Transform.Position, muzzle) <= player_shot_effects.TracerLength + 0.01f);
            host.StepSeconds(1f);
            // The search no longer finds the tracer although it is not destroyed: it has been
            // switched off and kept, not thrown away.
            Assert.Empty(World.Current.FindObjectsOfType<tracer_streak>());
            Assert.False(tracer.IsDestroyed);

            var at = new Vector3(shot, 2f, 40f);
            // The returned object is inactive yet alive, while a blood billboard shows at the same
            // spot. The visible effect is thus a different object, and the total count proves it
            // was not newly made.
            var blood = Component.Instantiate(SoldierTemplates.Blood, at, Quaternion.Identity);
            Assert.False(blood.ActiveSelf);
            Assert.False(blood.IsDestroyed);
            Assert.Contains(World.Current.FindObjectsOfType<BillboardEffect>(),
                e => e.Kind == EffectKind.Blood && Vector3.Distance(e.Transform.Position, at) < 0.01f);
        }
        Assert.Equal(made, World.Current.ObjectsCreated);
    }

    /// <summary>
    /// Bearings are degrees clockwise from the facing direction, here +Z: a shooter at (10, 10) is
    /// at 45 and one at (-10, 0) at -90. The shooter's height of 5 must not alter the result.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 0f, 90f)]
    [InlineData(0f, -10f, 180f)]
    [InlineData(-10f, 0f, -90f)]
    [InlineData(10f, 10f, 45f)]
    public void The_incoming_fire_mark_points_round_to_the_shooter(float x, float z, float bearing)
    {
        float b = incoming_fire_marker.Bearing(Vector3.Zero, Vector3.UnitZ, new Vector3(x, 5f, z));
        Assert.Equal(MathUtil.Signed(bearing), MathUtil.Signed(b), 3);
    }

    [Fact]
    public void A_bullet_that_hurts_the_player_shows_where_it_came_from_for_two_seconds()
    {
        using var host = new HeadlessHost();
        var m = Playing(host);
        var player = GameObject.FindWithTag(Tags.Player)!;
        var marks = m.Pc!.IncomingFire.marks;
        // A real enemy bullet from behind the player, aimed through its body.
        var from = player.Transform.Position - player.Transform.Forward * 50f + new Vector3(0f, 0.9f, 0f);
        var bulletObject = new GameObject("enemy_bullet");
        bulletObject.Transform.Position = from;
        var bullet = bulletObject.AddComponent<enemy_bullet_mover>();
        // Aims 5 m beyond the player at the same 0.9 m height as the start, so the flight line
        // runs through the body instead of ending short of it.
        bullet.target = player.Transform.Position + player.Transform.Forward * 5f + new Vector3(0f, 0.9f, 0f);
        Assert.True(host.StepUntil(() => marks.Any(mk => mk.GameObject.ActiveSelf), 120));
        Assert.Single(marks, mk => mk.GameObject.ActiveSelf);
        Assert.True(m.Player.overall_damage > 0f);
        // Slightly over the two seconds, so that frame rounding cannot leave the mark lit.
        host.StepSeconds(2.1f);
        Assert.DoesNotContain(marks, mk => mk.GameObject.ActiveSelf);
    }
}

/// <summary>The kill camera from the desktop: the HUD out of the way, and a key that skips to the end.</summary>
public class KillCameraSkipTests
{
    [Fact]
    public void Skipping_the_kill_camera_still_counts_the_kill_and_brings_back_time_scale_1_and_the_hud()
    {
        using var host = new HeadlessHost();
        var m = Playing(host);
        var living = MissionFixture.Living();
        // Starts at 1 to spare the first soldier, who is the golden bullet's victim; Single below
        // fails if any other survived.
        for (int i = 1; i < living.Length; i++) living[i].SendMessage(Messages.damage_is, 10000f);
        host.Step();
        var last = MissionFixture.Living().Single();
        // Read after the others have died, so the golden bullet's kill accounts for exactly one
        // more.
        int killsBefore = GameManager.soldier_killed;
        var gun = GameObject.FindWithTag(Tags.Player)!.GetComponent<GunHanddle>()!.CurrentGun!;
        // Launches the golden bullet directly and hands it the aim point, 1.2 m above the
        // soldier's origin, and then the soldier itself, so the kill camera starts without a shot
        // being fired.
        var bullet = Component.Instantiate(gun.golden_bullet_obj!, gun.golden_bullet_pos!.Position, Quaternion.Identity);
        bullet.SendMessage(Messages.set_final_target, last.Transform.Position + new Vector3(0f, 1.2f, 0f));
        bullet.SendMessage(Messages.set_final_gb, last);
        host.Step(3);
        Assert.True(golden_effect_controller.is_golden_bullet);
        Assert.True(Time.TimeScale < 1f);
        Assert.False(m.Gui.ingame_penel!.ActiveSelf); // the camera's view is kept clear
        Assert.True(m.Pc!.KillCameraSkip.skip_button!.GameObject.ActiveSelf);

        Tap(Key.Space);
        host.Step(2);

        Assert.False(golden_effect_controller.is_golden_bullet);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(killsBefore + 1, GameManager.soldier_killed);
        Assert.Equal(Tags.dead_soldier, last.Tag);
        Assert.False(m.Pc.KillCameraSkip.skip_button.GameObject.ActiveSelf);
        // Killing the last soldier may also end the mission, in which case the in-game panel need
        // not return; either outcome is accepted.
        Assert.True(m.Gui.ingame_penel.ActiveSelf || m.Gui.is_game_ended);
    }
}
