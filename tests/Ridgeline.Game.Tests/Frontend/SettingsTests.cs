/*
 * Checks that game settings and key bindings act at once and survive a restart. Start opens a
 * SQLite preference store on a temporary profile, initialises the settings and builds the menu;
 * Restart saves, tears all of that down and runs Start again on the same folder. Tests change
 * values through the menu's own buttons or directly through GameSettings and key_bindings, then
 * read the engine state they control. The settings and bindings are static, so only a value read
 * after Restart shows what was really stored.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Frontend.Settings;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Frontend;

/// <summary>The PC settings: stored, applied at once, kept across a restart.</summary>
public class SettingsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test a folder of its own, so no test starts from settings another one
    /// saved.
    /// </summary>
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "ridgeline-settings-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;
    private SqlitePreferenceStore _store;
    private MainMenuObjects _m = null!;

    public SettingsTests()
    {
        (_host, _store) = Start();
    }

    /// <summary>A fresh process on the same saved profile: the store opened, the settings put to work, the menu built.</summary>
    private (HeadlessHost, SqlitePreferenceStore) Start()
    {
        // The store is put in place before SettingsStartup.Init, so the settings come from this
        // profile. The scene loads last and its callback replaces _m, so menu objects fetched
        // before a restart must be looked up again afterwards.
        var host = new HeadlessHost().UseInput();
        var store = SqlitePreferenceStore.Open(_profile);
        Prefs.Store = store;
        SettingsStartup.Init();
        SavedState.InitialiseFirstRun();
        host.RegisterScene(SceneNames.main_menu, () => _m = MainMenuScene.Build());
        host.LoadScene(SceneNames.main_menu);
        host.Step(2);
        return (host, store);
    }

    /// <summary>
    /// Flushing comes first so that pending writes reach the store while it is still open. Host and
    /// store are then closed before Start opens the same profile again.
    /// </summary>
    private void Restart()
    {
        Prefs.Flush();
        _host.Dispose();
        _store.Dispose();
        (_host, _store) = Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        _store.Dispose();
        // The folder is only temporary, so a file still in use must not turn a passed test into a
        // failed one.
        try { Directory.Delete(_profile, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    private void Tap(Key key)
    {
        Input.SetKey(key, true);
        _host.Step();
        Input.SetKey(key, false);
        _host.Step();
    }

    /// <summary>
    /// Opens the settings, then the further options, and selects the tab at index 2, where the key
    /// buttons are. Single makes the test fail if an action has no button or more than one.
    /// </summary>
    private key_capture_button KeyButton(string action)
    {
        _m.Menu.setting_btn_pressed();
        _m.Menu.more_settings_pressed();
        Component.FindObjectOfType<options_tabs>()!.Select(2);
        _host.Step();
        return Component.FindObjectsOfType<key_capture_button>().Single(k => k.action == action);
    }

    [Fact]
    public void A_changed_key_fires_its_action_and_is_still_bound_after_a_restart()
    {
        var reload = KeyButton(InputBindings.Reload);
        reload.GetComponent<Button>()!.Click();
        _host.Step();
        Assert.True(key_capture_button.Capturing);
        // While capturing, the next key pressed becomes the binding, and that one press also ends
        // the capture.
        Tap(Key.T);
        Assert.False(key_capture_button.Capturing);
        Assert.Equal("T", reload.caption!.Value);

        Input.SetKey(Key.T, true);
        _host.Step();
        Assert.True(Input.GetButton(InputBindings.Reload));
        Input.SetKey(Key.T, false);
        Input.SetKey(Key.R, true);
        _host.Step();
        // R was the old key. It must stop working, which shows that the new key replaces the
        // binding and is not added beside it.
        Assert.False(Input.GetButton(InputBindings.Reload));
        Input.SetKey(Key.R, false);

        Restart();
        Input.SetKey(Key.T, true);
        _host.Step();
        Assert.True(Input.GetButton(InputBindings.Reload));
        Input.SetKey(Key.T, false);
        // The caption is checked on a newly built button, so its text must come from the stored
        // binding.
        Assert.Equal("T", KeyButton(InputBindings.Reload).caption!.Value);
    }

    [Fact]
    public void A_key_taken_from_another_action_swaps_with_it_and_reset_restores_every_key_for_good()
    {
        key_bindings.Set(InputBindings.Reload, InputSourceKind.Key, (int)Key.F); // F was the rocket's
        Assert.Equal(Key.F, (Key)InputBindings.Primary(InputBindings.Reload)!.Code);
        // Reload had R and takes F, so the rocket is given R in exchange and neither action is
        // left without a key.
        Assert.Equal(Key.R, (Key)InputBindings.Primary(InputBindings.RocketFire)!.Code);
        Restart();
        Assert.Equal(Key.F, (Key)InputBindings.Primary(InputBindings.Reload)!.Code);
        Assert.Equal(Key.R, (Key)InputBindings.Primary(InputBindings.RocketFire)!.Code);
        // Only one entry in the whole table may use F, otherwise one press would fire two actions.
        Assert.Single(InputBindings.Table, b => b.Kind == InputSourceKind.Key && b.Code == (int)Key.F);

        key_bindings.Reset();
        // The restart shows that the reset also reached the stored keys; a reset of the live table
        // alone would bring the swapped keys back here.
        Restart();
        Assert.Equal(Key.R, (Key)InputBindings.Primary(InputBindings.Reload)!.Code);
        Assert.Equal(Key.F, (Key)InputBindings.Primary(InputBindings.RocketFire)!.Code);
    }

    [Fact]
    public void Escape_while_waiting_for_a_key_keeps_the_old_key_and_leaves_the_panel_open()
    {
        var fire = KeyButton(InputBindings.Fire);
        fire.GetComponent<Button>()!.Click();
        _host.Step();
        // Escape normally goes back a panel. During a capture it must only cancel the capture, so
        // the options stay open and fire stays on the left mouse button.
        Tap(Key.Escape);
        Assert.False(key_capture_button.Capturing);
        Assert.Equal(MouseButton.Left, (MouseButton)InputBindings.Primary(InputBindings.Fire)!.Code);
        Assert.True(_m.Menu.options_panel!.ActiveSelf);
    }

    [Fact]
    public void Volumes_scale_and_aiming_apply_at_once_and_come_back_after_a_restart()
    {
        GameSettings.MasterVolume = 0.4f;
        GameSettings.MusicVolume = 0.25f;
        GameSettings.InterfaceScale = 1.2f;
        GameSettings.ScopedSensitivity = 0.5f;
        GameSettings.InvertVerticalAim = true;
        // No frame has run since the values were set, so each setter must pass its value straight
        // to the engine.
        Assert.Equal(0.4f, AudioListener.Volume, 3);
        Assert.Equal(0.25f, AudioListener.MusicVolume, 3);
        Assert.Equal(1.2f, Canvas.InterfaceScale, 3);
        Assert.Equal(0.5f, MouseLook.scoped_sensitivity, 3);
        Assert.True(MouseLook.invert_vertical);

        Restart();
        Assert.Equal(0.4f, AudioListener.Volume, 3);
        Assert.Equal(0.25f, AudioListener.MusicVolume, 3);
        // The effects volume was not changed, so it must come back at its default of 1, untouched
        // by the other two volumes.
        Assert.Equal(1f, AudioListener.EffectsVolume, 3);
        Assert.Equal(1.2f, Canvas.InterfaceScale, 3);
        Assert.True(MouseLook.invert_vertical);
    }

    [Fact]
    public void The_window_losing_focus_silences_the_game_when_asked_and_not_otherwise()
    {
        GameSettings.MasterVolume = 0.8f;
        Application.SetFocused(false);
        // Silencing on lost focus is on without being asked for, and the master volume of 0.8 must
        // return when the focus does.
        Assert.Equal(0f, AudioListener.Volume);
        Application.SetFocused(true);
        Assert.Equal(0.8f, AudioListener.Volume, 3);
        GameSettings.PauseWhenUnfocused = false;
        Application.SetFocused(false);
        Assert.Equal(0.8f, AudioListener.Volume, 3);
        Application.SetFocused(true);
    }

    [Fact]
    public void A_choice_button_steps_through_its_values_and_stores_each()
    {
        _m.Menu.setting_btn_pressed();
        _m.Menu.more_settings_pressed();
        _host.Step();
        var mode = Component.FindObjectsOfType<setting_choice>().Single(c => c.Name == "display_mode");
        var changed = new List<string>();
        GameSettings.Changed += changed.Add;
        mode.GetComponent<Button>()!.Click();
        Assert.Equal(DisplayMode.Borderless, GameSettings.Display);
        Assert.Equal("BORDERLESS", mode.caption!.Value);
        mode.GetComponent<Button>()!.Click();
        // Three clicks go through the whole cycle: the first gives borderless, and the third
        // arrives at windowed. Each click must raise Changed once with the display mode's key,
        // hence the count of 3.
        mode.GetComponent<Button>()!.Click();
        Assert.Equal(DisplayMode.Windowed, GameSettings.Display);
        Assert.Equal(3, changed.Count(k => k == GameSettings.display_mode));
    }

    /// <summary>
    /// The cases are a number above the range, one below it and one that is no number. The result
    /// must be the default and not the nearest limit: a volume of -3 gives 1, where clamping would
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.field_of_view, 500f)]
    [InlineData(GameSettings.master_volume, -3f)]
    [InlineData(GameSettings.interface_scale, float.NaN)]
    public void A_broken_stored_number_falls_back_to_its_default_with_a_warning(string key, float stored)
    {
        Prefs.SetFloat(key, stored);
        float v = key switch
        {
            GameSettings.field_of_view => GameSettings.FieldOfView,
            GameSettings.master_volume => GameSettings.MasterVolume,
            _ => GameSettings.InterfaceScale,
        };
        Assert.Equal(key == GameSettings.field_of_view ? GameSettings.DefaultFov : 1f, v);
        // The warning must name the key, so that the log shows which stored value was rejected.
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_saved_key_that_cannot_be_read_keeps_the_default_with_a_warning()
    {
        // The kind before the colon is valid but the name after it is no key, so Load must skip
        // this entry, keep R and quote the bad text in the log.
        Prefs.SetString(key_bindings.KeyPrefix + InputBindings.Reload, "Key:Banana");
        key_bindings.Load();
        Assert.Equal(Key.R, (Key)InputBindings.Primary(InputBindings.Reload)!.Code);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Banana", StringComparison.Ordinal));
    }
}
