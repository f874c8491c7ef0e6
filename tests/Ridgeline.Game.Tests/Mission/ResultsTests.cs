/*
 * Checks what happens once a mission is over: pay, level unlocks, panels, offers, the choice of
 * the next scene, leftover rockets and the debrief. Build sets the level and wires a HUD to hidden
 * panels and labels, and End steps one frame, writes the kill counters, fixes the random coin rate
 * and reports the result. Preferences, the kill counters and the scripted dice are static, so
 * tests install a store before Build and set counters only after a first step. The expected values
 * are read back from the store as well as from the labels.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Tests.Mission.MissionFixture;

namespace Ridgeline.Game.Tests.Mission;

public class ResultsTests
{
    /// <summary>
    /// The panels a result may show or hide, kept together so that a test can check each of them by
    /// name.
    /// </summary>
    private sealed class Screens
    {
        public required InGameGUI Gui;
        public required GameObject Won, Lost, Play, Rate, Share, Doubled;
    }

    /// <summary>
    /// Panels start inactive, so finding one active later means the code under test showed it.
    /// </summary>
    private static GameObject Hidden(string name)
    {
        var o = new GameObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>A HUD at the given level with its result panels; the coin rate comes out as 4.</summary>
    private static Screens Build(int level)
    {
        // The level is set before the HUD is created, so the HUD comes up with that level.
        GameManager.level_no = level;
        var (_, gui, _) = Hud();
        var s = new Screens
        {
            Gui = gui,
            Won = Hidden("won"),
            Lost = Hidden("lost"),
            Play = new GameObject("play"),
            Rate = Hidden("rate"),
            Share = Hidden("share"),
            Doubled = Hidden("doubled"),
        };
        gui.level_success_panel = s.Won;
        gui.level_fail_panel = s.Lost;
        gui.ingame_penel = s.Play;
        gui.rate_us_panel = s.Rate;
        gui.share_us_panel = s.Share;
        gui.doubled_panel = s.Doubled;
        gui.game_end_total_coins = Label("coins");
        gui.double_coins_text = Label("doubled_coins");
        gui.debrief_time = Label("time");
        gui.debrief_best_time = Label("best");
        gui.debrief_accuracy = Label("accuracy");
        gui.new_best_mark = Hidden("new_best");
        return s;
    }

    /// <summary>
    /// Writes the static counters directly, in place of playing the fights that would raise them.
    /// </summary>
    private static void Kills(int soldiers, int humvees, int helis)
    {
        GameManager.soldier_killed = soldiers;
        GameManager.humvee_destroyed = humvees;
        GameManager.heli_destroyed = helis;
    }

    /// <summary>Ends the mission after the first frame (the counters reset there) with the kills given.</summary>
    private static void End(HeadlessHost host, Screens s, bool won, int soldiers = 12, int humvees = 1, int helis = 2)
    {
        // This frame must come before Kills, or its reset would wipe the numbers out again.
        host.Step();
        Kills(soldiers, humvees, helis);
        GameRandom.Script(0.4); // coin rate 3 + floor(0.4 × 3) = 4
        s.Gui.game_is_ended(won);
    }

    [Fact]
    public void A_win_pays_once_unlocks_the_next_level_once_and_both_survive_reopening_the_store_from_disk()
    {
        // A fresh name for each run keeps an earlier or parallel run's saved values out of this
        // one.
        string folder = Path.Combine(Path.GetTempPath(), "ridgeline-results-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost())
            {
                using var store = SqlitePreferenceStore.Open(folder);
                Prefs.Store = store;
                SavedState.InitialiseFirstRun();
                // With level 6 as the newest one open, winning it is what opens level 7.
                Prefs.SetInt(PrefKeys.levels_unlocked, 6);
                var s = Build(6);
                End(host, s, won: true);
                s.Gui.game_is_ended(true); // a second report changes nothing
                host.Step();

                // 73 is what 12 soldiers, 1 humvee and 2 helicopters come to at a coin rate of 4.
                Assert.Equal(73, s.Gui.total_coins);
                Assert.Equal("73", s.Gui.game_end_total_coins!.Value);
                Assert.True(s.Won.ActiveSelf);
                Assert.False(s.Lost.ActiveSelf);
                Assert.False(s.Play.ActiveSelf);
                // Writes the values out before the store is closed at the end of this block. Prefs
                // then moves to a memory store, so nothing that runs during the shutdown reaches
                // the closed one.
                Prefs.Flush();
                Prefs.Store = new MemoryPreferenceStore();
            }
            using var reopened = SqlitePreferenceStore.Open(folder);
            // The first run starts with 5 coins. A second payment would give 151 in place of 78.
            Assert.Equal(5 + 73, reopened.GetInt(PrefKeys.total_coins));
            Assert.Equal(7, reopened.GetInt(PrefKeys.levels_unlocked));
        }
        finally
        {
            // The reopened store is disposed when the try block ends, before this runs, so its
            // file is no longer held open when the folder goes.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_loss_pays_nothing_unlocks_nothing_and_shows_the_failure_panel()
    {
        using var host = new HeadlessHost();
        NoArmour();
        Prefs.SetInt(PrefKeys.total_coins, 500);
        Prefs.SetInt(PrefKeys.levels_unlocked, 4);
        var s = Build(4);
        s.Gui.level_fail_kills_count = Label("lost_kills");
        End(host, s, won: false);

        Assert.Equal(73, s.Gui.total_coins); // computed but not paid
        Assert.Equal(500, Prefs.GetInt(PrefKeys.total_coins));
        Assert.Equal(4, Prefs.GetInt(PrefKeys.levels_unlocked));
        // A lost mission must not leave a time behind that a later win would have to beat.
        Assert.False(Prefs.HasKey(PrefKeys.best_time(4)));
        Assert.True(s.Lost.ActiveSelf);
        Assert.False(s.Won.ActiveSelf);
        Assert.Equal("12", s.Gui.level_fail_kills_count.Value);
        Assert.Equal("", s.Gui.game_end_total_coins!.Value);
    }

    /// <summary>
    /// Each row gives the level won, the unlocked level before and after, and the air strikes
    /// gained. The unlock moves by one at most: winning level 12 with 5 unlocked opens 6 and not
    /// 13.
    /// </summary>
    [Theory]
    [InlineData(9, 9, 10, 3)]   // the unlock of level 10 brings three air strikes
    [InlineData(9, 10, 10, 0)]  // replaying an older level unlocks nothing
    [InlineData(12, 5, 6, 0)]   // a level ahead of the saved progress moves it on by one
    [InlineData(1, 1, 2, 0)]
    public void Winning_moves_the_unlocked_level_on_only_from_the_front(int level, int unlockedBefore, int unlockedAfter, int strikesAdded)
    {
        using var host = new HeadlessHost();
        NoArmour();
        Prefs.SetInt(PrefKeys.levels_unlocked, unlockedBefore);
        // Starts from 2 strikes, so the check shows that the three are added to the stock and do
        // not replace it.
        Prefs.SetInt(PrefKeys.air_strike_count, 2);
        var s = Build(level);
        End(host, s, won: true);
        Assert.Equal(unlockedAfter, Prefs.GetInt(PrefKeys.levels_unlocked));
        Assert.Equal(2 + strikesAdded, Prefs.GetInt(PrefKeys.air_strike_count));
    }

    [Fact]
    public void Doubling_pays_the_shown_earnings_again_and_each_double_doubles_the_figure()
    {
        using var host = new HeadlessHost();
        NoArmour();
        var s = Build(3);
        End(host, s, won: true);
        // Read after the win has been paid, so the sums below count only what doubling adds.
        int paid = Prefs.GetInt(PrefKeys.total_coins);

        s.Gui.reward_video_add_coins();
        // The first doubling pays the 73 shown once more and raises the figure to 146. The second
        // pays that 146 and shows 292, so the two together add 219 coins.
        Assert.Equal(paid + 73, Prefs.GetInt(PrefKeys.total_coins));
        Assert.Equal(("146", "146"), (s.Gui.double_coins_text!.Value, s.Gui.game_end_total_coins!.Value));
        Assert.True(s.Doubled.ActiveSelf);
        s.Gui.ok_pressed_doubled();
        Assert.False(s.Doubled.ActiveSelf);

        s.Gui.reward_video_add_coins();
        Assert.Equal(paid + 73 + 146, Prefs.GetInt(PrefKeys.total_coins));
        Assert.Equal("292", s.Gui.game_end_total_coins.Value);
    }

    [Fact]
    public void The_third_mission_end_of_a_run_offers_rating_then_sharing_and_earlier_ends_offer_nothing()
    {
        using var host = new HeadlessHost();
        NoArmour();
        var ads = Probe(Tags.ads_obj);
        ads.GameObject.AddComponent<AdvertProbe>();
        var s = Build(1);
        host.Step();

        s.Gui.check_is_offer_avail(); // first end of the run, level 1: not even an advert
        Assert.Equal(0, ads.GetComponent<AdvertProbe>()!.Calls);
        // The level is changed on the HUD itself, so the same run goes on and its count of mission
        // ends is kept.
        s.Gui.level_no = 2;
        s.Gui.check_is_offer_avail();
        Assert.Equal(1, ads.GetComponent<AdvertProbe>()!.Calls);
        Assert.False(s.Rate.ActiveSelf || s.Share.ActiveSelf);

        s.Gui.check_is_offer_avail(); // third
        Assert.True(s.Rate.ActiveSelf);
        Assert.False(s.Share.ActiveSelf);

        // Once rating has been pressed, the next offer that falls due is sharing.
        Prefs.SetInt(PrefKeys.rate_us_pressed, 1);
        s.Gui.check_is_offer_avail();
        s.Gui.check_is_offer_avail();
        Assert.False(s.Share.ActiveSelf); // fourth and fifth are not due
        s.Gui.check_is_offer_avail();     // sixth
        Assert.True(s.Share.ActiveSelf);
        Assert.False(s.Rate.ActiveSelf);
        s.Gui.share_close_btn();
        Assert.False(s.Share.ActiveSelf);
    }

    /// <summary>
    /// Counts the advert requests, which reach it by message under the method's name.
    /// </summary>
    public sealed class AdvertProbe : Component
    {
        public int Calls;
        public void start_ad() => Calls++;
    }

    [Fact]
    public void The_offer_comes_a_quarter_second_after_the_result_and_the_end_mode_a_second_after()
    {
        using var host = new HeadlessHost();
        NoArmour();
        InGameGUI.rate_us_iterator = 3; // two ends already: the next is the third of the run
        var s = Build(5);
        End(host, s, won: true);
        // Checks on both sides of each delay: nothing at 0.2 s, the offer at 0.3 s with the mode
        // still at play, and the end mode at 1.05 s.
        host.StepSeconds(0.2f);
        Assert.False(s.Rate.ActiveSelf);
        host.StepSeconds(0.1f);
        Assert.True(s.Rate.ActiveSelf);
        Assert.Equal(InGameGUI.ModePlay, s.Gui.Mode);
        host.StepSeconds(0.75f);
        Assert.Equal(InGameGUI.ModeOver, s.Gui.Mode);
    }

    /// <summary>
    /// Each row gives the level just played, the scripted draw, the expected scene and whether the
    /// armory is forced. The draws 0.1, 0.5 and 0.9 lie one in each third of the range, and for
    /// level 8 only the middle one leads to the armory.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 0.9 }, "main_menu", false)] // into the second mission of thirty: the menu, armory not forced
    [InlineData(60, new[] { 0.5 }, "main_menu", false)]
    [InlineData(1, new[] { 0.5 }, "1", false)]          // level 2 always follows straight on
    [InlineData(7, new[] { 0.1 }, "1", false)]          // otherwise two in three go straight on...
    [InlineData(7, new[] { 0.9 }, "1", false)]
    [InlineData(7, new[] { 0.5 }, "main_menu", true)]   // ...and one in three goes through the armory
    public void Next_chooses_the_scene_by_the_new_level(int played, double[] dice, string scene, bool armory)
    {
        using var host = new HeadlessHost();
        GameRandom.Script(dice);
        // NextScene takes the new level, not the one just played, so the row for 30 asks about
        // level 31.
        Assert.Equal(scene, InGameGUI.NextScene(played + 1));
        Assert.Equal(armory, GameManager1.make_weapon_selection);
    }

    [Fact]
    public void Next_raises_the_level_and_loads_through_the_loading_screen()
    {
        using var host = new HeadlessHost();
        NoArmour();
        var s = Build(1);
        // The loading screen starts hidden and carries a probe, so the test sees both that it is
        // shown and which scene it is asked for.
        var loading = Hidden("loading");
        var probe = loading.AddComponent<MessageProbe>();
        s.Gui.loading_obj = loading;
        End(host, s, won: true);
        // A slowed clock left over from play must be back at 1 before the next scene starts.
        Time.TimeScale = 0.5f;

        s.Gui.next_button_pressed();
        // The level is held twice, on the HUD and in the static that the next scene reads, and
        // both must move together.
        Assert.Equal((2, 2), (s.Gui.level_no, GameManager.level_no));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(loading.ActiveSelf);
        // Comparing the whole list also rules out a second load request.
        Assert.Equal(new[] { Messages.start_loading + ":" + SceneNames.mission }, probe.Heard);
    }

    /// <summary>
    /// Level 31 would go to the main menu, but no such scene is registered in this host. The
    /// mission is loaded instead and the log says why, so the player is not left without a next
    /// screen.
    /// </summary>
    [Fact]
    public void Next_into_a_new_mission_without_a_menu_starts_the_level_with_a_warning()
    {
        using var host = new HeadlessHost();
        NoArmour();
        var s = Build(30);
        var loading = Hidden("loading");
        var probe = loading.AddComponent<MessageProbe>();
        s.Gui.loading_obj = loading;
        End(host, s, won: true);
        s.Gui.next_button_pressed();
        Assert.Equal(31, GameManager.level_no);
        Assert.Equal(new[] { Messages.start_loading + ":" + SceneNames.mission }, probe.Heard);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no main menu"));
    }

    /// <summary>
    /// The stored value is the minimum of the two: 4 saved with 2 left gives 2, while 1 saved with
    /// 3 left stays at 1, so the check can never add rockets.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 2)]
    [InlineData(1, 3, 1)]
    [InlineData(0, 5, 0)]
    public void Leftover_rockets_keep_the_smaller_of_the_saved_and_the_remaining(int saved, int remaining, int stored)
    {
        using var host = new HeadlessHost();
        NoArmour();
        Prefs.SetInt(PrefKeys.saved_missiles, saved);
        var s = Build(2);
        s.Gui.rocket_remaining = remaining;
        s.Gui.check_for_rockets();
        Assert.Equal(stored, Prefs.GetInt(PrefKeys.saved_missiles));
    }

    [Fact]
    public void Rockets_are_carried_over_once_at_the_result_and_only_where_a_launcher_counted_them()
    {
        using var host = new HeadlessHost();
        NoArmour();
        Prefs.SetInt(PrefKeys.saved_missiles, 4);
        var s = Build(2);
        End(host, s, won: false);
        Assert.Equal(4, Prefs.GetInt(PrefKeys.saved_missiles)); // no launcher: the saved stock is left alone

        using var again = new HeadlessHost();
        NoArmour();
        Prefs.SetInt(PrefKeys.saved_missiles, 4);
        // The tag alone marks a launcher as present, and it has to exist before the result is
        // reported.
        _ = new GameObject("launcher") { Tag = Tags.weapon_controller };
        var t = Build(2);
        t.Gui.rocket_remaining = 2;
        End(again, t, won: true);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.saved_missiles));
        // A second report with no rockets left would store 0 if it were acted on, so the 2 that
        // remains shows the carry-over happens once.
        t.Gui.rocket_remaining = 0;
        t.Gui.game_is_ended(true);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.saved_missiles));
    }

    [Fact]
    public void The_debrief_shows_the_figures_and_keeps_the_fastest_win_of_the_level()
    {
        using var host = new HeadlessHost();
        NoArmour();
        // Keeps hold of the store, so that the later missions, each in a new host, find the best
        // time saved by the first.
        var saved = Prefs.Store;
        var s = Build(8);
        host.Step();
        host.StepSeconds(42f);
        // Six hits from eight shots make the 75% below. They are set after the first frame, like
        // the kill counters.
        mission_stats.shots = 8;
        mission_stats.hits = 6;
        End(host, s, won: true);
        Assert.Equal("75%", s.Gui.debrief_accuracy!.Value);
        // The tenths are left open, because End steps one more frame after the 42 seconds.
        Assert.StartsWith("0:42.", s.Gui.debrief_time!.Value);
        Assert.Equal(s.Gui.debrief_time.Value, s.Gui.debrief_best_time!.Value);
        Assert.True(s.Gui.new_best_mark!.ActiveSelf);
        float best = Prefs.GetFloat(PrefKeys.best_time(8));
        Assert.InRange(best, 42f, 42.2f);

        // A slower win keeps the best; a faster one replaces it.
        foreach (var (seconds, kept) in new[] { (60f, best), (30f, -1f) })
        {
            using var next = new HeadlessHost();
            Prefs.Store = saved; // the same saved values carry over
            var t = Build(8);
            next.Step();
            next.StepSeconds(seconds);
            End(next, t, won: true);
            if (kept > 0)
            {
                Assert.Equal(kept, Prefs.GetFloat(PrefKeys.best_time(8)));
                Assert.False(t.Gui.new_best_mark!.ActiveSelf);
            }
            else
            {
                Assert.InRange(Prefs.GetFloat(PrefKeys.best_time(8)), 30f, 30.2f);
                Assert.True(t.Gui.new_best_mark!.ActiveSelf);
            }
        }
    }

    /// <summary>
    /// The time is rounded to tenths before it is split into minutes and seconds: 599.96 becomes
    /// 600.0 and reads 10:00.0, where splitting first would give 9:60.0. A value that is not a
    /// number reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.0")]
    [InlineData(42.06, "0:42.1")]
    [InlineData(65.3, "1:05.3")]
    [InlineData(599.96, "10:00.0")]
    [InlineData(double.NaN, "0:00.0")]
    public void Times_read_as_minutes_seconds_and_tenths(double seconds, string shown) =>
        Assert.Equal(shown, InGameGUI.Clock(seconds));
}
