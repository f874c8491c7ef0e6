using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Weapon;

public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

/// <summary>
/// Touch aiming on the player: a drag turns the view by its pixels × field of view / 600 ×
/// sensitivity degrees, smoothed, inside the mission's limits. Each mission opens with a pan
/// that swings the view round to the environment's start heading before touches count. Works
/// only while the HUD is in play. A pad's stick arrives as a virtual finger and aims the same
/// way; a captured desktop mouse turns the view directly (<see cref="RawMouse"/>).
/// </summary>
public sealed class MouseLook : Component
{
    /// <summary>Field of view / this = degrees per pixel of drag before sensitivity.</summary>
    public const float PixelsPerFovDegree = 600f;
    /// <summary>Degrees per second the opening pan's target moves.</summary>
    public const float PanSpeed = 300f;

    /// <summary>The player's sensitivity multiplier, loaded by <see cref="sensitivity_value"/>.</summary>
    public static float sensitivity = 1f;

    /// <summary>The player's extra factor while looking through the scope, and the vertical flip (settings).</summary>
    public static float scoped_sensitivity = 1f;
    public static bool invert_vertical;

    static MouseLook()
    {
        GameProcessState.Register(() =>
        {
            sensitivity = 1f;
            scoped_sensitivity = 1f;
            invert_vertical = false;
        });
    }

    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    public float rotationY;
    public float rotationX;
    public float rotationXtemp;
    public float rotationYtemp;
    public float noiseX = 0.1f;
    public float noiseY = 0.1f;
    public float noisedeltaX;
    public float noisedeltaY;
    public bool is_flag_ignore_limit;
    public float start_x_rot_value = 35f;
    public float x_max_limit, x_min_limit, y_min_limit, y_max_limit;
    public InGameGUI? gui_script;
    public array_start_pos? start_positions_script;
    /// <summary>The zoom slider's object; a drag that starts on it moves the slider, not the view.</summary>
    public GameObject? slider_obj;
    /// <summary>Optional screen-texture hit area of the zoom slider.</summary>
    public GuiTexture? slider_tex;

    // Drag gathered since the last aiming step. Touch motion is per frame while aiming runs per
    // physics step, so each frame's motion is taken exactly once, however many steps the frame has.
    private Vector2 _pendingDrag;
    private bool _pendingMoved, _pendingBlocked;
    private int _gatheredFrame = -1;
    private bool _warnedNoHud;

    protected override void Awake()
    {
        is_flag_ignore_limit = false;
        start_x_rot_value = 35f;
    }

    protected override void Start()
    {
        var env = GameObject.FindWithTag(Tags.env);
        start_positions_script = env?.GetComponent<array_start_pos>();
        if (start_positions_script != null)
        {
            var limits = start_positions_script.rot_x_limits;
            float upper = limits.X, lower = limits.Y;
            if (upper < lower)
            {
                Log.Warning($"MouseLook: view limits of \"{env!.Name}\" are upside down ({limits.X}, {limits.Y}); using them swapped");
                (upper, lower) = (lower, upper);
            }
            minimumX = lower;
            maximumX = upper;
            start_x_rot_value = limits.Z;
        }
        x_min_limit = minimumX;
        x_max_limit = maximumX;
        y_min_limit = minimumY;
        y_max_limit = maximumY;
        // Wide limits for the opening pan; the mission's own return when it ends.
        minimumX = -360f;
        maximumX = 360f;
        minimumY = 0f;
        maximumY = 40f;
        gui_script = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
    }

    private bool Playing
    {
        get
        {
            if (gui_script != null && !gui_script.IsDestroyed) return gui_script.Mode == InGameGUI.ModePlay;
            if (!_warnedNoHud)
            {
                Log.Warning("MouseLook: no HUD found; aiming runs without the play-mode gate");
                _warnedNoHud = true;
            }
            return true;
        }
    }

    protected override void Update()
    {
        if (Time.TimeScale <= 0f || !is_flag_ignore_limit || !Playing) return;
        // Frames without a physics step keep their drag for the next step.
        GatherDrag();
        if (Input.CursorCaptured && axes == RotationAxes.MouseXAndY) RawMouse(Input.MouseDelta);
    }

    /// <summary>
    /// A captured mouse turns the view at once by its counts: each count is the same angle (the
    /// drag's field of view / 600 × sensitivity), with no easing and none of the touch path's
    /// noise, so the view stops where the hand stops. The scope's sway and the breath stay on
    /// top of it, in the view controller.
    /// </summary>
    public void RawMouse(Vector2 counts)
    {
        if (counts == Vector2.Zero || !float.IsFinite(counts.X) || !float.IsFinite(counts.Y)) return;
        float degrees = RawDegreesPerCount(Camera.Main?.FieldOfView ?? 60f);
        // Screen y grows downwards; moving the mouse away from the player looks up.
        rotationX = ClampValue(rotationX + counts.X * degrees, Math.Max(minimumX, x_min_limit), Math.Min(maximumX, x_max_limit));
        rotationY = ClampValue(rotationY - counts.Y * degrees, Math.Max(minimumY, y_min_limit), Math.Min(maximumY, y_max_limit));
        rotationXtemp = rotationX;
        rotationYtemp = rotationY;
        Transform.Rotation = MathUtil.Euler(-rotationY, rotationX, 0f);
    }

