using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// Builds the environment's height field where the environment was placed. Terrain is laid out
/// in world axes by its own origin, so the relief (authored in the environment's local frame) is
/// sampled through the anchor's position and yaw; the grid is larger than the authored field so
/// that any yaw still covers it. The object then sits at the world origin, where the surface's
/// world-space vertices belong.
/// </summary>
public sealed class battlefield_terrain : Component
{
    /// <summary>Height above the environment's base at local (x, z).</summary>
    public Func<float, float, float>? height_at_local;
    /// <summary>Vertex colour from local height and slope (0 level, 1 vertical).</summary>
    public Func<float, float, Color>? colour_at;
    public float size = 240f;
    public int resolution = 121;

    public TerrainData? Terrain { get; private set; }

    private readonly List<Action<TerrainData>> _onBuilt = new();

    protected override void Awake() => build();

    public void build()
    {
        if (Terrain != null) return;
        var heights = height_at_local;
        if (heights == null)
        {
            Log.Warning($"battlefield_terrain on \"{Name}\": no relief authored; the ground is flat");
            heights = static (_, _) => 0f;
        }
        var frame = Transform.Parent ?? Transform;
        var basePos = frame.Position;
        var data = new TerrainData(resolution, size, new Vector3(basePos.X - size / 2f, basePos.Y, basePos.Z - size / 2f));
        var origin = data.Origin;
        data.Fill((lx, lz) =>
        {
            var local = frame.InverseTransformPoint(new Vector3(origin.X + lx, basePos.Y, origin.Z + lz));
            float h = heights(local.X, local.Z);
            return float.IsFinite(h) ? h : 0f;
        });
        Terrain = data;

        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;

        var renderer = GetComponent<TerrainRenderer>();
        if (renderer != null)
        {
            var colours = colour_at;
            renderer.Data = data;
            if (colours != null)
                renderer.ColorAt = (p, n) => colours(p.Y - basePos.Y, 1f - Math.Clamp(n.Y, 0f, 1f));
        }
        foreach (var hook in _onBuilt) hook(data);
    }

    /// <summary>Lets colliders and other users of the surface take it once it exists.</summary>
    public void when_built(Action<TerrainData> hook)
    {
        if (Terrain != null) hook(Terrain);
        else _onBuilt.Add(hook);
    }
}
