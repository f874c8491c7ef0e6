using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// Fades the golden bullet's glow in once it flies: the renderer's tint keeps its colour while
/// its alpha climbs from 0 to 0.5.
/// </summary>
public sealed class fade_in_out : Component
{
    public const float TargetAlpha = 0.5f;
    /// <summary>Alpha gained per game second.</summary>
    public const float FadeRate = 0.7f;

    public MeshRenderer? fade_renderer;
    public bool fading;
    public float alpha;

    protected override void Awake()
    {
        fade_renderer ??= GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(true);
        // The material may be shared with other objects; the fade belongs to this one.
        if (fade_renderer != null) fade_renderer.Material = fade_renderer.Material.Clone();
    }

    public void fade_out()
    {
        if (fade_renderer == null)
        {
            Log.Warning($"fade_in_out on \"{Name}\": no renderer to fade");
            return;
        }
        fading = true;
        alpha = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (!fading) return;
        alpha = MathUtil.MoveTowards(alpha, TargetAlpha, FadeRate * Time.DeltaTime);
        Apply();
        if (alpha >= TargetAlpha) fading = false;
    }

    private void Apply()
    {
        if (fade_renderer == null || fade_renderer.IsDestroyed) return;
        var m = fade_renderer.Material;
        var c = m.GetColor(Material.TintColorProperty);
        m.SetColor(Material.TintColorProperty, new Color(c.R, c.G, c.B, alpha));
    }
}
