using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Autoplay;

/// <summary>
/// Plays a mission without a person: presses the start button, then again and again turns the
/// view straight onto a living soldier's head it can see and fires through the player's rifle
/// switcher (<see cref="GunHanddle.Shoot"/>), reloading when the rifle asks for it.
/// <para>
/// Aiming sets the view rotation directly: the player object is turned so the main camera looks
/// at the head (whatever the view controller adds below it is allowed for), and the shot is
/// fired in the same step, so the ray through the screen centre goes where it was aimed. The
/// touch aiming (<c>MouseLook</c>) is switched off while the harness plays so the two do not
/// pull the view in turns.
/// </para>
/// <para>
/// A player without a rifle switcher is served by casting the same centre ray and delivering
/// "damage_is" the way the rifle does, at the rifle's pace.
/// </para>
/// <para>
/// The search for targets is compiled for this machine by the code warm-up's worker, not ahead
/// (<see cref="MethodImplOptions.AggressiveOptimization"/>): compiled ahead, its first look, in
/// the frame of the first shot, bound each of its calls there (0.2-0.3 ms of that frame).
/// </para>
/// </summary>
public class autoplay_driver : Component
{
    /// <summary>Seconds between shots when there is no rifle to pace them.</summary>
    public const float FallbackShotInterval = 1.2f;
    public const float MaxShotDistance = 1400f;

    public Button? start_button;
    public int shots;
    public bool started;
    public GameObject? current_target;

    private readonly autoplay_rockets _rockets = new();
    public int barrels_shot;
    private long _lookingTicks;

    /// <summary>
    /// Stopwatch ticks spent searching for something to shoot at (sight lines to every soldier,
    /// vehicle and barrel): the player's eyes, not the game's work, so timing runs can leave them out.
    /// </summary>
    public long LookingTicks => _lookingTicks + _rockets.LookingTicks;

    /// <summary>Turns the view onto a barrel whose blast would catch soldiers; false when none would.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool AimAtBarrel()
    {
        var camera = Camera.Main;
        var player = GameObject.FindWithTag(Tags.Player);
        if (camera == null || player == null) return false;
        if (autoplay_barrels.Worth(camera.Transform.Position, out var point) == null) return false;
        Aim(player.Transform, camera.Transform, point);
        return true;
    }

    public int rockets_fired => _rockets.fired;
    private InGameGUI? _hud;
    private GunHanddle? _handdle;
    private bool _lookedForRig;
    private double _nextFallbackShot;

    protected override void Update()
    {
        if (!started)
        {
            PressStart();
            if (started) LookOnce();
            return;
        }
        _hud ??= GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (_hud == null || _hud.Mode != InGameGUI.ModePlay || _hud.is_game_ended) return;
        FindRig();
        UseItems();
        if (_rockets.Play()) return;

        var gun = _handdle?.CurrentGun;
        if (_handdle != null && gun != null)
        {
            // An empty chamber is the rifle's own bolt cycle; only an empty magazine wants a reload.
            if (gun.gunState == Gun.StateReady && gun.AmmoIn < 1 && gun.Clip < 1)
            {
                _handdle.Reload();
                return;
            }
            if (gun.gunState != Gun.StateReady || !(Time.GameTime > gun.timefire + gun.FireRate)) return;
            long looking = Stopwatch.GetTimestamp();
            bool barrel = AimAtBarrel();
            bool aimed = barrel || AimAtTarget();
            _lookingTicks += Stopwatch.GetTimestamp() - looking;
            if (!aimed) return;
            double before = gun.timefire;
            _handdle.Shoot();
            if (gun.timefire != before) shots++;
            if (barrel && gun.timefire != before) barrels_shot++;
            return;
        }
        if (Time.GameTime < _nextFallbackShot) return;
        long look = Stopwatch.GetTimestamp();
        bool seen = AimAtTarget();
        _lookingTicks += Stopwatch.GetTimestamp() - look;
        if (!seen) return;
        _nextFallbackShot = Time.GameTime + FallbackShotInterval;
        FireLikeTheRifle();
        shots++;
    }

