using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>
/// Fetches the remote configuration once a run, as soon as a network is there, and applies the
/// game's entry: the advertising identifiers and the advert switch. Requests run off the main
/// thread; their results are picked up by a routine and applied on it.
/// </summary>
public class APIManager : Component
{
    public const string ConfigurationFunction = "gamedetailsdata";
    /// <summary>Real seconds between looks at the network while there is none.</summary>
    public const float NetworkPollSeconds = 1f;
    public const float FirstRequestDelay = 2f;

    /// <summary>Server base address followed by "/game".</summary>
    public static string endPointUrl = "";
    public static APIManager? Instance;
    private static bool _requested;

    public string TokanNumber = "";

    static APIManager() => GameProcessState.Register(() =>
    {
        endPointUrl = "";
        Instance = null;
        _requested = false;
    });

    protected override void Start()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        TokanNumber = ServerDataManager.Instance?.TokenNum ?? "";
        DontDestroyOnLoad(GameObject);
        if (ServiceSettings.ServerBaseUrl.Length == 0 || _requested) return;
        endPointUrl = ServiceSettings.ServerBaseUrl + "/game";
        _requested = true;
        StartCoroutine(WaitForNetwork());
    }

    private IEnumerator WaitForNetwork()
    {
        while (!ServicePlatform.NetworkAvailable()) yield return new WaitForSecondsRealtime(NetworkPollSeconds);
        yield return new WaitForSecondsRealtime(FirstRequestDelay);
        CallAPI(Method.Get, ConfigurationFunction, null, GetSucssesResponse, GetFailResponse);
    }

    public void CallAPI(Method method, string function, IReadOnlyList<KeyValuePair<string, string>>? form,
        Action<string> onSuccess, Action<string> onFailure) =>
        StartCoroutine(SendWebRequest(method, function, form, onSuccess, onFailure));

    public static IEnumerator SendWebRequest(Method method, string function, IReadOnlyList<KeyValuePair<string, string>>? form,
        Action<string> onSuccess, Action<string> onFailure)
    {
        var task = ServicePlatform.Transport.SendAsync(method, endPointUrl + "/" + function, form);
        yield return new WaitUntil(() => task.IsCompleted);
        var outcome = task.Result;
        // An HTTP error status is still a reply: the handler decides what it is worth.
        if (outcome.NetworkError) onFailure(outcome.Error);
        else onSuccess(outcome.Body);
    }

    /// <summary>The configuration reply; anything not well formed is ignored and adverts stay as they are.</summary>
    public static void GetSucssesResponse(string text)
    {
        var record = ServerDataManager.Instance;
        string token = record?.TokenNum ?? ServiceSettings.TokenNo;
        ConfigurationEntry? entry;
        string reason;
        try
        {
            entry = RemoteConfiguration.Read(text, token, out reason);
        }
        catch (Exception e)
        {
            // Whatever a reply holds, it must not take the game down: it is refused like any other bad reply.
            entry = null;
            reason = $"{e.GetType().Name}: {e.Message}";
        }
        if (entry == null)
        {
            Log.Warning($"remote configuration ignored: {reason}");
            return;
        }
        Log.Debug("name==>" + entry.Name);
        record?.Apply(entry);
        Datamanager.Switch(entry.AdsOn);
        Log.Debug(entry.AdsOn ? "1111111111111" : "0000000000000");
    }

    public static void GetFailResponse(string error) => Log.Debug($"remote configuration not fetched: {error}");
}
