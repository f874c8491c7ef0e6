using System.Numerics;

namespace Ridgeline.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Horizontal uses Left/Right, Vertical Bottom/Top, radial any edge.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>
/// A coloured rectangle, optionally showing a named sprite, optionally filled only in part (a
/// health bar, a reload ring).
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Name of the picture to show; null draws a flat rectangle.</summary>
    public string? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The filled part for None/Horizontal/Vertical fills, in screen pixels.</summary>
    public UiRect FilledRect => FilledPart(ScreenRect);

    public UiRect FilledPart(UiRect r)
    {
        float f = _fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                float w = r.Width * f;
                return FillOrigin == FillOrigin.Right ? new UiRect(r.XMax - w, r.Y, w, r.Height) : r with { Width = w };
            case FillMethod.Vertical:
                float h = r.Height * f;
                return FillOrigin == FillOrigin.Top ? r with { Height = h } : new UiRect(r.X, r.YMax - h, r.Width, h);
            default:
                return r;
        }
    }

    /// <summary>
    /// The radial fill as a pie in screen degrees (0 = +X, growing clockwise on screen since +Y is
    /// down): it starts at the origin edge and sweeps FillAmount × 360 in the fill direction.
    /// </summary>
    public (Vector2 Center, float Radius, float StartDegrees, float EndDegrees) RadialFill(UiRect r)
    {
        float start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            FillOrigin.Left => 180f,
            _ => -90f,
        };
        float sweep = 360f * _fillAmount * (FillClockwise ? 1f : -1f);
        return (r.Center, Math.Min(r.Width, r.Height) * 0.5f, start, start + sweep);
    }
}

/// <summary>A background rectangle grouping other widgets; shown and hidden by activating its object.</summary>
public sealed class Panel : Image
{
    public Panel() => Color = new Color(0f, 0f, 0f, 0.6f);
}
