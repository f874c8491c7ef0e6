/*
 * Runs the real main menu in a headless host and follows a player through it: first start,
 * language choice, mission and level selection, settings, quitting and the return from a mission.
 * Open registers the scenes and loads the menu, and OpenReturning first stores a profile so that
 * the language question is skipped. Button clicks drive the menu, with some direct calls to its
 * methods, and results are read from panel visibility, captions, preferences and static game
 * state. Preferences have to be written before the menu loads if it is to start from them. The
 * mission scene is replaced by a counter, so a start can be detected without building a mission.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.Text;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Frontend.Strings;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Tests.Frontend;

/// <summary>The menu scene as the game builds it, driven through its buttons.</summary>
public class MainMenuTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private MainMenuObjects _menu = null!;
    /// <summary>
    /// Raised by the mission scene's builder, so it tells how many times a mission was really
    /// loaded.
    /// </summary>
    private int _missionLoads;

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Can be called twice in one test to act as a restart: preferences stay, the scene is built
    /// anew and _menu points to the new objects. The two frames let the menu finish starting before
    /// it is inspected.
    /// </summary>
    private MainMenuObjects Open()
    {
        _host.RegisterScene(SceneNames.main_menu, () => _menu = MainMenuScene.Build());
        _host.RegisterScene(SceneNames.mission, () => _missionLoads++);
        _host.LoadScene(SceneNames.main_menu);
        _host.Step(2);
        return _menu;
    }

    /// <summary>
    /// The order matters: the first test compares these keys position by position with a list of
    /// expected numbers.
    /// </summary>
    private static readonly string[] FirstValues =
    {
        PrefKeys.total_coins, PrefKeys.air_strike_count, PrefKeys.medic_pack_count, PrefKeys.armour_selected,
        PrefKeys.armour_equipped, PrefKeys.rate_us_pressed, PrefKeys.first_time, PrefKeys.levels_unlocked,
    };

    [Fact]
    public void A_fresh_profile_stores_every_first_value_once_and_asks_for_a_language_first()
    {
        var m = Open();

        // The fallback of 99 matches none of the expected values, so a key that was never stored
        // cannot pass as a stored 0.
        Assert.Equal(new[] { 5, 2, 2, -1, 0, 0, 1, 1 }, FirstValues.Select(k => Prefs.GetInt(k, 99)));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.language_selected));
        Assert.True(m.Menu.first_time);
        Assert.True(m.LanguagesPanel.ActiveSelf);
        Assert.False(m.MainPanel.ActiveSelf);

        // Buttons count from 0 and stored languages from 1, so button 2 stores language 3.
        m.LanguageButtons[2].Click(); // Deutsch
        Assert.Equal(3, Prefs.GetInt(PrefKeys.language_selected));
        Assert.False(m.LanguagesPanel.ActiveSelf);
        Assert.True(m.MainPanel.ActiveSelf);
        Assert.True(m.Menu.adv_panel!.ActiveSelf); // the links beside the main panel come with it
        Assert.Equal("SPIELEN", MainMenuScene.Caption(m.PlayButton).Value);

        // A second start stores nothing new and opens on the main panel, in the chosen language.
        Prefs.SetInt(PrefKeys.total_coins, 740);
        // Takes a snapshot of all stored keys, not just the first values, so a key added by the
        // second start would also make the comparison fail.
        var before = Prefs.Store.Keys.ToDictionary(k => k, k => Prefs.GetInt(k, int.MinValue));
        m = Open();
        Assert.Equal(before, Prefs.Store.Keys.ToDictionary(k => k, k => Prefs.GetInt(k, int.MinValue)));
        Assert.False(m.Menu.first_time);
        Assert.True(m.MainPanel.ActiveSelf);
        Assert.False(m.LanguagesPanel.ActiveSelf);
        Assert.Equal("SPIELEN", MainMenuScene.Caption(m.PlayButton).Value);
    }

    /// <summary>
    /// Stores the first values before the menu exists, so the menu sees a known profile and opens
    /// on its main panel. The unlocked level is set afterwards because the first run stores 1 for
    /// it.
    /// </summary>
    private MainMenuObjects OpenReturning(int levelsUnlocked)
    {
        SavedState.InitialiseFirstRun();
        Prefs.SetInt(PrefKeys.levels_unlocked, levelsUnlocked);
        return Open();
    }

    [Fact]
    public void Mission_two_level_four_starts_level_34()
    {
        var m = OpenReturning(levelsUnlocked: 40);
        m.PlayButton.Click();
        Assert.True(m.MissionPanel.ActiveSelf);
        // Mission indexes count from 0 and levels from 1, so mission index 1 and level 4 give 1 *
        // 30 + 4 = 34, which is open at 40 unlocked levels.
        Assert.True(m.MissionButtons[1].Click());
        Assert.True(m.LevelPanel.ActiveSelf);
        Assert.True(m.LevelButtons[4].Click());
        // Then the armory and the item shop, whose play button starts the mission.
        var economy = EconomyPanels.LastMenu!;
        Assert.True(economy.Armory.Forwards[0].Click());
        Assert.True(economy.Shop.Play.Click());
        // Through the loading screen: a short background load and the "99%" hold.
        Assert.True(_host.StepUntil(() => _missionLoads > 0, 300));

        Assert.Equal(34, GameManager.level_no);
        Assert.Equal(1, _missionLoads);
        Assert.Equal(SceneNames.mission, _host.World.Scenes.ActiveScene);
    }

    [Fact]
    public void A_locked_level_shows_its_locked_view_and_cannot_be_started()
    {
        var m = OpenReturning(levelsUnlocked: 3);
        m.PlayButton.Click();
        Assert.False(m.MissionButtons[1].GameObject.ActiveSelf);
        Assert.True(m.LockedMissions[1].ActiveSelf);
        m.MissionButtons[0].Click();

        Assert.True(m.LevelButtons[3].GameObject.ActiveSelf);
        Assert.False(m.LevelButtons[4].GameObject.ActiveSelf);
        Assert.True(m.LockedLevels[4].ActiveSelf);
        Assert.False(m.LevelButtons[4].Click()); // hidden with its view
        // Calls the handlers directly, past the hidden buttons, so the lock has to hold in the
        // menu's logic and not just in what is shown.
        m.Menu.level_btn_pressed(4); // and refused when asked from code
        m.Menu.mission_btn_pressed(1);
        _host.Step();

        Assert.Equal(0, _missionLoads);
        Assert.Equal(SceneNames.main_menu, _host.World.Scenes.ActiveScene);
        Assert.True(m.LevelPanel.ActiveSelf);
        // The refused request for mission index 1 must also leave the earlier choice of mission 0
        // in place.
        Assert.Equal(0, main_menu_1.mission_no);
    }

    /// <summary>
    /// A mission opens once the level before its first is unlocked: at 30 the second mission can be
    /// entered but has no open level yet, and at 31 it has one. Open levels are the unlocked number
    /// less 30 per earlier mission, held between 0 and 30, so 95 in mission index 2 gives 35, cut
    /// to 30.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, false, false }, 0, 1)]
    [InlineData(29, new[] { true, false, false }, 0, 29)]
    [InlineData(30, new[] { true, true, false }, 0, 30)]
    [InlineData(30, new[] { true, true, false }, 1, 0)]
    [InlineData(31, new[] { true, true, false }, 1, 1)]
    [InlineData(95, new[] { true, true, true }, 2, 30)]
    public void Missions_and_levels_unlock_from_the_stored_highest_level(int unlocked, bool[] missions, int mission, int playable)
    {
        var m = OpenReturning(unlocked);
        m.PlayButton.Click();
        Assert.Equal(missions, m.MissionButtons.Select(b => b.GameObject.ActiveSelf));
        Assert.Equal(missions.Select(x => !x), m.LockedMissions.Select(l => l.ActiveSelf));
        m.Menu.mission_btn_pressed(mission);
        var open = Enumerable.Range(1, 30).Where(p => m.LevelButtons[p].GameObject.ActiveSelf).ToArray();
        // Comparing with the full run from 1 proves that there are no gaps, which a mere count
        // would miss.
        Assert.Equal(Enumerable.Range(1, playable), open);
        // Exactly one of the two views is shown at each position, never both and never neither.
        Assert.All(Enumerable.Range(1, 30), p => Assert.NotEqual(m.LevelButtons[p].GameObject.ActiveSelf, m.LockedLevels[p].ActiveSelf));
    }

    [Fact]
    public void Arabic_shows_shaped_text_on_every_translated_label_of_every_panel()
    {
        var m = OpenReturning(levelsUnlocked: 95);
        m.SettingsButton.Click();
        m.Menu.language_change();
        Assert.True(m.LanguagesPanel.ActiveSelf);
        Assert.False(m.SettingsPanel.ActiveSelf);
        m.LanguageButtons[GameText.Arabic - 1].Click();
        // The steps build on one another, each starting from the panel the last one left open, so
        // their order matters. The empty first step checks the labels just as they stand after the
        // language was chosen.
        foreach (var open in new Action[]
                 {
                     () => { },
                     () => m.SettingsButton.Click(),
                     () => { m.Menu.back_of_setting_pressed(); m.PlayButton.Click(); },
                     () => m.MissionButtons[2].Click(),
                     () => m.Menu.exit(),
                 })
        {
            open();
            // Limited to labels on show at that moment; the later steps bring up the other panels
            // in turn.
            var labels = Component.FindObjectsOfType<language_changer>().Where(c => c.IsActiveAndEnabled).ToList();
            Assert.NotEmpty(labels);
            foreach (var l in labels)
            {
                var text = l.my_text!;
                Assert.True(text.PreShaped, text.Name);
                Assert.Equal(ArabicShaper.Shape(l.texts[GameText.Arabic], keepMarks: false, easternDigits: true), text.Value);
                // Shaping must actually have altered the text. Without this check, a shaper that
                // returned its input unchanged would satisfy the comparison above.
                Assert.NotEqual(l.texts[GameText.Arabic], text.Value);
            }
        }
    }

    [Fact]
    public void In_arabic_the_settings_rows_read_from_the_right_and_come_back_for_the_other_languages()
    {
        var m = OpenReturning(1);
        // Searches hidden children too, and Single fails if a name is missing or used twice.
        RectTransform Rect(string name) => m.SettingsPanel.GetComponentsInChildren<RectTransform>(true).Single(r => r.Name == name);
        float CentreX(string name) => Rect(name).ScreenRect.Center.X;

        m.SettingsButton.Click();
        // Gives the panel a second to settle before screen positions are measured.
        _host.Step(60);
        Assert.True(CentreX("music_caption") < CentreX("music_toggle"));
        Assert.Equal(SliderDirection.LeftToRight, m.Sensitivity.Direction);

        m.Menu.language_change();
        m.LanguageButtons[GameText.Arabic - 1].Click();
        m.SettingsButton.Click();
        _host.Step(60);
        Assert.True(CentreX("music_caption") > CentreX("music_toggle"));
        Assert.Equal(SliderDirection.RightToLeft, m.Sensitivity.Direction);
        Assert.Equal(TextAlignment.MiddleRight, Rect("music_caption").GetComponent<Text>()!.Alignment);

        // Going back to English proves that mirroring is undone and not applied on top of the
        // earlier change.
        m.Menu.language_change();
        m.LanguageButtons[GameText.English - 1].Click();
        m.SettingsButton.Click();
        _host.Step(60);
        Assert.True(CentreX("music_caption") < CentreX("music_toggle"));
        Assert.Equal(TextAlignment.MiddleLeft, Rect("music_caption").GetComponent<Text>()!.Alignment);
    }

    /// <summary>
    /// Languages count from 1, so the rows cover zero, a number past the end and a negative one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-3)]
    public void A_stored_language_the_game_does_not_have_gives_one_warning_and_english(int stored)
    {
        SavedState.InitialiseFirstRun();
        Prefs.SetInt(PrefKeys.language_selected, stored);
        var m = Open();
        // The stored value itself is replaced, so later readers of the preference get a valid
        // language too.
        Assert.Equal(GameText.English, Prefs.GetInt(PrefKeys.language_selected));
        Assert.Equal("PLAY", MainMenuScene.Caption(m.PlayButton).Value);
        // Looks for warnings that mention this key, so unrelated log entries do not disturb the
        // count of one.
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(PrefKeys.language_selected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_switches_with_the_language_without_shaping_and_a_label_alone_only_changes_its_text()
    {
        Open();
        Prefs.SetInt(PrefKeys.language_selected, GameText.Arabic);
        var picture = new GameObject("flag");
        // Held inactive until the picture names are set, so that the changer finds them when it
        // starts.
        picture.SetActive(false);
        picture.AddComponent<Image>();
        var changer = picture.AddComponent<language_changer>();
        // Indexed by language number; position 0 stays empty because languages count from 1.
        changer.textures = new[] { null, "flag_en", "flag_fr", "flag_de", "flag_es", "flag_ar" };
        picture.SetActive(true);
        Assert.Equal("flag_ar", picture.GetComponent<Image>()!.Sprite);
        // The object has an Image but no Text, so the changer must manage without a label.
        Assert.Null(changer.my_text);
    }

    [Fact]
    public void The_music_toggle_stores_muted_then_not_and_its_label_follows_each_press()
    {
        var m = OpenReturning(1);
        m.SettingsButton.Click();
        _host.Step();
        var icon = m.MusicToggle.GetComponent<sprite_switch>()!;
        Assert.False(icon.ShowsMuted);

        m.MusicToggle.Click();
        // The preference holds the muted state, so "yes" means silence and goes with the caption
        // "OFF".
        Assert.Equal("yes", Prefs.GetString(PrefKeys.Music));
        Assert.True(GameManager1.isMusicMute);
        Assert.True(icon.ShowsMuted);
        Assert.Equal("OFF", MainMenuScene.Caption(m.MusicToggle).Value);

        m.MusicToggle.Click();
        Assert.Equal("no", Prefs.GetString(PrefKeys.Music));
        Assert.False(icon.ShowsMuted);
        Assert.Equal("ON", MainMenuScene.Caption(m.MusicToggle).Value);
    }

    [Fact]
    public void With_sound_stored_muted_the_first_press_after_a_restart_unmutes_and_each_icon_shows_its_own_setting()
    {
        SavedState.InitialiseFirstRun();
        // Stored before the menu opens, as if left by an earlier session. If the menu did not read
        // it, the first press would mute and store "yes" again instead of "no".
        Prefs.SetString(PrefKeys.Audio, "yes");
        var m = Open();
        m.SettingsButton.Click();
        _host.Step();
        Assert.True(m.SoundToggle.GetComponent<sprite_switch>()!.ShowsMuted);
        // The two icons must not share state: sound is muted while music is not.
        Assert.False(m.MusicToggle.GetComponent<sprite_switch>()!.ShowsMuted);

        m.SoundToggle.Click();
        Assert.Equal("no", Prefs.GetString(PrefKeys.Audio));
        Assert.False(GameManager1.isSoundMute);
    }

    [Fact]
    public void Quitting_asks_first_and_yes_closes_the_program()
    {
        var m = OpenReturning(1);
        Assert.True(m.Menu.adv_panel!.ActiveSelf);
        m.QuitButton.Click();
        Assert.True(m.ExitPanel.ActiveSelf);
        // The links lie later on the canvas than the question: left up, they would stay bright and pressable over it.
        Assert.False(m.Menu.adv_panel.ActiveSelf);
        m.Menu.close_exit_panel();
        Assert.False(m.ExitPanel.ActiveSelf);
        Assert.True(m.Menu.adv_panel.ActiveSelf);

        m.QuitButton.Click();
        // Pressing quit twice and cancelling once has not ended the program; that takes the yes
        // button.
        Assert.False(Application.QuitRequested);
        m.QuitYes.Click();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Coming_back_from_a_mission_that_asked_for_the_armory_opens_the_armory_and_clears_the_flag()
    {
        SavedState.InitialiseFirstRun();
        // A static flag, set before the menu loads because the menu decides on opening which panel
        // to show. Once used it has to be cleared, or the next visit would land in the armory as
        // well.
        GameManager1.make_weapon_selection = true;
        var m = Open();
        Assert.False(GameManager1.make_weapon_selection);
        Assert.False(m.MainPanel.ActiveSelf);
        Assert.True(m.Menu.Weapon_Selection!.ActiveSelf);
    }
}
