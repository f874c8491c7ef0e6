using Ridgeline.Engine.Physics;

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
}
