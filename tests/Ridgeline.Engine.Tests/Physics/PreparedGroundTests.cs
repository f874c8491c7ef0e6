using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using PhysicsApi = Ridgeline.Engine.Physics.Physics;

namespace Ridgeline.Engine.Tests.Physics;

/// <summary>Ground made ready while the scene is built is the same ground a falling body would have met.</summary>
public class PreparedGroundTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    // A bumpy field, so a dropped body bounces and rolls over several triangles and tiles.
    private static float Bumps(float x, float z) => 0.6f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f);

    private static List<Vector3> DropOnce(bool prepare, out int tilesAtLoad, out int tilesAfter)
    {
        // A fresh process each time: the same clock, ids and physics world from the start.
        using var host = new HeadlessHost();
        Transform? mark = null;
        host.RegisterScene(prepare ? "prepared" : "lazy", () =>
        {
            Scene.TerrainObject(Scene.Terrain(resolution: 65, size: 64f, height: Bumps));
            mark = new GameObject("vantage").Transform;
            mark.Position = new Vector3(3.3f, 2f, -4.1f);
            if (prepare) PhysicsApi.PrepareStaticsNear(mark, 6f);
        });
        host.LoadScene(prepare ? "prepared" : "lazy");
        var physics = World.Current.GetSystem<PhysicsSystem>();
        tilesAtLoad = physics.TriangleTilesBuilt;
        // Ground sleeps from the start: the first step of play would otherwise walk every tile.
        var tiles = World.Current.FindObjectsOfType<TerrainCollider>()[0].StaticTiles!;
        Assert.All(tiles.Bodies, b => Assert.False(b?.IsActive ?? false, "a ground tile awake after the load"));

        var ball = new GameObject("case");
        ball.Transform.Position = mark!.Position + new Vector3(0f, 1.5f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = ball.AddComponent<Rigidbody>();
        host.Step();
        rb.Velocity = new Vector3(1.2f, 0.5f, -0.8f);
        var path = new List<Vector3>();
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            path.Add(ball.Transform.Position);
        }
        tilesAfter = physics.TriangleTilesBuilt;
        return path;
    }

    [Fact]
    public void Ground_prepared_with_the_scene_is_built_before_play_and_a_body_falls_on_it_exactly_as_on_ground_built_as_it_comes()
    {
        var lazy = DropOnce(prepare: false, out int lazyAtLoad, out _);
        var prepared = DropOnce(prepare: true, out int preparedAtLoad, out int preparedAfter);

        // Proves that the unprepared run really is lazy; otherwise both runs would be testing the
        // same thing.
        Assert.Equal(0, lazyAtLoad);
        Assert.True(preparedAtLoad >= 4, $"{preparedAtLoad} tiles made with the scene");
        // Everything the body reached was ready: play built nothing more.
        Assert.Equal(preparedAtLoad, preparedAfter);
        // Two balls that failed to fall would also have matching paths, so the drop is checked
        // first.
        Assert.True(lazy[^1].Y < lazy[0].Y - 0.5f, "the body came down onto the ground");
        for (int i = 0; i < lazy.Count; i++)
            Assert.True(Vector3.Distance(lazy[i], prepared[i]) < 1e-4f, $"step {i}: {lazy[i]} against {prepared[i]}");
    }

    [Fact]
    public void Asking_for_ground_near_an_object_destroyed_before_the_load_ends_builds_nothing_and_fails_nothing()
    {
        _host.RegisterScene("gone", () =>
        {
            Scene.TerrainObject(Scene.Terrain(resolution: 33, size: 32f));
            var mark = new GameObject("gone");
            PhysicsApi.PrepareStaticsNear(mark.Transform, 5f);
            // Destroyed after the request was made, while the scene is still being built, so the
            // request is left with an object that is gone.
            Component.Destroy(mark);
        });
        _host.LoadScene("gone");
        Assert.Equal(0, World.Current.GetSystem<PhysicsSystem>().TriangleTilesBuilt);
    }
}
