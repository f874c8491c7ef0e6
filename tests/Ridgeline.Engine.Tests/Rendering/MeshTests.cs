/*
 * Checks the geometry that Primitives and MeshBuilder produce: winding, normals, bounds, index
 * limits, merging and splitting. Make turns a name into a mesh of fixed dimensions, so the
 * theories can pass plain strings. Facing is judged from the cross product of two triangle edges,
 * whose direction follows the vertex order, so a flipped triangle shows up as a dot product that
 * is not positive. The builder tests feed parts into one MeshBuilder and read the finished meshes
 * back.
 */
using System.Numerics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine.Tests.RenderingTests;

public class MeshTests
{
    public static TheoryData<string> PrimitiveNames => new() { "box", "sphere", "capsule", "cylinder", "plane", "quad" };

    /// <summary>
    /// With the three vertices used below, valid indices are 0 to 2, so 3 is the first one out of
    /// range.
    /// </summary>
    private static readonly int[] indices = new[] { 0, 1, 3 };
    /// <summary>
    /// Both indices are in range for three vertices, so what gets refused is the count: two indices
    /// do not make a whole triangle.
    /// </summary>
    private static readonly int[] indicesArray = new[] { 0, 1 };

    /// <summary>
    /// The bounds theory holds half of these sizes, so a dimension changed here must be changed
    /// there too.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(new Vector3(1, 2, 3)),
        "sphere" => Primitives.Sphere(0.5f, 12, 8),
        "capsule" => Primitives.Capsule(0.3f, 2f, 12, 8),
        "cylinder" => Primitives.Cylinder(0.5f, 1.5f, 12),
        "plane" => Primitives.Plane(4, 6, 3),
        "quad" => Primitives.Quad(2f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(PrimitiveNames))]
    public void Every_primitive_triangle_faces_the_way_its_normals_point(string name)
    {
        var mesh = Make(name);
        Assert.True(mesh.TriangleCount > 0);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int ia = mesh.Indices[t * 3], ib = mesh.Indices[t * 3 + 1], ic = mesh.Indices[t * 3 + 2];
            var (a, b, c) = mesh.Triangle(t);
            // The cross product's length is twice the triangle's area, so a collapsed triangle
            // gives zero.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"{name}: triangle {t} has no area");
            // The sum is left unnormalised because only the sign of the dot product matters.
            var n = mesh.Normals[ia] + mesh.Normals[ib] + mesh.Normals[ic];
            Assert.True(Vector3.Dot(face, n) > 0, $"{name}: triangle {t} is wound against its normals");
        }
    }

    [Theory]
    [InlineData("box", 0.5f, 1f, 1.5f)]
    [InlineData("sphere", 0.5f, 0.5f, 0.5f)]
    [InlineData("capsule", 0.3f, 1f, 0.3f)]
    [InlineData("cylinder", 0.5f, 0.75f, 0.5f)]
    [InlineData("plane", 2f, 0f, 3f)]
    public void Primitive_bounds_are_centred_with_the_asked_size(string name, float ex, float ey, float ez)
    {
        // Extents are half sizes: the 1 x 2 x 3 box gives 0.5, 1, 1.5. The capsule's 2 is its full
        // height with the caps, hence 1 in y.
        var b = Make(name).Bounds;
        Assert.Equal(0f, b.Center.Length(), 3);
        Assert.Equal(ex, b.Extents.X, 2);
        Assert.Equal(ey, b.Extents.Y, 2);
        Assert.Equal(ez, b.Extents.Z, 2);
    }

    [Fact]
    public void Closed_primitives_have_outward_normals_everywhere()
    {
        // These shapes are convex and centred on the origin, so a vertex's position doubles as its
        // outward direction. The flat plane passes through the origin and would give zero.
        foreach (var mesh in new[] { Make("sphere"), Make("capsule"), Make("cylinder"), Make("box") })
            for (int i = 0; i < mesh.VertexCount; i++)
                Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0, $"{mesh.Name} vertex {i} normal points inward");
    }

    [Fact]
    public void A_mesh_refuses_indices_outside_its_vertices_and_too_many_vertices()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.Throws<ArgumentException>(() => new Mesh(v, null, indices));
        Assert.Throws<ArgumentException>(() => new Mesh(v, null, indicesArray));
        Assert.Throws<ArgumentException>(() => new Mesh(new Vector3[Mesh.MaxVertices + 1], null, Array.Empty<int>()));
        // The limit itself still fits 16-bit indices.
        var full = new Mesh(new Vector3[Mesh.MaxVertices], null, new[] { 0, 1, Mesh.MaxVertices - 1 });
        Assert.Equal((ushort)65535, full.ShortIndices[2]);
    }

    [Fact]
    public void Merged_parts_keep_their_transform_colour_and_facing()
    {
        var box = Primitives.Cube(1f);
        var b = new MeshBuilder();
        b.AddMesh(box, new Vector3(10, 0, 0), Quaternion.Identity, Vector3.One, Color.Red);
        // A mirrored part must still face outwards.
        b.AddMesh(box, new Vector3(-10, 0, 0), Quaternion.Identity, new Vector3(-2, 1, 1), Color.Blue);
        var merged = b.Build("pair");

        Assert.Equal(box.VertexCount * 2, merged.VertexCount);
        // The mirrored cube is scaled to 2 along x, so it reaches from -11 to -9; the red one ends
        // at 10 + 0.5.
        Assert.Equal(new Vector3(-11, -0.5f, -0.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.Bounds.Max);
        Assert.NotNull(merged.Colors);
        Assert.Equal(Color.Red, merged.Colors![0]);
        // Parts are stored in the order they were added, so the second part starts right after the
        // first one's vertices.
        Assert.Equal(Color.Blue, merged.Colors![box.VertexCount]);
        for (int t = 0; t < merged.TriangleCount; t++)
        {
            var (p, q, r) = merged.Triangle(t);
            var centre = (p + q + r) / 3f;
            // The two parts lie on opposite sides of x = 0, so the sign of the triangle's centre
            // tells which part it belongs to.
            var partCentre = centre.X > 0 ? new Vector3(10, 0, 0) : new Vector3(-10, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(q - p, r - p), centre - partCentre) > 0, $"triangle {t} faces inward");
        }
    }

    [Fact]
    public void Splitting_a_big_build_keeps_every_triangle_within_the_vertex_limit()
    {
        var b = new MeshBuilder();
        var sphere = Primitives.Sphere(1f, 32, 16);
        // The division gives the number of whole spheres that fit in one mesh; three more
        // guarantee an overflow.
        int copies = Mesh.MaxVertices / sphere.VertexCount + 3;
        for (int i = 0; i < copies; i++) b.AddMesh(sphere, Matrix4x4.CreateTranslation(i * 3f, 0, 0));
        // The failed Build must leave the builder's content in place, since BuildSplit uses the
        // same builder next.
        Assert.Throws<InvalidOperationException>(() => b.Build());

        var parts = b.BuildSplit("many");
        Assert.True(parts.Count >= 2);
        Assert.All(parts, p => Assert.True(p.VertexCount <= Mesh.MaxVertices));
        Assert.Equal(b.TriangleCount, parts.Sum(p => p.TriangleCount));
        var min = parts.Select(p => p.Bounds.Min.X).Min();
        var max = parts.Select(p => p.Bounds.Max.X).Max();
        Assert.Equal(-1f, min, 3);
        // Spheres of radius 1 stand 3 apart from x = 0, so the first reaches -1 and the last
        // (copies - 1) * 3 + 1.
        Assert.Equal((copies - 1) * 3f + 1f, max, 3);
    }

    [Fact]
    public void Transformed_bounds_enclose_a_rotated_and_moved_mesh()
    {
        var box = Primitives.Box(new Vector3(2, 1, 1));
        // Row-vector order: the box turns about its own centre first and then moves. The quarter
        // turn swaps the x and z extents, 1 and 0.5.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, 0);
        var b = box.TransformedBounds(m);
        Assert.Equal(5f, b.Center.X, 4);
        Assert.Equal(0.5f, b.Extents.X, 4);
        Assert.Equal(1f, b.Extents.Z, 4);
    }
}
