namespace Ridgeline.Engine.Rendering;

public enum ScreenOrientation { AutoRotation, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>The window's size in pixels, set by the host every frame.</summary>
public static class Screen
{
    /// <summary>For <see cref="SleepTimeout"/>: keep the display awake (desktop: no effect).</summary>
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private static int _width = 1280, _height = 720;

    public static int Width
    {
        get => _width;
        set => _width = Math.Max(1, value);
    }

    public static int Height
    {
        get => _height;
        set => _height = Math.Max(1, value);
    }

    public static float Aspect => _width / (float)_height;

    /// <summary>Accepted for the authored content; a desktop window has no orientation.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Accepted for the authored content; the desktop never dims the display.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public static bool FullScreen { get; set; }

    public static void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    internal static void Reset()
    {
        _width = 1280;
        _height = 720;
        Orientation = ScreenOrientation.LandscapeLeft;
        SleepTimeout = SystemSetting;
        FullScreen = false;
    }
}
