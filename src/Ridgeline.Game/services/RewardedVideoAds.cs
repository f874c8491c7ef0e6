using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>
/// The primary provider's rewarded advert. It grants nothing itself: a caller that offers a reward
/// passes what to do when the advert was watched to its end.
/// </summary>
public class RewardedVideoAds : Component
{
    public static RewardedVideoAds? Instance;

    public bool reward;
    public int rewardNo1;

    private IRewardedAd? _rewarded;
    private Action? _pendingReward;

    static RewardedVideoAds() => GameProcessState.Register(() => Instance = null);

    /// <summary>A rewarded advert may be offered now: adverts are allowed. Buttons that offer one hide otherwise.</summary>
    public static bool CanOffer => Instance != null && !Instance.IsDestroyed && Datamanager.Allowed;

    public bool IsLoaded => _rewarded?.IsLoaded == true;

    protected override void Awake() => Instance = this;

    protected override void Start() => StartCoroutine(WaitForAds());

    private IEnumerator WaitForAds()
    {
        yield return new WaitUntil(() => Datamanager.AdsOn);
        if (!ServicePlatform.NetworkAvailable()) yield break;
        var ad = AdProviders.Primary.CreateRewarded(ServerDataManager.Instance?.PrimaryRewardedId ?? "");
        ad.Loaded += () => Log.Debug("HandleRewardedAdLoaded event received");
        ad.Opening += () => Log.Debug("HandleRewardedAdOpening event received");
        ad.FailedToShow += message =>
        {
            Log.Debug("HandleRewardedAdFailedToShow event received with message: " + message);
            _pendingReward = null;
        };
        ad.EarnedReward += (amount, type) =>
        {
            Log.Debug("HandleRewardedAdRewarded event received for " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + type);
            var grant = _pendingReward;
            _pendingReward = null;
            grant?.Invoke();
        };
        ad.Closed += () =>
        {
            Log.Debug("HandleRewardedAdClosed event received");
            _pendingReward = null;
            if (!IsDestroyed) StartCoroutine(WaitForAds());
        };
        _rewarded = ad;
        ad.Load();
    }

    public void ShowRewardAdd() => ShowRewardAdd(null);

    /// <summary>Shows a rewarded advert if allowed; onRewarded runs only when it was watched to its end.</summary>
    public void ShowRewardAdd(Action? onRewarded)
    {
        if (!Datamanager.Allowed) return;
        if (_rewarded?.IsLoaded == true)
        {
            _pendingReward = onRewarded;
            HouseAdCard.NextRewardOffered = onRewarded != null;
            _rewarded.Show();
            return;
        }
        BackupRewardedAds.Instance?.ShowRewardedVideo(onRewarded);
        StartCoroutine(WaitForAds());
    }
}
