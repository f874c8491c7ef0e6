/*
 * Checks which colliders a sphere query returns, for primitive shapes and for terrain. No frame is
 * stepped: the colliders are created and queried straight away, so a query must see objects made
 * in the same frame.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using PhysicsApi = Ridgeline.Engine.Physics.Physics;

namespace Ridgeline.Engine.Tests.Physics;

public class OverlapTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The order matters too: it is the order in which the test creates the three. A parameter
    /// named expected hides this field in the terrain test.
    /// </summary>
    private static readonly string[] expected = new[] { "wide", "ball", "capsule" };

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_by_their_surface_not_their_centre()
    {
        Scene.Box("wide", new Vector3(6, 0, 0), new Vector3(8, 1, 1));     // surface at x = 2
        // The nearest corner is (3, 3), about 4.24 from the centre, although the box's closest x
        // and y are each only 3 away.
        Scene.Box("out", new Vector3(3.5f, 3.5f, 0), Vector3.One);          // corner beyond reach
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 0, 3.2f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;                  // surface at z = 2.7
        var cap = new GameObject("capsule");
        cap.Transform.Position = new Vector3(0, -5, 0);
        // The top only just touches a sphere of radius 3, so contact at the exact boundary counts
        // as an overlap.
        cap.AddComponent<CapsuleCollider>().Height = 4f;                    // top at y = -3
        Scene.Box("zone", Vector3.Zero, Vector3.One, trigger: true);

        var names = PhysicsApi.OverlapSphere(Vector3.Zero, 3f).Select(c => c.Name).ToArray();

        Assert.Equal(expected, names);
        Assert.Contains("zone", PhysicsApi.OverlapSphere(Vector3.Zero, 3f, PhysicsApi.AllLayers, true).Select(c => c.Name));
        // Nothing in the scene was put on layer 5, so this mask filters everything out.
        Assert.Empty(PhysicsApi.OverlapSphere(Vector3.Zero, 3f, 1 << 5));
    }

    [Theory]
    [InlineData(0.5f, 0.4f, false)]
    [InlineData(0.5f, 0.6f, true)]
    [InlineData(-1f, 0.1f, false)] // below the surface is not touching it
    public void Overlap_sphere_meets_the_terrain_surface(float heightAbove, float radius, bool expected)
    {
        Scene.TerrainObject(Scene.Terrain(height: (_, _) => 2f));
        var p = new Vector3(0.3f, 2f + heightAbove, -0.7f);

        Assert.Equal(expected, PhysicsApi.OverlapSphere(p, radius).Length == 1);
    }
}
