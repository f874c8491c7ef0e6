/*
 * Serves adverts by opening a HouseAdCard, either through advert objects with their own events
 * (primary slot) or through placements reported to a list of listeners (backup slot). Both routes
 * end in HouseAdCard.Open, which returns null while a card is showing, so the slots compete for
 * one screen. The callback given to Open runs when the card's button closes it and turns its
 * completed flag into a result or a reward event. A primary advert needs Load before each
 * successful Show; the backup slot needs Initialize once.
 */
using Ridgeline.Engine;

namespace Ridgeline.Game.Services;

/// <summary>
/// Our own advert provider: its adverts are the house cards. It serves both provider slots; its
/// adverts are always at hand once loaded, except while a card is already on screen.
/// </summary>
public sealed class HouseAdProvider : IPrimaryAdProvider, IBackupAdProvider
{
    private readonly List<IBackupAdListener> _listeners = new();
    private bool _initialised;

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial();

    public IRewardedAd CreateRewarded(string unitId) => new HouseRewarded();

    public void Initialize(string gameId, bool testMode) => _initialised = true;

    public void AddListener(IBackupAdListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IBackupAdListener listener) => _listeners.Remove(listener);

    public bool IsReady(string placementId) => _initialised && HouseAdCard.Showing == null;

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            // Walks a copy, because a listener that adds or removes itself during the callback
            // would break enumeration of the list itself.
            foreach (var l in _listeners.ToArray()) l.OnAdFinished(placementId, ShowResult.Failed);
            return;
        }
        // The backup slot's rewarded placement counts down like a rewarded card; others are interstitials.
        var kind = placementId == BackupPlacements.Rewarded ? HouseAdKind.Rewarded : HouseAdKind.Interstitial;
        foreach (var l in _listeners.ToArray()) l.OnAdStart(placementId);
        HouseAdCard.Open(kind, completed =>
        {
            // An interstitial card reports false on closing, so its kind alone makes it Finished.
            // A rewarded card closed after 3 of its 5 seconds gives Skipped.
            var result = kind == HouseAdKind.Interstitial || completed ? ShowResult.Finished : ShowResult.Skipped;
            foreach (var l in _listeners.ToArray()) l.OnAdFinished(placementId, result);
        });
    }

    private sealed class HouseInterstitial : IInterstitialAd
    {
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;

        public bool IsLoaded { get; private set; }

        public void Load()
        {
            // Nothing is fetched, so Loaded is raised before Load returns; handlers must be
            // subscribed beforehand.
            IsLoaded = true;
            Loaded?.Invoke();
        }

        public void Show()
        {
            if (!IsLoaded) return;
            // On null the advert stays loaded and can be shown later without another Load; it is
            // used up only once a card has opened.
            if (HouseAdCard.Open(HouseAdKind.Interstitial, _ => Closed?.Invoke()) == null)
            {
                FailedToLoad?.Invoke("another advert is on screen");
                return;
            }
            IsLoaded = false;
            Opening?.Invoke();
        }
    }

    private sealed class HouseRewarded : IRewardedAd
    {
        public event Action? Loaded;
        public event Action? Opening;
        public event Action<string>? FailedToShow;
        public event Action<double, string>? EarnedReward;
        public event Action? Closed;

        public bool IsLoaded { get; private set; }

        public void Load()
        {
            IsLoaded = true;
            Loaded?.Invoke();
        }

        public void Show()
        {
            if (!IsLoaded) return;
            var card = HouseAdCard.Open(HouseAdKind.Rewarded, completed =>
            {
                // The reward comes before Closed, so a handler that reloads on Closed runs after
                // the reward was given.
                if (completed) EarnedReward?.Invoke(1, "reward");
                Closed?.Invoke();
            });
            if (card == null)
            {
                FailedToShow?.Invoke("another advert is on screen");
                Log.Debug("house rewarded card not shown: another advert is on screen");
                return;
            }
            IsLoaded = false;
            Opening?.Invoke();
        }
    }
}
