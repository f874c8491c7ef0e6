using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Survival;

/// <summary>
/// The player's second weapon system (on the object tagged "weapon_controller"): weapon 0 is the
/// scoped rifle, weapon 1 the rocket launcher. Holding the rocket button (the object named
/// "fire_btn") or the rocket key brings the launcher up, which puts the rifle down and takes the
/// scope off, and fires it once the raise is over; the rifle's own fire or zoom, or the switch
/// key, puts the launcher down and the rifle back. Only one of the two is ever in the hands, so
/// no press fires both.
/// </summary>
public class WeaponController : Component
{
    public const int RifleSlot = 0, LauncherSlot = 1;

    /// <summary>Visible weapons per slot; the rifle's model (slot 0) belongs to the rifle switcher.</summary>
    public GameObject?[] weapon_models = Array.Empty<GameObject?>();
    public WeaponLauncher?[] WeaponLists = Array.Empty<WeaponLauncher?>();
    public int CurrentWeapon;
    public Button? fire_btn;
    public Button? change_weapon;
    public string?[] change_btn_texs = Array.Empty<string?>();
    public InGameGUI? gui_script;
    public Vector3 raycasting_screen_vector;
    public bool play_anim;
    /// <summary>The rifle switcher, whose rifle goes down while the launcher is up.</summary>
    public GunHanddle? rifle;
    /// <summary>Says why a press did nothing (no rockets left).</summary>
    public item_buttons? hints;

    public const string NoRockets = "NO ROCKETS LEFT";

    protected override void Awake() => Tag = Tags.weapon_controller;

    protected override void Start()
    {
        fire_btn ??= GameObject.Find(ObjectNames.fire_btn)?.GetComponent<Button>();
        // The rifle is in the hands when the mission starts.
        CurrentWeapon = RifleSlot;
        for (int i = 0; i < weapon_models.Length; i++) weapon_models[i]?.SetActive(false);
        play_anim = false;
        gui_script = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        raycasting_screen_vector = new Vector3(Screen.Width / 2, Screen.Height / 2, 0f);
        rifle ??= GameObject.FindWithTag(Tags.Player)?.GetComponent<GunHanddle>();
    }

    /// <summary>The launcher in the player's hands, or null while the rifle is.</summary>
    public WeaponLauncher? CurrentLauncher =>
        CurrentWeapon >= 0 && CurrentWeapon < WeaponLists.Length ? WeaponLists[CurrentWeapon] : null;

    public WeaponLauncher? RocketLauncher => WeaponLists.FirstOrDefault(l => l is { is_rocket_launcher: true });

    protected override void Update()
    {
        if (gui_script == null || gui_script.Mode != InGameGUI.ModePlay || !gui_script.can_fire) return;

        bool rocketHeld = Input.GetButton(InputBindings.RocketFire) || (fire_btn != null && fire_btn.IsActiveAndEnabled && fire_btn.IsPressed);
        bool rocketPressed = Input.GetButtonDown(InputBindings.RocketFire) || (fire_btn != null && fire_btn.WasPressedThisFrame);
        if (rocketPressed && RocketLauncher is { rockets_remaining: <= 0 }) hints?.Say(NoRockets);
        if (rocketHeld && !play_anim) LaunchWeapon(LauncherSlot);

        if (Input.GetButtonDown(InputBindings.SwitchWeapon)) Select(CurrentWeapon + 1 < Math.Max(2, WeaponLists.Length) ? CurrentWeapon + 1 : RifleSlot);
        else if (CurrentWeapon != RifleSlot && !rocketHeld
                 && (Input.GetButtonDown(InputBindings.Fire) || Input.GetButtonDown(InputBindings.Zoom)))
            Select(RifleSlot);
    }

    public void LaunchWeapon()
    {
        if (play_anim) return;
        CurrentLauncher?.Shoot();
    }

    public void LaunchWeapon(int index)
    {
        if (index != CurrentWeapon)
        {
            // Nothing to raise without rockets: the rifle stays in the hands.
            if (index < WeaponLists.Length && WeaponLists[index] is { is_rocket_launcher: true, rockets_remaining: <= 0 }) return;
            Select(index);
        }
        LaunchWeapon();
    }

    /// <summary>Takes weapon <paramref name="index"/> into the hands and puts the other down.</summary>
    public void Select(int index)
    {
        if (index == CurrentWeapon) return;
        for (int i = 0; i < weapon_models.Length; i++) weapon_models[i]?.SetActive(false);
        CurrentWeapon = index;
        var gun = rifle?.CurrentGun;
        if (index == RifleSlot)
        {
            play_anim = false;
            gun?.SetActive(true);
        }
        else
        {
            // Takes the scope off as well.
            gun?.SetActive(false);
            if (index < weapon_models.Length) weapon_models[index]?.SetActive(true);
        }
        if (change_weapon != null && index < change_btn_texs.Length && change_btn_texs[index] != null)
            change_weapon.Sprite = change_btn_texs[index];
    }
}

/// <summary>
/// The raise of a weapon model when it is taken into the hands: it swings up from below into
/// place, and the weapon controller holds its fire until it is there.
/// </summary>
public class play_animation : Component
{
    public const float RaiseTime = 0.35f;

    public bool play_anim;
    public WeaponController? weapon_controller;
    public Vector3 target_euler_angle;
    public Vector3 start_angle = new(35f, 0f, 0f);
    public Vector3 rest_position;
    public Vector3 lowered_by = new(0f, -0.35f, 0f);

    private double _since;

    protected override void Awake() => rest_position = Transform.LocalPosition;

    protected override void OnEnable()
    {
        weapon_controller ??= GameObject.FindWithTag(Tags.weapon_controller)?.GetComponent<WeaponController>();
        play_anim = true;
        if (weapon_controller != null) weapon_controller.play_anim = true;
        _since = Time.GameTime;
        Pose(0f);
    }

    protected override void OnDisable()
    {
        if (play_anim && weapon_controller != null) weapon_controller.play_anim = false;
        play_anim = false;
    }

    protected override void Update()
    {
        if (!play_anim) return;
        float t = (float)Math.Clamp((Time.GameTime - _since) / RaiseTime, 0, 1);
        Pose(t);
        if (t < 1f) return;
        play_anim = false;
        if (weapon_controller != null) weapon_controller.play_anim = false;
    }

    private void Pose(float t)
    {
        float ease = 1f - (1f - t) * (1f - t);
        Transform.LocalPosition = rest_position + lowered_by * (1f - ease);
        Transform.LocalRotation = MathUtil.Euler(Vector3.Lerp(start_angle, target_euler_angle, ease));
    }
}
