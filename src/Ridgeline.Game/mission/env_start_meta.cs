using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Mission;

/// <summary>How <see cref="env_start_meta"/> picks the level's preset (stored values in brackets).</summary>
public enum start_effects
{
    random = 0,
    random_after = 1,
    public_seq = 2,
    seq = 3,
}

/// <summary>Whether <see cref="env_start_meta"/> sets the fog.</summary>
public enum fog_checker
{
    use_fog = 0,
    no_fog = 1,
}

/// <summary>
/// The battlefield's light mood: before its first frame it picks one of its presets (a sky
/// material and a colour) for the level, by sequence or at random, and applies it to the
/// scene's sky, ambient light, sun colour and fog.
/// </summary>
public sealed class env_start_meta : Component
{
    public List<Material?> skyboxes = new();
    public List<Color> ambient_color = new();
    public List<int> public_seq_array = new();
    public int random_after_no;
    public start_effects start_effects_type = start_effects.random_after;
    public float fog_intial_value = 0.002f;
    public float fog_final_value = 0.003f;
    public fog_checker fog_value = fog_checker.use_fog;
    public Light? dir_light;

    /// <summary>A preset to use instead of the level's choice (the desktop's --look), when in range.</summary>
    public static int? forced_preset;

    /// <summary>
    /// The looks draw from their own stream, so choosing a sky never shifts the random sequence the
    /// waves and soldiers play out (a level plays the same whatever its light).
    /// </summary>
    private static Random _looks = new();

    /// <summary>Makes the draws repeatable (tests).</summary>
    public static void seed_looks(int seed) => _looks = new Random(seed);

    private static int Draw(int count) => _looks.Next(0, count);

    private static float Draw(float min, float max) => (float)(min + _looks.NextDouble() * (max - min));

    /// <summary>The preset applied, -1 before (or in mode <c>seq</c>, which changes nothing).</summary>
    public int chosen_preset { get; private set; } = -1;

    protected override void Start() => choose_and_apply(GameManager.level_no);

    /// <summary>Picks and applies the preset for level <paramref name="level"/>.</summary>
    public void choose_and_apply(int level)
    {
        int count = skyboxes.Count;
        if (count == 0)
        {
            Log.Warning($"env_start_meta on \"{Name}\": no presets authored; the scene keeps its light");
            return;
        }
        if (ambient_color.Count < count)
        {
            Log.Warning($"env_start_meta on \"{Name}\": {count} skies but {ambient_color.Count} colours; the scene keeps its light");
            return;
        }

        int p = Draw(count);
        switch (start_effects_type)
        {
            case start_effects.random:
                break;
            case start_effects.random_after:
                if (level <= random_after_no && level >= 0 && level < public_seq_array.Count) p = public_seq_array[level];
                break;
            case start_effects.public_seq:
                if (level >= 0 && level < public_seq_array.Count && public_seq_array[level] != -1) p = public_seq_array[level];
                break;
            case start_effects.seq:
                return;
        }
        if (forced_preset is int forced && forced >= 0 && forced < count) p = forced;
        if (p < 0 || p >= count)
        {
            // A sequence entry outside the list (authoring slip): a random preset rather than none.
            Log.Warning($"env_start_meta on \"{Name}\": preset {p} for level {level} is not in the list; choosing at random");
            p = Draw(count);
        }
        chosen_preset = p;

        var sky = skyboxes[p];
        if (sky != null) RenderSettings.Skybox = sky;
        var colour = ambient_color[p];
        RenderSettings.AmbientLight = colour;
        if (start_effects_type == start_effects.random_after && dir_light != null)
        {
            dir_light.Color = colour;
            // A sky that brings its own time of day puts the sun at its height.
            if (sky != null && sky.HasFloat(Material.SunElevationProperty))
            {
                var e = dir_light.Transform.EulerAngles;
                // The heading is the battlefield's own, so its shadows fall the same way wherever a level turns it.
                float yaw = sky.HasFloat(Material.SunAzimuthProperty) ? Transform.EulerAngles.Y + sky.GetFloat(Material.SunAzimuthProperty) : e.Y;
                dir_light.Transform.EulerAngles = new System.Numerics.Vector3(sky.GetFloat(Material.SunElevationProperty), yaw, e.Z);
            }
        }
        if (fog_value == fog_checker.no_fog) return;

        RenderSettings.FogColor = colour;
        float scale = sky?.GetFloat(Material.FogScaleProperty, 1f) ?? 1f;
        RenderSettings.FogDensity = Draw(fog_intial_value, fog_final_value) * scale;
        if (start_effects_type is start_effects.random or start_effects.random_after)
        {
            var env = GameObject.FindWithTag(Tags.env)?.GetComponent<array_start_pos>();
            if (env != null && env.should_not_fog) RenderSettings.FogDensity = fog_intial_value * scale;
        }
    }

    /// <summary>With fog on, a random density between the two bounds.</summary>
    public void fog_settings()
    {
        if (fog_value == fog_checker.use_fog) RenderSettings.FogDensity = Draw(fog_intial_value, fog_final_value);
    }

#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterReset() => ProcessState.Register(() =>
    {
        forced_preset = null;
        _looks = new Random();
    });
}
