using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles, and merges whole meshes with a per-part transform and colour
/// (figures, buildings). <see cref="Build"/> makes one mesh; <see cref="BuildSplit"/> cuts
/// anything over <see cref="Mesh.MaxVertices"/> into several meshes along triangle boundaries.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private bool _hasColors;

    public int VertexCount => _positions.Count;

    internal IReadOnlyList<Vector3> PositionsForWinding => _positions;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Adds a vertex; with no colour it is white (so the material colour shows unchanged).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        if (color.HasValue) _hasColors = true;
        _colors.Add(color ?? Color.White);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        int n = _positions.Count;
        if ((uint)a >= n || (uint)b >= n || (uint)c >= n)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) outside {n} vertices");
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Appends a mesh moved by a row-vector transform; the colour (if any) tints its vertices.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        int baseIndex = _positions.Count;
        // Normals go through the inverse transpose so scaled parts keep correct shading.
        Matrix4x4 normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], transform);
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            Color? c = null;
            if (mesh.Colors != null) c = color.HasValue ? mesh.Colors[i] * color.Value : mesh.Colors[i];
            else if (color.HasValue) c = color.Value;
            AddVertex(p, n, c);
        }
        // A mirroring transform turns faces inside out; swap the winding back.
        bool mirrored = transform.GetDeterminant() < 0f;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            if (mirrored) AddTriangle(baseIndex + idx[t], baseIndex + idx[t + 2], baseIndex + idx[t + 1]);
            else AddTriangle(baseIndex + idx[t], baseIndex + idx[t + 1], baseIndex + idx[t + 2]);
        }
    }

    public void AddMesh(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? color = null) =>
        AddMesh(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _colors.Clear(); _indices.Clear();
        _hasColors = false;
    }

    /// <summary>One mesh; throws when there are more vertices than one mesh can hold.</summary>
    public Mesh Build(string name = "mesh")
    {
        if (_positions.Count > Mesh.MaxVertices)
            throw new InvalidOperationException($"{_positions.Count} vertices do not fit one mesh; use BuildSplit");
        return new Mesh(_positions.ToArray(), _normals.ToArray(), _indices.ToArray(),
            _hasColors ? _colors.ToArray() : null, name);
    }

    /// <summary>As many meshes as needed, each within the vertex limit; shared vertices are copied.</summary>
    public IReadOnlyList<Mesh> BuildSplit(string name = "mesh", int maxVertices = Mesh.MaxVertices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        if (_positions.Count <= maxVertices) return new[] { Build(name) };
        var result = new List<Mesh>();
        var remap = new Dictionary<int, int>();
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var col = new List<Color>(); var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            result.Add(new Mesh(pos.ToArray(), nrm.ToArray(), idx.ToArray(), _hasColors ? col.ToArray() : null,
                $"{name}#{result.Count}"));
            remap.Clear(); pos.Clear(); nrm.Clear(); col.Clear(); idx.Clear();
        }
        for (int t = 0; t + 2 < _indices.Count; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(_indices[t + k])) fresh++;
            if (pos.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = _indices[t + k];
                if (!remap.TryGetValue(src, out int dst))
                {
                    dst = pos.Count;
                    remap[src] = dst;
                    pos.Add(_positions[src]); nrm.Add(_normals[src]); col.Add(_colors[src]);
                }
                idx.Add(dst);
            }
        }
        Flush();
        return result;
    }
}
