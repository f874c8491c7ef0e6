/*
 * Initialises the backup provider once adverts are on and turns its listener callbacks into one
 * reward callback. ShowRewardedVideo parks the caller's action in _pendingReward before showing,
 * and OnAdFinished takes it out again and decides whether to run it. That depends on WaitForAds
 * having registered this object as a listener.
 */
using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>The backup provider's rewarded advert, used when the primary one has nothing loaded.</summary>
public class BackupRewardedAds : Component, IBackupAdListener
{
    public static BackupRewardedAds? Instance;
    public bool testMode;
    private Action? _pendingReward;
    private bool _listening;

    static BackupRewardedAds() => GameProcessState.Register(() => Instance = null);

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (Instance == this) StartCoroutine(WaitForAds());
    }

    private IEnumerator WaitForAds()
    {
        yield return new WaitUntil(() => Datamanager.AdsOn);
        if (!ServicePlatform.NetworkAvailable()) yield break;
        AdProviders.Backup.AddListener(this);
        _listening = true;
        AdProviders.Backup.Initialize(ServerDataManager.Instance?.BackupAppId ?? "", testMode);
    }

    public void ShowRewardedVideo() => ShowRewardedVideo(null);

    /// <summary>Shows the backup rewarded advert if allowed; onRewarded runs only for a finished view.</summary>
    public void ShowRewardedVideo(Action? onRewarded)
    {
        if (!Datamanager.Allowed) return;
        var placement = BackupPlacements.Rewarded;
        if (AdProviders.Backup.IsReady(placement))
        {
            _pendingReward = onRewarded;
            // HouseAdCard.Open reads this flag and clears it, so it has to be set before Show;
            // without an action the card promises no reward.
            HouseAdCard.NextRewardOffered = onRewarded != null;
            AdProviders.Backup.Show(placement);
        }
        else
        {
            Log.Debug("Rewarded video is not ready at the moment! Please try again later!");
        }
    }

    public void OnAdReady(string placementId)
    {
    }

    public void OnAdFinished(string placementId, ShowResult result)
    {
        if (result == ShowResult.Failed) Log.Warning("The ad did not finish due to an error.");
        // Each finish report empties the slot, whatever its result or placement, so a skipped view
        // leaves no reward for the next one. Emptying it before the call also lets the action
        // start another rewarded advert without losing that advert's pending reward.
        var grant = _pendingReward;
        _pendingReward = null;
        if (result == ShowResult.Finished && placementId == BackupPlacements.Rewarded) grant?.Invoke();
    }

    public void OnAdError(string message)
    {
    }

    public void OnAdStart(string placementId)
    {
    }

    protected override void OnDestroy()
    {
        // A duplicate rejected in Awake, or an instance still waiting for adverts, never
        // registered.
        if (_listening) AdProviders.Backup.RemoveListener(this);
    }
}
