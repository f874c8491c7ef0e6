using Ridgeline.Engine;

namespace Ridgeline.Game.Services;

/// <summary>Button-facing forms of the interstitial and the rewarded advert.</summary>
public class AdsCaller : Component
{
    public static void IntAdsShow() => InterstitialAds.Instance?.ShowAd();

    public static void VdoAdsShow() => RewardedVideoAds.Instance?.ShowRewardAdd();
}
