/*
 * Initialises the backup provider once adverts are switched on, and offers a static call that
 * shows its interstitial. Start leads to WaitForAds, which waits for the switch;
 * ShowInterstitialAd then relies on the provider reporting the placement ready, and otherwise only
 * logs. One instance is kept across scene loads.
 */
using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>The backup provider's interstitial, used when the primary one has nothing loaded.</summary>
public class BackupInterstitialAds : Component
{
    public static BackupInterstitialAds? Instance;
    public bool testMode;

    static BackupInterstitialAds() => GameProcessState.Register(() => Instance = null);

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
        // The network is looked at once, just after the switch goes on; if it is down then, the
        // coroutine ends without initialising the provider.
        if (ServicePlatform.NetworkAvailable()) AdProviders.Backup.Initialize(ServerDataManager.Instance?.BackupAppId ?? "", testMode);
    }

    public static void ShowInterstitialAd()
    {
        if (!Datamanager.Allowed) return;
        var placement = BackupPlacements.Interstitial;
        if (AdProviders.Backup.IsReady(placement))
        {
            Log.Debug("showing the backup interstitial " + placement);
            AdProviders.Backup.Show(placement);
        }
        else
        {
            Log.Debug("Interstitial ad not ready at the moment! Please try again later!");
        }
    }
}
