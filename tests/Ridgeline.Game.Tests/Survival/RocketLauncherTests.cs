/*
 * Tests the rocket launcher at three scales: a bare WeaponLauncher whose templates only count, a
 * seeking launcher aimed at a real humvee, and a whole mission with its weapon controller, rocket
 * count and fire button. Mission builds that last setting: it stores the saved rockets and the
 * level, loads the scene, presses start and lets half a second pass before a test touches the
 * result. Prefs, GameManager and the world are static, so the HeadlessHost is opened first and
 * stored values are set before the scene that reads them is built.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Support;
using Ridgeline.Game.Content.Vehicles;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Tests.Enemies;
using static Ridgeline.Game.Tests.Mission.MissionFixture;
using static Ridgeline.Game.Tests.Survival.SupportFixture;

namespace Ridgeline.Game.Tests.Survival;

public class RocketLauncherTests
{
    /// <summary>
    /// The aim point is the first solid collider of the target, its own before its parts', skipping
    /// triggers, switched-off colliders and switched-off parts; the origin when none is solid.
    /// </summary>
    [Theory]
    [InlineData("solid", "solid", "root")]
    [InlineData("trigger", "solid", "part")]
    [InlineData("off", "solid", "part")]
    [InlineData("none", "solid", "part")]
    [InlineData("trigger", "part off", "origin")]
    [InlineData("none", "none", "origin")]
    [InlineData("target off", "solid", "origin")]
    public void The_aim_point_is_the_first_solid_collider_of_the_target(string own, string part, string expected)
    {
        using var host = new HeadlessHost();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        var child = new GameObject("part", target.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 8f);
        // "target off" adds no box here, so the only collider in that case is the part's.
        if (own != "none" && own != "target off")
        {
            var box = target.AddComponent<Ridgeline.Engine.Physics.BoxCollider>();
            box.Center = new Vector3(0f, 2f, 0f);
            // Each case spoils one property only: "trigger" leaves the box enabled, and "off"
            // leaves it solid but disabled.
            box.IsTrigger = own == "trigger";
            box.Enabled = own != "off";
        }
        if (part != "none")
        {
            var box = child.AddComponent<Ridgeline.Engine.Physics.BoxCollider>();
            box.Center = new Vector3(0f, 3f, 0f);
            if (part == "part off") child.SetActive(false);
        }
        // The part's own switch stays on, but it sits under an inactive parent, so its solid box
        // must be skipped too and the origin is the answer.
        if (own == "target off") target.SetActive(false);
        // The offsets keep the three answers apart. The target's box is 2 above (5, 0, 0), and the
        // part's is 3 above a child 8 further along z, giving (5, 3, 8).
        var want = expected switch
        {
            "root" => new Vector3(5f, 2f, 0f),
            "part" => new Vector3(5f, 3f, 8f),
            _ => new Vector3(5f, 0f, 0f),
        };
        Assert.True(Vector3.Distance(want, WeaponBase.AimPoint(target)) < 1e-4f, $"aimed at {WeaponBase.AimPoint(target)}");
    }

    /// <summary>Counts the projectiles, flashes and shells a launcher makes.</summary>
    private sealed class Made
    {
        public int Missiles, Flashes, Shells;
        /// <summary>
        /// The value of launcher.shots at the moment each flash or shell was made, which shows on
        /// which shots they come and not just how many there were.
        /// </summary>
        public readonly List<int> FlashShots = new(), ShellShots = new();
    }

    /// <summary>
    /// The templates' build callbacks do the counting, so each instance made adds one. They read
    /// launcher.shots when they run, not when they are set up. Ammo and AmmoMax are set together so
    /// that the clip starts full.
    /// </summary>
    private static (WeaponLauncher launcher, Made made) PlainLauncher(float fireRate = 0.1f, int ammo = 10, float reload = 1f)
    {
        var made = new Made();
        var obj = new GameObject("launcher");
        var launcher = obj.AddComponent<WeaponLauncher>();
        launcher.FireRate = fireRate;
        launcher.Ammo = launcher.AmmoMax = ammo;
        launcher.ReloadTime = reload;
        launcher.Missile = new Template("test_missile", _ => made.Missiles++);
        launcher.Muzzle = new Template("test_flash", _ => { made.Flashes++; made.FlashShots.Add(launcher.shots); });
        launcher.Shell = new Template("test_shell", _ => { made.Shells++; made.ShellShots.Add(launcher.shots); });
        return (launcher, made);
    }

    /// <summary>
    /// A flash comes with every third shot; twenty shots give these six.
    /// </summary>
    private static readonly int[] expected = new[] { 3, 6, 9, 12, 15, 18 };

    [Fact]
    public void Held_fire_shoots_every_two_fire_rates_ten_to_a_clip_then_waits_out_the_reload()
    {
        using var host = new HeadlessHost();
        var (launcher, made) = PlainLauncher();
        host.Step();

        var shotTimes = new List<double>();
        // Shoot is called on every frame, like a held trigger, and the launcher itself turns down
        // the calls that come too early. Only a rise in the missile count marks a real shot.
        host.StepUntil(() =>
        {
            int before = made.Missiles;
            launcher.Shoot();
            if (made.Missiles > before) shotTimes.Add(Time.GameTime);
            return shotTimes.Count == 20;
        }, 60 * 10);

        Assert.Equal(20, shotTimes.Count);
        // Twenty shots leave 19 gaps: 0 to 8 lie inside the first clip, 9 is the reload between
        // the tenth and eleventh shots, and 10 to 18 lie inside the second clip.
        var gaps = shotTimes.Zip(shotTimes.Skip(1), (a, b) => b - a).ToArray();
        // Twice the fire rate of 0.1 s is 0.2 s, and the extra one and a half frames cover the
        // rounding of a shot to the next frame.
        Assert.All(gaps.Take(9), g => Assert.InRange(g, 0.2, 0.2 + 1.5 / 60));
        Assert.InRange(gaps[9], 1.0, 1.0 + 0.25); // the reload, then the rate again
        Assert.All(gaps.Skip(10), g => Assert.InRange(g, 0.2, 0.2 + 1.5 / 60));
        Assert.Equal(expected, made.FlashShots);
        Assert.Equal(expectedArray, made.ShellShots);
    }

    private static readonly int[] Waves = new[] { 0, 0 };

    /// <summary>A mission whose level 1 has two helicopters and a humvee and no waves, so nothing else comes.</summary>
    private static MissionObjects Mission(HeadlessHost host, int saved)
    {
        NoArmour();
        // Stored before the scene loads, because the launcher's allowance is worked out from it
        // and from the level's vehicles.
        Prefs.SetInt(PrefKeys.saved_missiles, saved);
        GameManager.level_no = 1;
        var envs = new Template?[] { null, Environment("env_1", 4, 0) };
        var content = new MissionContent(envs, envs.Select(_ => Pose.At(0f, 0f, 0f)).ToArray(),
            Waves: Waves, WaveSizeBounds: WaveSizeBounds, Humvees: Humvees, Helis: Helis,
            Enemies: EnemyTemplates.All);
        // Filled in by the scene's build callback, so it stays null until the scene has been
        // loaded.
        MissionObjects? m = null;
        host.RegisterScene(SceneNames.mission, () => m = MissionScene.Build(content));
        host.LoadScene(SceneNames.mission);
        host.Step();
        m!.StartButton.Click();
        host.StepSeconds(0.5f);
        return m;
    }

    [Fact]
    public void The_allowance_is_the_levels_vehicles_plus_the_saved_rockets_and_the_sixth_shot_does_nothing()
    {
        using var host = new HeadlessHost();
        var m = Mission(host, saved: 2);
        var launcher = m.Rockets!.Launcher;
        // Two helicopters, one humvee and two saved rockets make 5.
        Assert.Equal(5, launcher.rockets_remaining);
        Assert.Equal(5, m.Gui.rocket_remaining);
        Assert.Equal("5", m.Rockets.Hud.count_label!.Value);

        int rockets = 0;
        for (int i = 0; i < 6; i++)
        {
            // A refused shot leaves launcher.shots unchanged, so comparing it before and after the
            // call tells the two apart.
            int before = launcher.shots;
            launcher.Shoot();
            if (launcher.shots > before) rockets++;
            // Waiting out the whole reload each time leaves the spent allowance as the only reason
            // for the sixth shot to fail.
            host.StepSeconds(RocketLauncherRig.ReloadSeconds + 0.1f);
        }

        Assert.Equal(5, rockets);
        Assert.Equal(0, launcher.rockets_remaining);
        Assert.Equal(0, m.Gui.rocket_remaining);
        Assert.Equal(item_buttons.Empty, m.Rockets.FireButton.NormalTint);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// The amount saved is the smaller of the rockets left and the rockets carried in. In the last
    /// row the level's own 3 rockets are all left, yet 0 is saved because none were carried in.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 1)] // 5 rockets, 4 fired: 1 left, carried over
    [InlineData(2, 1, 2)] // 4 left: never more than was carried in
    [InlineData(0, 0, 0)]
    public void Leftovers_are_saved_once_at_the_end_of_the_mission(int saved, int fired, int expected)
    {
        using var host = new HeadlessHost();
        var m = Mission(host, saved);
        var launcher = m.Rockets!.Launcher;
        for (int i = 0; i < fired; i++)
        {
            launcher.Shoot();
            host.StepSeconds(RocketLauncherRig.ReloadSeconds + 0.1f);
        }
        // Firing does not touch the store; the old number stands until the mission ends.
        Assert.Equal(saved, Prefs.GetInt(PrefKeys.saved_missiles));

        // The mission ends in the player's death here, and the leftovers are saved all the same.
        m.Manager.player_dead();
        host.StepSeconds(0.6f);
        Assert.True(m.Gui.is_game_ended);
        Assert.Equal(expected, Prefs.GetInt(PrefKeys.saved_missiles));

        // Once only: a later change of the store is not written over.
        Prefs.SetInt(PrefKeys.saved_missiles, 9);
        // No case here saves 9, so a second save during this time would replace it and be noticed.
        host.StepSeconds(1.5f);
        Assert.Equal(9, Prefs.GetInt(PrefKeys.saved_missiles));
    }

    private static readonly int[] Waves2 = new[] { 0, 0 };
    /// <summary>
    /// A shell comes with every fourth shot, five in twenty.
    /// </summary>
    private static readonly int[] expectedArray = new[] { 4, 8, 12, 16, 20 };
    private static readonly int[] WaveSizeBounds = new[] { 0, 4 };
    /// <summary>
    /// Entry 1 is level 1: this humvee and the two helicopters below give the three rockets that
    /// the allowance tests start from.
    /// </summary>
    private static readonly int[] Humvees = new[] { 0, 1 };
    private static readonly int[] Helis = new[] { 0, 2 };

    [Fact]
    public void A_level_without_rockets_shows_no_rocket_button_and_the_key_leaves_the_rifle_in_the_hands()
    {
        using var host = new HeadlessHost();
        NoArmour();
        GameManager.level_no = 1;
        var envs = new Template?[] { null, Environment("env_1", 4, 0) };
        // Mission's content has vehicles, so this test builds its own with none. It stores no
        // saved rockets either, which leaves nothing to make up an allowance.
        var content = new MissionContent(envs, envs.Select(_ => Pose.At(0f, 0f, 0f)).ToArray(),
            Waves: Waves2, WaveSizeBounds: WaveSizeBounds, Humvees: new int[2], Helis: new int[2], Enemies: EnemyTemplates.All);
        MissionObjects? m = null;
        host.RegisterScene(SceneNames.mission, () => m = MissionScene.Build(content));
        host.LoadScene(SceneNames.mission);
        host.Step();
        m!.StartButton.Click();
        host.StepSeconds(0.5f);

        Assert.False(m.Rockets!.FireButton.GameObject.ActiveSelf);
        // Asking for the launcher's slot must be refused outright: the current slot stays the
        // rifle's and the gun stays active.
        m.Rockets.Controller.LaunchWeapon(WeaponController.LauncherSlot);
        Assert.Equal(WeaponController.RifleSlot, m.Rockets.Controller.CurrentWeapon);
        Assert.True(m.Player.GetComponent<Ridgeline.Game.Weapon.GunHanddle>()!.CurrentGun!.Active);
    }

    [Fact]
    public void Rifle_and_launcher_take_turns_in_the_hands_and_the_launcher_holds_fire_while_it_comes_up()
    {
        using var host = new HeadlessHost();
        var m = Mission(host, saved: 0);
        var controller = m.Rockets!.Controller;
        var launcher = m.Rockets.Launcher;
        var rifle = m.Player.GetComponent<Ridgeline.Game.Weapon.GunHanddle>()!.CurrentGun!;
        // Zooming first shows that bringing up the launcher also ends the rifle's zoom, which is
        // static state on Gun.
        rifle.Zoom();
        Assert.True(Ridgeline.Game.Weapon.Gun.Zooming);

        // The first call only swaps the weapons. The same call fires once the raise is over, as
        // the second one below shows.
        controller.LaunchWeapon(WeaponController.LauncherSlot);
        Assert.Equal(0, launcher.shots); // raising
        Assert.False(rifle.Active);
        Assert.False(Ridgeline.Game.Weapon.Gun.Zooming);
        Assert.True(controller.weapon_models[1]!.ActiveSelf);

        host.StepSeconds(play_animation.RaiseTime + 0.05f);
        controller.LaunchWeapon(WeaponController.LauncherSlot);
        Assert.Equal(1, launcher.shots);
        // The rifle's timefire serves as evidence: if it is the same after Shoot, no shot was
        // taken.
        double rifleShot = rifle.timefire;
        m.Player.GetComponent<Ridgeline.Game.Weapon.GunHanddle>()!.Shoot();
        Assert.Equal(rifleShot, rifle.timefire); // the rifle is down

        controller.Select(WeaponController.RifleSlot);
        Assert.True(rifle.Active);
        Assert.False(controller.weapon_models[1]!.ActiveSelf);
        int before = launcher.shots;
        // With the rifle back in the hands, a call without a slot must not fire the launcher that
        // was put away.
        controller.LaunchWeapon();
        Assert.Equal(before, launcher.shots);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// A launcher held 15° off a humvee 60 units away: the lock forms after two seconds, the
    /// rocket leaves along the launcher, turns onto the humvee and wrecks it; a soldier beside
    /// the humvee goes down with it, one far off does not.
    /// </summary>
    [Fact]
    public void A_rocket_locks_on_homes_and_destroys_a_humvee()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build(level: 10);
        var gui = GameObject.FindWithTag(Tags.ingamegui)!.GetComponent<InGameGUI>()!;
        gui.can_fire = true;
        var humveeAt = new Vector3(0f, 0f, 20f);
        var humvee = Component.Instantiate(VehicleTemplates.Humvee, humveeAt, Quaternion.Identity);
        var near = Soldier(humveeAt + new Vector3(6f, 0f, 0f), "near");
        // Forty units beyond the humvee, against six for the near soldier, so only the near one is
        // within reach of the blast.
        var far = Soldier(humveeAt + new Vector3(0f, 0f, 40f), "far");

        var eye = SoldierField.PlayerAt + new Vector3(0f, 2f, 0f);
        var obj = new GameObject("launcher");
        obj.Transform.Position = eye;
        var toHumvee = Vector3.Normalize(WeaponBase.AimPoint(humvee) - eye);
        // The right-hand rotation applies first: the launcher is turned to face the humvee and
        // then swung 15° about the world's vertical axis.
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 15f * MathF.PI / 180f) * MathUtil.LookRotation(toHumvee);
        var launcher = obj.AddComponent<WeaponLauncher>();
        launcher.Missile = RocketLauncherRig.Rocket;
        launcher.Seeker = true;
        launcher.Ammo = launcher.AmmoMax = 1;
        launcher.Owner = GameObject.FindWithTag(Tags.Player);
        host.Step();
        GameManager.humvee_destroyed = 0;

        // The two waits fall on either side of the two-second lock: no target after 1.5 s, the
        // humvee after 2.1 s.
        host.StepSeconds(1.5f);
        Assert.Null(launcher.target);
        host.StepSeconds(0.6f);
        Assert.Same(humvee, launcher.target);

        launcher.Shoot();
        var rocket = World.Current.FindObjectOfType<MoverMissile>()!;
        Assert.Same(humvee, rocket.Target);
        // Read before any step, so it is the direction at launch, not yet bent by homing.
        var leaving = rocket.Transform.Forward;
        var ctl = humvee.GetComponent<humvee_controller>()!;
        var path = new List<Vector3>();
        Assert.True(host.StepUntil(() => ctl.is_destroyed, 60 * 3));

        // The cosine of 15° is about 0.966, while a rocket launched straight at the humvee would
        // give 1. The check shows that it left along the launcher and had to turn.
        Assert.True(Vector3.Dot(leaving, toHumvee) < 0.98f);
        Assert.Equal(1, GameManager.humvee_destroyed);
        Assert.True(humvee.IsDestroyed);
        Assert.True(near.is_dead);
        Assert.False(far.is_dead);
        host.Step(3);
        Assert.True(rocket.IsDestroyed);
        Assert.Null(launcher.target);
        Assert.Empty(host.Log.Errors);
        _ = field;
    }
    /// <summary>
    /// The lock is dropped as the tube starts to reload, so the marker follows the target of the
    /// rocket still flying; it goes once that rocket has struck, although the tube is still empty.
    /// </summary>
    [Fact]
    public void While_the_tube_reloads_the_marker_frames_the_flying_rockets_target_until_it_strikes()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build(level: 10);
        var humveeAt = new Vector3(0f, 0f, 20f);
        var humvee = Component.Instantiate(VehicleTemplates.Humvee, humveeAt, Quaternion.Identity);
        var eye = field.Camera.Transform.Position;
        var obj = new GameObject("launcher");
        obj.Transform.Position = eye;
        obj.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(WeaponBase.AimPoint(humvee) - eye));
        var launcher = obj.AddComponent<WeaponLauncher>();
        launcher.Missile = RocketLauncherRig.Rocket;
        launcher.Seeker = true;
        launcher.Ammo = launcher.AmmoMax = 1;
        // Far longer than the flight, which is given 3 s at most, so the tube cannot refill and
        // lock again while the marker is being checked.
        launcher.ReloadTime = 30f;
        launcher.Owner = field.Player;
        var hud = new GameObject("hud").AddComponent<rocket_hud>();
        hud.launcher = launcher;
        hud.marker = new GameObject("marker", hud.Transform).AddComponent<Ridgeline.Engine.UI.RectTransform>();
        Assert.True(host.StepUntil(() => launcher.target == humvee, 60 * 3));

        launcher.Shoot();
        // Gives the launcher and the HUD frames in which to start the reload, drop the lock and
        // move the marker to the rocket's target.
        host.Step(2);
        Assert.True(launcher.Reloading);
        Assert.Null(launcher.target);
        Assert.Same(humvee, launcher.InFlightTarget());
        Assert.True(hud.marker.GameObject.ActiveSelf);

        var ctl = humvee.GetComponent<humvee_controller>()!;
        Assert.True(host.StepUntil(() => ctl.is_destroyed, 60 * 3));
        // One more frame lets the HUD see that no rocket is flying any longer.
        host.Step();
        // The tube is still empty, so it is the strike, not the end of the reload, that hides the
        // marker.
        Assert.True(launcher.Reloading);
        Assert.Null(launcher.InFlightTarget());
        Assert.False(hud.marker.GameObject.ActiveSelf);
        Assert.Empty(host.Log.Errors);
    }
}
