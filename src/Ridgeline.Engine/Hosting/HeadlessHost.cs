namespace Ridgeline.Engine.Hosting;

/// <summary>
/// Owns a fresh engine for a test or a windowless run: register scenes, load one, step frames of a
/// fixed length, read the log. Creating a host resets every process-wide value.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly LogCapture _log;

    /// <summary>Log lines the host holds before its list grows: a mission's debug lines, 16 KB.</summary>
    private const int LogRoom = 1024;

    public HeadlessHost(bool catchExceptions = false, bool logToConsole = false)
    {
        ProcessState.ResetAll();
        Ridgeline.Engine.Log.ToConsole = logToConsole;
        _log = new LogCapture(LogRoom);
        World = World.Current;
        World.CatchExceptions = catchExceptions;
    }

    public World World { get; }
    public LogCapture Log => _log;

    /// <summary>Frame length used by <see cref="Step(int)"/>: 60 frames a second.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Called before every frame (the input layer hooks in here).</summary>
    public event Action? BeforeFrame;

    /// <summary>Called after every frame.</summary>
    public event Action? AfterFrame;

    public void RegisterScene(string name, Action build) => World.Scenes.Register(name, build);

    public void LoadScene(string name) => World.Scenes.Load(name);

    public void Step(int frames = 1) => Step(frames, FrameTime);

    public void Step(int frames, float frameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke();
            World.Step(frameTime);
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Steps whole frames until at least the given real seconds have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds or the frame limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        _log.Dispose();
        Ridgeline.Engine.Log.ToConsole = true;
    }
}
