/*
 * Drives the real main menu and mission scenes with simulated keys and pad buttons, and checks
 * which control menu_navigation highlights and which panel is open. The constructor loads the menu
 * with twelve levels unlocked; Tap and Pad then send presses through Input while the host steps,
 * and the tests compare _nav.Focused with the controls held in _m. The mission test loads a second
 * scene and uses the navigation component found there in place of _nav.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;

namespace Ridgeline.Game.Tests.Frontend;

/// <summary>The menu driven by keys and a pad alone.</summary>
public class MenuNavigationTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().UseInput();
    private MainMenuObjects _m = null!;
    private menu_navigation _nav = null!;

    /// <summary>
    /// Preferences are written before the scene loads, so the menu is built with them in place. _m
    /// is filled by the scene's build callback, so _nav can only be looked up once the load has
    /// run.
    /// </summary>
    public MenuNavigationTests()
    {
        SavedState.InitialiseFirstRun();
        Prefs.SetInt(PrefKeys.levels_unlocked, 12);
        _host.RegisterScene(SceneNames.main_menu, () => _m = MainMenuScene.Build());
        _host.RegisterScene(SceneNames.mission, () => { });
        _host.LoadScene(SceneNames.main_menu);
        _host.Step(2);
        _nav = _m.Canvas.GetComponent<menu_navigation>()!;
    }

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The key is down for one frame and up for the next. Without the released frame, a second tap
    /// of the same key would look like one long hold instead of a new press.
    /// </summary>
    private void Tap(Key key)
    {
        Input.SetKey(key, true);
        _host.Step();
        Input.SetKey(key, false);
        _host.Step();
    }

    private void Pad(GamepadButton button)
    {
        Input.SetGamepadButton(button, true);
        _host.Step();
        Input.SetGamepadButton(button, false);
        _host.Step();
    }

    [Fact]
    public void Arrows_move_the_highlight_enter_presses_it_and_escape_goes_back()
    {
        // Nothing is highlighted at first: the first Down only brings the highlight to the play
        // button, and the second one moves it.
        Tap(Key.Down);
        Assert.Same(_m.PlayButton, _nav.Focused);
        Tap(Key.Down);
        Assert.Same(_m.SettingsButton, _nav.Focused);
        Tap(Key.Enter);
        Assert.True(_m.SettingsPanel.ActiveSelf);
        Assert.False(_m.MainPanel.ActiveSelf);

        Tap(Key.Escape);
        Assert.True(_m.MainPanel.ActiveSelf);
        Assert.False(_m.SettingsPanel.ActiveSelf);

        // On the main panel, Esc asks before quitting, and Esc again says no.
        Tap(Key.Escape);
        Assert.True(_m.ExitPanel.ActiveSelf);
        Tap(Key.Escape);
        Assert.False(_m.ExitPanel.ActiveSelf);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void A_panel_left_or_covered_by_another_panel_keeps_no_highlight()
    {
        _m.Menu.language_change();
        _host.Step(2);
        Tap(Key.Down);
        Assert.Contains(_nav.Focused, _m.LanguageButtons);

        // Shown from code over the languages: the level grid's card covers their buttons.
        _m.LevelPanel.SetActive(true);
        _host.Step(90);
        // The highlighted language button is now covered, so the highlight must be dropped, and
        // the covered buttons must also leave the candidates or the next arrow could land on them.
        Assert.Null(_nav.Focused);
        Assert.DoesNotContain(_nav.Candidates(), c => _m.LanguageButtons.Contains(c));
        Tap(Key.Down);
        Assert.Contains(_nav.Focused, _m.LevelButtons);
        _m.LevelPanel.SetActive(false);

        // Going on to the missions leaves the languages panel, so it must be gone.
        _m.Menu.play_btn_presssed();
        _m.Menu.mission_btn_pressed(0);
        _host.Step(2);
        Assert.False(_m.LanguagesPanel.ActiveSelf);
        Assert.True(_m.LevelPanel.ActiveSelf);
    }

    [Fact]
    public void A_pad_alone_picks_a_mission_and_a_level()
    {
        Pad(GamepadButton.South); // highlights the first button
        Assert.Same(_m.PlayButton, _nav.Focused);
        Pad(GamepadButton.South);
        Assert.True(_m.MissionPanel.ActiveSelf);
        Pad(GamepadButton.DpadDown);
        Assert.Same(_m.MissionButtons[0], _nav.Focused);
        Pad(GamepadButton.South);
        Assert.True(_m.LevelPanel.ActiveSelf);
        Pad(GamepadButton.DpadDown);
        Pad(GamepadButton.DpadRight);
        Pad(GamepadButton.DpadRight);
        // The Down lands on level 1 and each Right moves on by one, giving 3: the level arrays are
        // read by level number, not from zero.
        Assert.Same(_m.LevelButtons[3], _nav.Focused);
        // Locked levels (13 on) are never highlighted.
        Pad(GamepadButton.DpadDown);
        Assert.DoesNotContain(_nav.Candidates(), g => g == _m.LockedLevels[13].GetComponent<Graphic>());
        // East does for the pad what Escape does for the keys: it goes back one panel, here from
        // the levels to the missions.
        Pad(GamepadButton.East);
        Assert.True(_m.MissionPanel.ActiveSelf);
    }

    [Fact]
    public void Left_and_right_move_a_highlighted_slider_and_the_sensitivity_follows()
    {
        _m.SettingsButton.Click();
        _host.Step();
        float before = _m.Sensitivity.Value;
        var seen = new List<string>();
        // Stops as soon as the slider is highlighted and gives up after four presses. The names
        // passed on the way are kept so that a failure shows where the highlight went.
        for (int i = 0; i < 4 && _nav.Focused != _m.Sensitivity; i++)
        {
            Tap(Key.Down);
            seen.Add(_nav.Focused?.Name ?? "none");
        }
        Assert.True(_nav.Focused == _m.Sensitivity, string.Join(", ", seen));
        Tap(Key.Right);
        Assert.Equal(before + menu_navigation.SliderStep, _m.Sensitivity.Value, 3);
        // The stored sensitivity is twice the slider's value, so a slider at 0.5 saves 1.
        Assert.Equal(2f * _m.Sensitivity.Value, Prefs.GetFloat(PrefKeys.sen_value), 3);
    }

    [Fact]
    public void In_a_mission_enter_starts_it_the_pause_menu_takes_arrows_and_play_leaves_the_keys_to_the_rifle()
    {
        // The level number is static and is set before the mission is built from the level list.
        Ridgeline.Game.Mission.GameManager.level_no = 1;
        MissionObjects? mission = null;
        _host.RegisterScene(SceneNames.mission, () => mission = MissionScene.Build(MissionContent.Levels));
        _host.LoadScene(SceneNames.mission);
        _host.Step(2);
        var nav = mission!.Gui.GetComponent<menu_navigation>()!;
        Tap(Key.Enter);
        Assert.Equal(Ridgeline.Game.Mission.InGameGUI.ModePlay, mission.Gui.Mode);

        Tap(Key.Down);
        // During play the arrows must highlight nothing, otherwise Enter or an arrow could work a
        // hidden menu button while the player is aiming.
        Assert.Null(nav.Focused);
        mission.PauseButton.Click();
        Tap(Key.Down);
        Assert.Same(mission.ResumeButton, nav.Focused);
        Tap(Key.Down);
        Assert.Same(mission.RestartButton, nav.Focused);
        Tap(Key.Up);
        // Up has returned the highlight to the resume button, so Enter resumes play, and leaving
        // the pause menu must clear the highlight as well.
        Tap(Key.Enter);
        Assert.Equal(Ridgeline.Game.Mission.InGameGUI.ModePlay, mission.Gui.Mode);
        Assert.Null(nav.Focused);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        _m.PlayButton.Click();
        _m.MissionButtons[0].Click();
        _host.Step();
        Tap(Key.Down);
        var first = _nav.Focused;
        Input.SetKey(Key.Right, true);
        _host.Step(); // one step at once
        // The expected count is about five: one move at once, one when the delay ends and three
        // more in the 3.5 intervals after it. The range of 4 to 6 allows for rounding to whole
        // frames.
        _host.StepSeconds(menu_navigation.RepeatDelay + 3.5f * menu_navigation.RepeatEvery);
        Input.SetKey(Key.Right, false);
        _host.Step();
        int moved = Array.IndexOf(_m.LevelButtons, _nav.Focused) - Array.IndexOf(_m.LevelButtons, first);
        Assert.InRange(moved, 4, 6);
    }
}
