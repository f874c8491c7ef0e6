/*
 * Follows the rifle through its states: ready, cooldown, bolting, reload requested and reloading,
 * along with the scope, the sound pitch and the view kick tied to them. RifleRange.Build supplies
 * a rifle, a player, animation clips and a soldier whose recorder counts hits; its author callback
 * changes rifle settings while it builds. Tests step the host before firing so that the rifle has
 * initialised, then aim, shoot and step until a state is reached. Gun.Zooming is static, so scope
 * state is shared and not held per rifle.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Weapon;

/// <summary>The firing cycle: when a request is taken, bolt and semi-automatic cycles, reloads, scope and sound.</summary>
public class GunCycleTests
{
    /// <summary>
    /// Gravity is off, so a thrown case does not fall away while the tests count it. The instance
    /// also serves as the marker by which cases are found.
    /// </summary>
    private static readonly Template CaseStandIn = new("case_stand_in", root => root.AddComponent<Rigidbody>().UseGravity = false);

    /// <summary>
    /// Leaves out destroyed cases, so the number drops again when a case reaches the end of its
    /// life.
    /// </summary>
    private static int CasesAlive(HeadlessHost host) =>
        host.World.Objects.Count(o => o.Template == CaseStandIn && !o.IsDestroyed);

    /// <summary>
    /// The conditions under which the rifle must turn down a request to fire. Each one is set up by
    /// its own branch in the test below.
    /// </summary>
    public enum Refusal { WithinFireRate, ExactlyAtFireRate, Cooldown, Bolting, ReloadRequested, NoAmmunition, Inactive }

    [Theory]
    [InlineData(Refusal.WithinFireRate)]
    [InlineData(Refusal.ExactlyAtFireRate)]
    [InlineData(Refusal.Cooldown)]
    [InlineData(Refusal.Bolting)]
    [InlineData(Refusal.ReloadRequested)]
    [InlineData(Refusal.NoAmmunition)]
    [InlineData(Refusal.Inactive)]
    public void A_refused_fire_request_changes_nothing(Refusal why)
    {
        using var host = new HeadlessHost();
        // Frames and rates that are exact in binary, so "exactly at the fire rate" is exact.
        host.FrameTime = 0.125f;
        // The cooldown is set to zero so that it does not mask the fire rate, which is what the
        // first two cases are about.
        var r = RifleRange.Build(clipSize: 5, author: g => { g.FireRate = 0.25f; g.CooldownTime = 0f; });
        host.Step(4);
        r.AimAtBody();
        r.Gun.Shoot();
        // The first shot proves that aim and rifle work; otherwise a refused second shot would
        // prove nothing.
        Assert.Equal(1, r.SoldierHeard.Count(Messages.damage_is));

        // Two frames of 0.125 s are exactly the rate of 0.25 s and still count as too early. The
        // other cases step four frames, 0.5 s, so the fire rate is no longer the obstacle. States
        // are forced after stepping, because a further frame could move the rifle on.
        switch (why)
        {
            case Refusal.WithinFireRate: host.Step(1); break;
            case Refusal.ExactlyAtFireRate: host.Step(2); break;
            case Refusal.Cooldown: r.Gun.CooldownTime = 10f; host.Step(4); r.Gun.gunState = Gun.StateCooldown; break;
            case Refusal.Bolting: host.Step(4); r.Gun.gunState = Gun.StateBolting; break;
            case Refusal.ReloadRequested: host.Step(4); r.Gun.gunState = Gun.StateReloadRequested; r.Gun.AmmoPack = 0; r.Gun.InfinityAmmo = false; break;
            case Refusal.NoAmmunition: host.Step(4); r.Gun.AmmoIn = 0; break;
            case Refusal.Inactive: host.Step(4); r.Gun.Active = false; break;
        }
        // Tuples compare by value, so a single assertion finds a change in any of the five fields.
        var before = (r.Gun.timefire, r.Gun.AmmoIn, r.Gun.gunState, r.Gun.bullet_missed, r.Gun.Clip);

        r.Gun.Shoot();

        Assert.Equal(before, (r.Gun.timefire, r.Gun.AmmoIn, r.Gun.gunState, r.Gun.bullet_missed, r.Gun.Clip));
        Assert.Equal(1, r.SoldierHeard.Count(Messages.damage_is));
    }

    [Fact]
    public void A_request_just_past_the_fire_rate_is_taken()
    {
        using var host = new HeadlessHost();
        host.FrameTime = 0.125f;
        var r = RifleRange.Build(clipSize: 5, author: g => { g.FireRate = 0.25f; g.CooldownTime = 0f; });
        host.Step(4);
        r.AimAtBody();
        r.Gun.Shoot();
        // Three frames make 0.375 s, the first whole frame beyond 0.25 s. Together with the
        // refusal at exactly two frames, this fixes the comparison as strictly greater.
        host.Step(3);
        r.Gun.Shoot();
        Assert.Equal(2, r.SoldierHeard.Count(Messages.damage_is));
    }

    [Fact]
    public void At_clip_size_three_three_shots_each_with_a_cooldown_come_before_one_bolt_cycle()
    {
        using var host = new HeadlessHost();
        var r = RifleRange.Build(clipSize: 3, author: g => { g.Shell = CaseStandIn; g.ShellSpawn = g.Transform; });
        var panel = new GameObject("clip_size_panel").AddComponent<Heard>();
        r.Gun.clip_size_panel = panel.GameObject;
        host.Step(30);
        // The loaded rounds start out equal to the clip size, so three shots are available before
        // the bolt has to be worked.
        Assert.Equal((3, 3), (r.Gun.clip_size_bullets, r.Gun.AmmoIn));
        r.AimAtBody();

        for (int shot = 1; shot <= 3; shot++)
        {
            r.Gun.Shoot();
            Assert.Equal((Gun.StateCooldown, 3 - shot), (r.Gun.gunState, r.Gun.AmmoIn));
            // Brackets the length of the cooldown: still running at 0.75 s, over by 0.85 s. After
            // the first two shots the rifle is then ready; after the third, with no loaded round
            // left, it goes to the bolt instead.
            host.StepSeconds(0.75f);
            Assert.Equal(Gun.StateCooldown, r.Gun.gunState);
            host.StepSeconds(0.1f);
            if (shot < 3) Assert.Equal(Gun.StateReady, r.Gun.gunState);
        }
        Assert.Equal(Gun.StateBolting, r.Gun.gunState);
        // Clip drops by one for a bolt cycle, not for a shot: three shots end at 29 here, just as
        // a single shot does in the bolt clip test below.
        Assert.Equal(29, r.Gun.Clip);
        Assert.Equal(0, CasesAlive(host));

        // boltout marks the moment within the cycle at which the case leaves. It comes part of the
        // way through the animation, so the rifle is still bolting and not yet refilled.
        host.StepUntil(() => r.Gun.boltout, 120);
        Assert.Equal(1, CasesAlive(host));
        Assert.InRange(r.Clips.States.First(s => s.Name == "Bolt").NormalizedTime, 0.35f, 0.9f);

        host.StepUntil(() => r.Gun.gunState == Gun.StateReady, 120);
        Assert.Equal(3, r.Gun.AmmoIn);
        // The last message to the panel must carry the refilled count, or the display would go on
        // showing an empty clip.
        Assert.Equal(3, panel.Arguments(Messages.set_bullet_active).Last());
        Assert.Equal(3, r.SoldierHeard.Count(Messages.damage_is));

        // Thrown cases remove themselves; after a little over five seconds none may be left.
        host.StepSeconds(5.1f);
        Assert.Equal(0, CasesAlive(host));
    }

    [Fact]
    public void A_semi_automatic_rifle_throws_a_case_and_refills_on_every_shot_then_asks_for_a_reload()
    {
        using var host = new HeadlessHost();
        var r = RifleRange.Build(clipSize: 2, author: g =>
        {
            g.SemiAuto = true;
            g.Clip = 2;
            g.Shell = CaseStandIn;
            g.ShellSpawn = g.Transform;
            g.InfinityAmmo = false;
            g.AmmoPack = 0;
        });
        host.Step(30);
        r.AimAtBody();

        // With SemiAuto the rifle needs no bolt cycle: a shot throws its case and refills AmmoIn
        // from Clip at once. Clip goes 2, 1, 0 while AmmoIn stays at 2; the third shot finds
        // nothing to refill from, and the rifle asks for a reload.
        r.Gun.Shoot();
        Assert.Equal((Gun.StateReady, 2, 1, 1), (r.Gun.gunState, r.Gun.AmmoIn, r.Gun.Clip, CasesAlive(host)));
        // Long enough for the fire rate to have passed, so the next request is not refused for
        // being early.
        host.StepSeconds(0.3f);
        r.Gun.Shoot();
        Assert.Equal((Gun.StateReady, 2, 0, 2), (r.Gun.gunState, r.Gun.AmmoIn, r.Gun.Clip, CasesAlive(host)));
        host.StepSeconds(0.3f);
        r.Gun.Shoot();
        Assert.Equal((Gun.StateReloadRequested, 3), (r.Gun.gunState, CasesAlive(host)));

        // Out of ammunition: it stays there and refuses every request.
        host.StepSeconds(3f);
        r.Gun.Shoot();
        Assert.Equal(Gun.StateReloadRequested, r.Gun.gunState);
        Assert.Equal(3, r.SoldierHeard.Count(Messages.damage_is));
    }

    /// <summary>
    /// The magazine starts with 3 rounds, which are not credited on reload: 90 in reserve becomes
    /// 60, not 63, and a reserve of 20 gives a magazine of 20, not 23. With infinite ammunition the
    /// magazine fills and the reserve keeps its 90.
    /// </summary>
    [Theory]
    [InlineData(true, 90, 30, 30, 90)]
    [InlineData(false, 90, 30, 30, 60)]
    [InlineData(false, 20, 30, 20, 0)]
    [InlineData(false, 30, 30, 30, 0)]
    public void A_reload_refills_the_magazine_from_the_reserve(bool infinite, int pack, int clipSize, int clip, int packAfter)
    {
        using var host = new HeadlessHost();
        var r = RifleRange.Build(author: g => { g.InfinityAmmo = infinite; g.AmmoPack = pack; g.ClipSize = clipSize; g.Clip = 3; });
        host.Step(30);
        r.Gun.Zoom();
        Assert.True(Gun.Zooming);

        // Reload only records the request; the next frame starts the animation and drops the
        // scope. Code that calls Reload cannot expect the reloading state straight away.
        r.Gun.Reload();
        Assert.Equal(Gun.StateReloadRequested, r.Gun.gunState);
        host.Step();
        Assert.Equal(Gun.StateReloading, r.Gun.gunState);
        Assert.False(Gun.Zooming);
        Assert.True(r.Clips.IsPlaying("Reload"));

        host.StepUntil(() => r.Gun.gunState == Gun.StateReady, 300);
        Assert.Equal((clip, packAfter), (r.Gun.Clip, r.Gun.AmmoPack));
        host.StepSeconds(0.5f);
        Assert.True(r.Clips.IsPlaying("Idle"));
    }

    [Fact]
    public void Reload_is_only_taken_when_ready()
    {
        using var host = new HeadlessHost();
        var r = RifleRange.Build();
        host.Step(30);
        r.AimAtBody();
        r.Gun.Shoot();
        // The shot has just put the rifle into cooldown, so this request has to be dropped without
        // being remembered for later.
        r.Gun.Reload();
        Assert.Equal(Gun.StateCooldown, r.Gun.gunState);
    }

    [Fact]
    public void An_empty_magazine_with_no_reserve_leaves_the_rifle_out_of_ammunition()
    {
        using var host = new HeadlessHost();
        // The magazine is empty but one round is still loaded, so exactly one shot is possible.
        // After it there is nothing to load and no reserve to reload from, and the rifle stays in
        // the requested state.
        var r = RifleRange.Build(author: g => { g.InfinityAmmo = false; g.AmmoPack = 0; g.Clip = 0; });
        host.Step(30);
        r.AimAtBody();
        r.Gun.Shoot();
        host.StepSeconds(3f);

        Assert.Equal((Gun.StateReloadRequested, 0), (r.Gun.gunState, r.Gun.AmmoIn));
        r.Gun.Shoot();
        Assert.Equal(1, r.SoldierHeard.Count(Messages.damage_is));
    }

    /// <summary>
    /// Two ways in which the animation set can differ from what the rifle expects: a clip
    /// registered as "Bolt" whose own name is different, or no such clip at all.
    /// </summary>
    public enum BoltClip { NamedOtherwise, Missing }

    [Theory]
    [InlineData(BoltClip.NamedOtherwise)]
    [InlineData(BoltClip.Missing)]
    public void A_bolt_cycle_ends_and_throws_its_case_whatever_the_bolt_clip_is_called_or_without_one(BoltClip bolt)
    {
        using var host = new HeadlessHost();
        var r = RifleRange.Build(author: g => { g.Shell = CaseStandIn; g.ShellSpawn = g.Transform; });
        r.Clips.RemoveClip("Bolt");
        // The pose is looked up by the rifle's name for it, not by the clip's own name.
        if (bolt == BoltClip.NamedOtherwise)
            r.Clips.AddClip(RifleRange.Clip("bolt_anim", 1f, Ridgeline.Engine.Animation.AnimationWrapMode.ClampForever), "Bolt");
        host.Step(30);
        r.AimAtBody();
        r.Gun.Shoot();

        Assert.True(host.StepUntil(() => r.Gun.gunState == Gun.StateBolting, 120));
        // The cycle must not depend on the animation to finish. If it did, a rifle without the
        // clip would stay in the bolting state and refuse to fire for good.
        Assert.True(host.StepUntil(() => r.Gun.gunState == Gun.StateReady, 240), "the bolt cycle never ended");
        Assert.Equal((1, 29, 1), (r.Gun.AmmoIn, r.Gun.Clip, CasesAlive(host)));
        // A second hit shows that the rifle is really usable again and does not merely report that
        // it is ready.
        r.Gun.Shoot();
        Assert.Equal(2, r.SoldierHeard.Count(Messages.damage_is));
    }

    [Theory]
    [InlineData("Bolt")]
    [InlineData("Reload")]
    public void A_once_clip_that_one_long_frame_carries_past_its_end_still_ends_the_cycle(string pose)
    {
        using var host = new HeadlessHost();
        // Quarter-second frames step a 2 s clip from 0.875 of its length straight over its end.
        host.FrameTime = 0.25f;
        var r = RifleRange.Build(author: g => { g.Shell = CaseStandIn; g.ShellSpawn = g.Transform; });
        r.Clips.AddClip(RifleRange.Clip(pose, 2f, Ridgeline.Engine.Animation.AnimationWrapMode.Once));
        host.Step(4);
        r.AimAtBody();
        // The state the chosen pose belongs to. Waiting for it first makes sure that the ready
        // state seen afterwards comes from a finished cycle and not from before it began.
        int working = pose == "Bolt" ? Gun.StateBolting : Gun.StateReloading;
        if (pose == "Bolt") r.Gun.Shoot();
        else r.Gun.Reload();
        Assert.True(host.StepUntil(() => r.Gun.gunState == working, 20));

        // Forty frames of 0.25 s are 10 s, ample for a 2 s clip, so running out means the end of
        // the clip was missed.
        Assert.True(host.StepUntil(() => r.Gun.gunState == Gun.StateReady, 40), $"stuck in state {r.Gun.gunState}");
        // Ready alone is not enough: the work at the end of the cycle must be done too, meaning a
        // loaded round and a thrown case, or a full magazine.
        if (pose == "Bolt") Assert.Equal((1, 1), (r.Gun.AmmoIn, CasesAlive(host)));
        else Assert.Equal(30, r.Gun.Clip);
        Assert.False(r.Clips.IsPlaying(pose));
    }

    [Fact]
    public void A_reload_turns_the_scope_off_and_takes_its_overlay_down_with_it()
    {
        using var host = new HeadlessHost();
        var r = RifleRange.Build();
        var panel = new GameObject("zoom_panel");
        r.Gun.zoom_panel = panel;
        host.Step(30);
        r.Gun.Zoom();
        Assert.True(panel.ActiveSelf);

        r.Gun.Reload();
        host.Step();

        // The flag and the overlay have to go down together. Zoom toggles, so if one stayed up,
        // the next press would leave them disagreeing.
        Assert.Equal(Gun.StateReloading, r.Gun.gunState);
        Assert.False(Gun.Zooming);
        Assert.False(panel.ActiveSelf);
        // Back on the scope after the reload, one press shows it again.
        host.StepUntil(() => r.Gun.gunState == Gun.StateReady, 300);
        r.Gun.Zoom();
        Assert.True(Gun.Zooming && panel.ActiveSelf);
    }

    [Fact]
    public void After_the_window_is_resized_the_shot_still_goes_through_the_middle_of_the_screen()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var r = RifleRange.Build();
        host.Step(30);
        Assert.Equal((640f, 360f), (r.Gun.screen_width_mid, r.Gun.screen_height_mid));

        // No frame is stepped after the resize, so the new middle cannot come from a per-frame
        // update. With the old one, the shot would pass through a point up and to the side of the
        // target.
        Screen.SetSize(1920, 1080);
        r.AimAtBody();
        r.Gun.Shoot();

        Assert.Equal((960f, 540f), (r.Gun.screen_width_mid, r.Gun.screen_height_mid));
        Assert.Equal(1, r.SoldierHeard.Count(Messages.damage_is));
        Assert.Equal(0, r.Gun.bullet_missed);
    }

    // ----- scope -----

    [Theory]
    [InlineData(1, 0f, 40f)]
    [InlineData(1, 1f, 20f)]
    [InlineData(1, 0.5f, 30f)]
    [InlineData(3, 1f, 10f)]
    public void Zoomed_the_field_of_view_follows_the_slider_across_the_zoom_span(int zoomLevel, float slider, float fov)
    {
        using var host = new HeadlessHost();
        var r = RifleRange.Build();
        // The level picks the zoom span and the slider moves linearly within it. At level 1 the
        // view is 40 - 20 × slider degrees, so 0.5 gives 30; level 3 reaches down to 10.
        game_data.Instance.zoom = zoomLevel;
        var s = new GameObject("zoom_slider").AddComponent<Slider>();
        s.Value = slider;
        r.Gun.zoom_slider = s;
        var panel = new GameObject("zoom_panel");
        r.Gun.zoom_panel = panel;
        // The first frame hides the panel, which was created active, so the check after Zoom shows
        // a real change.
        host.Step();
        Assert.False(panel.ActiveSelf);

        r.Gun.Zoom();
        Assert.True(panel.ActiveSelf);
        // The panel reacts to the press itself, but the field of view is read after a frame, in
        // which the rifle writes it to the camera.
        host.Step();
        Assert.Equal(fov, r.Camera.FieldOfView, 3);
    }

    [Fact]
    public void Leaving_the_scope_eases_the_view_back_a_tenth_of_the_way_each_frame()
    {
        using var host = new HeadlessHost();
        var r = RifleRange.Build();
        var s = new GameObject("zoom_slider").AddComponent<Slider>();
        s.Value = 1f;
        r.Gun.zoom_slider = s;
        host.Step();
        r.Gun.Zoom();
        host.Step();
        Assert.Equal(20f, r.Camera.FieldOfView, 3);

        // Each frame covers a tenth of the distance left to the normal 60: 20 + 0.1 × 40 = 24,
        // then 24 + 0.1 × 36 = 27.6. The step is per frame and not per second, so the pace follows
        // the frame rate.
        r.Gun.Zoom();
        host.Step();
        Assert.Equal(24f, r.Camera.FieldOfView, 3);
        host.Step();
        Assert.Equal(27.6f, r.Camera.FieldOfView, 3);
        host.Step(200);
        Assert.Equal(60f, r.Camera.FieldOfView, 2);
    }

    [Fact]
    public void With_no_zoom_list_the_panel_toggles_but_the_view_stays()
    {
        using var host = new HeadlessHost();
        // An empty list has no entry to select, so the rifle must skip the field of view without
        // indexing into it, while the overlay still works.
        var r = RifleRange.Build(author: g => g.ZoomFOVLists = Array.Empty<float>());
        var panel = new GameObject("zoom_panel");
        r.Gun.zoom_panel = panel;
        host.Step();
        r.Gun.Zoom();
        host.Step(10);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(60f, r.Camera.FieldOfView, 3);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0f, 0.5f)]
    public void The_rifle_sounds_follow_the_time_scale_but_never_below_half_pitch(float timeScale, float pitch)
    {
        using var host = new HeadlessHost();
        var r = RifleRange.Build();
        host.Step();
        Time.TimeScale = timeScale;
        // The pitch is refreshed in the frame update, as the larger of the time scale and 0.5, so
        // even a stopped clock leaves it at 0.5.
        host.Step();
        Assert.Equal(pitch, r.Gun.audiosource!.Pitch, 4);
    }

    // ----- the view controller, when the player has one -----

    /// <summary>
    /// The player's view controller, held still (disabled) so the test reads exactly what the rifle
    /// wrote; the rifle-model camera shows what <c>HideGun</c> did.
    /// </summary>
    private static (Ridgeline.Game.Weapon.FPSController view, Ridgeline.Engine.Rendering.Camera gunView) ViewController(GameObject player)
    {
        var view = player.AddComponent<Ridgeline.Game.Weapon.FPSController>();
        // Left enabled, the controller could change the kick and the offsets in its own update
        // before a test reads them.
        view.Enabled = false;
        view.GunView = new GameObject("gun_view").AddComponent<Ridgeline.Engine.Rendering.Camera>();
        return (view, view.GunView);
    }

    [Fact]
    public void With_a_view_controller_a_shot_kicks_and_the_scope_sways_and_hides_the_rifle()
    {
        using var host = new HeadlessHost();
        var r = RifleRange.Build(author: g => g.KickPower = 7f);
        // Added before the first frame, so the rifle finds it while initialising; the checks below
        // confirm that FPSmotor was set and points to this controller.
        var (view, gunView) = ViewController(r.Player);
        host.Step(30);
        Assert.NotNull(r.Gun.FPSmotor);
        Assert.Same(view, r.Gun.FPSmotor.Controller);
        Assert.True(gunView.Enabled);

        r.AimAtBody();
        r.Gun.Shoot();
        // The kick equals KickPower exactly, as the controller is disabled and no frame has run
        // since the shot.
        Assert.Equal(7f, view.stunY);

        r.Gun.Zoom();
        // Sway and the hidden rifle model are applied in the frame update, so a step is needed
        // after either press of the zoom.
        host.Step();
        Assert.True(view.Noise);
        Assert.False(gunView.Enabled);

        r.Gun.Zoom();
        host.Step();
        Assert.False(view.Noise);
        Assert.True(gunView.Enabled);
    }

    [Fact]
    public void The_bolt_rolls_the_zoomed_view_over_and_back()
    {
        using var host = new HeadlessHost();
        var r = RifleRange.Build();
        var (view, _) = ViewController(r.Player);
        host.Step(30);
        r.AimAtBody();
        r.Gun.Shoot();
        // Zoomed during the cooldown, before the bolt begins, because the roll under test belongs
        // to the zoomed view.
        r.Gun.Zoom();
        host.StepUntil(() => r.Gun.gunState == Gun.StateBolting, 120);
        Assert.Equal(20f, view.localCameraRotationOffset.Z);
        // The view leans to 20 while the bolt is worked and swings to -5 when the case leaves. At
        // that point the small kick of 0.1 takes the place of the one left by the shot.
        host.StepUntil(() => r.Gun.boltout, 120);
        Assert.Equal(-5f, view.localCameraRotationOffset.Z);
        Assert.Equal(0.1f, view.stunY);
    }
}
