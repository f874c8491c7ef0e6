using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// A rifleman's shots: while its controller plays a firing state it fires a bullet every
/// <see cref="shot_interval"/> seconds, aimed like an assault soldier's (around the player's
/// camera within the spread, every fifth exactly at the player). Only in play, never while the
/// kill camera runs, never once dead.
/// </summary>
public class rifleman_shooter : Component
{
    public const string FiringTag = "firing_stand_tag";
    public const int ExactShotEvery = 5;

    public Animator? anim;
    public Template? bullet_template;
    public Transform? bullet_fire_pos;
    public Transform? muzzle;
    public float first_shot_delay = 0.25f;
    public float shot_interval = 0.45f;
    public int spread = 5;
    public int bullet_count;

    private enemy_damage? _health;
    private InGameGUI? _hud;
    private Transform? _player, _camera;
    private double _firingSince = -1, _lastShot;
    private float _flashLeft;
    private bool _warnedNoBullet;

    protected override void Start()
    {
        // An animator found on this object or its children replaces an assigned one, which is only
        // the fallback.
        anim = GetComponentInChildren<Animator>() ?? anim;
        _health = GetComponent<enemy_damage>();
        _hud = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        _player = GameObject.FindWithTag(Tags.Player)?.Transform;
        _camera = Camera.Main?.Transform;
        muzzle?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Runs ahead of the early returns below, so a lit muzzle still goes dark after the
        // rifleman dies or play stops.
        if (_flashLeft > 0f)
        {
            _flashLeft -= Time.DeltaTime;
            if (_flashLeft <= 0f) muzzle?.GameObject.SetActive(false);
        }
        if (_health is { is_dead: true } || golden_watch.is_running) return;
        if (_hud != null && _hud.Mode != InGameGUI.ModePlay) return;
        bool firing = anim is { HasController: true } a && a.GetCurrentAnimatorStateInfo(0).IsTag(FiringTag);
        if (!firing)
        {
            // Forgetting the spell makes the next one wait first_shot_delay again.
            _firingSince = -1;
            return;
        }
        double now = Time.GameTime;
        if (_firingSince < 0)
        {
            _firingSince = now;
            // Back-dates the last shot so the first falls due after first_shot_delay: with 0.45
            // and 0.25 it is set 0.2 s in the past, leaving 0.25 s to wait.
            _lastShot = now - shot_interval + first_shot_delay;
        }
        if (now - _lastShot < shot_interval) return;
        _lastShot = now;
        Shoot();
    }

    // Compiled on the code warm-up's worker, not ahead: first run at a rifleman's first shot, in a
    // frame of play, which bound each of its calls.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Shoot()
    {
        if (bullet_template == null)
        {
            // Warns once, though Update calls again every interval; bullet_count stays unchanged.
            if (!_warnedNoBullet) Log.Warning($"rifleman_shooter: {Name} has no bullet template; it holds fire");
            _warnedNoBullet = true;
            return;
        }
        if (_player != null) soldier_motion.Face(Transform, _player.Position);
        var at = bullet_fire_pos != null ? bullet_fire_pos.Position : Transform.Position + Vector3.UnitY * 1.4f;
        var bullet = Instantiate(bullet_template, at, Quaternion.Identity);
        var mover = bullet.GetComponent<enemy_bullet_mover>();
        bullet_count++;
        if (mover != null)
        {
            var cam = _camera != null && !_camera.GameObject.IsDestroyed ? _camera.Position : _player?.Position ?? Vector3.Zero;
            // The count has already been raised, so shots 5, 10 and 15 go exactly at the player;
            // the others are offset from the camera on world X and Y only.
            mover.target = bullet_count % ExactShotEvery == 0 && _player != null
                ? _player.Position
                : cam + new Vector3(GameRandom.Range(-spread, spread), GameRandom.Range(-spread, spread), 0f);
        }
        if (muzzle != null)
        {
            muzzle.GameObject.SetActive(true);
            _flashLeft = 0.05f;
        }
        GameObject.FindWithTag(Tags.interactive_sound)?.SendMessage(Messages.play_fire_sound);
    }
}
