namespace Ridgeline.Game.Services;

/// <summary>An interstitial advert of the primary provider, for one unit identifier.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    bool IsLoaded { get; }
    void Load();
    void Show();
}

/// <summary>A rewarded advert of the primary provider, for one unit identifier.</summary>
public interface IRewardedAd
{
    event Action? Loaded;
    event Action? Opening;
    event Action<string>? FailedToShow;
    /// <summary>The viewer earned the reward: amount and type.</summary>
    event Action<double, string>? EarnedReward;
    event Action? Closed;
    bool IsLoaded { get; }
    void Load();
    void Show();
}

public interface IPrimaryAdProvider
{
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>How a backup provider's advert ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

public interface IBackupAdListener
{
    void OnAdReady(string placementId);
    void OnAdFinished(string placementId, ShowResult result);
    void OnAdError(string message);
    void OnAdStart(string placementId);
}

public interface IBackupAdProvider
{
    void Initialize(string gameId, bool testMode);
    void AddListener(IBackupAdListener listener);
    void RemoveListener(IBackupAdListener listener);
    bool IsReady(string placementId);
    void Show(string placementId);
}

/// <summary>
/// The two providers the advert wrappers use. No advertising network serves a desktop game, so
/// both are our own house provider unless a test or a port puts others in.
/// </summary>
public static class AdProviders
{
    private static HouseAdProvider? _house;

    public static IPrimaryAdProvider? PrimaryOverride { get; set; }
    public static IBackupAdProvider? BackupOverride { get; set; }

    public static HouseAdProvider House => _house ??= new HouseAdProvider();
    public static IPrimaryAdProvider Primary => PrimaryOverride ?? House;
    public static IBackupAdProvider Backup => BackupOverride ?? House;

    static AdProviders() => Core.GameProcessState.Register(() =>
    {
        _house = null;
        PrimaryOverride = null;
        BackupOverride = null;
    });
}

/// <summary>The backup provider's placements: the configured ones, or the usual names when none came.</summary>
public static class BackupPlacements
{
    public const string DefaultInterstitial = "video";
    public const string DefaultRewarded = "rewardedVideo";

    public static string Interstitial =>
        ServerDataManager.Instance?.BackupInterstitialId is { Length: > 0 } id ? id : DefaultInterstitial;

    public static string Rewarded =>
        ServerDataManager.Instance?.BackupRewardedId is { Length: > 0 } id && id != Interstitial ? id : DefaultRewarded;
}
