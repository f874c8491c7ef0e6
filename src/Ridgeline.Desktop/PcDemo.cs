using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Desktop;

/// <summary>
/// Scripted looks at the desktop HUD and the shot feedback (<c>--demo pc|hit|wall|shot|incoming|pause</c>):
/// play with the keyboard-and-mouse HUD, a body hit through the scope (hit marker, shots left),
/// a shot into a wall (the impact puff), an unzoomed shot (muzzle flash and tracer), fire from
/// behind (the incoming-fire marks), and the pause menu over the scope.
/// </summary>
internal sealed class PcDemo : Component
{
    public const string Pc = "pc", Hit = "hit", Wall = "wall", Incoming = "incoming", Pause = "pause", Shot = "shot";
    public static readonly string[] Names = { Pc, Hit, Wall, Incoming, Pause, Shot };

    public string Demo = Pc;
    private double _since = -1, _actedAt = -1;
    private bool _acted;

    protected override void Update()
    {
        var gui = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (gui == null) return;
        if (gui.Mode == InGameGUI.ModeWaiting) FindObjectOfType<game_starter>()?.start_the_game();
        if (gui.Mode == InGameGUI.ModeWaiting) return;
        if (_since < 0) _since = Time.UnscaledTime;
        double t = Time.UnscaledTime - _since;
        if (t < 3.0) return; // the opening pan
        var player = GameObject.FindWithTag(Tags.Player);
        var camera = Camera.Main;
        var handdle = player?.GetComponent<GunHanddle>();
        if (player == null || camera == null || handdle == null) return;

        switch (Demo)
        {
            case Pc:
                DemoDirector.ReachMoment();
                break;
            case Hit:
                Shoot(player, camera, handdle, FindSoldierPoint(camera), zoom: true, wait: 0.08);
                break;
            case Wall:
                Shoot(player, camera, handdle, FindWallPoint(camera), zoom: true, wait: 0.5);
                break;
            case Shot:
                // Unzoomed, the moment after the trigger: the muzzle flash and the tracer on its way.
                Shoot(player, camera, handdle, FindWallPoint(camera), zoom: false, wait: -1);
                break;
            case Incoming:
                if (!_acted)
                {
                    var p = camera.Transform.Position;
                    var back = -camera.Transform.Forward;
                    var right = camera.Transform.Right;
                    player.SendMessage(Messages.incoming_fire_from, p + back * 60f - right * 25f);
                    player.SendMessage(Messages.incoming_fire_from, p + right * 70f + camera.Transform.Forward * 10f);
                    Act();
                }
                else if (Time.UnscaledTime - _actedAt > 0.4) DemoDirector.ReachMoment();
                break;
            case Pause:
                if (!_acted)
                {
                    if (!Gun.Zooming) handdle.Zoom();
                    Act();
                }
                else if (gui.Mode == InGameGUI.ModePlay && Time.UnscaledTime - _actedAt > 0.5) gui.paused_btn_pressed();
                else if (gui.Mode == InGameGUI.ModePaused && Time.UnscaledTime - _actedAt > 0.8) DemoDirector.ReachMoment();
                break;
        }
    }

    private void Act()
    {
        _acted = true;
        _actedAt = Time.UnscaledTime;
    }

    /// <summary>Turns the view onto the point, zooms, fires once and waits for the effect to show.</summary>
    private void Shoot(GameObject player, Camera camera, GunHanddle handdle, Vector3? point, bool zoom, double wait)
    {
        if (_acted)
        {
            // The still shows where the bullet struck: the recoil's lift is left out of it.
            foreach (var view in player.GetComponentsInChildren<FPSController>()) view.stunY = 0f;
            if (Time.UnscaledTime - _actedAt > wait) DemoDirector.ReachMoment();
            return;
        }
        if (point == null) return;
        foreach (var look in player.GetComponentsInChildren<MouseLook>()) look.Enabled = false;
        if (zoom && !Gun.Zooming)
        {
            handdle.Zoom();
            var slider = handdle.CurrentGun?.zoom_slider;
            if (slider != null) slider.Value = slider.MaxValue * 0.6f;
        }
        var want = MathUtil.LookRotation(point.Value - camera.Transform.Position);
        var below = Quaternion.Inverse(player.Transform.Rotation) * camera.Transform.Rotation;
        player.Transform.Rotation = want * Quaternion.Inverse(below);
        if (Time.UnscaledTime - _since < 4.5) return; // let the view and the scope settle
        handdle.Shoot();
        Act();
        // A negative wait keeps the very frame of the shot (the flash lasts only a few frames).
        if (wait < 0) DemoDirector.ReachMoment();
    }

    private static Vector3? FindSoldierPoint(Camera camera)
    {
        var eye = camera.Transform.Position;
        foreach (var s in GameObject.FindGameObjectsWithTag(Tags.enemy_soldier).OrderBy(s => Vector3.Distance(s.Transform.Position, eye)))
        {
            var chest = s.Transform.Position + new Vector3(0f, 1.1f, 0f);
            var d = chest - eye;
            if (Physics.Raycast(eye, Vector3.Normalize(d), out var hit, d.Length() + 1f, Layers.ShotMask) && hit.Transform.Root == s.Transform)
                return hit.Point;
        }
        return null;
    }

    /// <summary>A point on a building or wall in front of the view: the first non-ground, non-soldier hit of a fan of rays.</summary>
    private static Vector3? FindWallPoint(Camera camera)
    {
        var eye = camera.Transform.Position;
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        for (int yaw = -40; yaw <= 40; yaw += 4)
            for (int pitch = -30; pitch <= 0; pitch += 2)
            {
                var dir = Vector3.Transform(Vector3.UnitZ, FlatRotation(camera) * MathUtil.Euler(-pitch, yaw, 0f));
                if (!Physics.Raycast(eye, dir, out var hit, 200f, Layers.ShotMask)) continue;
                if (ShotSurfaceOf(hit) != ShotSurface.Wall || hit.Distance < 15f) continue;
                // The biggest wall in view, so the sway of the scope cannot carry the shot past it.
                var size = hit.Collider.WorldBounds.Size;
                float score = -(size.X * size.Y + size.Y * size.Z);
                if (score < bestDistance)
                {
                    bestDistance = score;
                    best = hit.Point;
                }
            }
        return best;
    }

    private static ShotSurface ShotSurfaceOf(in RaycastHit hit) => player_shot_effects.SurfaceOf(hit);

    private static Quaternion FlatRotation(Camera camera)
    {
        var f = camera.Transform.Forward;
        return MathUtil.LookRotation(new Vector3(f.X, 0f, f.Z));
    }
}
