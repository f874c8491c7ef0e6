/*
 * Checks the item shop in the two places it appears: in the menu, where it follows the armory, and
 * over a mission, where it stops time. OpenMenuShop and Mission store the player's counts, load a
 * registered scene and click through to the state a test needs. The shop's objects are then taken
 * from EconomyPanels, LastMenu or LastMission according to the place. Time.TimeScale shows whether
 * the game is held, and the counters fed by the registered scenes show that Play led to a mission
 * load.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Tests.Mission.MissionFixture;
using EconomyData = Ridgeline.Game.Content.Economy.Economy;

namespace Ridgeline.Game.Tests.Economy;

/// <summary>The item shop in the menu and over a running mission.</summary>
public class ItemShopTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Counts loads of the empty mission scene used by the menu tests, where reaching the load is
    /// enough.
    /// </summary>
    private int _missionLoads;
    /// <summary>
    /// Counts builds of the real mission: 1 once Mission has returned, 2 after a reload.
    /// </summary>
    private int _missionBuilds;

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    private ItemShopObjects OpenMenuShop(int coins, int medic = 2)
    {
        // The first start stores counts of its own, 2 medic kits among them, so the values a test
        // asks for are written over them afterwards.
        SavedState.InitialiseFirstRun();
        Prefs.SetInt(PrefKeys.total_coins, coins);
        Prefs.SetInt(PrefKeys.medic_pack_count, medic);
        MainMenuObjects menu = null!;
        _host.RegisterScene(SceneNames.main_menu, () => menu = MainMenuScene.Build());
        _host.RegisterScene(SceneNames.mission, () => _missionLoads++);
        _host.LoadScene(SceneNames.main_menu);
        _host.Step(2);
        menu.PlayButton.Click();
        menu.MissionButtons[0].Click();
        menu.LevelButtons[1].Click();
        // The shop is reached by leaving the armory forwards. This works because the armory opens
        // on rifle 1, which is owned; a locked rifle would keep the panel open.
        Assert.True(EconomyPanels.LastMenu!.Armory.Forwards[0].Click());
        _host.Step();
        var shop = EconomyPanels.LastMenu.Shop;
        Assert.True(shop.Shop.GameObject.ActiveSelf);
        return shop;
    }

    /// <summary>
    /// The unusual fallback keeps a key that holds no number distinct from one that holds 0.
    /// </summary>
    private static Dictionary<string, int> Saved() => Prefs.Store.Keys.ToDictionary(k => k, k => Prefs.GetInt(k, int.MinValue));

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_pack_is_bought_with_exactly_its_price_and_every_counter_shows_it_at_once(int spare, bool bought)
    {
        var pack = EconomyData.MedicPacks[0];
        var s = OpenMenuShop(coins: pack.Price.Coins + spare, medic: 2);
        var before = Saved();

        s.MedicPacks[0].Click();

        if (bought)
        {
            // No frame is stepped after the click, so the purchase itself has to refresh the
            // balance, the count and both labels.
            Assert.Equal(0, Prefs.GetInt(PrefKeys.total_coins));
            Assert.Equal(2 + pack.Items, Prefs.GetInt(PrefKeys.medic_pack_count));
            Assert.Equal((2 + pack.Items).ToString(System.Globalization.CultureInfo.InvariantCulture), s.Medic.text!.Value);
            Assert.Equal("0", s.Coins.text!.Value);
        }
        else
        {
            Assert.Equal(before, Saved());
            Assert.Equal("2", s.Medic.text!.Value);
        }
    }

    [Fact]
    public void Armour_bought_twice_costs_twice_and_protects_the_next_mission_only_then_play_starts_the_mission()
    {
        int price = EconomyData.Armour.Price.Coins;
        var s = OpenMenuShop(coins: 2 * price + 7);
        s.Armour.Click();
        s.Armour.Click();
        // From 2p + 7 coins two presses take p each and leave 7. The second press is charged
        // although armour_equipped stays at 1, because it is a flag and not a count.
        Assert.Equal(7, Prefs.GetInt(PrefKeys.total_coins));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.armour_selected));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.armour_equipped));
        Assert.Equal("READY FOR THE NEXT MISSION", s.Shop.armour_text!.Value); // English, the first-run language
        s.Armour.Click(); // 7 coins: refused
        Assert.Equal(7, Prefs.GetInt(PrefKeys.total_coins));

        s.Play.Click();
        Assert.False(s.Shop.GameObject.ActiveSelf);
        // The load follows some frames after the click, so the wait is bounded by a frame limit
        // instead of expecting it at once.
        Assert.True(_host.StepUntil(() => _missionLoads == 1, 200));
    }

    private MissionObjects Mission(int medic, int coins)
    {
        NoArmour();
        // The counts have to be stored before the scene loads, since the mission is built during
        // the load.
        Prefs.SetInt(PrefKeys.medic_pack_count, medic);
        Prefs.SetInt(PrefKeys.total_coins, coins);
        GameManager.level_no = 1;
        MissionObjects? built = null;
        var content = Ridgeline.Game.Tests.Mission.PcControlTests.Content();
        _host.RegisterScene(SceneNames.mission, () =>
        {
            _missionBuilds++;
            built = MissionScene.Build(content);
        });
        _host.LoadScene(SceneNames.mission);
        _host.Step();
        // Play begins with this button. The speed is checked afterwards because the callers
        // compare against a mission running at 1.
        built!.StartButton.Click();
        _host.Step(5);
        Assert.Equal(1f, Time.TimeScale);
        return built;
    }

    [Fact]
    public void Inside_a_mission_the_shop_holds_the_game_still_keeps_the_hud_counts_true_and_resumes_at_full_speed()
    {
        var m = Mission(medic: 0, coins: 500);
        var shop = EconomyPanels.LastMission!;

        m.Gui.medi_kit_pressed(); // none left: the shop opens
        _host.Step();
        Assert.True(shop.Shop.GameObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // Thirty more frames pass below, so an equal game time shows that the game's clock stands
        // still while frames go on.
        double frozenAt = Time.GameTime;
        _host.Step(30);
        Assert.Equal(frozenAt, Time.GameTime);

        shop.MedicPacks[0].Click();
        int kits = EconomyData.MedicPacks[0].Items;
        // The same count is kept in four places: the preference, the GUI's field, the support
        // items and the label. A purchase must bring them into step without a frame in between.
        Assert.Equal(kits, Prefs.GetInt(PrefKeys.medic_pack_count));
        Assert.Equal(kits, m.Gui.total_medic_packs);
        Assert.Equal(kits, m.Support!.Items.medic_pack_count);
        Assert.Equal(kits.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Gui.medi_kit_count!.Value);

        shop.Back.Click();
        Assert.False(shop.Shop.GameObject.ActiveSelf);
        Assert.True(m.Gui.ingame_penel!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        _host.Step(10);
        Assert.True(Time.GameTime > frozenAt);

        // Play during a running mission goes back to it too; the kit bought is there to use.
        Prefs.SetInt(PrefKeys.air_strike_count, 0);
        // The mission works from its own copies of the counts, so a preference changed behind its
        // back counts only after this call.
        m.Support.Items.calculate_variable_values();
        m.Gui.air_strike_pressed();
        Assert.True(shop.Shop.GameObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        shop.Play.Click();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(m.Gui.ingame_penel.ActiveSelf);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Closing_the_shop_returns_the_mission_to_the_speed_it_had_when_the_shop_opened(float speed)
    {
        var m = Mission(medic: 0, coins: 0);
        var shop = EconomyPanels.LastMission!;
        // Set before the shop opens, as the speed to return to is the one found at that moment:
        // 0.25 must come back as 0.25 and not as 1.
        Time.TimeScale = speed; // the kill camera's slow motion, or full speed

        m.Gui.medi_kit_pressed();
        Assert.Equal(0f, Time.TimeScale);
        shop.Back.Click();

        Assert.Equal(speed, Time.TimeScale);
    }

    [Fact]
    public void The_failure_panel_buy_button_opens_the_shop_and_play_then_reloads_the_mission()
    {
        var m = Mission(medic: 2, coins: 100);
        m.Gui.game_is_ended(false);
        // The failure panel does not come up in the same frame as the end of the game, so frames
        // are stepped first.
        _host.Step(80);
        Assert.True(m.Gui.level_fail_panel!.ActiveSelf);
        // The button is looked up by its object name, so renaming that object in the panel breaks
        // this test.
        var buy = m.Gui.level_fail_panel.Transform.FindDeep("level_fail_buy")!.GameObject.GetComponent<Ridgeline.Engine.UI.Button>()!;
        var shop = EconomyPanels.LastMission!;

        buy.Click();
        Assert.True(shop.Shop.GameObject.ActiveSelf);
        Assert.False(m.Gui.level_fail_panel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);

        var loading = m.Gui.loading_obj!;
        shop.Play.Click();
        Assert.True(loading.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // Mission made the first build, so a count of 2 can come only from the reload.
        Assert.True(_host.StepUntil(() => _missionBuilds == 2, 600));
    }

    [Fact]
    public void Escape_closes_the_shop_over_a_mission_without_pausing_it()
    {
        var m = Ridgeline.Game.Tests.Mission.PcControlTests.Playing(_host);
        // Without a kit the button opens the shop instead of using one. The running mission has
        // its own count, so it must be recalculated after the preference is emptied.
        Prefs.SetInt(PrefKeys.medic_pack_count, 0);
        m.Support!.Items.calculate_variable_values();
        m.Gui.medi_kit_pressed();
        _host.Step(2);
        var shop = EconomyPanels.LastMission!.Shop;
        Assert.True(shop.GameObject.ActiveSelf);

        Ridgeline.Game.Tests.Mission.PcControlTests.Tap(Ridgeline.Engine.Key.Escape);
        _host.Step(2);

        Assert.False(shop.GameObject.ActiveSelf);
        // One press of Escape must not do two jobs, closing the shop and then pausing the mission,
        // so mode, speed and pause panel are all checked.
        Assert.Equal((InGameGUI.ModePlay, 1f), (m.Gui.Mode, Time.TimeScale));
        Assert.False(m.Gui.pause_panel!.ActiveSelf);
        Assert.True(m.Gui.ingame_penel!.ActiveSelf);
    }
}
