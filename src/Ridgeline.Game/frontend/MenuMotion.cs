using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// What the menu motions share: a progress from 0 to 1 driven by an easing curve, restarted every
/// time the object is shown, and a fixed step per frame while the game is paused so menus shown over a
/// frozen game still move.
/// </summary>
public abstract class MenuMotion : Component
{
    public EaseCurve curve = EaseCurve.Soft;
    public float speed = 1f;
    public Vector3 targetToReach;
    public Vector3 currentPosition;
    public float incrementStep;
    public Transform? thisTransform;
    public bool QuickSlideWhenShown = true;
    public Vector3 quickSlideDistance = new(-200f, 0f, 0f);
    public bool first_time = true;

    /// <summary>Progress added per frame while the time scale is at most <see cref="PausedBelow"/>.</summary>
    protected abstract float PausedIncrement { get; }
    protected virtual float PausedBelow => 0.1f;

    /// <summary>Whether the paused step blends by the curve of the new progress (else by the progress itself).</summary>
    protected virtual bool PausedStepUsesCurve => false;

    protected override void Start()
    {
        if (!first_time) return;
        first_time = false;
        thisTransform ??= Transform;
        Reset(firstShowing: true);
    }

    protected override void OnEnable()
    {
        if (first_time) return;
        Reset(firstShowing: false);
    }

    private void Reset(bool firstShowing)
    {
        ResetAlways(firstShowing);
        if (QuickSlideWhenShown)
        {
            ResetQuick(firstShowing);
            incrementStep = 0f;
        }
    }

    protected abstract void ResetAlways(bool firstShowing);
    protected abstract void ResetQuick(bool firstShowing);
    /// <summary>Blends the animated value towards its target by the factor.</summary>
    protected abstract void Blend(float factor);
    /// <summary>Progress per second of game time.</summary>
    protected virtual float Rate => speed;
    /// <summary>Called every frame after the steps, with the progress reached.</summary>
    protected virtual void AfterStep(float p) { }
    /// <summary>Called every frame once the progress is at 1 or more.</summary>
    protected virtual void AtEnd() { }

    protected override void Update()
    {
        if (incrementStep >= 1f)
        {
            AtEnd();
            return;
        }
        if (Time.TimeScale <= PausedBelow)
        {
            incrementStep += PausedIncrement;
            Blend(PausedStepUsesCurve ? curve.Evaluate(incrementStep) : Math.Min(1f, incrementStep));
        }
        Blend(curve.Evaluate(incrementStep));
        incrementStep += Rate * Time.DeltaTime;
        AfterStep(incrementStep);
        if (incrementStep >= 1f)
        {
            // At a low frame rate the per-frame blend has not closed the distance when the time is
            // up; the motion lands on its target instead of stopping short.
            Blend(1f);
            AtEnd();
        }
    }

    /// <summary>Shows or hides every object of a list.</summary>
    protected static void SetAll(GameObject?[] objects, bool active)
    {
        foreach (var o in objects) o?.SetActive(active);
    }

    /// <summary>UI widgets move by their anchored position; other objects by their world position.</summary>
    protected Vector3 Position
    {
        get => GetComponent<RectTransform>() is { } rt ? new Vector3(rt.AnchoredPosition, 0f) : (thisTransform ?? Transform).Position;
        set
        {
            if (GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(value.X, value.Y);
            else (thisTransform ?? Transform).Position = value;
        }
    }
}

/// <summary>Slides the object in from an offset and reveals follow-up objects at 40 % of the way.</summary>
public sealed class curveMove : MenuMotion
{
    public GameObject?[] next_obj = Array.Empty<GameObject?>();
    public bool once;

    public const float RevealAt = 0.4f;

    protected override float PausedIncrement => 0.025f;

    protected override void ResetAlways(bool firstShowing)
    {
        SetAll(next_obj, false);
        once = false;
        // The rest position is taken once: a second showing must slide in from the same offset,
        // not from wherever the last slide left the object.
        if (firstShowing) targetToReach = Position;
    }

    protected override void ResetQuick(bool firstShowing) => Position = targetToReach + quickSlideDistance;

    protected override void Blend(float factor) => Position = Vector3.Lerp(Position, targetToReach, Math.Clamp(factor, 0f, 1f));

    protected override void AfterStep(float p)
    {
        if (p >= RevealAt && !once)
        {
            once = true;
            SetAll(next_obj, true);
        }
    }
}
