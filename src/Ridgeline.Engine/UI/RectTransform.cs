using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>
/// Placement of a widget inside its parent's rectangle, in canvas units with the origin at the
/// parent's TOP-LEFT and +Y down. Anchors (0..1 of the parent) give a reference point (min = max)
/// or a stretched area (min ≠ max); <see cref="SizeDelta"/> is the size beyond the anchor area
/// (the plain size when the anchors meet); <see cref="AnchoredPosition"/> moves the
/// <see cref="Pivot"/> away from the anchor reference point.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>
    /// Uniform scale about the pivot, passed on to everything inside (a pop-up grows with its
    /// contents and their text). 1 leaves the layout as placed.
    /// </summary>
    public float LocalScale { get; set; } = 1f;

    /// <summary>This scale times every scale above it.</summary>
    public float WorldScale => LocalScale * ParentScale();

    /// <summary>Anchors both at one point of the parent (0,0 top-left .. 1,1 bottom-right), pivot there too.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    /// <summary>This rectangle inside a given parent rectangle.</summary>
    public UiRect Resolve(UiRect parent) => Resolve(parent, 1f);

    /// <summary>Inside a parent rectangle that is itself scaled by <paramref name="parentScale"/>.</summary>
    public UiRect Resolve(UiRect parent, float parentScale)
    {
        var pMin = parent.Position + AnchorMin * parent.Size;
        var pMax = parent.Position + AnchorMax * parent.Size;
        var size = pMax - pMin + SizeDelta * parentScale;
        var pivotAt = Vector2.Lerp(pMin, pMax, Pivot) + AnchoredPosition * parentScale;
        size *= LocalScale;
        var origin = pivotAt - Pivot * size;
        return new UiRect(origin.X, origin.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in canvas units of the canvas above (the screen at scale 1 without one).</summary>
    public UiRect CanvasRect
    {
        get
        {
            if (GetComponent<Canvas>() is { } own) return own.CanvasRect;
            return Resolve(ParentRect(GameObject), ParentScale());
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect ScreenRect => CanvasRect.Scaled(ScaleFactor);

    public float ScaleFactor => GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    private float ParentScale()
    {
        float s = 1f;
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<RectTransform>() is { } rt) s *= rt.LocalScale;
        return s;
    }

    private static UiRect ParentRect(GameObject obj)
    {
        var parent = obj.Transform.Parent?.GameObject;
        if (parent == null) return new UiRect(0, 0, UiScreen.Width, UiScreen.Height);
        if (parent.GetComponent<Canvas>() is { } canvas) return canvas.CanvasRect;
        if (parent.GetComponent<RectTransform>() is { } rt) return rt.CanvasRect;
        return ParentRect(parent); // plain grouping objects pass their parent's area through
    }
}
