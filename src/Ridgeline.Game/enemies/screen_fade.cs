using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Enemies;

/// <summary>A full-screen image that fades in from clear each time it is shown; its progress runs 0 to 1.</summary>
public class screen_fade : Component
{
    /// <summary>Progress per game second (time runs slow while it fades).</summary>
    public float rate = 3f;
    public float max_alpha = 0.75f;
    public float incrementStep;
    public Image? image;

    protected override void OnEnable()
    {
        incrementStep = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (incrementStep >= 1f) return;
        incrementStep = MathF.Min(1f, incrementStep + rate * Time.DeltaTime);
        Apply();
    }

    private void Apply()
    {
        image ??= GetComponent<Image>();
        if (image == null) return;
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, max_alpha * incrementStep);
    }
}
