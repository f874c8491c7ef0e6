using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// Lays a panel's rows out right to left while the interface is in Arabic: every child's horizontal
/// placement is mirrored (captions move to the right edge, their controls to the left), and put back
/// for the other languages. Checked each time the panel is shown.
/// </summary>
public sealed class rtl_mirror : Component
{
    public bool Mirrored { get; private set; }

    protected override void OnEnable() => Apply(language_changer.language_number == GameText.Arabic);

    public void Apply(bool rightToLeft)
    {
        if (rightToLeft == Mirrored) return;
        Mirrored = rightToLeft;
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            var (min, max) = (rt.AnchorMin, rt.AnchorMax);
            rt.AnchorMin = new Vector2(1f - max.X, min.Y);
            rt.AnchorMax = new Vector2(1f - min.X, max.Y);
            rt.Pivot = new Vector2(1f - rt.Pivot.X, rt.Pivot.Y);
            rt.AnchoredPosition = new Vector2(-rt.AnchoredPosition.X, rt.AnchoredPosition.Y);
            // A slider fills from the side its row reads from.
            if (child.GameObject.GetComponent<Slider>() is { } slider)
                slider.Direction = slider.Direction switch
                {
                    SliderDirection.LeftToRight => SliderDirection.RightToLeft,
                    SliderDirection.RightToLeft => SliderDirection.LeftToRight,
                    var d => d,
                };
        }
    }
}
