/*
 * Builds everything the player's rocket launcher needs and wires it together. Attach hangs a
 * weapon controller on the player, the launcher and its visible model on the camera, and the fire
 * button, rocket count and lock-on marker on the play controls, then links them by reference and
 * returns the four handles. The launcher holds the three templates as missile, muzzle flash and
 * spent shell, and their build methods fill in the root object of each instance. Meshes and
 * materials are static and shared, so altering one alters every object that uses it.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Weapon;
using static Ridgeline.Game.Content.HudLayout;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Content.Support;

/// <summary>What <see cref="RocketLauncherRig.Attach"/> built.</summary>
public sealed record RocketObjects(WeaponController Controller, WeaponLauncher Launcher, Button FireButton, rocket_hud Hud);

/// <summary>
/// The player's rocket launcher: an olive tube carried at the lower right of the view (drawn by
/// the rifle camera, like the rifles), one rocket to a load, a 2.5 s reload and a lock-on that
/// forms on a vehicle held in the sights for two seconds; the homing rocket with its smoke
/// trail; the HUD's rocket button (named "fire_btn") with the rockets left, and the lock-on marker.
/// </summary>
public static class RocketLauncherRig
{
    /// <summary>
    /// Copied onto the damage component of each rocket in BuildRocket. Enemy rockets take their
    /// damage from SoldierTemplates.RocketDamage, so the two are tuned separately.
    /// </summary>
    public const int RocketDamage = 100;
    public const float ReloadSeconds = 2.5f, FireRate = 0.4f;

    /// <summary>
    /// Static initialisers run in textual order, so the materials and meshes below are still null
    /// when these three lines run. That works because only the build method is handed over here; it
    /// must not be called until the class has finished initialising.
    /// </summary>
    public static readonly Template Rocket = new("player_rocket", BuildRocket);
    public static readonly Template Flash = new("launcher_flash", BuildFlash);
    public static readonly Template SpentTube = new("launcher_shell", BuildShell);

    private static readonly Material Olive = new(new Color(0.27f, 0.31f, 0.18f), name: "launcher_tube");
    private static readonly Material Steel = new(new Color(0.18f, 0.18f, 0.19f), name: "launcher_steel");
    private static readonly Material RocketBody = new(new Color(0.35f, 0.38f, 0.28f), name: "player_rocket_body");
    private static readonly Material Warhead = new(new Color(0.22f, 0.24f, 0.2f), name: "player_rocket_head");
    private static readonly Material Flame = new(new Color(1f, 0.65f, 0.2f), unlit: true, name: "player_rocket_flame");
    private static readonly Mesh Tube = Primitives.Cylinder(0.055f, 0.9f, 14);
    private static readonly Mesh Grip = Primitives.Box(new Vector3(0.04f, 0.12f, 0.05f));
    private static readonly Mesh Sight = Primitives.Box(new Vector3(0.03f, 0.06f, 0.09f));
    private static readonly Mesh RocketMesh = Primitives.Cylinder(0.09f, 0.9f, 12);
    private static readonly Mesh HeadMesh = Primitives.Sphere(0.14f, 10, 6);
    private static readonly Mesh FlameMesh = Primitives.Box(new Vector3(0.22f, 0.22f, 1.1f));
    private static readonly Mesh ShellMesh = Primitives.Cylinder(0.05f, 0.25f, 8);

    /// <summary>
    /// The player must already carry its GunHanddle, because it is looked up once below and not
    /// again. The hints may be null and are passed on as they are.
    /// </summary>
    public static RocketObjects Attach(GameObject player, Camera mainCamera, GameObject playControls, InGameGUI gui, item_buttons? hints)
    {
        var controllerObject = new GameObject("weapon_controller", player.Transform) { Tag = Tags.weapon_controller };
        var controller = controllerObject.AddComponent<WeaponController>();
        controller.hints = hints;

        var launcherObject = new GameObject("rocket_launcher", mainCamera.Transform);
        var launcher = launcherObject.AddComponent<WeaponLauncher>();
        launcher.is_rocket_launcher = true;
        launcher.Missile = Rocket;
        launcher.Muzzle = Flash;
        launcher.Shell = SpentTube;
        launcher.FireRate = FireRate;
        launcher.Spread = 0.5f;
        // The assignment runs right to left: the maximum becomes 1, then the current load takes
        // the same 1, so the tube starts loaded.
        launcher.Ammo = launcher.AmmoMax = 1;
        launcher.ReloadTime = ReloadSeconds;
        launcher.Seeker = true;
        launcher.Owner = player;
        // Reading Value makes a clip on the spot if SupportSounds.PrepareAll has not made it yet,
        // so any synthesis still due is paid for here and not at the first shot.
        launcher.SoundGun = new[] { SupportSounds.RocketLaunch.Value };
        launcher.SoundReloading = SupportSounds.LauncherReloading.Value;
        launcher.SoundReloaded = SupportSounds.LauncherReloaded.Value;

        // The layer has to be set before the parts are added, since Part copies it from the parent
        // when it creates each child.
        var model = new GameObject("launcher_model", launcherObject.Transform) { Layer = Layers.Rifle };
        model.Transform.LocalPosition = new Vector3(0.24f, -0.2f, 0.5f);
        // The cylinder stands along Y, so a quarter turn about X lays the tube along the line of
        // sight.
        Part(model, "tube", Tube, Olive, Vector3.Zero, MathUtil.Euler(90f, 0f, 0f));
        Part(model, "front_grip", Grip, Steel, new Vector3(0f, -0.09f, 0.12f), Quaternion.Identity);
        Part(model, "rear_grip", Grip, Steel, new Vector3(0f, -0.09f, -0.1f), Quaternion.Identity);
        Part(model, "sight", Sight, Steel, new Vector3(-0.06f, 0.07f, 0.05f), Quaternion.Identity);
        var raise = model.AddComponent<play_animation>();
        raise.weapon_controller = controller;
        var muzzle = new GameObject("launcher_muzzle", model.Transform);
        // The tube is 0.9 long and centred on the model, so it ends at 0.45; the muzzle sits 0.05
        // beyond that, and the breech the same distance behind the other end.
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var breech = new GameObject("launcher_breech", model.Transform);
        breech.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        // Half a turn about Y makes the breech's forward direction point back, away from the
        // muzzle.
        breech.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        launcher.MissileOuter = new Transform?[] { muzzle.Transform };
        launcher.ShellOuter = new Transform?[] { breech.Transform };

        // Keep the two arrays in step: index 1 is the launcher in both and index 0 is null in
        // both, while the rifle goes into a field of its own.
        controller.weapon_models = new GameObject?[] { null, model };
        controller.WeaponLists = new WeaponLauncher?[] { null, launcher };
        controller.rifle = player.GetComponent<GunHanddle>();
        // Only the model starts hidden. The launcher component sits on the parent object, so this
        // does not switch it off.
        model.SetActive(false);

        // The click handler does nothing; the button itself is handed to the controller and to the
        // HUD.
        var fire = Button(playControls, ObjectNames.fire_btn, "ROCKET", BottomRight, new Vector2(-24f, -230f),
            new Vector2(200f, 84f), () => { }, 26f);
        controller.fire_btn = fire;
        var count = Label(fire.GameObject, "rocket_count", "0", TopRight, new Vector2(-6f, 4f), new Vector2(120f, 30f), 22f, Accent,
            TextAlignment.MiddleRight);
        // The number lies over the button's corner, so it is left out of ray casts and does not
        // take presses meant for the button.
        count.RaycastTarget = false;

        var marker = new GameObject("lock_on_marker", playControls.Transform).AddComponent<RectTransform>();
        marker.SizeDelta = new Vector2(90f, 90f);
        var lockColour = new Color(1f, 0.25f, 0.15f, 0.95f);
        // Each corner of the marker gets two strips, one 26 by 4 and one 4 by 26, which together
        // form an L. The first vector names the corner, from (0, 0) to (1, 1), and the offset from
        // it is zero.
        foreach (var (at, size) in new[]
                 {
                     (new Vector2(0f, 0f), new Vector2(26f, 4f)), (new Vector2(0f, 0f), new Vector2(4f, 26f)),
                     (new Vector2(1f, 0f), new Vector2(26f, 4f)), (new Vector2(1f, 0f), new Vector2(4f, 26f)),
                     (new Vector2(0f, 1f), new Vector2(26f, 4f)), (new Vector2(0f, 1f), new Vector2(4f, 26f)),
                     (new Vector2(1f, 1f), new Vector2(26f, 4f)), (new Vector2(1f, 1f), new Vector2(4f, 26f)),
                 })
            Panel(marker.GameObject, "bracket", at, Vector2.Zero, size, lockColour).RaycastTarget = false;
        var lockLabel = Label(marker.GameObject, "lock_label", "LOCKED", Bottom, new Vector2(0f, 30f), new Vector2(160f, 28f), 20f, lockColour);
        lockLabel.RaycastTarget = false;
        Frontend.language_changer.For(lockLabel, Frontend.Strings.Str.target_locked); // locked on, not the padlock's word

        var hud = playControls.AddComponent<rocket_hud>();
        hud.controller = controller;
        hud.launcher = launcher;
        hud.fire_button = fire;
        hud.count_label = count;
        hud.marker = marker;
        hud.marker_label = lockLabel;
        hud.gui = gui;
        return new RocketObjects(controller, launcher, fire, hud);
    }

    // The rocket, its flash and its spent tube are built on code compiled on the code warm-up's worker,
    // not ahead: first run at the first rocket, whose frame bound each call of code compiled ahead.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildRocket(GameObject root)
    {
        root.Tag = Tags.Bullet;
        var mover = root.AddComponent<MoverMissile>();
        mover.Seeker = true;
        mover.Damping = 6f;
        mover.Noise = new Vector3(1.5f, 1.5f, 1.5f);
        var damage = root.AddComponent<Survival.Damage>();
        damage.Damage = RocketDamage;
        damage.Explosive = true;
        damage.is_rocket = true;
        damage.Effect = SupportTemplates.StrikeExplosion;
        // Paratroopers feel the rocket through this trigger as it passes.
        var body = root.AddComponent<Rigidbody>();
        // Being kinematic, the body is not pushed by forces or collisions; it is there for the
        // trigger, and the flight is left to the mover.
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // More than three times the radius of the drawn body (0.09), so the trigger touches things
        // the visible rocket would just miss.
        trigger.Radius = 0.3f;

        Part(root, "rocket_body", RocketMesh, RocketBody, Vector3.Zero, MathUtil.Euler(90f, 0f, 0f));
        // The body ends at 0.45, so a sphere of radius 0.14 centred at 0.5 overlaps it and leaves
        // no gap. The flame likewise reaches from -1.35 to -0.25, past the tail at -0.45.
        Part(root, "rocket_head", HeadMesh, Warhead, new Vector3(0f, 0f, 0.5f), Quaternion.Identity);
        Part(root, "rocket_flame", FlameMesh, Flame, new Vector3(0f, 0f, -0.8f), Quaternion.Identity);
        var trail = new GameObject("rocket_trail", root.Transform);
        trail.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        trail.AddComponent<rocket_glow>();
        var smoke = trail.AddComponent<rocket_trail>();
        smoke.every = 0.03f;
        smoke.puff_scale = 0.45f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildFlash(GameObject root)
    {
        // The kind and scale are set after the component is added, yet one_shot_effect spawns from
        // OnEnable. This relies on OnEnable running after the build method returns; any earlier
        // and the defaults, blood at scale 1, would be used.
        var e = root.AddComponent<one_shot_effect>();
        e.kind = EffectKind.MuzzleFlash;
        e.scale = 2.5f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildShell(GameObject root)
    {
        // The player's own layer: nothing the player fires can strike it.
        root.Layer = Layers.PlayerOwn;
        Part(root, "shell", ShellMesh, Steel, Vector3.Zero, MathUtil.Euler(90f, 0f, 0f));
        // Unlike the rocket's body this one is not kinematic, so physics moves the spent tube once
        // it is out.
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.3f;
        root.AddComponent<CapsuleCollider>().Radius = 0.05f;
    }

    /// <summary>
    /// Adds one drawn child. The parent's layer is copied once, at creation, so a later change to
    /// the parent's layer does not reach parts already made.
    /// </summary>
    private static void Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 at, Quaternion turn)
    {
        var part = new GameObject(name, parent.Transform) { Layer = parent.Layer };
        part.Transform.LocalPosition = at;
        part.Transform.LocalRotation = turn;
        MeshRenderer.Attach(part, mesh, material);
    }
}
