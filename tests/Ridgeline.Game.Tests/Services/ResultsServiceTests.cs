/*
 * Presses the HUD's share and coin-doubling handlers on a headless host and checks the two coin
 * figures they change: the total saved in Prefs and the HUD's own total_coins. The constructor
 * seeds them with 50 and 12, two different numbers, so an assertion shows which figure a handler
 * used. Each test builds the panels or buttons it needs, calls the handler directly, steps the
 * host, and then reads both figures and what is still visible.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Tests.Services;

public class ResultsServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InGameGUI _gui;

    public ResultsServiceTests()
    {
        // Install also clears the clipboard, so a test that needs one must assign it after this
        // constructor has run.
        ServiceTestSetup.Install();
        _gui = new GameObject("hud").AddComponent<InGameGUI>();
        _gui.Enabled = false; // only its results handlers are wanted here
        Prefs.SetInt(PrefKeys.total_coins, 50);
        _gui.total_coins = 12;
    }

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Sharing_from_the_offer_pays_the_bonus_once_recorded_and_copies_the_invitation()
    {
        var clipboard = new FakeClipboard();
        ServicePlatform.Clipboard = clipboard;
        _gui.share = _gui.GameObject.AddComponent<Share>();
        _gui.share_us_panel = new GameObject("share_us_panel");
        _gui.share_added_coins = new GameObject("share_added_coins");
        _gui.share_added_coins.SetActive(false);

        _gui.share_game();
        _host.Step(2);

        Assert.Equal(1, Prefs.GetInt(PrefKeys.share_us_propmt));
        // The bonus of 100 goes to both figures: 50 + 100 = 150 saved and 12 + 100 = 112 shown.
        Assert.Equal(150, Prefs.GetInt(PrefKeys.total_coins));
        Assert.Equal(112, _gui.total_coins);
        Assert.False(_gui.share_us_panel.ActiveSelf);
        Assert.True(_gui.share_added_coins.ActiveSelf);
        Assert.StartsWith("Try this game as a challenge https://", clipboard.Text);
    }

    /// <summary>
    /// Doubling adds the HUD's 12 to both figures, giving 50 + 12 = 62 and 12 + 12 = 24. An advert
    /// closed at 2 seconds leaves 50 and 12 as they were.
    /// </summary>
    [Theory]
    [InlineData(5.2f, 62, 24)]
    [InlineData(2f, 50, 12)]
    public void Doubling_pays_only_for_a_rewarded_advert_watched_to_its_end_and_then_the_button_goes(float watched, int saved, int shown)
    {
        ServicesBootstrap.Ensure();
        _host.Step(2);
        new GameObject("api").AddComponent<APIManager>();
        // The entry's token 7 matches the token Install sets, and its start_ad defaults to true,
        // which lets the offer show its button.
        APIManager.GetSucssesResponse(ServiceTestSetup.Reply(ServiceTestSetup.Entry("7", "A")));
        _host.Step(2);
        var holder = new GameObject("double_coins_holder");
        var offer = holder.AddComponent<rewarded_offer>();
        var button = new GameObject("double_coins_button", holder.Transform);
        button.AddComponent<double_coins>();
        offer.offer = button;
        _host.Step(1);
        Assert.True(button.ActiveSelf);

        _gui.double_coins_btn_pressed(button);
        _host.StepSeconds(watched);
        HouseAdCard.Showing!.close_pressed();
        _host.Step(2);

        Assert.Equal(saved, Prefs.GetInt(PrefKeys.total_coins));
        Assert.Equal(shown, _gui.total_coins);
        Assert.Equal(watched < HouseAdCard.RewardSeconds, button.ActiveSelf);
    }

    [Fact]
    public void The_doubling_offer_stays_hidden_while_adverts_are_off()
    {
        ServicesBootstrap.Ensure();
        var holder = new GameObject("double_coins_holder");
        var offer = holder.AddComponent<rewarded_offer>();
        var button = new GameObject("double_coins_button", holder.Transform);
        offer.offer = button;

        _host.Step(3);
        // Called although the button is hidden, so the handler itself has to refuse: no advert
        // card opens and the saved 50 stays.
        _gui.double_coins_btn_pressed(button);

        Assert.False(button.ActiveSelf);
        Assert.Null(HouseAdCard.Showing);
        Assert.Equal(50, Prefs.GetInt(PrefKeys.total_coins));
    }
}
