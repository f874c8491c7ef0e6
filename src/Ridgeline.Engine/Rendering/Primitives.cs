using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Simple shapes, centred on the origin unless said otherwise, with outward normals and the
/// front-face winding of <see cref="Mesh"/>. Each call builds a new mesh: keep and share the
/// result rather than building one per object (the renderer batches by mesh instance).
/// </summary>
public static class Primitives
{
    /// <summary>A box with flat faces (4 vertices a face).</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        AddQuad(b, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), Vector3.UnitX, color);
        AddQuad(b, new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), -Vector3.UnitX, color);
        AddQuad(b, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), Vector3.UnitY, color);
        AddQuad(b, new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), -Vector3.UnitY, color);
        AddQuad(b, new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ, color);
        AddQuad(b, new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ, color);
        return b.Build("box");
    }

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>A latitude-longitude sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 10, Color? color = null)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var lat = new List<(float angle, float offset)>();
        for (int i = 0; i <= rings; i++) lat.Add((-MathF.PI / 2 + MathF.PI * i / rings, 0f));
        return LatLong(radius, segments, lat, color, "sphere");
    }

    /// <summary>A capsule standing on Y: total height includes the two half-spheres.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int rings = 8, Color? color = null)
    {
        segments = Math.Max(3, segments);
        int half = Math.Max(1, rings / 2);
        float c = Math.Max(0f, height * 0.5f - radius);
        var lat = new List<(float angle, float offset)>();
        for (int i = 0; i <= half; i++) lat.Add((-MathF.PI / 2 + MathF.PI / 2 * i / half, -c));
        for (int i = 0; i <= half; i++) lat.Add((MathF.PI / 2 * i / half, c));
        return LatLong(radius, segments, lat, color, "capsule");
    }

    /// <summary>A cylinder standing on Y, smooth sides and flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16, Color? color = null)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.AddVertex(n * radius + new Vector3(0, -hy, 0), n, color);
            b.AddVertex(n * radius + new Vector3(0, hy, 0), n, color);
        }
        for (int s = 0; s < segments; s++)
        {
            int i0 = s * 2, i1 = s * 2 + 1, i2 = s * 2 + 2, i3 = s * 2 + 3;
            AddFacing(b, i0, i2, i3, new Vector3(MathF.Sin(MathF.Tau * (s + 0.5f) / segments), 0, MathF.Cos(MathF.Tau * (s + 0.5f) / segments)));
            AddFacing(b, i0, i3, i1, new Vector3(MathF.Sin(MathF.Tau * (s + 0.5f) / segments), 0, MathF.Cos(MathF.Tau * (s + 0.5f) / segments)));
        }
        foreach (float sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int center = b.AddVertex(new Vector3(0, hy * sign, 0), n, color);
            int first = b.VertexCount;
            for (int s = 0; s < segments; s++)
            {
                float a = MathF.Tau * s / segments;
                b.AddVertex(new Vector3(MathF.Sin(a) * radius, hy * sign, MathF.Cos(a) * radius), n, color);
            }
            for (int s = 0; s < segments; s++)
                AddFacing(b, center, first + s, first + (s + 1) % segments, n);
        }
        return b.Build("cylinder");
    }

    /// <summary>A flat rectangle on XZ facing +Y, optionally subdivided.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1, Color? color = null)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        int n = subdivisions + 1;
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
                b.AddVertex(new Vector3((ix / (float)subdivisions - 0.5f) * width, 0, (iz / (float)subdivisions - 0.5f) * depth), Vector3.UnitY, color);
        for (int iz = 0; iz < subdivisions; iz++)
            for (int ix = 0; ix < subdivisions; ix++)
            {
                int v00 = iz * n + ix, v10 = v00 + 1, v01 = v00 + n, v11 = v01 + 1;
                b.AddTriangle(v00, v11, v10);
                b.AddTriangle(v00, v01, v11);
            }
        return b.Build("plane");
    }

    /// <summary>A unit square on XY facing -Z (towards a camera that looks along +Z): billboards.</summary>
    public static Mesh Quad(float size = 1f)
    {
        var b = new MeshBuilder();
        AddQuad(b, Vector3.Zero, new Vector3(size * 0.5f, 0, 0), new Vector3(0, size * 0.5f, 0), -Vector3.UnitZ, null);
        return b.Build("quad");
    }

    /// <summary>
    /// The visible surface of a height field: one vertex per sample, smooth normals from the
    /// neighbouring heights, each cell split along its (0,0)-(1,1) diagonal exactly as
    /// <see cref="TerrainData.SampleHeight"/> interpolates. The surface comes back in square tiles
    /// of at most <paramref name="tileCells"/> cells a side (so tiles out of view can be skipped),
    /// each within the vertex limit; neighbouring tiles share their seam samples and normals.
    /// With a <paramref name="stride"/> above 1 only every stride-th sample becomes a vertex (the
    /// last row and column always do), for drawing a gentle relief with fewer triangles; normals
    /// and colours still come from the full field at those samples.
    /// </summary>
    public static IReadOnlyList<Mesh> Terrain(TerrainData data, Func<Vector3, Vector3, Color>? colorAt = null, int tileCells = 255, int stride = 1)
    {
        ArgumentNullException.ThrowIfNull(data);
        stride = Math.Clamp(stride, 1, Math.Max(1, data.Resolution - 1));
        // Sample indices that become vertices along each axis.
        var axis = new List<int>();
        for (int i = 0; i < data.Resolution - 1; i += stride) axis.Add(i);
        axis.Add(data.Resolution - 1);
        int cells = axis.Count - 1;
        tileCells = Math.Clamp(tileCells, 1, 255);
        var meshes = new List<Mesh>();
        for (int z0 = 0; z0 < cells; z0 += tileCells)
            for (int x0 = 0; x0 < cells; x0 += tileCells)
            {
                int z1 = Math.Min(cells, z0 + tileCells), x1 = Math.Min(cells, x0 + tileCells);
                meshes.Add(TerrainTile(data, axis, x0, x1, z0, z1, colorAt, $"terrain#{meshes.Count}"));
            }
        return meshes;
    }

    /// <summary>Smooth normal at a grid sample from central differences (one-sided at the edges).</summary>
    public static Vector3 TerrainGridNormal(TerrainData data, int ix, int iz)
    {
        int res = data.Resolution;
        int xl = Math.Max(0, ix - 1), xr = Math.Min(res - 1, ix + 1);
        int zd = Math.Max(0, iz - 1), zu = Math.Min(res - 1, iz + 1);
        float cell = data.CellSize;
        float dhdx = (data[xr, iz] - data[xl, iz]) / ((xr - xl) * cell);
        float dhdz = (data[ix, zu] - data[ix, zd]) / ((zu - zd) * cell);
        return Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

    private static Mesh TerrainTile(TerrainData data, List<int> axis, int x0, int x1, int z0, int z1, Func<Vector3, Vector3, Color>? colorAt, string name)
    {
        int cols = x1 - x0 + 1, rows = z1 - z0 + 1;
        var pos = new Vector3[cols * rows];
        var nrm = new Vector3[cols * rows];
        var col = colorAt != null ? new Color[cols * rows] : null;
        float cell = data.CellSize;
        var o = data.Origin;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int ix = axis[x0 + c], iz = axis[z0 + r], v = r * cols + c;
                pos[v] = new Vector3(o.X + ix * cell, o.Y + data[ix, iz], o.Z + iz * cell);
                nrm[v] = TerrainGridNormal(data, ix, iz);
                if (col != null) col[v] = colorAt!(pos[v], nrm[v]);
            }
        var idx = new int[(rows - 1) * (cols - 1) * 6];
        int k = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                int v00 = r * cols + c, v10 = v00 + 1, v01 = v00 + cols, v11 = v01 + 1;
                idx[k++] = v00; idx[k++] = v11; idx[k++] = v10;
                idx[k++] = v00; idx[k++] = v01; idx[k++] = v11;
            }
        return new Mesh(pos, nrm, idx, col, name);
    }

    private static Mesh LatLong(float radius, int segments, List<(float angle, float offset)> lat, Color? color, string name)
    {
        var b = new MeshBuilder();
        foreach (var (angle, offset) in lat)
        {
            for (int s = 0; s <= segments; s++)
            {
                float lon = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Cos(angle) * MathF.Sin(lon), MathF.Sin(angle), MathF.Cos(angle) * MathF.Cos(lon));
                b.AddVertex(n * radius + new Vector3(0, offset, 0), n, color);
            }
        }
        int stride = segments + 1;
        for (int r = 0; r + 1 < lat.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s, bb = a + 1, c = a + stride, d = c + 1;
                float midLat = (lat[r].angle + lat[r + 1].angle) * 0.5f, midLon = MathF.Tau * (s + 0.5f) / segments;
                var outward = new Vector3(MathF.Cos(midLat) * MathF.Sin(midLon), MathF.Sin(midLat), MathF.Cos(midLat) * MathF.Cos(midLon));
                AddFacing(b, a, bb, d, outward, skipDegenerate: true);
                AddFacing(b, a, d, c, outward, skipDegenerate: true);
            }
        return b.Build(name);
    }

    /// <summary>A quad centred at c spanning ±u, ±v, wound to face n.</summary>
    private static void AddQuad(MeshBuilder b, Vector3 c, Vector3 u, Vector3 v, Vector3 n, Color? color)
    {
        if (Vector3.Dot(Vector3.Cross(u, v), n) < 0) (u, v) = (v, u);
        int i0 = b.AddVertex(c - u - v, n, color);
        int i1 = b.AddVertex(c + u - v, n, color);
        int i2 = b.AddVertex(c + u + v, n, color);
        int i3 = b.AddVertex(c - u + v, n, color);
        b.AddTriangle(i0, i1, i2);
        b.AddTriangle(i0, i2, i3);
    }

    /// <summary>Adds a triangle wound so its face points along <paramref name="outward"/>.</summary>
    private static void AddFacing(MeshBuilder b, int i0, int i1, int i2, Vector3 outward, bool skipDegenerate = false)
    {
        var p = b.PositionsForWinding;
        var cross = Vector3.Cross(p[i1] - p[i0], p[i2] - p[i0]);
        if (skipDegenerate && cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, outward) < 0) b.AddTriangle(i0, i2, i1);
        else b.AddTriangle(i0, i1, i2);
    }
}
