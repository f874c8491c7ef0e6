/*
 * Stages one chosen enemy for a screenshot once the mission is in play. Update starts a waiting
 * game, then on its first frame in play mode freezes the player's mouse look and has BringOn spawn
 * or find the subject. On later frames it turns the view onto the subject and tests a condition
 * particular to that demo. When that holds, the bird reports to DemoDirector directly, while the
 * others go through Moment, which may raise the scope and then waits before reporting.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Desktop;

/// <summary>
/// Scripted looks at the enemy that arrives later in a level, brought on at once for the picture:
/// a helicopter come to its hover point (<c>helicopter</c>), a humvee on its way in
/// (<c>humvee</c>), paratroopers halfway down (<c>paratroopers</c>) and a bird diving at the
/// player (<c>bird</c>). The view is turned onto the subject and, for the far ones, the scope
/// raised part way; the screenshot is taken when the moment comes.
/// </summary>
internal sealed class EnemyDemo : Component
{
    public const string Helicopter = "helicopter", Humvee = "humvee", Paratroopers = "paratroopers", Bird = "bird";
    public static readonly string[] Names = { Helicopter, Humvee, Paratroopers, Bird };

    /// <summary>
    /// Must hold one of Names before play begins; with another value BringOn matches no case,
    /// leaves no subject and only logs its warning.
    /// </summary>
    public string Demo = Helicopter;
    /// <summary>
    /// Game time at which the subject was brought on; negative means not yet, which makes BringOn
    /// run just once.
    /// </summary>
    private double _since = -1;
    private GameObject? _subject;
    private readonly List<GameObject> _group = new();

    protected override void Update()
    {
        var gui = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (gui == null) return;
        if (gui.Mode == InGameGUI.ModeWaiting) FindObjectOfType<game_starter>()?.start_the_game();
        if (gui.Mode != InGameGUI.ModePlay) return;
        if (_since < 0)
        {
            _since = Time.GameTime;
            var player = GameObject.FindWithTag(Tags.Player);
            // LookAt turns the player itself each frame, so the mouse must not turn it as well.
            foreach (var look in player?.GetComponentsInChildren<MouseLook>() ?? Array.Empty<MouseLook>()) look.Enabled = false;
            // Nobody shoots the player dead before the picture.
            var health = player?.GetComponent<Ridgeline.Game.Survival.player_damage_controller>();
            if (health != null) health.overall_damage = -1e6f;
            BringOn();
            return;
        }
        // With no subject, or once it is destroyed, the demo does nothing more and no moment is
        // reported from here.
        if (_subject == null || _subject.IsDestroyed) return;
        double t = Time.GameTime - _since;
        var at = Centre();
        // Aiming 9 units below the helicopter puts it above the middle of the picture.
        LookAt(Demo == Helicopter ? at - new Vector3(0f, 9f, 0f) : at);
        float distance = Vector3.Distance(Camera.Main!.Transform.Position, at);
        switch (Demo)
        {
            case Helicopter:
                var heli = _subject.GetComponent<heli_controller>();
                if (heli != null && !heli.flying && t > 1.0) Moment(distance, 0.2f);
                break;
            case Humvee:
                // Come to its firing point (or well on its way) and in clear sight, not behind a wall.
                var humvee = _subject.GetComponent<humvee_controller>();
                // The 8 second limit replaces only the wait for it to stop; a humvee that stays
                // hidden still holds the picture back.
                if ((humvee is { is_moving: false } || t > 8.0) && InSight(at)) Moment(distance, 0.75f);
                break;
            case Paratroopers:
                // Height is measured from the landing target, or from zero without an
                // enemy_controller: with a target at Y 12 the moment comes below Y 42.
                if (_subject.Transform.Position.Y - (_subject.GetComponent<enemy_controller>()?.target_point.Y ?? 0f) < 30f) Moment(distance, 0.1f);
                break;
            case Bird:
                // No scope and no delay here, since a diving bird would be past before Moment's
                // wait ended.
                if (distance < 9f) DemoDirector.ReachMoment();
                break;
        }
    }

    private void BringOn()
    {
        var spawner = GameObject.FindWithTag(Tags.enemy_spawner)?.GetComponent<enemy_spawner>();
        switch (Demo)
        {
            case Helicopter:
                spawner?.make_heli();
                _subject = World.Current.Objects.LastOrDefault(o => !o.IsDestroyed && o.Name == "helicopter");
                break;
            case Humvee:
                spawner?.make_humvee();
                _subject = World.Current.Objects.LastOrDefault(o => !o.IsDestroyed && o.Name == "humvee");
                break;
            case Paratroopers:
                {
                    var starts = GameObject.FindWithTag(Tags.env)?.GetComponent<array_start_pos>();
                    var first = starts?.array_enemy_pos.FirstOrDefault(p => p != null);
                    if (first != null)
                        foreach (var offset in new[] { Vector3.Zero, new Vector3(7f, 0f, 3f), new Vector3(-6f, 0f, 5f) })
                            _group.Add(Instantiate(EnemyTemplates.Paratrooper, first.Position + offset, Quaternion.Identity));
                    _subject = _group.FirstOrDefault();
                    break;
                }
            case Bird:
                // A bird already in the level is used first; otherwise one is placed 40 units
                // ahead of the camera and 8 up. Either way it is told to attack at once.
                _subject = World.Current.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == "bird");
                if (_subject == null)
                {
                    var eye = Camera.Main!.Transform.Position;
                    _subject = Instantiate(EnemyTemplates.Bird, eye + Camera.Main.Transform.Forward * 40f + new Vector3(0f, 8f, 0f), Quaternion.Identity);
                }
                _subject.SendMessage(Messages.start_shooting);
                break;
        }
        if (_subject == null) Log.Warning($"demo {Demo}: nothing came on; is the level one that has it?");
    }

    /// <summary>The middle of the subject (or of the group of paratroopers).</summary>
    private Vector3 Centre()
    {
        // The paratroopers are framed by the first of them, 2.5 units above its origin, rather
        // than by the group's average.
        if (_group.Count == 0 || Demo == Paratroopers) return _subject!.Transform.Position + new Vector3(0f, Demo == Humvee ? 1.5f : Demo == Paratroopers ? 2.5f : 0f, 0f);
        var live = _group.Where(g => !g.IsDestroyed).ToList();
        var sum = Vector3.Zero;
        foreach (var g in live) sum += g.Transform.Position;
        return sum / Math.Max(1, live.Count) + new Vector3(0f, 2f, 0f);
    }

    private bool InSight(Vector3 point)
    {
        var eye = Camera.Main!.Transform.Position;
        var d = point - eye;
        // The ray runs 2 units past the point so that it can still reach a surface lying slightly
        // behind it. The first thing hit must belong to the subject, which has to be a root object
        // for this comparison to hold.
        return Ridgeline.Engine.Physics.Physics.Raycast(eye, Vector3.Normalize(d), out var hit, d.Length() + 2f, Layers.ShotMask)
               && hit.Transform.Root == _subject!.Transform;
    }

    private static void LookAt(Vector3 point)
    {
        var player = GameObject.FindWithTag(Tags.Player);
        var camera = Camera.Main;
        if (player == null || camera == null) return;
        // Turning the player can also move a camera set off from its pivot, which changes the
        // direction needed, so the aim is repeated to settle. Removing the camera's own rotation
        // relative to the player makes the camera, not the body, face the point.
        for (int i = 0; i < 3; i++)
        {
            var want = MathUtil.LookRotation(point - camera.Transform.Position);
            var below = Quaternion.Inverse(player.Transform.Rotation) * camera.Transform.Rotation;
            player.Transform.Rotation = want * Quaternion.Inverse(below);
        }
    }

    private bool _zoomed;
    private double _zoomedAt;

    /// <summary>Raises the scope part way (by the subject's distance) and takes the picture a moment later.</summary>
    private void Moment(float distance, float zoom)
    {
        // The first call sets the scope, only beyond 30 units, and starts the clock; zoom is a
        // fraction of the slider's range, so 0.75 on a 10 to 50 slider gives 40. Later calls
        // report once over 0.6 seconds of game time have passed, provided the caller's condition
        // holds again then.
        if (!_zoomed)
        {
            var handdle = GameObject.FindWithTag(Tags.Player)?.GetComponent<GunHanddle>();
            if (distance > 30f && handdle != null)
            {
                handdle.Zoom();
                var slider = handdle.CurrentGun?.zoom_slider;
                if (slider != null) slider.Value = slider.MinValue + (slider.MaxValue - slider.MinValue) * zoom;
            }
            _zoomed = true;
            _zoomedAt = Time.GameTime;
            return;
        }
        if (Time.GameTime - _zoomedAt > 0.6) DemoDirector.ReachMoment();
    }
}
