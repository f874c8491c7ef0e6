using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>What a widget learns about a finger that pressed it.</summary>
public readonly record struct PointerEvent(int FingerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>A widget that reacts to a finger that began on it (or on one of its child graphics).</summary>
public interface IPointerTarget
{
    void OnPointerDown(PointerEvent e);
    void OnPointerDrag(PointerEvent e);
    /// <summary>The finger lifted (canceled: the touch was lost or the widget went away).</summary>
    void OnPointerUp(PointerEvent e, bool canceled);
}

/// <summary>
/// Anything drawn on a canvas. Its rectangle comes from the object's <see cref="RectTransform"/>
/// (added on first use). <see cref="RaycastTarget"/> graphics catch pointer hits and so hide
/// whatever lies under them.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    public virtual bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed)
                _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    public UiRect ScreenRect => RectTransform.ScreenRect;

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Whether a screen point (pixels, top-left origin) lies on this graphic.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);
}
