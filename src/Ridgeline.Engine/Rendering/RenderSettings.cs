using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Rendering;

/// <summary>Scene-wide look: fog, ambient light and the sky. The sky's horizon is the fog colour.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultFogColor = new(0.62f, 0.70f, 0.78f);
    public static readonly Color DefaultZenithColor = new(0.25f, 0.42f, 0.70f);

    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = DefaultFogColor;

    /// <summary>Exponential-squared density: visibility = exp(-(density·distance)²).</summary>
    public static float FogDensity
    {
        get => _fogDensity;
        set => _fogDensity = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    private static float _fogDensity = 0.01f;

    public static Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>Sky material; its "_ZenithColor" colours the top of the sky.</summary>
    public static Material? Skybox { get; set; }

    public static Color SkyHorizonColor => FogColor;

    public static Color SkyZenithColor =>
        Skybox != null && Skybox.HasProperty(Material.ZenithColorProperty)
            ? Skybox.GetColor(Material.ZenithColorProperty)
            : DefaultZenithColor;

    /// <summary>Cloud cover of the sky material (0 without one).</summary>
    public static float CloudCover => Skybox?.GetFloat(Material.CloudCoverProperty) ?? 0f;

    /// <summary>A sky material with the given zenith colour (the horizon follows the fog).</summary>
    public static Material MakeSkybox(Color zenith)
    {
        var m = new Material(zenith, unlit: true, name: "sky");
        m.SetColor(Material.ZenithColorProperty, zenith);
        return m;
    }

    public static void Reset()
    {
        Fog = false;
        FogColor = DefaultFogColor;
        _fogDensity = 0.01f;
        AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        Skybox = null;
    }

    internal static void ResetProcessState()
    {
        Reset();
        Screen.Reset();
    }
}
