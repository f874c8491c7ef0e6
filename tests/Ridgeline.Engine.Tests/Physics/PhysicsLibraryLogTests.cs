using System.Numerics;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using JLogger = Jitter2.Logger;

namespace Ridgeline.Engine.Tests.Physics;

public class PhysicsLibraryLogTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A scene whose physics steps (a ball falling onto a box).</summary>
    private static void Falling()
    {
        Scene.Box("floor", Vector3.Zero, new Vector3(10f, 1f, 10f));
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
    }

    private static void SayOnAnotherThread(JLogger.LogLevel level, string text, bool muted = false)
    {
        var thread = new Thread(() =>
        {
            PhysicsLibraryLog.MutedOnThisThread = muted;
            if (level == JLogger.LogLevel.Error) JLogger.Error(text);
            else if (level == JLogger.LogLevel.Warning) JLogger.Warning(text);
            else JLogger.Information(text);
        });
        thread.Start();
        thread.Join();
    }

    // The library speaks from the contact workers too; its notices reach the game's log at the
    // next physics step, on the game's thread, at the game's level for them.
    [Theory]
    [InlineData(JLogger.LogLevel.Error, "The body does not belong to this world.", LogLevel.Error)]
    [InlineData(JLogger.LogLevel.Warning, "Could not allocate aligned memory. Falling back to unaligned memory.", LogLevel.Warning)]
    [InlineData(JLogger.LogLevel.Warning, "NarrowPhase: EPA, Could not converge within 85 iterations.", LogLevel.Debug)]
    [InlineData(JLogger.LogLevel.Information, "world created", LogLevel.Debug)]
    public void A_notice_of_the_library_reaches_the_log_at_the_next_step(JLogger.LogLevel level, string text, LogLevel expected)
    {
        Falling();
        _host.StepSeconds(0.1f); // the library's own lines about making its world
        using var log = new LogCapture();

        SayOnAnotherThread(level, text);
        Assert.Empty(log.Entries);
        _host.StepSeconds(0.05f);

        var entry = Assert.Single(log.Entries);
        Assert.Equal(expected, entry.Level);
        Assert.Equal(PhysicsLibraryLog.Prefix + text, entry.Text);
    }

    [Fact]
    public void Notices_of_a_throwaway_world_are_dropped_and_a_reset_forgets_waiting_ones()
    {
        Falling();
        _host.StepSeconds(0.1f); // the library's own lines about making its world
        using var log = new LogCapture();

        SayOnAnotherThread(JLogger.LogLevel.Warning, "from the warm-up", muted: true);
        _host.StepSeconds(0.05f);
        Assert.Empty(log.Entries);

        SayOnAnotherThread(JLogger.LogLevel.Warning, "before a reset");
        ProcessState.ResetAll();
        Falling();
        _host.StepSeconds(0.1f);
        Assert.DoesNotContain(log.Entries, e => e.Text.EndsWith("before a reset", StringComparison.Ordinal));
    }
}
