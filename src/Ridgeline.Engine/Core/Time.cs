namespace Ridgeline.Engine;

/// <summary>
/// Game clock. Game time runs at <see cref="TimeScale"/>: at 0 it stands still, and with it every
/// delayed call, routine wait and physics step; per-frame calls still run.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Global time scale, never negative.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game seconds the current frame advanced (frame time × time scale).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds the current frame took, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the engine started.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Real seconds since the engine started.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames completed since the engine started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while the engine runs fixed steps (DeltaTime reads the step length then).</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        GameTime = 0;
        UnscaledTime = 0;
        FixedDeltaTime = 0.02f;
        FrameCount = 0;
        InFixedStep = false;
    }
}
