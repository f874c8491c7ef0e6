using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, optional per-vertex colours and an index list.
/// Triangles are wound so that <c>Vector3.Cross(b - a, c - a)</c> points out of the front face
/// (clockwise as seen from the front in this left-handed world). A mesh holds at most
/// <see cref="MaxVertices"/> vertices so its indices always fit 16 bits; <see cref="MeshBuilder"/>
/// splits anything bigger. Treat the arrays as read-only once built: the renderer uploads a mesh
/// once and caches it by instance.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65536;

    private readonly int[] _indices;
    private ushort[]? _shortIndices;

    public Mesh(Vector3[] vertices, Vector3[]? normals, int[] indices, Color[]? colors = null, string name = "mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Length > MaxVertices)
            throw new ArgumentException($"{vertices.Length} vertices; a mesh holds at most {MaxVertices} (split it with MeshBuilder)", nameof(vertices));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"{indices.Length} indices is not a whole number of triangles", nameof(indices));
        if (normals != null && normals.Length != vertices.Length)
            throw new ArgumentException("one normal per vertex", nameof(normals));
        if (colors != null && colors.Length != vertices.Length)
            throw new ArgumentException("one colour per vertex", nameof(colors));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"index {i} outside {vertices.Length} vertices", nameof(indices));
        Name = name;
        Vertices = vertices;
        _indices = indices;
        Colors = colors;
        Normals = normals ?? ComputeSmoothNormals(vertices, indices);
        Bounds = ComputeBounds(vertices);
    }

    public Mesh(Vector3[] vertices, Vector3[]? normals, ushort[] indices, Color[]? colors = null, string name = "mesh")
        : this(vertices, normals, Array.ConvertAll(indices, i => (int)i), colors, name)
    {
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Color[]? Colors { get; }
    public IReadOnlyList<int> Indices => _indices;
    public int VertexCount => Vertices.Length;
    public int IndexCount => _indices.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Box of the vertices in the mesh's own space.</summary>
    public Bounds Bounds { get; }

    /// <summary>The indices as 16-bit values (what the GPU upload takes); made once.</summary>
    public ushort[] ShortIndices => _shortIndices ??= Array.ConvertAll(_indices, i => (ushort)i);

    public int[] CopyIndices() => (int[])_indices.Clone();

    public (Vector3 a, Vector3 b, Vector3 c) Triangle(int t) =>
        (Vertices[_indices[t * 3]], Vertices[_indices[t * 3 + 1]], Vertices[_indices[t * 3 + 2]]);

    /// <summary>The mesh's box after a transform (row-vector matrix, as Transform.LocalToWorld).</summary>
    public Bounds TransformedBounds(Matrix4x4 m)
    {
        var b = Bounds;
        var center = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, ext);
    }

    /// <summary>Area-weighted average of the face normals around each vertex.</summary>
    public static Vector3[] ComputeSmoothNormals(Vector3[] vertices, IReadOnlyList<int> indices)
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static Bounds ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
