/*
 * Builds the real player rig with its three rifles and checks selection, hiding, switching,
 * rendering and the input bindings. Build writes the stored rifle number first, then makes the
 * player, camera, rig and two soldiers, and steps the host until the chosen rifle is ready. The
 * tests then act through Handdle, through a message to the player or through Input, and read the
 * result from the guns, the cameras and what the soldier heard. Guns has four slots: slot 0 is an
 * empty placeholder, and rifles 1 to 3 match the stored numbers.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Rifles;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;
using Animation = Ridgeline.Engine.Animation.Animation;

namespace Ridgeline.Game.Tests.Weapon;

/// <summary>The player's rifle rig: selection by stored number, the three rifles, controls.</summary>
public class PlayerRigTests
{
    private sealed record Rig(GameObject Player, Camera Camera, PlayerRigObjects Objects, Heard Soldier);

    /// <summary>
    /// Pass null for storedRifle to leave the preference unset, as on a first run. The number has
    /// to be stored before the rig is built and stepped, because the selection is taken from it.
    /// </summary>
    private static Rig Build(HeadlessHost host, int? storedRifle)
    {
        Prefs.Store = new MemoryPreferenceStore();
        if (storedRifle != null) Prefs.SetInt(PrefKeys.weapon_sel_1, storedRifle.Value);
        var player = new GameObject("player") { Tag = Tags.Player };
        var eye = new GameObject("main_camera", player.Transform) { Tag = Tags.MainCamera };
        eye.Transform.LocalPosition = RifleRange.Eye;
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var objects = PlayerRig.Build(player, camera);
        var (_, _, soldier) = RifleRange.MakeSoldier("soldier", new Vector3(0f, 0f, 20f));
        // Keeps the number of soldiers at two. These rifles carry the golden bullet template, so
        // with a single soldier a hit would launch that bullet and no damage_is would reach the
        // soldier.
        RifleRange.MakeSoldier("bystander", new Vector3(40f, 0f, 20f));
        // The view is turned from the eye straight at the soldier's body point, so a shot from any
        // rifle hits him without further aiming.
        camera.Transform.Rotation = MathUtil.LookRotation(RifleRange.BodyPoint - RifleRange.Eye);
        host.Step(30);
        return new Rig(player, camera, objects, soldier);
    }

    [Fact]
    public void A_first_run_stores_rifle_one_and_selects_it()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, null);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.weapon_sel_1));
        Assert.Same(rig.Objects.Guns[1], rig.Objects.Handdle.CurrentGun);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_stored_rifle_is_the_only_active_one_and_takes_every_fire_request(int number)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, number);
        var guns = rig.Objects.Guns;

        Assert.Null(guns[0]);
        // Starts at 1 because slot 0 holds no gun.
        for (int n = 1; n < guns.Length; n++)
        {
            Assert.Equal(n == number, guns[n]!.GameObject.ActiveSelf);
            Assert.Equal(n == number, guns[n]!.Active);
        }
        Assert.Same(guns[number], rig.Objects.Handdle.CurrentGun);

        rig.Objects.Handdle.Shoot();
        Assert.Equal(1, rig.Soldier.Count(Messages.damage_is));
        // A timefire above zero marks a rifle that has fired. Only the selected one may have it,
        // which shows that the request did not reach the others.
        for (int n = 1; n < guns.Length; n++) Assert.Equal(n == number ? 1 : 0, guns[n]!.timefire > 0 ? 1 : 0);
    }

    /// <summary>
    /// Covers the placeholder slot (0), one past the last rifle (4) and a negative number. All
    /// leave CurrentGun null, and fire, zoom and reload requests must then pass without effect.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_stored_number_outside_the_list_selects_nothing_and_requests_do_nothing(int number)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, number);
        Assert.Null(rig.Objects.Handdle.CurrentGun);
        Assert.All(rig.Objects.Guns.Skip(1), g => Assert.False(g!.GameObject.ActiveSelf));
        rig.Objects.Handdle.Shoot();
        rig.Objects.Handdle.Zoom();
        rig.Objects.Handdle.Reload();
        Assert.Equal(0, rig.Soldier.Count(Messages.damage_is));
    }

    [Fact]
    public void Hide_gun_while_zoomed_takes_the_rifle_away_but_leaves_the_scope_view_as_it_was()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, 2);
        var gun = rig.Objects.Handdle.CurrentGun!;
        // With the slider at 1, zooming narrows the view from the 60 degrees set in Build to below
        // 40.
        rig.Objects.ZoomSlider.Value = 1f;
        rig.Objects.Handdle.Zoom();
        host.Step();
        float zoomed = rig.Camera.FieldOfView;
        Assert.True(zoomed < 40f);

        // Hiding clears the static Zooming flag and deactivates the rifle, but nothing restores
        // the view: ten frames later the overlay is still up and the field of view has not moved.
        rig.Player.SendMessage(Messages.hide_gun);
        host.Step(10);

        Assert.False(Gun.Zooming);
        Assert.False(gun.GameObject.ActiveSelf);
        Assert.True(rig.Objects.ScopePanel.ActiveSelf);
        Assert.Equal(zoomed, rig.Camera.FieldOfView);
    }

    [Fact]
    public void Switching_to_the_next_rifle_wraps_round_to_the_placeholder_slot()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, 3);
        // Without an argument the index moves on by one, and past rifle 3 it returns to 0, where
        // there is no gun. Passing a number, as further down, selects that slot directly.
        rig.Objects.Handdle.SwitchGun();
        Assert.Equal(0, rig.Objects.Handdle.GunIndex);
        Assert.Null(rig.Objects.Handdle.CurrentGun);
        Assert.All(rig.Objects.Guns.Skip(1), g => Assert.False(g!.GameObject.ActiveSelf));
        rig.Objects.Handdle.SwitchGun(1);
        Assert.Same(rig.Objects.Guns[1], rig.Objects.Handdle.CurrentGun);
        Assert.True(rig.Objects.Guns[1]!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_disabled_view_camera_leaves_the_selection_alone()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, 1);
        // While the view camera is disabled, SwitchGun(2) is ignored and rifle 1 stays both
        // current and active.
        rig.Camera.Enabled = false;
        rig.Objects.Handdle.SwitchGun(2);
        Assert.Same(rig.Objects.Guns[1], rig.Objects.Handdle.CurrentGun);
        Assert.True(rig.Objects.Guns[1]!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The order counts, since the clip names are compared as a sequence.
    /// </summary>
    private static readonly string[] expected = new[] { "Idle", "Shoot", "Bolt", "Reload" };

    [Fact]
    public void The_three_rifles_are_different_models_on_the_rifle_layer_drawn_only_by_the_rifle_camera()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, 1);
        var guns = rig.Objects.Guns.Skip(1).Select(g => g!).ToArray();
        Assert.Equal(3, guns.Length);

        foreach (var gun in guns)
        {
            // The true argument includes inactive objects. Only rifle 1 is active here, so the
            // other two would otherwise yield no renderers.
            var renderers = gun.GetComponentsInChildren<MeshRenderer>(true);
            Assert.NotEmpty(renderers);
            Assert.All(renderers, m => Assert.Equal(Layers.Rifle, m.GameObject.Layer));
            foreach (var part in new[] { RifleModels.Stock, RifleModels.Receiver, RifleModels.Barrel, RifleModels.Scope, RifleModels.BoltHandle, RifleModels.Magazine })
                Assert.NotNull(gun.Transform.FindDeep(part));
            var clips = gun.GetComponent<Animation>()!;
            Assert.Equal(expected, clips.States.Select(s => s.Name));
            Assert.NotNull(gun.SoundGunFire);
            Assert.NotNull(gun.Shell);
            Assert.NotNull(gun.ShellSpawn);
            Assert.NotNull(gun.golden_bullet_pos);
            Assert.Same(GoldenBullet.Template, gun.golden_bullet_obj);
            Assert.NotNull(gun.crosshair_anim);
        }
        // Three distinct barrel lengths and, on the next line, three distinct shot sounds show
        // that the rifles do not share one model or one sound.
        Assert.Equal(3, guns.Select(g => g.Transform.FindDeep(RifleModels.Barrel)!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Size.Y).Distinct().Count());
        Assert.Equal(3, guns.Select(g => g.SoundGunFire!.Name).Distinct().Count());

        // The two masks split the work: the view camera leaves out the rifle layer and the rifle
        // camera draws nothing else. Its higher depth makes it draw later, and clearing only depth
        // keeps the picture beneath while stopping scenery from covering the rifle.
        Assert.Equal(0, rig.Camera.CullingMask & Layers.Bit(Layers.Rifle));
        var rifleCamera = rig.Objects.RifleCamera;
        Assert.Equal(Layers.Bit(Layers.Rifle), rifleCamera.CullingMask);
        Assert.True(rifleCamera.ClearDepthOnly);
        Assert.True(rifleCamera.Depth > rig.Camera.Depth);
    }

    [Fact]
    public void A_full_bolt_cycle_of_an_authored_rifle_throws_a_case_that_lands_and_clinks()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, 1);
        var floor = new GameObject("floor");
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where the case
        // lands.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var gun = rig.Objects.Handdle.CurrentGun!;

        gun.Shoot();
        Assert.True(host.StepUntil(() => gun.boltout, 300));
        var shell = host.World.Objects.Single(o => o.Template == gun.Shell && !o.IsDestroyed);
        var drop = shell.GetComponent<ShellDrop>()!;
        // One more frame lets the new case pick up its audio source before the field is checked.
        host.Step();
        Assert.Same(shell.GetComponent<Engine.Audio.AudioSource>(), drop.audiosource);

        Assert.True(host.StepUntil(() => drop.audiosource!.IsPlaying, 240));
        Assert.True(host.StepUntil(() => gun.gunState == Gun.StateReady, 300));
        // The magazine is full again by the time the rifle is ready, so the second shot further
        // down has a round to fire.
        Assert.Equal(gun.clip_size_bullets, gun.AmmoIn);
        host.StepSeconds(5.5f);
        // Put away for the next shot, which throws the same case again from the port, clinking as a new one.
        Assert.False(shell.ActiveInHierarchy);
        Assert.False(shell.IsDestroyed);
        gun.Shoot();
        Assert.True(host.StepUntil(() => shell.ActiveInHierarchy, 300));
        // Still a single instance after the second shot: the case is reactivated and moved back to
        // within 0.2 of the port, not created anew. Code that holds a reference to it must expect
        // the same object to return.
        Assert.Single(host.World.Objects, o => o.Template == gun.Shell && !o.IsDestroyed);
        Assert.True(Vector3.Distance(shell.Transform.Position, gun.ShellSpawn!.Position) < 0.2f);
        Assert.True(host.StepUntil(() => drop.audiosource!.IsPlaying, 240));
    }

    [Fact]
    public void Holding_fire_shoots_again_as_soon_as_the_rifle_is_ready_and_the_reload_key_reloads()
    {
        using var host = new HeadlessHost();
        host.UseInput();
        var rig = Build(host, 1);
        var gun = rig.Objects.Handdle.CurrentGun!;

        Input.SetButton(InputBindings.Fire, true);
        host.StepSeconds(4f);
        Input.SetButton(InputBindings.Fire, false);
        host.StepSeconds(3f);
        // Four seconds of held fire must give at least two shots, which proves the repeat, and at
        // most three, since each waits for the rifle to be ready. The three seconds after release
        // let the last cycle finish, so that the reload request finds the rifle idle.
        Assert.InRange(rig.Soldier.Count(Messages.damage_is), 2, 3);

        Input.SetButton(InputBindings.Reload, true);
        host.Step();
        Input.SetButton(InputBindings.Reload, false);
        host.Step();
        Assert.Equal(Gun.StateReloading, gun.gunState);
    }

    [Fact]
    public void The_zoom_button_toggles_the_scope_overlay()
    {
        using var host = new HeadlessHost();
        host.UseInput();
        var rig = Build(host, 1);
        // The button is down for one frame and released before the next, which makes a single
        // press: the scope opens once and stays open.
        Input.SetButton(InputBindings.Zoom, true);
        host.Step();
        Input.SetButton(InputBindings.Zoom, false);
        host.Step();
        Assert.True(Gun.Zooming);
        Assert.True(rig.Objects.ScopePanel.ActiveSelf);
        Assert.Equal(Tags.zoom_panel, rig.Objects.ScopePanel.Tag);
    }
}
