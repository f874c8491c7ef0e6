/*
 * Chooses and runs the scripted demo named on the command line. Attach clears MomentReached, then
 * either hands over to another demo component or adds a DemoDirector, with an autoplay_driver or
 * SupportDemo beside it where needed. Update then runs each frame, sends the chosen demo to its
 * own steps and returns early until they are due. The steps share _playSince, _zoomed and _fired,
 * which works because one director runs one demo. MomentReached is the only result, and the frame
 * loop polls it to time the screenshot.
 */
using Ridgeline.Engine;
using Ridgeline.Game.Autoplay;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Desktop;

/// <summary>
/// Scripted looks at the game for screenshots and soak runs in a window (<c>--autoplay</c>,
/// <c>--demo NAME</c>). It drives the game only through what a player has: the start button,
/// the rifle's controls and the autoplay harness.
/// </summary>
internal sealed partial class DemoDirector : Component
{
    public const string Zoom = "zoom", Golden = "golden", Play = "play", Soldier = "soldier", HeadShot = "headshot";
    public const string Advert = "advert", Rewarded = "rewarded";
    public const string Vantage = "vantage", Blast = "blast";
    public static readonly string[] Names = new[] { Play, Zoom, Golden, Soldier, HeadShot, Advert, Rewarded, Won, Lost, Loading, Hint, Caption }
        .Concat(MenuDemo.Names).Concat(PcDemo.Names).Concat(EnemyDemo.Names).Concat(new[] { Vantage, Blast })
        .Concat(new[] { SupportDemo.AirStrike, SupportDemo.Barrel, SupportDemo.Rocket }).Concat(ShopDemo.Names).ToArray();

    /// <summary>Set when the scripted moment has come; the loop writes the screenshot then.</summary>
    public static bool MomentReached { get; internal set; }

    public static void ReachMoment() => MomentReached = true;

    public string Demo = Play;
    /// <summary>
    /// Game time at which play was first seen, negative until then. The zoom and shooting steps
    /// move it to start a new wait, so it is not always the true start of play.
    /// </summary>
    private double _playSince = -1;
    private bool _zoomed;
    private double _goldenSince = -1;
    private GameObject? _soldier;
    private bool _fired;

    /// <summary>Adds the director (and the autoplay harness where the demo wants it) to the open scene.</summary>
    public static void Attach(LaunchOptions o)
    {
        MomentReached = false;
        if (!o.Autoplay && o.Demo == null) return;
        if (o.Demo is { } menuDemo && MenuDemo.Names.Contains(menuDemo))
        {
            new GameObject("menu_demo").AddComponent<MenuDemo>().Demo = menuDemo;
            return;
        }
        if (o.Demo is { } shopDemo && ShopDemo.Names.Contains(shopDemo))
        {
            ShopDemo.UseDemoSave(shopDemo);
            new GameObject("shop_demo").AddComponent<ShopDemo>().Demo = shopDemo;
            return;
        }
        if (o.Demo is { } enemyDemo && EnemyDemo.Names.Contains(enemyDemo))
        {
            new GameObject("enemy_demo").AddComponent<EnemyDemo>().Demo = enemyDemo;
            return;
        }
        var obj = new GameObject("demo_director");
        if (o.Demo != null && PcDemo.Names.Contains(o.Demo))
        {
            obj.AddComponent<PcDemo>().Demo = o.Demo;
            return;
        }
        var director = obj.AddComponent<DemoDirector>();
        director.Demo = o.Demo ?? Play;
        // The pattern covers all four names, so the driver is added for o.Autoplay or for any one
        // of them.
        if (o.Autoplay || director.Demo is Play or Golden or Won or SupportDemo.Rocket) obj.AddComponent<autoplay_driver>();
        if (SupportDemo.Handles(director.Demo)) obj.AddComponent<SupportDemo>().Demo = director.Demo;
    }

