using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The golden bullet's flight: freezes the enemies and slows time when it is created, flies from
/// the muzzle to the hit point while its kill camera plays the fly-by, delivers the killing blow,
/// restores time and sends the camera back to the player.
/// </summary>
public sealed class golden_effect_controller : Component
{
    /// <summary>The fly-by clip on the kill camera; its length sets the flight's duration.</summary>
    public const string CamClip = "cam_anim1";
    /// <summary>Flight duration is the fly-by's length divided by this.</summary>
    public const float FlightDivisor = 14.5f;
    public const float CamClipSpeed = 2.5f;
    public const float LaunchTimeScale = 0.5f;
    public const float DeepestTimeScale = 0.1f;
    /// <summary>How fast the slow motion deepens, per game second.</summary>
    public const float SlowingRate = 0.5f;
    public const float KillDamage = 10000f;
    /// <summary>Real seconds the camera may wait at the hit point for a target that is gone.</summary>
    public const float VanishedTargetBound = 3f;

    /// <summary>A kill camera is running; enemy behaviours hold still while it is set.</summary>
    public static bool is_golden_bullet;

    static golden_effect_controller()
    {
        // A flag left over from an earlier run must not freeze the next one.
        GameProcessState.Register(() => is_golden_bullet = false);
    }

    public GameObject? cam_object;
    public Vector3 final_target;
    public GameObject? final_gb;
    public bool start_movement;
    public GameObject? zoom_panel;
    public Animation? cam_anim;
    public float speed_lerper;
    public float time_of_lerper = 0.25f;
    public Vector3 start_position;

    private bool _targetSet;
    private float _waitedForVanished;
    private bool _finished;

    protected override void Awake()
    {
        Messaging.SendToAllTagged(Tags.enemy_soldier, Messages.golden_shot_stop_navmesh_agent, null,
            SendMessageOptions.DontRequireReceiver);
        Time.TimeScale = LaunchTimeScale;
        is_golden_bullet = true;
        // Only an overlay that is showing is found; the scope off means nothing to hide.
        zoom_panel = GameObject.FindWithTag(Tags.zoom_panel);
        zoom_panel?.SetActive(false);
    }

    protected override void Start()
    {
        var voice = GameObject.FindWithTag(Tags.interactive_sound);
        voice?.SendMessage(Messages.play_golden_shot);
        FindCamAnimation();
        var state = cam_anim?.Find(CamClip);
        if (state != null)
        {
            time_of_lerper = state.Length / FlightDivisor;
            state.Speed = CamClipSpeed;
        }
        else if (cam_object != null)
        {
            Log.Warning($"golden bullet: kill camera \"{cam_object.Name}\" has no \"{CamClip}\" clip; the flight takes {time_of_lerper} s");
        }
        if (!(time_of_lerper > 0f)) time_of_lerper = 0.25f;
        start_position = Transform.Position;
        // Normally the starter sets the flight off; a bullet built without one must still fly,
        // or the game would stay in slow motion with the enemies frozen.
        if (!start_movement && GetComponent<golden_bullet_starter>() == null) start_moving();
    }

    public void set_final_target(Vector3 target_to_set)
    {
        final_target = target_to_set;
        _targetSet = true;
        Transform.LookAt(final_target);
    }

    public void set_final_gb(GameObject? gb_to_set)
    {
        if (gb_to_set == null) return;
        final_gb = gb_to_set;
    }

    public void start_moving()
    {
        start_movement = true;
        SendMessage(Messages.fade_out);
        Time.TimeScale = LaunchTimeScale;
        FindCamAnimation();
        cam_anim?.CrossFade(CamClip, 0.01f);
    }

    protected override void Update()
    {
        if (_finished || !(Time.TimeScale > 0f) || !start_movement) return;
        float dt = Time.DeltaTime;
        speed_lerper += dt / time_of_lerper;
        Time.TimeScale = MathUtil.MoveTowards(Time.TimeScale, DeepestTimeScale, dt * SlowingRate);
        if (!_targetSet)
        {
            // Launched without a hit point: nothing to fly to, so treat it as a vanished target.
            final_target = start_position;
            _targetSet = true;
        }
        Transform.Position = MathUtil.Lerp(start_position, final_target, speed_lerper);
        if (speed_lerper < 1f) return;

        if (final_gb != null && !final_gb.IsDestroyed)
        {
            Arrive();
            return;
        }
        // The target was destroyed by other means during the flight: give the camera a moment
        // at the empty point, then hand the game back rather than leave it in slow motion.
        _waitedForVanished += Time.UnscaledDeltaTime;
        if (_waitedForVanished >= VanishedTargetBound) AbandonForVanishedTarget();
    }

    /// <summary>
    /// Jumps the kill camera to its end: the bullet arrives now (the kill lands, time back to 1)
    /// and the camera is home at once. A target gone meanwhile ends it as a vanished one does.
    /// </summary>
    public void skip_to_end()
    {
        if (_finished || IsDestroyed) return;
        if (!_targetSet)
        {
            final_target = start_position;
            _targetSet = true;
        }
        speed_lerper = 1f;
        Transform.Position = final_target;
        var camera = cam_object;
        if (final_gb != null && !final_gb.IsDestroyed) Arrive();
        else AbandonForVanishedTarget();
        if (camera != null && !camera.IsDestroyed) camera.GetComponent<goBack_to_player>()?.finish_now();
    }

    private void Arrive()
    {
        _finished = true;
        if (final_gb!.CompareTag(Tags.enemy_soldier))
            final_gb.SendMessage(Messages.damage_is, KillDamage);
        Time.TimeScale = 1f;
        SendMessage(Messages.play_hit_sound);
        if (cam_object != null && !cam_object.IsDestroyed)
        {
            cam_object.Transform.Detach();
            cam_anim?.Stop();
            cam_object.SendMessage(Messages.start_backing, GameObject);
        }
        else
        {
            // No camera to fly back: nothing else would release the enemies.
            is_golden_bullet = false;
        }
        RestoreZoomPanel();
        Destroy(GameObject);
    }

    private void AbandonForVanishedTarget()
    {
        _finished = true;
        Log.Warning("golden bullet: the target is gone before the bullet arrived; the kill camera ends");
        Time.TimeScale = 1f;
        is_golden_bullet = false;
        RestoreZoomPanel();
        if (cam_object != null) Destroy(cam_object);
        Destroy(GameObject);
    }

    private void RestoreZoomPanel()
    {
        if (zoom_panel != null && !zoom_panel.IsDestroyed) zoom_panel.SetActive(true);
    }

    private void FindCamAnimation()
    {
        if (cam_anim != null || cam_object == null) return;
        cam_anim = cam_object.GetComponent<Animation>();
    }
}
