using Ridgeline.Engine.Storage;

namespace Ridgeline.Game.Core;

/// <summary>
/// Small helpers over the preference store for the "write the first value only when absent" rule
/// every key owner follows, and the main menu's first-run initialisation.
/// </summary>
public static class SavedState
{
    public static void SetIntIfAbsent(string key, int value)
    {
        if (!Prefs.HasKey(key)) Prefs.SetInt(key, value);
    }

    public static void SetFloatIfAbsent(string key, float value)
    {
        if (!Prefs.HasKey(key)) Prefs.SetFloat(key, value);
    }

    public static void SetStringIfAbsent(string key, string value)
    {
        if (!Prefs.HasKey(key)) Prefs.SetString(key, value);
    }

    /// <summary>
    /// Run by the main menu each time it starts. Writes only absent keys, so a second start
    /// changes nothing. Returns true on the very first start (the language panel is shown then).
    /// </summary>
    public static bool InitialiseFirstRun()
    {
        SetFirstValues();
        bool first = false;
        if (!Prefs.HasKey(PrefKeys.first_time))
        {
            Prefs.SetInt(PrefKeys.first_time, 1);
            first = true;
        }
        SetIntIfAbsent(PrefKeys.levels_unlocked, 1);
        return first;
    }

    /// <summary>The coins, items, armour and rate flag a new player starts with, each only when absent.</summary>
    public static void SetFirstValues()
    {
        SetIntIfAbsent(PrefKeys.total_coins, 5);
        SetIntIfAbsent(PrefKeys.air_strike_count, 2);
        SetIntIfAbsent(PrefKeys.medic_pack_count, 2);
        SetIntIfAbsent(PrefKeys.armour_selected, -1);
        SetIntIfAbsent(PrefKeys.armour_equipped, 0);
        SetIntIfAbsent(PrefKeys.rate_us_pressed, 0);
    }

    /// <summary>True when the stored sound setting ("Music" or "Audio") says muted; absent is not muted.</summary>
    public static bool IsMuted(string key) => Prefs.GetString(key, PrefKeys.NotMuted) == PrefKeys.Muted;

    /// <summary>Rifle n's owned flag, with its first value (rifle 1 owned) written when absent.</summary>
    public static bool IsRifleOwned(int rifle)
    {
        var key = PrefKeys.weapons_unlocked(rifle);
        SetIntIfAbsent(key, rifle == 1 ? 1 : 0);
        return Prefs.GetInt(key) == 1;
    }

    /// <summary>"sen_value" kept between 0.1 and 2.0; the settings slider shows half of it.</summary>
    public const float MinSensitivity = 0.1f, MaxSensitivity = 2.0f;

    public static float Sensitivity
    {
        get
        {
            SetFloatIfAbsent(PrefKeys.sen_value, 1.0f);
            return Prefs.GetFloat(PrefKeys.sen_value, 1.0f);
        }
    }

    /// <summary>Stores twice the slider value, clamped, whatever the slider reports.</summary>
    public static void SetSensitivityFromSlider(float sliderValue)
    {
        float v = float.IsNaN(sliderValue) ? 1.0f : Math.Clamp(sliderValue * 2f, MinSensitivity, MaxSensitivity);
        Prefs.SetFloat(PrefKeys.sen_value, v);
    }
}
