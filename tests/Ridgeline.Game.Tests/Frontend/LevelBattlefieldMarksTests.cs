/*
 * Checks that the level grid, the line beneath it and the mission start screen name the
 * battlefield on which a level is fought, in the selected language. Most tests go through Open,
 * which stores the progress and language, builds the real menu and clicks through to the level
 * panel. Expected names are worked out from the level table and the layouts, then compared with
 * what the labels show. Level numbers run on across missions, thirty to each, while grid buttons
 * count from 1 within a mission.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Tests.Frontend;

/// <summary>The level grid says on which battlefield every level is fought.</summary>
public class LevelBattlefieldMarksTests : IDisposable
{
    /// <summary>
    /// Input is switched on because one test moves the highlight with simulated keys. The test
    /// framework makes a new instance of the class for each test, so hosts are not shared.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().UseInput();
    private MainMenuObjects _m = null!;

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Preferences are written before the scene loads, so that the menu is built from them. The
    /// mission index counts from 0, and that mission must be unlocked by levelsUnlocked or the
    /// click is refused and the assertion fails.
    /// </summary>
    private level_battlefield_marks Open(int levelsUnlocked, int language, int mission)
    {
        SavedState.InitialiseFirstRun();
        Prefs.SetInt(PrefKeys.levels_unlocked, levelsUnlocked);
        Prefs.SetInt(PrefKeys.language_selected, language);
        _host.RegisterScene(SceneNames.main_menu, () => _m = MainMenuScene.Build());
        _host.RegisterScene(SceneNames.mission, () => { });
        _host.LoadScene(SceneNames.main_menu);
        _host.Step(2);
        _m.PlayButton.Click();
        Assert.True(_m.MissionButtons[mission].Click());
        _host.Step();
        return _m.LevelPanel.GetComponent<level_battlefield_marks>()!;
    }

    /// <summary>
    /// A frame runs after the press and another after the release, so that consecutive taps of the
    /// same key count as separate presses.
    /// </summary>
    private void Tap(Key key)
    {
        Input.SetKey(key, true);
        _host.Step();
        Input.SetKey(key, false);
        _host.Step();
    }

    /// <summary>
    /// The level table gives an index into the layouts, so the name follows from two lookups.
    /// </summary>
    private static string FieldOf(int level) => Environments.Layouts[LevelTables.environment_of_level[level]].Name;

    [Theory]
    [InlineData(0, GameText.English, 11, "REFINERY")]
    [InlineData(0, GameText.English, 14, "VILLAGE")]
    [InlineData(1, GameText.German, 53, "DORF")]
    [InlineData(1, GameText.French, 39, "RIVIÈRE")]
    public void Every_level_open_or_locked_names_its_battlefield_from_the_level_table(int mission, int language, int level, string expected)
    {
        var marks = Open(levelsUnlocked: 40, language, mission);

        // Turns the running level number into a grid position: level 53 in mission 1 is button 23.
        // It is locked at 40 unlocked levels, while the other rows are open.
        Assert.Equal(expected, marks.short_names[level - mission * 30]!.Value);
        for (int p = 1; p <= 30; p++)
        {
            string field = FieldOf(mission * 30 + p);
            string want = BattlefieldTitles.Short(field, language);
            Assert.Equal(want, marks.short_names[p]!.Value);
            // Open and locked views have separate labels, and both are filled whichever one is on
            // show.
            Assert.Equal(want, marks.locked_short_names[p]!.Value);
        }
        // The six battlefields are told apart by colour too.
        var colours = Environments.Layouts.Select((_, i) => BattlefieldTitles.Colour(i)).Distinct().Count();
        Assert.Equal(Environments.Layouts.Count, colours);
    }

    [Fact]
    public void The_line_under_the_grid_names_the_highlighted_level_in_full_and_else_the_last_open_one()
    {
        var marks = Open(levelsUnlocked: 12, GameText.English, mission: 0);
        // Nothing is highlighted yet, so the line falls back to the last open level, 12.
        Assert.Equal("LEVEL 12 — MOUNTAIN PASS", marks.detail!.Value);

        // The arrows take the highlight to level 11, the first of the second row.
        var nav = _m.Canvas.GetComponent<menu_navigation>()!;
        Tap(Key.Down);
        // Moves left until level 1 is reached and then down, since level 11 lies directly below
        // it. The cap of 40 taps keeps a broken route from looping forever.
        for (int i = 0; i < 40 && nav.Focused != _m.LevelButtons[11]; i++) Tap(nav.Focused == _m.LevelButtons[1] ? Key.Down : Key.Left);
        Assert.Same(_m.LevelButtons[11], nav.Focused);
        Assert.Equal("LEVEL 11 — OIL REFINERY", marks.detail.Value);
        Assert.Equal(BattlefieldTitles.Colour(Environments.Layouts.ToList().FindIndex(l => l.Name == "oil_refinery")), marks.detail.Color);
    }

    [Fact]
    public void A_battlefield_missing_from_the_string_tables_shows_its_file_name_not_a_key()
    {
        // An unknown name falls back to its own text, with underscores turned into spaces and in
        // capitals, whatever the language.
        Assert.Equal("SALT FLATS", BattlefieldTitles.Title("salt_flats", GameText.German));
        Assert.Equal("OIL REFINERY", BattlefieldTitles.Title("oil_refinery", GameText.English));
        foreach (var layout in Environments.Layouts)
            for (int k = 1; k <= GameText.LanguageCount; k++)
            {
                // A lookup that returns its own key means the text is missing, so inequality
                // proves an entry exists in that language. Languages count from 1.
                Assert.NotEqual(BattlefieldTitles.Key(layout.Name), GameText.Get(BattlefieldTitles.Key(layout.Name), k));
                Assert.NotEqual(BattlefieldTitles.ShortKey(layout.Name), GameText.Get(BattlefieldTitles.ShortKey(layout.Name), k));
            }
    }

    [Theory]
    [InlineData(17, GameText.English, "RIVER VALLEY")]
    [InlineData(62, GameText.Spanish, "REFINERÍA")]
    public void The_start_screen_of_a_mission_names_its_battlefield(int level, int language, string expected)
    {
        Ridgeline.Game.Tests.Mission.MissionFixture.NoArmour();
        Prefs.SetInt(PrefKeys.language_selected, language);
        // The level is static state and is set before the scene is loaded, so it is there when the
        // mission is built.
        Ridgeline.Game.Mission.GameManager.level_no = level;
        // Builds the real mission scene, unlike Open, where the mission is registered with an
        // empty builder.
        _host.RegisterScene(SceneNames.mission, () => MissionScene.Build(MissionContent.Levels));
        _host.LoadScene(SceneNames.mission);
        _host.Step();

        var label = World.Current.FindObjectOfType<battlefield_title_label>()!.GetComponent<Text>()!;
        Assert.Equal(expected, label.Value);
    }
}
