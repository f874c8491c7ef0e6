using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Frontend.Settings;

/// <summary>
/// Puts the saved settings to work in the game at start and again whenever one changes: saved keys,
/// volumes, interface scale, scoped sensitivity and vertical flip, and silence while the window is
/// in the background when the player wants it. The window's own settings are the host's part.
/// </summary>
public static class SettingsStartup
{
    private static bool _listening;

    static SettingsStartup() => Core.GameProcessState.Register(() =>
    {
        if (_listening) Application.FocusChanged -= OnFocus;
        _listening = false;
    });

    public static void Init()
    {
        key_bindings.Load();
        ApplyAll();
        GameSettings.Changed += _ => ApplyAll();
        if (!_listening)
        {
            Application.FocusChanged += OnFocus;
            _listening = true;
        }
    }

    public static void ApplyAll()
    {
        AudioListener.Volume = Audible ? GameSettings.MasterVolume : 0f;
        AudioListener.MusicVolume = GameSettings.MusicVolume;
        AudioListener.EffectsVolume = GameSettings.EffectsVolume;
        Canvas.InterfaceScale = GameSettings.InterfaceScale;
        MouseLook.scoped_sensitivity = GameSettings.ScopedSensitivity;
        MouseLook.invert_vertical = GameSettings.InvertVerticalAim;
    }

    /// <summary>Sound plays unless the window is in the background and the player asked for quiet then.</summary>
    private static bool Audible => Application.IsFocused || !GameSettings.PauseWhenUnfocused;

    private static void OnFocus(bool focused) => AudioListener.Volume = Audible ? GameSettings.MasterVolume : 0f;
}
