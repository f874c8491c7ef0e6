using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>
/// The configuration record: the advertising identifiers received from the server, and the
/// install report sent once per installation.
/// </summary>
public class ServerDataManager : Component
{
    public const string InstallPath = "/game/adddetails";

    public static ServerDataManager? Instance;

    public string PrimaryAppId = "";
    public string PrimaryInterstitialId = "";
    public string PrimaryRewardedId = "";
    public string PrimaryBannerId = "";
    public string PrimaryNativeId = "";
    public string PrimaryOpenAppId = "";
    public string BackupAppId = "";
    public string BackupInterstitialId = "";
    public string BackupRewardedId = "";
    public string GameName = "";
    public string PkgName = "";
    public string TokenNum = "";

    static ServerDataManager() => GameProcessState.Register(() => Instance = null);

    protected override void Awake()
    {
        GameName = ServiceSettings.GameName;
        PkgName = ServiceSettings.PackageName;
        TokenNum = ServiceSettings.TokenNo;
        Instance = this;
    }

    protected override void Start()
    {
        Instance = this;
        // Without a server there is nobody to report to; the report waits for a run that has one.
        if (ServiceSettings.ServerBaseUrl.Length == 0) return;
        if (Prefs.GetInt(PrefKeys.FirstTime, 0) == 0)
        {
            StartCoroutine(Upload());
            Prefs.SetInt(PrefKeys.FirstTime, 1);
        }
    }

    /// <summary>Posts the install report; its outcome is only logged.</summary>
    public IEnumerator Upload()
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("name", GameName),
            new("package_name", PkgName),
            new("token_no", TokenNum),
        };
        var task = ServicePlatform.Transport.SendAsync(Method.Post, ServiceSettings.ServerBaseUrl + InstallPath, form);
        yield return new WaitUntil(() => task.IsCompleted);
        var outcome = task.Result;
        if (outcome.NetworkError) Log.Warning($"install report not sent: {outcome.Error}");
        else if (!outcome.Success) Log.Warning($"install report refused: HTTP {outcome.Status}");
        else Log.Debug("Token Success!");
    }

    /// <summary>Takes the identifiers of the game's configuration entry, in the record's order.</summary>
    public void Apply(ConfigurationEntry entry)
    {
        GameName = entry.Name;
        TokenNum = entry.TokenNo;
        PrimaryInterstitialId = entry.PrimaryInterstitialId;
        PrimaryRewardedId = entry.PrimaryRewardedId;
        BackupAppId = entry.BackupAppId;
        BackupInterstitialId = entry.BackupInterstitialId;
        BackupRewardedId = entry.BackupRewardedId;
    }
}
