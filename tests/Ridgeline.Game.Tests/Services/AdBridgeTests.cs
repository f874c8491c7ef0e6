/*
 * Checks how interstitial and rewarded advert requests turn into a house advert card, and when
 * that card may close or grant its reward. xUnit builds a fresh instance for each test case, so
 * the constructor prepares a headless host, service fakes and bootstrapped services before the
 * test body runs. Adverts stay off until a configuration reply reaches the API manager, which is
 * what SwitchOn arranges. After that a test requests an advert, reads HouseAdCard.Showing, steps
 * the host to let time pass and presses close.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Tests.Services;

public class AdBridgeTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the host already exists when the
    /// fakes are installed and frames are stepped.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public AdBridgeTests()
    {
        ServiceTestSetup.Install();
        // The fakes have to be in place before the bootstrap runs, and the frames stepped
        // afterwards let the services start before a test calls them.
        ServicesBootstrap.Ensure();
        _host.Step(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Hands an accepted reply straight to the static handler instead of waiting for a fetch, then
    /// steps two frames so loading can follow.
    /// </summary>
    private void SwitchOn()
    {
        new GameObject("api").AddComponent<APIManager>();
        APIManager.GetSucssesResponse(
            ServiceTestSetup.Reply(ServiceTestSetup.Entry("7", "A", "true")));
        _host.Step(2);
    }

    [Fact]
    public void Before_the_configuration_has_answered_no_advert_shows_even_with_a_network()
    {
        InterstitialAds.Show();
        bool rewarded = false;
        RewardedVideoAds.Instance!.ShowRewardAdd(() => rewarded = true);
        // Six seconds outlast the rewarded countdown of about five, so a card or reward that came
        // late would still be caught.
        _host.StepSeconds(6f);

        Assert.Null(HouseAdCard.Showing);
        Assert.False(rewarded);
        Assert.False(RewardedVideoAds.CanOffer);
        Assert.False(InterstitialAds.Instance!.IsLoaded);
    }

    [Fact]
    public void With_start_ad_false_nothing_is_ever_loaded_or_shown()
    {
        new GameObject("api").AddComponent<APIManager>();
        APIManager.GetSucssesResponse(
            ServiceTestSetup.Reply(ServiceTestSetup.Entry("7", "A", "false")));
        _host.Step(5);

        InterstitialAds.Show();
        RewardedVideoAds.Instance!.ShowRewardAdd();
        _host.Step(5);

        Assert.Null(HouseAdCard.Showing);
        Assert.False(InterstitialAds.Instance!.IsLoaded);
        Assert.False(RewardedVideoAds.Instance.IsLoaded);
        // The stored identifier shows that the reply was accepted, so the missing adverts come
        // from start_ad and not from an ignored reply. The suffix A passed to Entry gives ziA.
        Assert.Equal("ziA", ServerDataManager.Instance!.PrimaryInterstitialId);
    }

    [Fact]
    public void The_interstitial_closes_only_after_a_second_and_a_half_of_real_time_and_then_reloads()
    {
        SwitchOn();
        Time.TimeScale = 0f; // a paused game still shows and closes its card

        InterstitialAds.Show();
        var card = HouseAdCard.Showing;
        Assert.NotNull(card);
        Assert.Equal(HouseAdKind.Interstitial, card.Kind);

        // The first press comes at 1.3 seconds and is ignored; the second comes at 1.3 + 0.3 = 1.6
        // seconds, past the limit of 1.5, and closes the card.
        _host.StepSeconds(1.3f);
        card.close_pressed();
        Assert.Same(card, HouseAdCard.Showing);

        _host.StepSeconds(0.3f);
        card.close_pressed();
        Assert.Null(HouseAdCard.Showing);
        Assert.True(card.IsDestroyed);
        Assert.True(_host.Log.Contains("HandleAdClosed event received"));
        // No frame is stepped after the press, so the reload must be complete by the time the
        // close call returns.
        Assert.True(InterstitialAds.Instance!.IsLoaded);
    }

    [Fact]
    public void A_second_request_while_a_card_is_up_opens_no_second_card()
    {
        SwitchOn();
        InterstitialAds.Show();
        var first = HouseAdCard.Showing;

        InterstitialAds.Show();
        RewardedVideoAds.Instance!.ShowRewardAdd();

        Assert.Same(first, HouseAdCard.Showing);
        // Assert.Same alone would miss a second card that exists without being the one in Showing,
        // so the world is searched too.
        Assert.Single(World.Current.FindObjectsOfType<HouseAdCard>());
    }

    /// <summary>
    /// The cases bracket the end of the countdown: 4.8 seconds is still too short, 5.1 is enough.
    /// </summary>
    [Theory]
    [InlineData(5.1f, true)]
    [InlineData(4.8f, false)]
    [InlineData(0.5f, false)]
    public void A_rewarded_card_grants_its_reward_only_when_the_countdown_ran_to_its_end(float watched, bool rewarded)
    {
        SwitchOn();
        int coins = Prefs.GetInt(PrefKeys.total_coins);
        int grants = 0;

        RewardedVideoAds.Instance!.ShowRewardAdd(() => grants++);
        var card = HouseAdCard.Showing!;
        Assert.True(card.RewardOffered);
        _host.StepSeconds(watched);
        card.close_pressed();
        // Time runs on after the press so that a late or repeated grant would show up in the
        // count.
        _host.StepSeconds(6f);

        Assert.Equal(rewarded ? 1 : 0, grants);
        // The bridge itself pays nothing.
        Assert.Equal(coins, Prefs.GetInt(PrefKeys.total_coins));
        Assert.True(RewardedVideoAds.Instance.IsLoaded);
    }

    [Fact]
    public void With_the_primary_interstitial_not_loaded_the_backup_shows_and_a_new_primary_load_starts_in_the_same_call()
    {
        var primary = new FakePrimary { LoadsSucceed = false };
        // The failing primary is set before adverts are switched on, so the loads that follow go
        // to it and leave no primary advert ready.
        AdProviders.PrimaryOverride = primary;
        SwitchOn();
        // Counted after SwitchOn, so that loads started by switching on are not mistaken for the
        // one that Show starts.
        int created = primary.InterstitialsCreated;

        InterstitialAds.Show();

        Assert.NotNull(HouseAdCard.Showing);
        Assert.Equal(HouseAdKind.Interstitial, HouseAdCard.Showing!.Kind);
        Assert.Equal(created + 1, primary.InterstitialsCreated);
        // Zero shown by the primary proves that the visible card came from the backup.
        Assert.Equal(0, primary.Shown);
    }

    [Fact]
    public void The_backup_rewarded_advert_grants_for_a_finished_view_and_not_for_a_skipped_one()
    {
        AdProviders.PrimaryOverride = new FakePrimary { LoadsSucceed = false };
        SwitchOn();
        int grants = 0;

        RewardedVideoAds.Instance!.ShowRewardAdd(() => grants++);
        var skipped = HouseAdCard.Showing!;
        Assert.Equal(HouseAdKind.Rewarded, skipped.Kind);
        _host.StepSeconds(1f);
        skipped.close_pressed();
        Assert.Equal(0, grants);

        RewardedVideoAds.Instance.ShowRewardAdd(() => grants++);
        var watched = HouseAdCard.Showing!;
        _host.StepSeconds(5.2f);
        watched.close_pressed();
        Assert.Equal(1, grants);
    }

    [Fact]
    public void A_rewarded_card_opened_over_a_mission_in_play_freezes_it_until_it_closes()
    {
        SwitchOn();
        var gui = new GameObject("hud") { Tag = Tags.ingamegui }.AddComponent<Ridgeline.Game.Mission.InGameGUI>();
        gui.Mode = Ridgeline.Game.Mission.InGameGUI.ModePlay;
        Time.TimeScale = 1f;

        RewardedVideoAds.Instance!.ShowRewardAdd();
        // Game time stands still from here on, yet the 5.2 seconds still let the card close, so
        // its countdown cannot depend on scaled time.
        Assert.Equal(0f, Time.TimeScale);
        // No callback was passed, so the card offers no reward; the countdown test passes one and
        // expects the offer.
        Assert.False(HouseAdCard.Showing!.RewardOffered);
        _host.StepSeconds(5.2f);
        HouseAdCard.Showing!.close_pressed();

        Assert.Equal(1f, Time.TimeScale);
    }
}
