using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine;

/// <summary>
/// A height field shared by the terrain's renderer, its collider and navigation: heights on a
/// regular grid of (Resolution × Resolution) samples covering Size × Size units from Origin
/// (the grid's minimum X/Z corner, at height Origin.Y).
/// </summary>
public sealed class TerrainData
{
    private readonly float[] _heights;

    public TerrainData(int resolution, float size, Vector3 origin)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution), "at least 2 samples a side");
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(size, 0f);
        Resolution = resolution;
        Size = size;
        Origin = origin;
        _heights = new float[resolution * resolution];
    }

    public int Resolution { get; }
    public float Size { get; }
    public Vector3 Origin { get; set; }
    public float CellSize
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Size / (Resolution - 1);
    }

    /// <summary>Height above Origin.Y at grid sample (ix, iz).</summary>
    public float this[int ix, int iz]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _heights[Math.Clamp(iz, 0, Resolution - 1) * Resolution + Math.Clamp(ix, 0, Resolution - 1)];
        set => _heights[iz * Resolution + ix] = value;
    }

    public void Fill(Func<float, float, float> heightAtLocalXZ)
    {
        for (int iz = 0; iz < Resolution; iz++)
            for (int ix = 0; ix < Resolution; ix++)
                _heights[iz * Resolution + ix] = heightAtLocalXZ(ix * CellSize, iz * CellSize);
    }

    public bool Covers(float worldX, float worldZ)
    {
        float lx = worldX - Origin.X, lz = worldZ - Origin.Z;
        return lx >= 0 && lz >= 0 && lx <= Size && lz <= Size;
    }

    /// <summary>World height of the surface at (x, z), matching the rendered triangles; clamps outside.</summary>
    // Inlined with its sample reads: the navigation grid samples a battlefield's heights some
    // 290,000 times while the scene is built, each a call and each read a call again.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float SampleHeight(float worldX, float worldZ)
    {
        float fx = Math.Clamp((worldX - Origin.X) / CellSize, 0f, Resolution - 1);
        float fz = Math.Clamp((worldZ - Origin.Z) / CellSize, 0f, Resolution - 1);
        int ix = Math.Min((int)fx, Resolution - 2), iz = Math.Min((int)fz, Resolution - 2);
        float tx = fx - ix, tz = fz - iz;
        float h00 = this[ix, iz], h10 = this[ix + 1, iz], h01 = this[ix, iz + 1], h11 = this[ix + 1, iz + 1];
        // Each cell is split along the (0,0)-(1,1) diagonal, as the mesh is.
        float h = tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
        return Origin.Y + h;
    }

    /// <summary>Surface normal at (x, z) from central differences.</summary>
    public Vector3 SampleNormal(float worldX, float worldZ)
    {
        float d = CellSize;
        float hl = SampleHeight(worldX - d, worldZ), hr = SampleHeight(worldX + d, worldZ);
        float hd = SampleHeight(worldX, worldZ - d), hu = SampleHeight(worldX, worldZ + d);
        return Vector3.Normalize(new Vector3(hl - hr, 2 * d, hd - hu));
    }
}

/// <summary>Anything in the scene that carries terrain (its collider, its renderer).</summary>
public interface ITerrainProvider
{
    TerrainData Terrain { get; }
}
