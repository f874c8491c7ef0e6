using Ridgeline.Engine;
using EngineMesh = Ridgeline.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Ridgeline.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded on first draw and kept by mesh instance until the scene
/// changes. Winding is reversed on the way up: the engine's front faces are clockwise on screen,
/// OpenGL's are counter-clockwise.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, RlMesh> _uploaded = new(ReferenceEqualityComparer.Instance);

    public int Count => _uploaded.Count;

    public RlMesh Get(EngineMesh mesh)
    {
        if (_uploaded.TryGetValue(mesh, out var m)) return m;
        m = Upload(mesh);
        _uploaded[mesh] = m;
        return m;
    }

    private static RlMesh Upload(EngineMesh src)
    {
        var m = new RlMesh(src.VertexCount, src.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var v = new Span<float>(m.Vertices, src.VertexCount * 3);
        var n = new Span<float>(m.Normals, src.VertexCount * 3);
        var c = new Span<byte>(m.Colors, src.VertexCount * 4);
        for (int i = 0; i < src.VertexCount; i++)
        {
            var p = src.Vertices[i];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            var q = src.Normals[i];
            n[i * 3] = q.X; n[i * 3 + 1] = q.Y; n[i * 3 + 2] = q.Z;
            var col = src.Colors != null ? src.Colors[i] : Color.White;
            c[i * 4] = col.R8; c[i * 4 + 1] = col.G8; c[i * 4 + 2] = col.B8; c[i * 4 + 3] = col.A8;
        }
        var idx = new Span<ushort>(m.Indices, src.IndexCount);
        var s = src.ShortIndices;
        for (int t = 0; t < src.IndexCount; t += 3)
        {
            idx[t] = s[t];
            idx[t + 1] = s[t + 2];
            idx[t + 2] = s[t + 1];
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Frees every GPU mesh (scene change, shutdown).</summary>
    public void Clear()
    {
        foreach (var m in _uploaded.Values) Raylib_cs.Raylib.UnloadMesh(m);
        _uploaded.Clear();
    }

    public void Dispose() => Clear();
}
