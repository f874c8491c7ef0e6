using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>A box that throws a shadow: centre, half sizes and turn about the vertical, in world space.</summary>
public readonly record struct ShadowBox(Vector3 Centre, Vector3 Half, float YawDegrees);

/// <summary>
/// Light baked onto a terrain from above: per texel the share of sunlight that reaches the ground
/// (shadows of the structures) and the share of sky light (darker where walls meet the ground).
/// Covers a square of the world from <see cref="Origin"/> (x, z) with <see cref="Resolution"/>
/// texels a side, two bytes each (sun, sky).
/// </summary>
public sealed class TerrainLightmap
{
    public TerrainLightmap(Vector2 origin, float size, int resolution, byte[] texels)
    {
        if (resolution < 2 || texels.Length != resolution * resolution * 2)
            throw new ArgumentException("a lightmap needs two bytes for each of resolution² texels", nameof(texels));
        Origin = origin;
        Size = size;
        Resolution = resolution;
        Texels = texels;
    }

    public Vector2 Origin { get; }
    public float Size { get; }
    public int Resolution { get; }
    /// <summary>Sun then sky share per texel, rows along z.</summary>
    public byte[] Texels { get; }

    /// <summary>Sun share (0..1) at a world point, nearest texel; 1 outside.</summary>
    public float SunAt(float x, float z) => Sample(x, z, 0);

    /// <summary>Sky share (0..1) at a world point, nearest texel; 1 outside.</summary>
    public float SkyAt(float x, float z) => Sample(x, z, 1);

    private float Sample(float x, float z, int channel)
    {
        int ix = (int)((x - Origin.X) / Size * Resolution), iz = (int)((z - Origin.Y) / Size * Resolution);
        if (ix < 0 || iz < 0 || ix >= Resolution || iz >= Resolution) return 1f;
        return Texels[(iz * Resolution + ix) * 2 + channel] / 255f;
    }

    /// <summary>
    /// Bakes the shadows of <paramref name="boxes"/> on the terrain for a sun shining along
    /// <paramref name="sunDirection"/>, and the darkening at their feet. Soft edges from a small blur.
    /// </summary>
    public static TerrainLightmap Bake(TerrainData terrain, IReadOnlyList<ShadowBox> boxes, Vector3 sunDirection, int resolution = 256)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var toSun = -Vector3.Normalize(sunDirection);
        if (toSun.Y < 0.05f) toSun = Vector3.Normalize(new Vector3(toSun.X, 0.05f, toSun.Z));
        var origin = new Vector2(terrain.Origin.X, terrain.Origin.Z);
        float size = terrain.Size, texel = size / resolution;
        // Per box: inverse turn, and a bound to skip it quickly.
        var prepared = new (Vector3 c, Vector3 h, float cos, float sin, float reach)[boxes.Count];
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            float a = b.YawDegrees * MathUtil.Deg2Rad;
            prepared[i] = (b.Centre, b.Half, MathF.Cos(a), MathF.Sin(a), b.Half.Length());
        }
        var sun = new float[resolution * resolution];
        var sky = new float[resolution * resolution];
        Parallel.For(0, resolution, iz =>
        {
            for (int ix = 0; ix < resolution; ix++)
            {
                float x = origin.X + (ix + 0.5f) * texel, z = origin.Y + (iz + 0.5f) * texel;
                var p = new Vector3(x, terrain.SampleHeight(x, z) + 0.05f, z);
                float lit = 1f, open = 1f;
                foreach (var (c, h, cos, sin, reach) in prepared)
                {
                    // Distance in the ground plane to the box's footprint, in its own frame.
                    var d = p - c;
                    float lx = d.X * cos - d.Z * sin, lz = d.X * sin + d.Z * cos;
                    float ox = MathF.Max(MathF.Abs(lx) - h.X, 0f), oz = MathF.Max(MathF.Abs(lz) - h.Z, 0f);
                    float ground = MathF.Sqrt(ox * ox + oz * oz);
                    if (ground < 1.6f && p.Y < c.Y + h.Y) open = MathF.Min(open, 0.55f + 0.45f * ground / 1.6f);
                    if (lit > 0f && Hits(p, toSun, c, h, cos, sin, reach)) lit = 0f;
                }
                sun[iz * resolution + ix] = lit;
                sky[iz * resolution + ix] = open;
            }
        });
        var texels = new byte[resolution * resolution * 2];
        for (int iz = 0; iz < resolution; iz++)
            for (int ix = 0; ix < resolution; ix++)
            {
                float s = 0f, k = 0f;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int x = Math.Clamp(ix + dx, 0, resolution - 1), z = Math.Clamp(iz + dz, 0, resolution - 1);
                        float w = dx == 0 && dz == 0 ? 2f : 1f;
                        s += sun[z * resolution + x] * w;
                        k += w;
                    }
                // Shadows are not black: the sky still lights them (the shader adds ambient).
                texels[(iz * resolution + ix) * 2] = (byte)(s / k * 255f + 0.5f);
                texels[(iz * resolution + ix) * 2 + 1] = (byte)(sky[iz * resolution + ix] * 255f + 0.5f);
            }
        return new TerrainLightmap(origin, size, resolution, texels);
    }

    /// <summary>Slab test of a ray from <paramref name="p"/> towards the sun against a box turned about y.</summary>
    private static bool Hits(Vector3 p, Vector3 dir, Vector3 c, Vector3 h, float cos, float sin, float reach)
    {
        var d = p - c;
        // Quick reject: the ray's closest approach to the centre is beyond the box's reach.
        float along = -Vector3.Dot(d, dir);
        if (along < -reach) return false;
        var closest = d + dir * MathF.Max(along, 0f);
        if (closest.LengthSquared() > reach * reach) return false;
        var o = new Vector3(d.X * cos - d.Z * sin, d.Y, d.X * sin + d.Z * cos);
        var r = new Vector3(dir.X * cos - dir.Z * sin, dir.Y, dir.X * sin + dir.Z * cos);
        float tmin = 0f, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float ra = axis == 0 ? r.X : axis == 1 ? r.Y : r.Z;
            float ha = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            if (MathF.Abs(ra) < 1e-6f)
            {
                if (MathF.Abs(oa) > ha) return false;
                continue;
            }
            float t1 = (-ha - oa) / ra, t2 = (ha - oa) / ra;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return tmax > 0f;
    }
}
