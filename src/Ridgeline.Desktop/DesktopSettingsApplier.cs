using Raylib_cs;
using Ridgeline.Engine;
using Ridgeline.Game.Frontend.Settings;

namespace Ridgeline.Desktop;

/// <summary>
/// The window's part of the settings: display mode, windowed size, vsync and the frame cap, applied
/// at start and at once when the player changes one. What the command line asked for wins for that
/// run, and timed or screenshot runs keep the plain window so their figures and pictures compare.
/// </summary>
internal static class DesktopSettingsApplier
{
    private static LaunchOptions? _options;

    public static void Attach(LaunchOptions o)
    {
        _options = o;
        bool plainRun = o.ScreenshotPath != null || o.BenchFrames != null || o.BenchStart;
        if (!plainRun) ApplyAll();
        GameSettings.Changed += OnChanged;
    }

    public static void Detach() => GameSettings.Changed -= OnChanged;

    private static void OnChanged(string key)
    {
        switch (key)
        {
            case GameSettings.display_mode:
            case GameSettings.resolution:
                ApplyWindow();
                break;
            case GameSettings.vsync:
                ApplyVSync();
                break;
            case GameSettings.frame_cap:
                ApplyFrameCap();
                break;
        }
    }

    private static void ApplyAll()
    {
        ApplyWindow();
        ApplyVSync();
        ApplyFrameCap();
    }

    /// <summary>
    /// F11 / Alt+Enter: between the window and borderless full screen. The choice is kept as the display
    /// setting, except when the command line set the window for this run.
    /// </summary>
    public static void ToggleFullScreenKey()
    {
        if (SizeFromCommandLine)
        {
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        bool windowed = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowFullscreen();
        GameSettings.Display = windowed ? DisplayMode.Borderless : DisplayMode.Windowed;
    }

    private static bool SizeFromCommandLine =>
        _options is { } o && (o.Width != LaunchOptions.DefaultWidth || o.Height != LaunchOptions.DefaultHeight || o.Fullscreen);

    private static void ApplyWindow()
    {
        if (SizeFromCommandLine) return;
        var mode = GameSettings.Display;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        bool full = Raylib.IsWindowFullscreen();
        // Leave the current mode first: raylib switches one way at a time.
        if (full && mode != DisplayMode.FullScreen) Raylib.ToggleFullscreen();
        if (borderless && mode != DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
        // A stored size that does not parse falls back to the default window, never to 0x0.
        if (!GameSettings.TryParseSize(GameSettings.Resolution, out int w, out int h))
            (w, h) = (LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (w > mw || h > mh))
        {
            Log.Warning($"settings: {w}x{h} is larger than the screen ({mw}x{mh}); using the screen's size");
            (w, h) = (Math.Min(w, mw), Math.Min(h, mh));
        }
        switch (mode)
        {
            case DisplayMode.Windowed:
                Raylib.SetWindowSize(w, h);
                break;
            case DisplayMode.Borderless:
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                break;
            case DisplayMode.FullScreen:
                if (!Raylib.IsWindowFullscreen())
                {
                    Raylib.SetWindowSize(w, h);
                    Raylib.ToggleFullscreen();
                }
                break;
        }
    }

    private static void ApplyVSync()
    {
        if (_options?.BenchFrames != null) return; // timing runs measure the frame, not the display
        if (GameSettings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private static void ApplyFrameCap()
    {
        if (_options is { FpsCap: > 0 }) return;
        Raylib.SetTargetFPS(GameSettings.FrameCap);
    }
}
