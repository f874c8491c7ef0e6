/*
 * Checks loading_text, the screen that loads a scene in the background, first between two small
 * scenes and then between the game's own mission and menu. Open registers scene "a" with the
 * screen in it and scene "b" as the destination, loads "a" and returns the widgets, which the
 * tests read while they step the host. A preparation routine given for "b" governs how its load
 * progresses; the bar test passes none and sets BackgroundLoadFrames instead. The last two tests
 * register the real scenes and start from the HUD's buttons.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Audio;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Tests.Mission.MissionFixture;

namespace Ridgeline.Game.Tests.Mission;

public class LoadingScreenTests
{
    private sealed record Screen(loading_text Loading, Text Caption, Text Percent, Image Bar, GameObject Hidden);

    /// <summary>Scene "a" with a loading screen in it, and scene "b" to go to.</summary>
    private static Screen Open(HeadlessHost host, Func<IEnumerator<float>>? prepareB = null)
    {
        // Filled by the factory of "a", which LoadScene runs before it returns, so it is not null
        // at the end. A later reload of "a" makes new widgets, but the record already returned
        // keeps the old ones.
        Screen? screen = null;
        host.RegisterScene("a", () =>
        {
            var hud = new GameObject("hud");
            var loading = hud.AddComponent<loading_text>();
            var hidden = new GameObject("controls");
            // The null entry checks that an unassigned slot is passed over when the screen hides
            // its objects.
            loading.objs = new GameObject?[] { hidden, null };
            loading.loading_string = Label("caption");
            loading.percentage_loaded = Label("percent");
            loading.loading_bar = new GameObject("bar").AddComponent<Image>();
            screen = new Screen(loading, loading.loading_string, loading.percentage_loaded, loading.loading_bar, hidden);
        });
        host.RegisterScene("b", () => _ = new GameObject("scene_b"));
        if (prepareB != null) host.World.Scenes.RegisterPreparation("b", prepareB);
        host.LoadScene("a");
        return screen!;
    }

    /// <summary>
    /// A preparation without steps: the enumerator ends on its first move, so the scene counts as
    /// ready at once. The yield break is what makes the method an iterator.
    /// </summary>
    private static IEnumerator<float> Nothing()
    {
        yield break;
    }

    [Fact]
    public void A_scene_ready_at_once_holds_fifteen_frames_at_99_then_says_done_and_takes_over()
    {
        using var host = new HeadlessHost();
        var s = Open(host, Nothing);
        Assert.False(s.Hidden.ActiveSelf); // the screen hid what it was told to
        s.Loading.start_loading("b");

        var seen = new List<(string percent, float fill)>();
        // The cap of 100 frames makes a load that never finishes fail at the assertion below
        // instead of looping forever.
        while (GameObject.Find("scene_b") == null && seen.Count < 100)
        {
            host.Step();
            seen.Add((s.Percent.Value, s.Bar.FillAmount)); // the last frame's figures stay readable on the old scene's labels
        }
        Assert.NotNull(GameObject.Find("scene_b"));
        var held = seen.Where(f => f.percent == "99%").ToList();
        Assert.Equal(15, held.Count);
        // Label and bar differ on purpose during the hold: the text says 99% while the fill stays
        // at 0.98.
        Assert.All(held, f => Assert.Equal(0.98f, f.fill));
        Assert.Equal(("Done", 1f), seen[^1]);
        Assert.Equal(seen.IndexOf(held[0]) + 15, seen.Count - 1); // the hold comes straight before "Done"
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_bar_shows_the_load_and_the_percentage_counts_to_the_ready_point()
    {
        using var host = new HeadlessHost();
        var s = Open(host);
        host.World.Scenes.BackgroundLoadFrames = 2; // 0.45 after one frame, 0.9 after two
        s.Loading.start_loading("b");
        host.Step(); // the routine's wait; the load begins and reads 0
        host.Step(); // a frame of loading later
        Assert.Equal(0.45f, s.Bar.FillAmount, 4);
        // A load is ready at 0.9, so the label shows 0.45 / 0.9 = 50% while the bar shows the raw
        // 0.45.
        Assert.Equal("50%", s.Percent.Value);
    }

    /// <summary>
    /// The captions in order of appearance, from the empty one before the first change to three
    /// dots.
    /// </summary>
    private static readonly string[] expected = new[] { "", "LOADING .", "LOADING ..", "LOADING ..." };

    [Fact]
    public void The_caption_steps_every_eighth_frame_and_reads_completed_once_the_scene_is_let_in()
    {
        using var host = new HeadlessHost();
        var s = Open(host, Nothing);
        host.Step();
        var captions = new List<string>();
        // At one change every eight frames, 24 frames are enough for the three changes expected
        // after the empty caption.
        for (int i = 0; i < 24; i++)
        {
            host.Step();
            // Only changes are recorded, so a caption that stays for several frames appears once.
            if (captions.Count == 0 || captions[^1] != s.Caption.Value) captions.Add(s.Caption.Value);
        }
        Assert.Equal(expected, captions.Take(4));

        // No load runs here, so the flag is set by hand. Eight steps cover one full caption
        // interval and so include an update.
        s.Loading.loaded = true;
        host.Step(8);
        Assert.Equal("Wait! Loading Completed", s.Caption.Value);
    }

    [Fact]
    public void Asked_for_a_scene_the_game_lacks_it_loads_the_open_one_again_with_a_warning()
    {
        using var host = new HeadlessHost();
        var s = Open(host, Nothing);
        int loads = host.World.Scenes.LoadCount;
        // Open registers only "a" and "b", so the main menu is missing. The load count has to be
        // compared because "a" is the active scene both before and after.
        s.Loading.start_loading(SceneNames.main_menu);
        Assert.True(host.StepUntil(() => host.World.Scenes.LoadCount > loads, 200));
        Assert.Equal("a", host.World.Scenes.ActiveScene);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no scene \"main_menu\""));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_mission_restarts_through_its_loading_screen_with_progress_from_reading_its_sounds()
    {
        using var host = new HeadlessHost();
        NoArmour();
        // Level 2 is not the level that the bootstrap falls back to, so finding 2 after the
        // restart shows that the number was kept.
        GameManager.level_no = 2;
        GameScenes.RegisterAll(host.World.Scenes);
        host.LoadScene(SceneNames.mission);
        host.Step();
        var gui = World.Current.FindObjectOfType<InGameGUI>()!;
        var screen = gui.loading_obj!.GetComponent<loading_text>()!;
        MissionAudio.ClearCache(); // a cold load: every sound is read again
        int loads = host.World.Scenes.LoadCount;

        gui.restart_btn_pressed();
        Assert.True(gui.loading_obj.ActiveSelf);
        var percents = new List<string>();
        while (host.World.Scenes.LoadCount == loads && percents.Count < 300)
        {
            host.Step();
            // The old screen is destroyed with its scene when the new one takes over, so its label
            // is read only while it still exists.
            if (!screen.IsDestroyed) percents.Add(screen.percentage_loaded!.Value);
        }
        Assert.Equal(loads + 1, host.World.Scenes.LoadCount);
        // Leaves out the 99% hold and "Done", which has no percent sign. The distinct values that
        // remain tell how often the figure moved, and a load that jumped straight to ready would
        // give too few.
        var rising = percents.Where(p => p.EndsWith('%') && p != "99%").Distinct().ToList();
        Assert.True(rising.Count > 10, "the bar moved in " + rising.Count + " steps");
        Assert.Equal(2, GameManager.level_no);
        Assert.NotSame(gui, World.Current.FindObjectOfType<InGameGUI>());
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Home_leads_to_the_main_menu_and_the_menu_back_into_a_mission_both_through_the_loading_screen()
    {
        using var host = new HeadlessHost();
        NoArmour();
        GameManager.level_no = 5;
        GameScenes.RegisterAll(host.World.Scenes);
        host.LoadScene(SceneNames.mission);
        host.Step();
        var gui = World.Current.FindObjectOfType<InGameGUI>()!;
        gui.paused_btn_pressed();
        gui.home_btn_pressed();
        Assert.True(gui.loading_obj!.ActiveSelf);
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene == SceneNames.main_menu, 300));
        Assert.Equal(1f, Time.TimeScale);
        host.Step();

        var menu = World.Current.FindObjectOfType<Ridgeline.Game.Frontend.main_menu_1>()!;
        Assert.NotNull(menu.loading_obj);
        menu.start_mission();
        Assert.True(menu.loading_obj!.ActiveSelf);
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene == SceneNames.mission, 300));
        // A missing scene would be replaced by a reload of the open one with a "no scene" warning,
        // so its absence shows that both scenes were found by name.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains("no scene"));
        Assert.Empty(host.Log.Errors);
    }
}
