using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Autoplay;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Desktop;

/// <summary>
/// Scripted looks at the support weapons (<c>--demo airstrike|barrel|rocket</c>): the jet's pass
/// with the strikes landing, a barrel shot among soldiers, a rocket in flight at a locked vehicle.
/// Played through the HUD's buttons, the rifle and the weapon controller, as a player would.
/// </summary>
internal sealed class SupportDemo : Component
{
    public const string AirStrike = "airstrike", Barrel = "barrel", Rocket = "rocket";
    /// <summary>Seconds of the opening pan before the demo acts.</summary>
    public const double Pan = 3.0;
    /// <summary>Seconds the barrel demo waits for soldiers to come close to a barrel.</summary>
    public const double BarrelWait = 40.0;

    public static bool Handles(string demo) => demo is AirStrike or Barrel or Rocket;

    public string Demo = AirStrike;
    private double _since = -1, _actedAt = -1;
    private GameObject? _focus;

    protected override void Update()
    {
        var gui = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (gui == null) return;
        if (gui.Mode == InGameGUI.ModeWaiting) FindObjectOfType<game_starter>()?.start_the_game();
        if (gui.Mode != InGameGUI.ModePlay) return;
        if (_since < 0)
        {
            _since = Time.GameTime;
            foreach (var look in GameObject.FindWithTag(Tags.Player)?.GetComponentsInChildren<MouseLook>() ?? Array.Empty<MouseLook>())
                look.Enabled = false;
        }
        if (Time.GameTime - _since < Pan) return;
        switch (Demo)
        {
            case AirStrike: PlayAirStrike(gui); break;
            case Barrel: PlayBarrel(); break;
            default: PlayRocket(); break;
        }
    }

    private void PlayAirStrike(InGameGUI gui)
    {
        if (_actedAt < 0)
        {
            var buttons = FindObjectOfType<item_buttons>();
            if (buttons != null) buttons.air_strike_pressed();
            else gui.air_strike_pressed();
            _actedAt = Time.GameTime;
        }
        var jet = FindObjectOfType<air_strike_movement>();
        if (jet == null) return;
        // Between the jet and the soldiers it is striking.
        var soldiers = GameObject.FindGameObjectsWithTag(Tags.enemy_soldier).Concat(GameObject.FindGameObjectsWithTag(Tags.dead_soldier)).ToArray();
        var field = soldiers.Length > 0
            ? soldiers.Aggregate(Vector3.Zero, (a, s) => a + s.Transform.Position) / soldiers.Length
            : jet.Transform.Position;
        var plane = jet.model?.Transform.Position ?? jet.Transform.Position;
        Look(Vector3.Lerp(plane, field, 0.38f));
        if (Time.GameTime - _actedAt > 2.3) DemoDirector.MomentReached = true;
    }

    private void PlayBarrel()
    {
        var camera = Camera.Main;
        var handdle = GameObject.FindWithTag(Tags.Player)?.GetComponent<GunHanddle>();
        if (camera == null || handdle == null) return;
        if (_actedAt >= 0)
        {
            if (Time.GameTime - _actedAt > 0.22) DemoDirector.MomentReached = true;
            return;
        }
        // Soldiers may never walk up to a barrel: after a while the one nearest to any will do.
        bool patient = Time.GameTime - _since < Pan + BarrelWait;
        if (_focus == null || _focus.IsDestroyed || patient) _focus = BarrelAmongSoldiers(camera.Transform.Position, patient ? 10f : 60f);
        if (_focus == null) return;
        Look(_focus.Transform.Position);
        if (!Gun.Zooming) handdle.Zoom();
        var slider = handdle.CurrentGun?.zoom_slider;
        if (slider != null) slider.Value = slider.MinValue + (slider.MaxValue - slider.MinValue) * 0.35f;
        var gun = handdle.CurrentGun;
        if (gun == null || gun.gunState != Gun.StateReady || !(Time.GameTime > gun.timefire + gun.FireRate)) return;
        if (Time.GameTime - _since < Pan + 0.6) return; // let the scope settle on it
        handdle.Shoot();
        _actedAt = Time.GameTime;
    }

    /// <summary>A barrel in clear sight with a living soldier within its blast.</summary>
    private static GameObject? BarrelAmongSoldiers(Vector3 eye, float within)
    {
        var soldiers = GameObject.FindGameObjectsWithTag(Tags.enemy_soldier);
        float Nearest(GameObject b) => soldiers.Length == 0 ? float.PositiveInfinity
            : soldiers.Min(s => Vector3.Distance(s.Transform.Position, b.Transform.Position));
        return GameObject.FindGameObjectsWithTag(Tags.explosion_barrel)
            .Where(b => Nearest(b) < within && Visible(eye, b))
            .OrderBy(Nearest)
            .FirstOrDefault();
    }

    /// <summary>A shot from the eye at the barrel's middle strikes the barrel.</summary>
    private static bool Visible(Vector3 eye, GameObject barrel)
    {
        var d = barrel.Transform.Position - eye;
        float len = d.Length();
        if (len < 1e-3f || !Ridgeline.Engine.Physics.Physics.Raycast(eye, d / len, out var hit, len + 1f, Layers.ShotMask)) return false;
        return hit.Transform == barrel.Transform || hit.Transform.IsChildOf(barrel.Transform);
    }

    /// <summary>
    /// The autoplay plays the level (vehicles come only as waves are cleared) and fires its rockets;
    /// once one is in flight at a vehicle the view stays on that vehicle, marker and all.
    /// </summary>
    private void PlayRocket()
    {
        if (_focus == null)
        {
            var rocket = FindObjectsOfType<MoverMissile>().FirstOrDefault(m => !m.IsDestroyed && m.Target is { IsDestroyed: false });
            if (rocket == null) return;
            _focus = rocket.Target;
            _actedAt = Time.GameTime;
            var driver = GetComponent<autoplay_driver>();
            if (driver != null) driver.Enabled = false;
            // The launcher back up for the picture: the autoplay lowers it after each shot.
            FindObjectOfType<WeaponController>()?.Select(WeaponController.LauncherSlot);
        }
        if (!_focus!.IsDestroyed) Look(WeaponBase.AimPoint(_focus));
        if (Time.GameTime - _actedAt > 0.2) DemoDirector.MomentReached = true;
    }

    private static void Look(Vector3 point)
    {
        var player = GameObject.FindWithTag(Tags.Player);
        var camera = Camera.Main;
        if (player == null || camera == null) return;
        autoplay_driver.Aim(player.Transform, camera.Transform, point);
    }
}
