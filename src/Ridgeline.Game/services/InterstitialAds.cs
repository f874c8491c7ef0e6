/*
 * Keeps a primary interstitial in stock: WaitForAds requests the first once adverts are on, and
 * closing one requests the next. ShowAd shows the stocked advert if it is loaded; otherwise it
 * tries the backup provider and requests a new primary one. _interstitial holds the latest
 * request.
 */
using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>The primary provider's interstitial: loaded once adverts are switched on, reloaded after every close.</summary>
public class InterstitialAds : Component
{
    public static InterstitialAds? Instance;
    private IInterstitialAd? _interstitial;

    static InterstitialAds() => GameProcessState.Register(() => Instance = null);

    /// <summary>Whether a primary interstitial is loaded now.</summary>
    public bool IsLoaded => _interstitial?.IsLoaded == true;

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
        // Keeps a duplicate rejected in Awake from requesting adverts of its own.
        if (Instance == this) StartCoroutine(WaitForAds());
    }

    private IEnumerator WaitForAds()
    {
        yield return new WaitUntil(() => Datamanager.AdsOn);
        if (ServicePlatform.NetworkAvailable()) RequestInterstitial();
    }

    public void RequestInterstitial()
    {
        var id = ServerDataManager.Instance?.PrimaryInterstitialId ?? "";
        var ad = AdProviders.Primary.CreateInterstitial(id);
        ad.Loaded += () => Log.Debug("HandleAdLoaded event received");
        ad.FailedToLoad += message => Log.Debug("faild to Load: " + message);
        ad.Opening += () => Log.Debug("HandleAdOpened event received");
        ad.Closed += () =>
        {
            Log.Debug("HandleAdClosed event received");
            // The advert's event can still fire after this component is destroyed; the check ends
            // the reload chain there.
            if (!IsDestroyed) RequestInterstitial();
        };
        _interstitial = ad;
        // Comes last because a provider may raise Loaded inside the call, as the house one does;
        // handlers and field are in place by then.
        ad.Load();
    }

    public void ShowAd()
    {
        if (!Datamanager.Allowed) return;
        if (_interstitial?.IsLoaded == true)
        {
            Log.Debug("AdShow");
            _interstitial.Show();
            return;
        }
        if (BackupInterstitialAds.Instance != null) BackupInterstitialAds.ShowInterstitialAd();
        // Runs whether or not the backup showed anything, so a later call can find a loaded
        // primary advert.
        RequestInterstitial();
    }

    /// <summary>The interstitial from anywhere: does nothing when the wrapper is not there or adverts are off.</summary>
    public static void Show() => Instance?.ShowAd();
}
