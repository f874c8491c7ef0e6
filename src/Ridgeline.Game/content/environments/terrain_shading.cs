using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// Bakes the battlefield's shadows onto its ground once the level's light is settled (after the
/// presets have placed the sun, before the first picture): the structures' sun shadows and the
/// darkening where walls meet the ground. Kept per battlefield, placement and sun, so a restart
/// of the same level does not bake again.
/// </summary>
public sealed class terrain_shading : Component
{
    private static readonly Dictionary<string, TerrainLightmap> Cache = new();
    private const int MaxCached = 8;

    /// <summary>Objects that throw shadows, with the size of the box each stands for.</summary>
    public readonly List<(Transform transform, Vector3 size, Vector3 centre)> casters = new();

    public string battlefield = "";

    protected override void Update()
    {
        Enabled = false;
        var renderer = GetComponent<TerrainRenderer>();
        var terrain = renderer?.Data;
        if (renderer == null || terrain == null) return;
        SceneBake.Time("terrain meshes", () => renderer.Meshes.Count);

        var sun = SunDirection();
        var boxes = new List<ShadowBox>(casters.Count);
        foreach (var (t, size, centre) in casters)
        {
            if (t.GameObject.IsDestroyed) continue;
            var world = t.TransformPoint(centre);
            boxes.Add(new ShadowBox(world, size * 0.5f, t.EulerAngles.Y));
        }
        string key = FormattableString.Invariant(
            $"{battlefield}|{terrain.Origin.X:0.0},{terrain.Origin.Z:0.0}|{sun.X:0.000},{sun.Y:0.000},{sun.Z:0.000}|{boxes.Count}");
        bool cached;
        lock (Cache) cached = Cache.TryGetValue(key, out var map) && map != null;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        TerrainLightmap lightmap;
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out lightmap!))
            {
                lightmap = TerrainLightmap.Bake(terrain, boxes, sun);
                if (Cache.Count >= MaxCached) Cache.Clear();
                Cache[key] = lightmap;
            }
        }
        SceneBake.Record("shadow bake", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds, cached);
        renderer.Lightmap = lightmap;
    }

    private static Vector3 SunDirection()
    {
        foreach (var light in World.Current.FindObjectsOfType<Light>())
            if (light.IsActiveAndEnabled && light.Type == LightType.Directional) return light.Direction;
        return Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    }
}
