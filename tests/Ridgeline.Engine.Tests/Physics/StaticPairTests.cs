using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using PhysicsApi = Ridgeline.Engine.Physics.Physics;

namespace Ridgeline.Engine.Tests.Physics;

/// <summary>Scenery that cannot move on its own is never paired with other scenery, and still stops what falls on it.</summary>
public class StaticPairTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Ground_tiles_walls_and_moved_scenery_make_no_pairs_of_their_own_and_a_body_still_lands_on_a_wall()
    {
        Transform? mover = null;
        _host.RegisterScene("yard", () =>
        {
            Scene.TerrainObject(Scene.Terrain(resolution: 33, size: 32f, height: (x, z) => 0.4f * MathF.Sin(x * 0.6f) * MathF.Cos(z * 0.4f)));
            var mark = new GameObject("vantage").Transform;
            PhysicsApi.PrepareStaticsNear(mark, 8f);
            // Two walls standing in the ground and crossing each other.
            Scene.Box("wall_a", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 2f, 0.4f));
            Scene.Box("wall_b", new Vector3(1f, 0.5f, 0f), new Vector3(0.4f, 2f, 4f));
            // A hit box moved by code over the ground, as an animated soldier's are.
            mover = Scene.Box("hit_box", new Vector3(-3f, 0.2f, 2f), new Vector3(0.5f, 1.8f, 0.5f)).Transform;
        });
        _host.LoadScene("yard");
        var physics = World.Current.GetSystem<PhysicsSystem>();
        // A resting ball put to sleep loses its pairs, and when it falls asleep depends on the solver's
        // order, which shifts with the shape ids earlier tests used: kept awake, its pair with the wall stays.
        physics.AllowSleeping = false;
        Assert.InRange(physics.TriangleTilesBuilt, 4, int.MaxValue);

        // A body far above everything wakes the dynamics; the scenery overlaps itself everywhere.
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0.5f, 6f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        ball.AddComponent<Rigidbody>();
        for (int i = 0; i < 5; i++)
        {
            mover!.Position += new Vector3(0.3f, 0f, 0f);
            _host.Step();
            Assert.Equal(0, physics.PotentialPairCount);
        }

        for (int i = 0; i < 150; i++) _host.Step();
        // It rests on the top of the walls (1.5 m), not on the ground under them.
        Assert.InRange(ball.Transform.Position.Y, 1.6f, 1.8f);
        Assert.NotEqual(0, physics.PotentialPairCount);
    }
}
