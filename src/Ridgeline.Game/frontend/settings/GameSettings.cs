using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Frontend.Settings;

/// <summary>Window modes of the display setting.</summary>
public enum DisplayMode { Windowed = 0, Borderless = 1, FullScreen = 2 }

/// <summary>
/// The PC settings beyond the phone ones: display, frame rate, field of view, aiming, volumes,
/// captions, interface scale and what happens when the window loses focus. Each lives in the
/// preference store under a key of our own, is read back checked (a value out of range falls back to
/// its default with one warning) and, when set, is stored and announced at once so the window and
/// the game apply it without a restart.
/// </summary>
public static class GameSettings
{
    public const string display_mode = "ridgeline_display_mode";
    public const string resolution = "ridgeline_resolution";
    public const string vsync = "ridgeline_vsync";
    public const string frame_cap = "ridgeline_frame_cap";
    public const string field_of_view = "ridgeline_field_of_view";
    public const string scoped_sensitivity = "ridgeline_scoped_sensitivity";
    public const string invert_aim = "ridgeline_invert_vertical_aim";
    public const string master_volume = "ridgeline_master_volume";
    public const string music_volume = "ridgeline_music_volume";
    public const string effects_volume = "ridgeline_effects_volume";
    public const string interface_scale = "ridgeline_interface_scale";
    public const string pause_unfocused = "ridgeline_pause_when_unfocused";

    public static readonly string[] Resolutions = { "1280x720", "1366x768", "1600x900", "1920x1080", "2560x1440", "3840x2160" };
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };
    public const float MinFov = 50f, MaxFov = 90f, DefaultFov = 60f;
    public const float MinScoped = 0.2f, MaxScoped = 2f;
    public const float MinInterfaceScale = 0.8f, MaxInterfaceScale = 1.3f;

    /// <summary>A setting changed (its key); the window side listens to apply it.</summary>
    public static event Action<string>? Changed;

    static GameSettings() => GameProcessState.Register(() => Changed = null);

    public static DisplayMode Display
    {
        get => (DisplayMode)Int(display_mode, 0, 0, 2);
        set => SetInt(display_mode, (int)value);
    }

    /// <summary>Windowed size as "WIDTHxHEIGHT".</summary>
    public static string Resolution
    {
        get
        {
            var s = Prefs.GetString(resolution, Resolutions[0]);
            if (TryParseSize(s, out _, out _)) return s;
            Log.Warning($"settings: stored resolution \"{s}\" is not WIDTHxHEIGHT; using {Resolutions[0]}");
            Prefs.SetString(resolution, Resolutions[0]);
            return Resolutions[0];
        }
        set
        {
            if (!TryParseSize(value, out _, out _)) return;
            Prefs.SetString(resolution, value);
            Changed?.Invoke(resolution);
        }
    }

    public static bool VSync { get => Int(vsync, 1, 0, 1) == 1; set => SetInt(vsync, value ? 1 : 0); }

    /// <summary>Frames per second at most; 0 is unlimited.</summary>
    public static int FrameCap { get => Int(frame_cap, 0, 0, 1000); set => SetInt(frame_cap, Math.Clamp(value, 0, 1000)); }

    public static float FieldOfView { get => Float(field_of_view, DefaultFov, MinFov, MaxFov); set => SetFloat(field_of_view, Math.Clamp(value, MinFov, MaxFov)); }

    /// <summary>Multiplies the aiming sensitivity while looking through the scope.</summary>
    public static float ScopedSensitivity { get => Float(scoped_sensitivity, 1f, MinScoped, MaxScoped); set => SetFloat(scoped_sensitivity, Math.Clamp(value, MinScoped, MaxScoped)); }

    public static bool InvertVerticalAim { get => Int(invert_aim, 0, 0, 1) == 1; set => SetInt(invert_aim, value ? 1 : 0); }

    public static float MasterVolume { get => Float(master_volume, 1f, 0f, 1f); set => SetFloat(master_volume, Math.Clamp(value, 0f, 1f)); }
    public static float MusicVolume { get => Float(music_volume, 1f, 0f, 1f); set => SetFloat(music_volume, Math.Clamp(value, 0f, 1f)); }
    public static float EffectsVolume { get => Float(effects_volume, 1f, 0f, 1f); set => SetFloat(effects_volume, Math.Clamp(value, 0f, 1f)); }

    /// <summary>The radio captions (the key the caption component reads).</summary>
    public static bool Captions { get => Int(PrefKeys.captions_shown, 1, 0, 1) == 1; set => SetInt(PrefKeys.captions_shown, value ? 1 : 0); }

    public static float InterfaceScale { get => Float(interface_scale, 1f, MinInterfaceScale, MaxInterfaceScale); set => SetFloat(interface_scale, Math.Clamp(value, MinInterfaceScale, MaxInterfaceScale)); }

    /// <summary>Pause a mission and silence the game while the window is not in front.</summary>
    public static bool PauseWhenUnfocused { get => Int(pause_unfocused, 1, 0, 1) == 1; set => SetInt(pause_unfocused, value ? 1 : 0); }

    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = (text ?? "").Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 640 and <= 16384 && height is >= 360 and <= 16384;
    }

    private static int Int(string key, int fallback, int min, int max)
    {
        if (!Prefs.HasKey(key)) return fallback;
        int v = Prefs.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        Log.Warning($"settings: stored \"{key}\" {v} is out of range; using {fallback}");
        Prefs.SetInt(key, fallback);
        return fallback;
    }

    private static float Float(string key, float fallback, float min, float max)
    {
        if (!Prefs.HasKey(key)) return fallback;
        float v = Prefs.GetFloat(key, fallback);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Log.Warning($"settings: stored \"{key}\" {v} is out of range; using {fallback}");
        Prefs.SetFloat(key, fallback);
        return fallback;
    }

    private static void SetInt(string key, int v)
    {
        Prefs.SetInt(key, v);
        Changed?.Invoke(key);
    }

    private static void SetFloat(string key, float v)
    {
        if (!float.IsFinite(v)) return;
        Prefs.SetFloat(key, v);
        Changed?.Invoke(key);
    }
}
