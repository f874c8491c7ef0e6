using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>
/// An old-style screen picture placed directly in screen pixels (top-left origin), outside any
/// canvas. Game code asks <see cref="HitTest"/> itself; it takes no part in widget pointer events.
/// Drawn under the canvases, by ascending <see cref="Depth"/>.
/// </summary>
public sealed class GuiTexture : Component
{
    public UiRect PixelRect { get; set; } = new(0, 0, 64, 64);
    public string? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public int Depth { get; set; }

    public bool HitTest(Vector2 screenPoint) => IsActiveAndEnabled && PixelRect.Contains(screenPoint);

    protected override void OnEnable() => World.Current.GetSystem<UiSystem>().Register(this);
    protected override void OnDisable() => World.Current.FindSystem<UiSystem>()?.Unregister(this);
}
