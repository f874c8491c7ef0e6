/*
 * Checks the meshes that Primitives.Terrain and TerrainRenderer make from a TerrainData height
 * field. Hills supplies the field, and MeshHeight reads a height back from the triangles, so the
 * drawn surface can be compared with what SampleHeight reports. The remaining tests cover facing,
 * tile counts and seams, the renderer's cached meshes, and coarser strides.
 */
using System.Numerics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine.Tests.RenderingTests;

public class TerrainMeshTests
{
    /// <summary>
    /// The field is centred on x and z. It uses a different wave along each axis plus a slope in x,
    /// so swapped or mirrored axes would change the heights.
    /// </summary>
    private static TerrainData Hills(int resolution, float size)
    {
        var t = new TerrainData(resolution, size, new Vector3(-size / 2, -3f, -size / 2));
        t.Fill((x, z) => 4f * MathF.Sin(x * 0.13f) * MathF.Cos(z * 0.07f) + 0.02f * x);
        return t;
    }

    /// <summary>Height of the drawn surface: the mesh triangle under (x, z), interpolated.</summary>
    private static float? MeshHeight(IReadOnlyList<Mesh> meshes, float x, float z)
    {
        foreach (var mesh in meshes)
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                var (a, b, c) = mesh.Triangle(t);
                // Twice the triangle's signed area seen from above. Dividing by it makes the
                // weights independent of the winding.
                float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
                float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
                float wc = 1 - wa - wb;
                // The small tolerance keeps a point on a shared edge from slipping between both
                // triangles. The first triangle that holds the point wins.
                if (wa >= -1e-5f && wb >= -1e-5f && wc >= -1e-5f) return wa * a.Y + wb * b.Y + wc * c.Y;
            }
        return null;
    }

    [Fact]
    public void The_drawn_surface_matches_the_sampled_height_everywhere()
    {
        var data = Hills(17, 40f);
        // Sixteen cells in tiles of 5 give tiles of 5, 5, 5 and 1 per side, so a partial last tile
        // is covered too.
        var meshes = Primitives.Terrain(data, tileCells: 5);
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            float x = -20f + (float)rng.NextDouble() * 40f, z = -20f + (float)rng.NextDouble() * 40f;
            var h = MeshHeight(meshes, x, z);
            Assert.NotNull(h);
            // Agreement inside a cell needs both sides to split it along the same diagonal; on
            // uneven cells, blending all four corners would give other heights.
            Assert.Equal(data.SampleHeight(x, z), h!.Value, 3);
        }
    }

    [Fact]
    public void Terrain_faces_up_with_smooth_normals_shared_by_neighbouring_cells()
    {
        var data = Hills(33, 60f);
        var mesh = Primitives.Terrain(data).Single();
        Assert.Equal(33 * 33, mesh.VertexCount);
        Assert.Equal(32 * 32 * 2, mesh.TriangleCount);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Triangle(t);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {t} faces down");
        }
        // One vertex per sample: its normal agrees with the height field's own normal.
        int mid = 16 * 33 + 16;
        // Row 16, column 16 of 33 is the centre sample, whichever axis the rows follow.
        var p = mesh.Vertices[mid];
        Assert.True(Vector3.Dot(mesh.Normals[mid], data.SampleNormal(p.X, p.Z)) > 0.99f);
    }

    [Theory]
    [InlineData(300, 255)]
    [InlineData(33, 7)]
    [InlineData(17, 1)]
    public void Tiles_stay_within_the_vertex_limit_and_share_their_seams(int resolution, int tileCells)
    {
        var data = Hills(resolution, resolution);
        var meshes = Primitives.Terrain(data, tileCells: tileCells);
        // Division rounded up: 299 cells in tiles of 255 need 2 per side, and 32 cells in tiles of
        // 7 need 5. A full tile of 255 cells has 256 * 256 = 65536 vertices, exactly the limit.
        int perSide = (resolution - 1 + tileCells - 1) / tileCells;
        Assert.Equal(perSide * perSide, meshes.Count);
        Assert.All(meshes, m => Assert.True(m.VertexCount <= Mesh.MaxVertices));
        Assert.Equal((resolution - 1) * (resolution - 1) * 2, meshes.Sum(m => m.TriangleCount));
        // A sample on a seam appears in several tiles with one height and one normal, so no crack or crease shows.
        var seen = new Dictionary<(float, float), (float y, Vector3 n)>();
        int shared = 0;
        foreach (var m in meshes)
            for (int i = 0; i < m.VertexCount; i++)
            {
                var p = m.Vertices[i];
                // The lookup uses exact floats, so tiles must compute a seam position to the very
                // same bits. A rounding difference would add an entry and break the count below.
                if (seen.TryGetValue((p.X, p.Z), out var first))
                {
                    shared++;
                    Assert.Equal(first.y, p.Y);
                    Assert.Equal(first.n, m.Normals[i]);
                }
                else seen[(p.X, p.Z)] = (p.Y, m.Normals[i]);
            }
        Assert.Equal(resolution * resolution, seen.Count);
        if (meshes.Count > 1) Assert.True(shared > 0);
    }

    [Fact]
    public void A_terrain_renderer_builds_its_meshes_once_until_asked_again()
    {
        using var host = new Hosting.HeadlessHost();
        var obj = new GameObject("terrain");
        var tr = obj.AddComponent<TerrainRenderer>();
        // Without data the renderer gives an empty list, not null.
        Assert.Empty(tr.Meshes);
        tr.Data = Hills(9, 10f);
        var first = tr.Meshes;
        Assert.Same(first, tr.Meshes);
        // Rebuild drops the cached list; the same Data then yields a new one.
        tr.Rebuild();
        Assert.NotSame(first, tr.Meshes);
        Assert.Same(tr.Data, ((ITerrainProvider)tr).Terrain);
    }

    [Theory]
    [InlineData(17, 2, 8)]   // 16 cells: even steps
    [InlineData(18, 2, 9)]   // 17 cells: the last step is one sample
    [InlineData(17, 3, 6)]
    public void A_coarser_draw_stride_keeps_the_edges_and_lies_on_the_field_at_its_vertices(int resolution, int stride, int expectedCells)
    {
        var data = Hills(resolution, 40f);
        var meshes = Primitives.Terrain(data, tileCells: 4, stride: stride);
        // A set, because columns on tile seams occur in several meshes and must count once.
        var xs = new SortedSet<float>();
        int triangles = 0;
        foreach (var m in meshes)
        {
            triangles += m.TriangleCount;
            for (int i = 0; i < m.VertexCount; i++)
            {
                var p = m.Vertices[i];
                xs.Add(p.X);
                // Every vertex is a sample of the field, not an average.
                Assert.Equal(data.SampleHeight(p.X, p.Z), p.Y, 3);
            }
        }
        // Stride 3 over 16 cells steps 0, 3, 6, 9, 12, 15, 16: six steps, seven columns. Tile
        // borders must not add steps of their own.
        Assert.Equal(expectedCells + 1, xs.Count);
        Assert.Equal(data.Origin.X, xs.Min, 3);
        // The far edge is kept even when the stride does not divide the cell count.
        Assert.Equal(data.Origin.X + data.Size, xs.Max, 3);
        Assert.Equal(expectedCells * expectedCells * 2, triangles);
    }
}
