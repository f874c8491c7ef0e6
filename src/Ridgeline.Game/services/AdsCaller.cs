using Ridgeline.Engine;

namespace Ridgeline.Game.Services;

/// <summary>Button-facing forms of the interstitial and the rewarded advert.</summary>
public class AdsCaller : Component
{
    public void IntAdsShow() => InterstitialAds.Instance?.ShowAd();

    public void VdoAdsShow() => RewardedVideoAds.Instance?.ShowRewardAdd();
}
