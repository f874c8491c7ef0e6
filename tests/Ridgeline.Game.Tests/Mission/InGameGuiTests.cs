/*
 * Exercises InGameGUI on a headless HUD: its health and kill figures, pausing, leaving or
 * restarting the mission, the item buttons and the end of a level. Build adds panels and labels to
 * the fixture's HUD, and a test calls a button method and then checks which of them are active and
 * what they show. Tests that change scene register Build as the mission's factory, so each load
 * makes a new InGameGUI, which they look up in the world. Panel and time changes are asserted at
 * once, whereas a scene change is checked after a further step.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Tests.Mission.MissionFixture;

namespace Ridgeline.Game.Tests.Mission;

public class InGameGuiTests
{
    /// <summary>
    /// Counts the calls the HUD makes through IItemController and spends nothing. The HUD is led to
    /// it by the store_item_controller tag on its object, so a test that leaves the object out gets
    /// the case without a controller.
    /// </summary>
    private sealed class ItemController : Component, IItemController
    {
        public int strikes, kits, rereads;
        public void bombard_enemies() => strikes++;
        public void use_medic_kit() => kits++;
        public void calculate_variable_values() => rereads++;
    }

    /// <summary>
    /// Direct references to the panels let a test check them while they are inactive, without
    /// looking them up by name.
    /// </summary>
    private sealed class Panels
    {
        public required InGameGUI Gui;
        public required GameObject Play, Pause, Shop, Advert;
        public required MessageProbe ShopProbe;
    }

    /// <summary>
    /// Needs an open host, since the objects go into the current world. The play controls start
    /// active and the pause, shop and advert objects inactive, which is the state that the button
    /// tests expect to see flipped. It also serves as a scene factory, where the returned Panels
    /// are dropped.
    /// </summary>
    private static Panels Build()
    {
        GameManager.level_no = 1;
        var (_, gui, _) = Hud();
        var play = new GameObject("play_controls");
        var pause = new GameObject("pause_menu");
        pause.SetActive(false);
        var shop = new GameObject("item_shop");
        // The probe sits on the shop object itself, so it records what the HUD sends to the shop
        // when opening it.
        var shopProbe = shop.AddComponent<MessageProbe>();
        shop.SetActive(false);
        var advert = new GameObject("advert");
        advert.SetActive(false);
        gui.ingame_penel = play;
        gui.pause_panel = pause;
        gui.store_panel = shop;
        gui.adv_obj = advert;
        gui.health_value_count = Label("health");
        gui.enemies_killed_count = Label("kills");
        gui.air_strike_count = Label("strikes");
        gui.medi_kit_count = Label("kits");
        return new Panels { Gui = gui, Play = play, Pause = pause, Shop = shop, Advert = advert, ShopProbe = shopProbe };
    }

    /// <summary>
    /// Each case starts from a new HUD at 100, and the result is 100 minus the damage, held within
    /// 0 to 100. So 35 gives 65, 130 would give -30 and shows 0, and -100 would give 200 and shows
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(-100, 100)]
    [InlineData(0, 100)]
    [InlineData(35, 65)]
    [InlineData(100, 0)]
    [InlineData(130, 0)]
    [InlineData(-1, 100)]
    [InlineData(99, 1)]
    public void The_health_figure_stays_within_zero_to_a_hundred(int damage, int shown)
    {
        using var host = new HeadlessHost();
        var ui = Build();
        ui.Gui.health_changes(damage);
        Assert.Equal(shown, ui.Gui.player_health);
        Assert.Equal(shown.ToString(), ui.Gui.health_value_count!.Value);
    }

    [Fact]
    public void The_hud_starts_at_full_health_with_the_kill_count_shown()
    {
        using var host = new HeadlessHost();
        var ui = Build();
        var endKills = Label("end_kills");
        ui.Gui.game_end_enimies_killed_count = endKills;
        // The first step runs the HUD's start-up, which fills the labels and turns off the
        // screen's sleep timeout.
        host.Step();
        Assert.Equal("100", ui.Gui.health_value_count!.Value);
        Assert.Equal("0", ui.Gui.enemies_killed_count!.Value);
        Assert.Equal(Ridgeline.Engine.Rendering.Screen.NeverSleep, Ridgeline.Engine.Rendering.Screen.SleepTimeout);

        GameManager.soldier_killed = 4;
        // The count is not passed in: the method reads the global GameManager.soldier_killed and
        // writes it to both the running label and the end-of-game one.
        ui.Gui.update_soldier_killed();
        Assert.Equal("4", ui.Gui.enemies_killed_count.Value);
        Assert.Equal("4", endKills.Value);
    }

    [Fact]
    public void Pause_then_resume_stops_and_restarts_time_and_brings_the_controls_back()
    {
        using var host = new HeadlessHost();
        var ui = Build();
        host.Step();

        ui.Gui.paused_btn_pressed();
        Assert.Equal((0f, InGameGUI.ModePaused), (Time.TimeScale, ui.Gui.Mode));
        Assert.False(ui.Play.ActiveSelf);
        Assert.True(ui.Pause.ActiveSelf);
        // The advert follows the pause panel, on with the pause and off again on resume.
        Assert.True(ui.Advert.ActiveSelf);

        // Game time advances by scaled time, so ten steps at scale 0 must leave it exactly equal,
        // not merely close.
        double frozen = Time.GameTime;
        host.Step(10);
        Assert.Equal(frozen, Time.GameTime);

        ui.Gui.resume_pressed();
        Assert.Equal((1f, InGameGUI.ModePlay), (Time.TimeScale, ui.Gui.Mode));
        Assert.True(ui.Play.ActiveSelf);
        Assert.False(ui.Pause.ActiveSelf);
        Assert.False(ui.Advert.ActiveSelf);
    }

    [Fact]
    public void Losing_focus_in_play_pauses_as_the_button_does_but_not_before_start()
    {
        using var host = new HeadlessHost();
        var ui = Build();
        host.Step();
        // No bootstrap is present in this test, so the state before the start, waiting mode with
        // time stopped, is set by hand.
        ui.Gui.Mode = InGameGUI.ModeWaiting;
        Time.TimeScale = 0f;
        Application.SetFocused(false);
        Assert.Equal(InGameGUI.ModeWaiting, ui.Gui.Mode);
        // Focus has to come back first, so that the next SetFocused(false) is a loss of focus
        // again.
        Application.SetFocused(true);

        ui.Gui.Mode = InGameGUI.ModePlay;
        Time.TimeScale = 1f;
        Application.SetFocused(false);
        Assert.Equal((0f, InGameGUI.ModePaused), (Time.TimeScale, ui.Gui.Mode));
        Assert.True(ui.Pause.ActiveSelf);
        Application.SetFocused(true);
        Assert.Equal(InGameGUI.ModePaused, ui.Gui.Mode); // the player resumes by hand
    }

    [Fact]
    public void Home_while_paused_loads_the_main_menu_with_time_running()
    {
        using var host = new HeadlessHost();
        host.RegisterScene(SceneNames.main_menu, () => _ = new GameObject("menu"));
        host.RegisterScene(SceneNames.mission, () => Build());
        host.LoadScene(SceneNames.mission);
        // The scene factory drops what Build returns, so the HUD is fetched from the world that
        // the load has just filled.
        var gui = World.Current.FindObjectOfType<InGameGUI>()!;
        host.Step();
        gui.paused_btn_pressed();

        gui.home_btn_pressed();
        host.Step();
        Assert.Equal(SceneNames.main_menu, World.Current.Scenes.ActiveScene);
        // The time scale is global and the pause left it at 0, so without a reset on the way out
        // the menu would open frozen.
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotNull(GameObject.Find("menu"));
    }

    [Fact]
    public void Home_without_a_main_menu_restarts_the_mission_with_a_warning()
    {
        using var host = new HeadlessHost();
        // Only the mission is registered, so the main menu cannot be loaded and the home button
        // has to fall back to the mission.
        host.RegisterScene(SceneNames.mission, () => Build());
        host.LoadScene(SceneNames.mission);
        var gui = World.Current.FindObjectOfType<InGameGUI>()!;
        host.Step();
        gui.paused_btn_pressed();

        gui.home_btn_pressed();
        host.Step();
        Assert.Equal(SceneNames.mission, World.Current.Scenes.ActiveScene);
        // The active scene has the same name before and after, so a different HUD instance is what
        // proves that a reload took place.
        Assert.NotSame(gui, World.Current.FindObjectOfType<InGameGUI>());
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no main menu"));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Restart_reloads_the_mission_with_time_running()
    {
        using var host = new HeadlessHost();
        host.RegisterScene(SceneNames.mission, () => Build());
        host.LoadScene(SceneNames.mission);
        var gui = World.Current.FindObjectOfType<InGameGUI>()!;
        host.Step();
        gui.paused_btn_pressed();
        // Taken after the first load, so the difference below counts only the loads that the
        // restart causes.
        int loads = World.Current.Scenes.LoadCount;

        gui.restart_btn_pressed();
        host.Step();
        Assert.Equal(loads + 1, World.Current.Scenes.LoadCount);
        Assert.Equal(SceneNames.mission, World.Current.Scenes.ActiveScene);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotSame(gui, World.Current.FindObjectOfType<InGameGUI>());
    }

    [Fact]
    public void With_a_loading_screen_restart_and_home_go_through_it()
    {
        using var host = new HeadlessHost();
        var ui = Build();
        var loading = new GameObject("loading");
        // The probe only records messages and loads nothing, so both buttons can be pressed in
        // turn on the same HUD with no scene registered.
        var probe = loading.AddComponent<MessageProbe>();
        loading.SetActive(false);
        ui.Gui.loading_obj = loading;
        host.Step();

        ui.Gui.restart_btn_pressed();
        Assert.True(loading.ActiveSelf);
        ui.Gui.home_btn_pressed();
        // Restart sends its message without an argument, while home names the scene to load, which
        // the probe writes after a colon.
        Assert.Equal(new[] { Messages.start_loading_loaded, Messages.start_loading + ":" + SceneNames.main_menu }, probe.Heard);
    }

    [Fact]
    public void Item_buttons_use_an_item_when_one_is_left_and_open_the_shop_otherwise()
    {
        using var host = new HeadlessHost();
        var ui = Build();
        var items = new GameObject("items") { Tag = Tags.store_item_controller }.AddComponent<ItemController>();
        host.Step();

        // The first two values are the strikes and kits left: 2 lets the strike button reach the
        // controller, and 0 sends the kit button to the shop.
        ui.Gui.set_items_gui_values(2, 0, 5);
        Assert.Equal(("2", "0"), (ui.Gui.air_strike_count!.Value, ui.Gui.medi_kit_count!.Value));
        ui.Gui.air_strike_pressed();
        Assert.Equal(1, items.strikes);
        Assert.False(ui.Shop.ActiveSelf);

        ui.Gui.medi_kit_pressed();
        Assert.Equal(0, items.kits);
        Assert.True(ui.Shop.ActiveSelf);
        Assert.False(ui.Play.ActiveSelf);
        // The shop is sent the panel that it replaced, here the play controls that were just
        // hidden.
        Assert.Equal(new[] { Messages.set_prev_panel + ":" + ui.Play.Name }, ui.ShopProbe.Heard);

        ui.Gui.refresh_values();
        Assert.Equal(1, items.rereads);
    }

    [Fact]
    public void Without_an_item_controller_the_item_buttons_open_the_shop()
    {
        using var host = new HeadlessHost();
        var ui = Build();
        host.Step();
        // Three of each are left, so it is the missing controller, not an empty stock, that opens
        // the shop. The HUD reports this as a warning, and refresh_values must get by without a
        // controller too.
        ui.Gui.set_items_gui_values(3, 3, 0);
        ui.Gui.air_strike_pressed();
        Assert.True(ui.Shop.ActiveSelf);
        ui.Gui.refresh_values();
        Assert.Empty(host.Log.Errors);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("store_item_controller"));
    }

    [Fact]
    public void The_first_result_shows_its_panel_and_the_end_mode_follows_a_second_later()
    {
        using var host = new HeadlessHost();
        var ui = Build();
        var won = new GameObject("won");
        var lost = new GameObject("lost");
        won.SetActive(false);
        lost.SetActive(false);
        ui.Gui.level_success_panel = won;
        ui.Gui.level_fail_panel = lost;
        host.Step();

        // The loss comes first, and the win reported straight after it must change neither the
        // panels nor game_status.
        ui.Gui.game_is_ended(false);
        ui.Gui.game_is_ended(true);
        Assert.True(lost.ActiveSelf);
        Assert.False(won.ActiveSelf);
        Assert.False(ui.Play.ActiveSelf);
        Assert.False(ui.Gui.game_status);

        // The two waits bracket the one-second delay: 0.9 s is still play mode, and 0.9 + 0.15 =
        // 1.05 s is past it.
        host.StepSeconds(0.9f);
        Assert.Equal(InGameGUI.ModePlay, ui.Gui.Mode);
        host.StepSeconds(0.15f);
        Assert.Equal(InGameGUI.ModeOver, ui.Gui.Mode);
    }
}
