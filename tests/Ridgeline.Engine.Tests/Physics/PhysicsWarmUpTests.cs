using System.Numerics;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using PhysicsApi = Ridgeline.Engine.Physics.Physics;

namespace Ridgeline.Engine.Tests.Physics;

public class PhysicsWarmUpTests
{
    // The island split's storage is reached by name inside the physics library: a version that moved
    // it would leave the game's thread to make it in play, so the warning must not show here.
    [Fact]
    public void The_island_search_storage_is_made_on_a_fresh_thread_without_a_warning()
    {
        using var log = new LogCapture();
        var thread = new Thread(() =>
        {
            PhysicsWarmUp.PrepareThisThread();
            PhysicsWarmUp.PrepareThisThread();
        });
        thread.Start();
        thread.Join();
        Assert.Empty(log.Entries);
    }

    // The first world of a process takes a simulation made on a worker before the scene had any
    // settings: the scene's own (a gravity, no sleeping) must reach it, and it must then step
    // exactly as a simulation made on the spot.
    [Fact]
    public void A_world_on_the_simulation_made_ahead_steps_as_one_made_on_the_spot()
    {
        PhysicsWarmUp.PrepareSimulation();
        bool madeAhead = PhysicsWarmUp.SimulationWaiting;
        var ahead = DropCrate();
        Assert.False(PhysicsWarmUp.SimulationWaiting);
        var onTheSpot = DropCrate();

        Assert.True(madeAhead, "no simulation was waiting: this process made its first one elsewhere");
        Assert.Equal(onTheSpot, ahead);
        // Landed: the unit crate rests on the ground's top.
        Assert.InRange(ahead.Y, 0.45f, 0.6f);
    }

    private static Vector3 DropCrate()
    {
        using var host = new HeadlessHost();
        PhysicsApi.Gravity = new Vector3(0f, -2.45f, 0f);
        World.Current.GetSystem<PhysicsSystem>().AllowSleeping = false;
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(0.3f, 3f, -0.2f);
        crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        // Under the scene's gravity (a quarter of the usual), not the library's own: still falling
        // at one second (1.2 units down), landed by three.
        host.StepSeconds(1f);
        Assert.InRange(crate.Transform.Position.Y, 1.7f, 1.9f);
        host.StepSeconds(2f);
        return crate.Transform.Position;
    }
}
