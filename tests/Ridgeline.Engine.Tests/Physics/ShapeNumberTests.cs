using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Tests.Physics;

/// <summary>
/// Shapes made ahead (ground with the scene, a body's shapes when it joins) take their numbers when
/// they go into the dynamics. The dynamics orders each touching pair of shapes, and their contacts,
/// by those numbers: numbered when made, they would take pairs the other way round from shapes made
/// at that moment, and the same play would come out differently.
/// </summary>
public class ShapeNumberTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    private static float Bumps(float x, float z) => 0.6f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f);

    [Fact]
    public void Ground_made_with_the_scene_but_handed_over_in_play_numbers_after_the_bodies_made_before_it()
    {
        _host.RegisterScene("far", () => Scene.TerrainObject(Scene.Terrain(resolution: 33, size: 32f, height: Bumps)));
        _host.LoadScene("far");
        var physics = World.Current.GetSystem<PhysicsSystem>();
        Assert.Equal(0, physics.TriangleTilesBuilt);

        var ball = new GameObject("case");
        ball.Transform.Position = new Vector3(3.3f, 1.5f, -4.1f);
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = ball.AddComponent<Rigidbody>();
        for (int i = 0; i < 120 && physics.TriangleTilesBuilt == 0; i++) _host.Step();
        Assert.True(physics.TriangleTilesBuilt > 0, "the ground under the falling case was handed over");

        ulong caseShape = rb.Body!.Shapes[0].ShapeId;
        var tiles = World.Current.FindObjectsOfType<TerrainCollider>()[0].StaticTiles!;
        var handed = new List<ulong>();
        for (int t = 0; t < tiles.Built.Length; t++)
            if (tiles.Built[t]) handed.AddRange(tiles.Shapes[t].Select(s => s.ShapeId));
        Assert.All(handed, id => Assert.True(id > caseShape, $"ground shape {id} numbered before the case's {caseShape}"));
        Assert.Equal(handed.Count, handed.Distinct().Count());
    }

    [Fact]
    public void A_body_made_before_a_wall_numbers_its_shapes_after_the_wall_when_both_first_go_into_the_dynamics()
    {
        // The body's shape is made as it joins; the wall's static body, and then the body's shapes,
        // are built together at the end of the frame, in that order, as they always were.
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(0f, 2f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var rb = crate.AddComponent<Rigidbody>();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(3f, 0f, 0f);
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.Size = new Vector3(1f, 4f, 4f);
        _host.Step();
        _host.Step();

        ulong wallShape = wallBox.StaticBody!.Shapes[0].ShapeId;
        ulong crateShape = rb.Body!.Shapes[0].ShapeId;
        Assert.True(crateShape > wallShape, $"the crate's shape {crateShape} numbered before the wall's {wallShape}");
    }
}