    /// <summary>Degrees one mouse count turns the view at a field of view, with the player's sensitivity.</summary>
    public static float RawDegreesPerCount(float fieldOfView) => fieldOfView / PixelsPerFovDegree * sensitivity;

    protected override void FixedUpdate()
    {
        if (!Playing) return;
        float dt = Time.DeltaTime;
        float ts = Time.TimeScale;
        if (!is_flag_ignore_limit)
        {
            OpeningPan(dt, ts);
            return;
        }

        GatherDrag();
        bool moved = _pendingMoved, blocked = _pendingBlocked;
        var drag = _pendingDrag;
        _pendingDrag = Vector2.Zero;
        _pendingMoved = _pendingBlocked = false;

        if (blocked) return;
        // Other axes switch the aiming off, but the targets still keep to the mission's limits.
        if (axes == RotationAxes.MouseXAndY) Aim(dt, ts, moved, drag);
        LimitTargets();
    }

    private void Aim(float dt, float ts, bool moved, Vector2 drag)
    {
        if (moved)
        {
            var cam = Camera.Main;
            float fov = cam != null ? cam.FieldOfView : 60f;
            sensitivityX = sensitivityY = fov / PixelsPerFovDegree;
            float t = (float)Time.GameTime;
            noisedeltaX += ts * ((noiseX * (MathF.Cos(t) * GameRandom.Range(-10, 10) / 5f)) - noisedeltaX) / 100f;
            noisedeltaY += ts * ((noiseY * (MathF.Sin(t) * GameRandom.Range(-10, 10) / 5f)) - noisedeltaY) / 100f;
            float k = sensitivity * (Gun.Zooming ? scoped_sensitivity : 1f);
            rotationXtemp += drag.X * sensitivityX * k + noisedeltaX;
            rotationYtemp += drag.Y * sensitivityY * k * (invert_vertical ? -1f : 1f) + noisedeltaY;
        }
        // The view keeps easing towards where the finger put it after the finger stops or lifts,
        // so a quick flick turns it as far as a slow drag and the opening pan completes.
        rotationX += ts * (rotationXtemp - rotationX) / 3f;
        rotationY += ts * (rotationYtemp - rotationY) / 3f;
        rotationY = ClampValue(rotationY, minimumY, maximumY);
        rotationX = ClampValue(rotationX, minimumX, maximumX);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, MathUtil.Euler(-rotationY, rotationX, 0f), dt * 9f);
    }

    private void LimitTargets()
    {
        if (rotationXtemp < x_min_limit) rotationXtemp = x_min_limit;
        else if (rotationXtemp > x_max_limit) rotationXtemp = x_max_limit;
        if (rotationYtemp > y_max_limit) rotationYtemp = y_max_limit;
        else if (rotationYtemp < y_min_limit) rotationYtemp = y_min_limit;
    }

    private void OpeningPan(float dt, float ts)
    {
        rotationXtemp = MathUtil.MoveTowards(rotationXtemp, start_x_rot_value, dt * PanSpeed);
        rotationX += ts * (rotationXtemp - rotationX) / 3f;
        rotationY += ts * (rotationYtemp - rotationY) / 3f;
        rotationY = ClampValue(rotationY, minimumY, maximumY);
        rotationX = ClampValue(rotationX, minimumX, maximumX);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, MathUtil.Euler(rotationY, rotationX, 0f), dt * 20f);
        if (rotationXtemp == start_x_rot_value)
        {
            is_flag_ignore_limit = true;
            minimumX = x_min_limit;
            maximumX = x_max_limit;
            minimumY = y_min_limit;
            maximumY = y_max_limit;
        }
    }

    /// <summary>Takes this frame's motion of the first finger, once per frame.</summary>
    private void GatherDrag()
    {
        int frame = Time.FrameCount;
        if (_gatheredFrame == frame) return;
        _gatheredFrame = frame;
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved) return;
        if (IsOnSlider(touch))
        {
            _pendingBlocked = true;
            return;
        }
        // Screen y grows downwards; a drag up must turn the view up.
        _pendingDrag += new Vector2(touch.DeltaPosition.X, -touch.DeltaPosition.Y);
        _pendingMoved = true;
    }

    private bool IsOnSlider(in Touch touch)
    {
        // A virtual finger (the desktop mouse) has no place on the screen, only motion.
        if (touch.IsVirtual) return false;
        if (UiSystem.Current.IsPointerOverUi(touch.FingerId)) return true;
        if (slider_obj == null || slider_obj.IsDestroyed || !slider_obj.ActiveInHierarchy) return false;
        if (slider_tex != null) return slider_tex.HitTest(touch.Position);
        var graphic = slider_obj.GetComponent<Graphic>();
        return graphic != null && graphic.ContainsScreenPoint(touch.Position);
    }

    /// <summary>Clamp that tolerates a range given upside down (it then pins to the minimum).</summary>
    private static float ClampValue(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
