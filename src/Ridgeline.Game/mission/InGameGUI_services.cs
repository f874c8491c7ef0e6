using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Mission;

/// <summary>The results screen's share, rate, more-games and doubled-reward controls.</summary>
public partial class InGameGUI
{
    /// <summary>The platform share (the clipboard on the desktop).</summary>
    public Share? share;

    /// <summary>The rate button of the results: this game's store page.</summary>
    public static void rate_us_pressed()
    {
        links.OpenRate();
        Click();
    }

    /// <summary>Share for the bonus: recorded once, 100 coins paid at once.</summary>
    public void share_game()
    {
        Prefs.SetInt(PrefKeys.share_us_propmt, 1);
        share?.share_game();
        Prefs.SetInt(PrefKeys.total_coins, Prefs.GetInt(PrefKeys.total_coins) + ShareBonusCoins);
        total_coins += ShareBonusCoins;
        ShowCoins();
        share_us_panel?.SetActive(false);
        share_added_coins?.SetActive(true);
    }

    public void simple_share() => share?.share_game();

    public static void open_more_games() => links.OpenMoreGames();

    /// <summary>
    /// The doubled reward: a rewarded advert, and the coins only when it was watched to its end;
    /// the button goes once the reward is paid.
    /// </summary>
    public void double_coins_btn_pressed(GameObject button)
    {
        var ads = RewardedVideoAds.Instance;
        if (ads == null || !RewardedVideoAds.CanOffer)
        {
            Log.Debug("InGameGUI: no rewarded advert can be shown now");
            return;
        }
        ads.ShowRewardAdd(() =>
        {
            if (IsDestroyed) return;
            reward_video_add_coins();
            var offer = button.Transform.Parent?.GameObject.GetComponent<rewarded_offer>();
            if (offer != null) offer.spent = true;
            button.GetComponent<double_coins>()?.double_coins_pressed();
        });
        Click();
    }
}
