using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>
/// Puts the services in place once a run, on objects that outlive scene loads: the configuration
/// record and the install report, the configuration fetch, the advert switch and wrappers, the
/// release gate and the more-games refresh. Called at the menu's start; later calls do nothing.
/// </summary>
public static class ServicesBootstrap
{
    public const string ObjectName = "services";

    private static GameObject? _root;

    static ServicesBootstrap() => GameProcessState.Register(() => _root = null);

    public static bool Started => _root != null && !_root.IsDestroyed;

    public static void Ensure()
    {
        if (Started) return;
        _root = Persistent(ObjectName);
        _root.AddComponent<read_date>();
        _root.AddComponent<Datamanager>();
        _root.AddComponent<ServerDataManager>();
        _root.AddComponent<APIManager>();
        _root.AddComponent<RewardedVideoAds>();
        _root.AddComponent<remote_more_games>();
        _root.AddComponent<Share>();
        Persistent("ads_interstitial").AddComponent<InterstitialAds>();
        Persistent("ads_backup_interstitial").AddComponent<BackupInterstitialAds>();
        Persistent("ads_backup_rewarded").AddComponent<BackupRewardedAds>();
    }

    private static GameObject Persistent(string name)
    {
        var obj = new GameObject(name);
        Component.DontDestroyOnLoad(obj);
        return obj;
    }
}
