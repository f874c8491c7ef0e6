
using Ridgeline.Engine.Storage;

namespace Ridgeline.Engine;

/// <summary>
/// Everything that lives for the whole process: the world, the clock, the random source, the
/// preference store in use, the engine's process-wide settings and id counters (all reset from
/// <see cref="ResetAll"/>, this one place), and the process-wide values of game classes (which
/// register their own reset here). <see cref="ResetAll"/> puts all of it back to a fresh start;
/// a test compares every static field after it with a fresh process.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> Resets = new();

    /// <summary>Registers a reset for process-wide values owned outside the engine.</summary>
    public static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        // A warm-up still running on its worker must not outlive the state it was started in.
        Physics.PhysicsWarmUp.Wait();
        World.Current = new World();
        Time.Reset();
        GameRandom.Reset();
        Application.Reset();
        Prefs.Reset();
        Input.Reset();
        UI.Canvas.ResetProcessState();
        Audio.AudioSystem.ResetProcessState();
        Rendering.RenderSettings.ResetProcessState();
        Rendering.SceneBake.ResetProcessState();
        Physics.Collider.ResetIds();
        Physics.TerrainCollider.ResetProcessState();
        Physics.PhysicsLibraryLog.Discard();
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var r in resets) r();
    }
}