    /// <summary>
    /// The advert demos are handled before the InGameGUI lookup and so do not depend on one. Play
    /// and the SupportDemo names match no branch, so for them this method never sets MomentReached.
    /// </summary>
    protected override void Update()
    {
        if (Demo is Advert or Rewarded)
        {
            ShowHouseAdvert();
            return;
        }
        var gui = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (gui == null) return;
        if (LoopDemo(gui)) return;
        if (Demo is Soldier or HeadShot)
        {
            LookAtSoldier(gui);
            return;
        }
        if (Demo is Vantage or Blast)
        {
            if (gui.Mode == InGameGUI.ModeWaiting) FindObjectOfType<game_starter>()?.start_the_game();
            if (gui.Mode != InGameGUI.ModePlay) return;
            if (_playSince < 0) _playSince = Time.GameTime;
            // The battlefield as the player first sees it, once the opening pan has settled.
            if (Time.GameTime - _playSince < 3.2) return;
            // Vantage is done as soon as the wait is over; Blast calls ShootBarrel every frame
            // until it returns true.
            if (Demo == Vantage || ShootBarrel()) MomentReached = true;
            return;
        }
        if (Demo == Zoom)
        {
            if (gui.Mode == InGameGUI.ModeWaiting) FindObjectOfType<game_starter>()?.start_the_game();
            if (gui.Mode != InGameGUI.ModePlay) return;
            if (_playSince < 0) _playSince = Time.GameTime;
            // After the opening pan, into the scope at the strongest zoom.
            if (!_zoomed && Time.GameTime - _playSince > 3.0)
            {
                var handdle = GameObject.FindWithTag(Tags.Player)?.GetComponent<GunHanddle>();
                handdle?.Zoom();
                var slider = handdle?.CurrentGun?.zoom_slider;
                if (slider != null) slider.Value = slider.MaxValue;
                _zoomed = true;
                // Restarts the wait from the zoom: with play seen at 10.0, the scope comes up just
                // after 13.0 and the moment just after 14.0.
                _playSince = Time.GameTime;
            }
            if (_zoomed && Time.GameTime - _playSince > 1.0) MomentReached = true;
            return;
        }
        if (Demo == Golden)
        {
            if (!golden_effect_controller.is_golden_bullet) return;
            // Uses unscaled time, so the half second does not stretch or shrink with the game's
            // time scale.
            if (_goldenSince < 0) _goldenSince = Time.UnscaledTime;
            if (Time.UnscaledTime - _goldenSince > 0.5) MomentReached = true;
        }
    }

    private double _advertSince = -1;

    /// <summary>
    /// Switches adverts on as the remote configuration would, then asks the bridge for an
    /// interstitial (caught while its close button still waits) or a rewarded advert (mid-countdown).
    /// </summary>
    private void ShowHouseAdvert()
    {
        if (Time.FrameCount < 10) return;
        if (_advertSince < 0)
        {
            Ridgeline.Game.Services.Datamanager.Switch(true);
            _advertSince = Time.UnscaledTime;
            // The first pass only switches adverts on; the request for a card waits for a later
            // frame.
            return;
        }
        // Asks again each frame until a card is showing, then only watches how long it has been
        // up: 0.6 for the interstitial, 2.2 for the rewarded one.
        if (Ridgeline.Game.Services.HouseAdCard.Showing == null)
        {
            if (Demo == Advert) Ridgeline.Game.Services.InterstitialAds.Show();
            else Ridgeline.Game.Services.RewardedVideoAds.Instance?.ShowRewardAdd(() => Console.WriteLine("demo: reward earned"));
            return;
        }
        var card = Ridgeline.Game.Services.HouseAdCard.Showing;
        if (card.Elapsed >= (Demo == Advert ? 0.6f : 2.2f)) MomentReached = true;
    }

    /// <summary>Turns onto the nearest barrel in sight and shoots it; true a moment after the blast.</summary>
    private bool ShootBarrel()
    {
        var player = GameObject.FindWithTag(Tags.Player);
        var camera = Ridgeline.Engine.Rendering.Camera.Main;
        var handdle = player?.GetComponent<GunHanddle>();
        if (player == null || camera == null || handdle == null) return false;
        // After the shot this only waits. A shot at 20.0 sets _playSince to 16.8, so Update's 3.2
        // second gate stays open and this turns true once 20.35 has passed.
        if (_fired) return Time.GameTime - _playSince > 3.2 + 0.35;
        var eye = camera.Transform.Position;
        GameObject? barrel = null;
        float best = float.MaxValue;
        foreach (var b in GameObject.FindGameObjectsWithTag(Tags.explosion_barrel))
        {
            var d = b.Transform.Position - eye;
            float len = d.Length();
            // Skips a barrel almost at the eye, where dividing by len would give no usable
            // direction, and one farther than the best so far, which saves a raycast.
            if (len < 1e-3f || len > best) continue;
            // The ray runs one unit past the barrel's position, and the first thing it hits must
            // share the barrel's root, so a barrel behind cover is passed over.
            if (Ridgeline.Engine.Physics.Physics.Raycast(eye, d / len, out var hit, len + 1f, Layers.ShotMask) && hit.Transform.Root == b.Transform.Root)
            {
                barrel = b;
                best = len;
            }
        }
        if (barrel == null) return false;
        // Mouse look is switched off first so that it does not compete with the rotation set
        // below.
        foreach (var look in player.GetComponentsInChildren<MouseLook>()) look.Enabled = false;
        var want = MathUtil.LookRotation(barrel.Transform.Position - eye);
        var below = System.Numerics.Quaternion.Inverse(player.Transform.Rotation) * camera.Transform.Rotation;
        player.Transform.Rotation = want * System.Numerics.Quaternion.Inverse(below);
        handdle.Shoot();
        _fired = true;
        _playSince = Time.GameTime - 3.2;
        return false;
    }

