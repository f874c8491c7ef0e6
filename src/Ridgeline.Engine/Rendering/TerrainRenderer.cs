using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Draws a height field. The meshes are built once from <see cref="Data"/> (again only after
/// <see cref="Rebuild"/>), with vertex colours from <see cref="ColorAt"/> when given.
/// </summary>
public sealed class TerrainRenderer : Component, ITerrainProvider
{
    private TerrainData? _data;
    private IReadOnlyList<Mesh>? _meshes;

    public TerrainData? Data
    {
        get => _data;
        set { _data = value; _meshes = null; }
    }

    TerrainData ITerrainProvider.Terrain => _data ?? throw new InvalidOperationException("terrain has no height data");

    public Material Material { get; set; } = new(Color.White, name: "terrain");

    /// <summary>Vertex colour from world position and normal (grass on flats, rock on slopes...).</summary>
    public Func<Vector3, Vector3, Color>? ColorAt { get; set; }

    /// <summary>Cells a side of each terrain tile; smaller tiles cull better, larger ones draw in fewer calls.</summary>
    public int TileCells
    {
        get => _tileCells;
        set { _tileCells = Math.Clamp(value, 1, 255); _meshes = null; }
    }

    private int _tileCells = 32;

    /// <summary>
    /// Draw every n-th height sample (1 = all). Physics and height queries keep the full field;
    /// only the drawn surface is coarser, which a gentle relief does not show.
    /// </summary>
    public int DrawStride
    {
        get => _drawStride;
        set { _drawStride = Math.Clamp(value, 1, 8); _meshes = null; }
    }

    private int _drawStride = 1;

    public IReadOnlyList<Mesh> Meshes
    {
        get
        {
            if (_data == null) return Array.Empty<Mesh>();
            return _meshes ??= Primitives.Terrain(_data, ColorAt, _tileCells, _drawStride);
        }
    }

    /// <summary>Sun shadows and ground occlusion baked for this surface; none until given.</summary>
    public TerrainLightmap? Lightmap { get; set; }

    /// <summary>Call after editing the heights so the next frame draws the new surface.</summary>
    public void Rebuild() => _meshes = null;

    protected override void OnEnable() => World.Current.GetSystem<RenderRegistry>().Add(this);
    protected override void OnDisable() => World.Current.GetSystem<RenderRegistry>().Remove(this);
}
