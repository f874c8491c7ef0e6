using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Survival;

/// <summary>The bar over an enemy: its foreground strip shrinks towards one end as health drops.</summary>
public class health_bar_controller : Component
{
    /// <summary>The strip; full length at local scale x 1.</summary>
    public GameObject? fg_object;
    public Image? fg_image_bar;

    /// <summary>How far the strip's centre moves at zero length.</summary>
    public const float EmptyShift = -1.5f;

    protected override void Awake() => fg_image_bar = GetComponent<Image>();

    public void change_health(int health_value)
    {
        if (fg_object == null) return;
        float f = Math.Clamp(health_value / 100f, 0f, 1f);
        fg_object.Transform.LocalScale = new Vector3(f, 1f, 1f);
        fg_object.Transform.LocalPosition = new Vector3(EmptyShift * (1f - f), 0f, 0f);
    }
}