    /// <summary>Through the scope onto the nearest soldier; for the head shot, one shot at its head.</summary>
    private void LookAtSoldier(InGameGUI gui)
    {
        if (gui.Mode == InGameGUI.ModeWaiting) FindObjectOfType<game_starter>()?.start_the_game();
        if (gui.Mode != InGameGUI.ModePlay) return;
        if (_playSince < 0) _playSince = Time.GameTime;
        if (Time.GameTime - _playSince < 3.0) return; // the opening pan
        var player = GameObject.FindWithTag(Tags.Player);
        var camera = Ridgeline.Engine.Rendering.Camera.Main;
        var handdle = player?.GetComponent<GunHanddle>();
        if (player == null || camera == null || handdle == null) return;
        var eye = camera.Transform.Position;
        // Keeps the same target from frame to frame, and picks the nearest visible soldier again
        // once the current one loses its tag or drops out of sight.
        if (_soldier == null || !_soldier.CompareTag(Tags.enemy_soldier) || !InSight(eye, _soldier, out _))
        {
            _soldier = GameObject.FindGameObjectsWithTag(Tags.enemy_soldier)
                .Where(s => InSight(eye, s, out _))
                .OrderBy(s => System.Numerics.Vector3.Distance(s.Transform.Position, eye))
                .FirstOrDefault();
            if (_soldier == null) return;
            foreach (var look in player.GetComponentsInChildren<MouseLook>()) look.Enabled = false;
            // This block runs again for each new target, so the check avoids a second Zoom call
            // while the scope is already up.
            if (!Gun.Zooming) handdle.Zoom();
            var slider = handdle.CurrentGun?.zoom_slider;
            if (slider != null) slider.Value = slider.MaxValue;
            _zoomed = true;
        }
        // Asks again for the head's position each frame, so the aim follows a moving soldier; the
        // result itself is not needed here.
        InSight(eye, _soldier, out var head);
        // Turn the player so that the camera below it looks at the head.
        var want = MathUtil.LookRotation(head - camera.Transform.Position);
        var below = System.Numerics.Quaternion.Inverse(player.Transform.Rotation) * camera.Transform.Rotation;
        player.Transform.Rotation = want * System.Numerics.Quaternion.Inverse(below);
        // Leaves 1.5 seconds after the opening pan for the scoped view before the picture or the
        // shot.
        if (Time.GameTime - _playSince < 4.5) return;
        if (Demo == Soldier)
        {
            MomentReached = true;
            return;
        }
        if (!_fired)
        {
            handdle.Shoot();
            _fired = true;
            // Backdated so that the 3.0 and 4.5 second gates stay open: a shot at 20.0 stores
            // 15.5, and the moment comes after 20.35.
            _playSince = Time.GameTime - 4.5;
            return;
        }
        if (Time.GameTime - _playSince > 4.5 + 0.35) MomentReached = true;
    }

    /// <summary>The soldier's head (or chest) and whether a shot from the eye would reach it.</summary>
    private static bool InSight(System.Numerics.Vector3 eye, GameObject soldier, out System.Numerics.Vector3 point)
    {
        point = soldier.Transform.Position + new System.Numerics.Vector3(0f, 1.3f, 0f);
        var head = soldier.GetComponentsInChildren<Ridgeline.Engine.Physics.Collider>().FirstOrDefault(c => c.Enabled && c.CompareTag(Tags.head));
        if (head != null) point = head.WorldBounds.Center;
        var d = point - eye;
        float len = d.Length();
        if (len < 1e-3f) return false;
        return Ridgeline.Engine.Physics.Physics.Raycast(eye, d / len, out var hit, len + 1f, Layers.ShotMask)
               && hit.Transform.Root == soldier.Transform;
    }
}