    /// <summary>Health at which a medic kit is used, and at which the air strike is called in once the kits are gone.</summary>
    public const float MedicKitAt = 55f, AirStrikeAt = 65f;
    /// <summary>The air strike is also called when this many enemies are out and the player is hurt.</summary>
    public const int CrowdForAirStrike = 6;
    public const float CrowdHurt = 35f;
    /// <summary>Game seconds between two uses of an item, so one press has its effect before the next.</summary>
    public const float ItemPause = 2f;

    public int medic_kits_used, air_strikes_used;
    private player_damage_controller? _health;
    private double _nextItem;

    /// <summary>
    /// Spends the HUD's items as a player would: a medic kit when badly hurt, the air strike when
    /// hurt with no kit left or when hurt and outnumbered. Through the HUD's own button handlers.
    /// </summary>
    private void UseItems()
    {
        if (_hud == null || Time.GameTime < _nextItem) return;
        _health ??= GameObject.FindWithTag(Tags.Player)?.GetComponent<player_damage_controller>();
        if (_health == null || _health.is_player_dead) return;
        float hurt = _health.overall_damage;
        if (hurt >= MedicKitAt && _hud.total_medic_packs > 0)
        {
            _hud.medi_kit_pressed();
            medic_kits_used++;
            _nextItem = Time.GameTime + ItemPause;
            return;
        }
        int enemies = World.Current.CountWithTag(Tags.enemy_soldier) + World.Current.CountWithTag(Tags.Enemy);
        bool crowded = hurt >= CrowdHurt && enemies >= CrowdForAirStrike;
        if ((hurt >= AirStrikeAt || crowded) && _hud.total_air_strikes > 0 && enemies > 0)
        {
            _hud.air_strike_pressed();
            air_strikes_used++;
            _nextItem = Time.GameTime + ItemPause * 3f;
        }
    }

    private void PressStart()
    {
        if (start_button != null && !start_button.IsDestroyed && start_button.IsActiveAndEnabled)
        {
            started = start_button.Click();
            return;
        }
        // No button to press (a scene built without its start panel): start the way it would.
        var starter = FindObjectOfType<game_starter>();
        if (starter == null) return;
        starter.start_the_game();
        started = true;
    }

    private void FindRig()
    {
        if (_lookedForRig) return;
        _lookedForRig = true;
        var player = GameObject.FindWithTag(Tags.Player);
        _handdle = player?.GetComponent<GunHanddle>();
        foreach (var look in player?.GetComponentsInChildren<MouseLook>() ?? Array.Empty<MouseLook>()) look.Enabled = false;
        if (_handdle == null) Log.Debug("autoplay: no rifle switcher on the player; firing the centre ray itself");
    }

    /// <summary>
    /// Turns the view onto the nearest target in clear sight (a soldier's head, a vehicle's hull);
    /// false when none is. While a shot would fly the golden bullet (one soldier left) vehicles are
    /// left alone: that bullet does them no harm, so the last soldier goes first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool AimAtTarget()
    {
        var camera = Camera.Main;
        var player = GameObject.FindWithTag(Tags.Player);
        if (camera == null || player == null) return false;
        var eye = camera.Transform.Position;
        bool vehicles = bullet_manager.Instance == null || !bullet_manager.Instance.should_golden_bullet();
        GameObject? chosen = null;
        Vector3 point = default;
        // A diving bird kills outright: it goes first, whoever else is in the sights.
        bool keep = current_target != null && IsTarget(current_target, vehicles) && autoplay_sight.InSight(eye, current_target, out point)
                    && (autoplay_sight.Threat(current_target) == 0 || !AnyDivingBird());
        if (keep) chosen = current_target;
        else
        {
            GameObject.FindGameObjectsWithTag(Tags.enemy_soldier, _candidates);
            if (vehicles)
            {
                // One by one: AddRange's copy through the collection interface was first bound at the
                // first full search with a vehicle out (70-130 µs in that frame).
                GameObject.FindGameObjectsWithTag(Tags.Enemy, _vehicles);
                foreach (var v in _vehicles) _candidates.Add(v);
                _vehicles.Clear();
            }
            chosen = autoplay_sight.Nearest(eye, _candidates, out point);
            _candidates.Clear();
        }
        current_target = chosen;
        if (chosen == null) return false;
        Aim(player.Transform, camera.Transform, point);
        return true;
    }

