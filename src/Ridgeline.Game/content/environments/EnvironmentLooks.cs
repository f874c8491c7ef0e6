using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// One light mood of a battlefield: its sky (zenith colour, clouds, how hazy the air is, how high
/// the sun stands and which way its light falls across the field) and the one colour the preset gives the ambient light, the sun and the fog
/// (the sky's horizon follows the fog, so far ground melts into it).
/// </summary>
public sealed record EnvironmentLook(string Name, Color Zenith, Color Colour, float CloudCover, float FogScale, float SunElevation, float SunAzimuth)
{
    /// <summary>The sky material this look stands for.</summary>
    public Material Sky()
    {
        var m = RenderSettings.MakeSkybox(Zenith);
        m.Name = "sky " + Name;
        m.SetFloat(Material.CloudCoverProperty, CloudCover);
        m.SetFloat(Material.FogScaleProperty, FogScale);
        m.SetFloat(Material.SunElevationProperty, SunElevation);
        m.SetFloat(Material.SunAzimuthProperty, SunAzimuth);
        return m;
    }
}

/// <summary>The light presets of each battlefield and the per-level sequence they follow.</summary>
public static class EnvironmentLooks
{
    public const int Noon = 0, Dusk = 1, Haze = 2;

    /// <summary>Levels up to this one follow <see cref="Sequence"/>; later ones draw a look at random.</summary>
    public static int RandomAfter => Sequence.Length - 1;

    public static readonly EnvironmentLook[] Desert =
    {
        new("noon", new Color(0.30f, 0.52f, 0.84f), new Color(0.74f, 0.70f, 0.62f), 0.15f, 1.0f, 52f, 118f),
        new("dusk", new Color(0.22f, 0.24f, 0.48f), new Color(0.84f, 0.60f, 0.46f), 0.35f, 1.3f, 14f, 250f),
        new("dust haze", new Color(0.55f, 0.56f, 0.60f), new Color(0.80f, 0.70f, 0.56f), 0.1f, 4.5f, 40f, 140f),
    };

    public static readonly EnvironmentLook[] Mountain =
    {
        new("clear noon", new Color(0.22f, 0.44f, 0.82f), new Color(0.70f, 0.74f, 0.80f), 0.3f, 1.0f, 50f, 118f),
        new("dusk", new Color(0.20f, 0.20f, 0.42f), new Color(0.82f, 0.56f, 0.48f), 0.4f, 1.4f, 12f, 250f),
        new("valley mist", new Color(0.58f, 0.62f, 0.68f), new Color(0.72f, 0.75f, 0.78f), 0.7f, 4.0f, 34f, 140f),
    };

    public static readonly EnvironmentLook[] Harbour =
    {
        new("bright noon", new Color(0.26f, 0.50f, 0.86f), new Color(0.72f, 0.75f, 0.78f), 0.35f, 1.0f, 55f, 118f),
        new("dusk", new Color(0.18f, 0.20f, 0.40f), new Color(0.86f, 0.60f, 0.50f), 0.45f, 1.3f, 10f, 250f),
        new("sea haze", new Color(0.56f, 0.62f, 0.68f), new Color(0.70f, 0.74f, 0.76f), 0.6f, 4.2f, 38f, 140f),
    };

    /// <summary>Look per level number (index 0 unused), from the preset column of levels.json up to its first "random" row.</summary>
    public static readonly int[] Sequence = Levels.LevelData.File.PresetSequence();

    /// <summary>Adds the preset chooser for <paramref name="looks"/> to a battlefield's root.</summary>
    public static env_start_meta Attach(GameObject root, IReadOnlyList<EnvironmentLook> looks, Light? sun)
    {
        var meta = root.AddComponent<env_start_meta>();
        foreach (var look in looks)
        {
            meta.skyboxes.Add(look.Sky());
            meta.ambient_color.Add(look.Colour);
        }
        meta.public_seq_array.AddRange(Sequence);
        meta.random_after_no = RandomAfter;
        meta.start_effects_type = start_effects.random_after;
        meta.fog_value = fog_checker.use_fog;
        meta.dir_light = sun;
        return meta;
    }
}