    /// <summary>
    /// The search for targets once, at the press of start, for nothing (nothing aimed or kept):
    /// the first calls of the code it runs are bound in that frame, before play, not in the frame
    /// of the first shot, where they came to 0.1 ms (a player's eyes cost the game nothing). Sight
    /// lines only read the scene, so play is the same.
    /// </summary>
    private void LookOnce()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var eye = camera.Transform.Position;
        bool vehicles = bullet_manager.Instance == null || !bullet_manager.Instance.should_golden_bullet();
        autoplay_barrels.Worth(eye, out _);
        GameObject.FindGameObjectsWithTag(Tags.enemy_soldier, _candidates);
        foreach (var s in _candidates) _ = IsTarget(s, vehicles) && autoplay_sight.InSight(eye, s, out _);
        GameObject.FindGameObjectsWithTag(Tags.Enemy, _vehicles);
        foreach (var v in _vehicles) _candidates.Add(v);
        _vehicles.Clear();
        autoplay_sight.Nearest(eye, _candidates, out _);
        _candidates.Clear();
        AnyDivingBird();
        _rockets.LookOnce();
    }

    // The harness looks every frame: kept lists, so its own garbage does not hide the game's.
    private readonly List<GameObject> _candidates = new(), _vehicles = new();
    private static readonly List<GameObject> Soldiers = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool AnyDivingBird()
    {
        GameObject.FindGameObjectsWithTag(Tags.enemy_soldier, Soldiers);
        bool diving = false;
        foreach (var s in Soldiers)
            if (autoplay_sight.Threat(s) == 0)
            {
                diving = true;
                break;
            }
        Soldiers.Clear();
        return diving;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool IsTarget(GameObject target, bool vehicles) =>
        !target.IsDestroyed && (target.CompareTag(Tags.enemy_soldier) || (vehicles && target.CompareTag(Tags.Enemy)));

    /// <summary>Turns the player so that the camera below it looks at the point; a few passes settle the eye's own swing.</summary>
    public static void Aim(Transform player, Transform camera, Vector3 point)
    {
        for (int i = 0; i < 3; i++)
        {
            var want = MathUtil.LookRotation(point - camera.Position);
            // The camera's rotation relative to the player (view controller kick, sway and roll).
            var below = Quaternion.Inverse(player.Rotation) * camera.Rotation;
            player.Rotation = want * Quaternion.Inverse(below);
        }
    }

    /// <summary>The rifle's shot, for a player without one: centre ray, head or body damage, the first-hit alarm.</summary>
    private static void FireLikeTheRifle()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(new Vector3(Screen.Width / 2, Screen.Height / 2, 0f));
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, Gun.ShotLength, Layers.ShotMask)) return;
        var target = hit.GameObject;
        float damage = 50f;
        if (target.CompareTag(Tags.head))
        {
            target = target.Transform.Root.GameObject;
            damage = 150f;
        }
        if (!target.CompareTag(Tags.enemy_soldier) && !target.CompareTag(Tags.Enemy)) return;
        target.SendMessage(Messages.damage_is, GameManager.level_no <= 3 ? 150f : damage);
        if (Gun.flag_alarmed) return;
        Gun.flag_alarmed = true;
        Messaging.SendToAllTagged(Tags.enemy_soldier, Messages.start_shooting, null, SendMessageOptions.DontRequireReceiver);
    }
}
