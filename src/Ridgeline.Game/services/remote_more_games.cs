using System.Collections;
using System.Globalization;
using Ridgeline.Engine;

namespace Ridgeline.Game.Services;

/// <summary>
/// Refreshes the second more-games link from one of ten remote pages (chosen at random) before
/// the first frame and after every scene load. Only a page whose whole text is an openable
/// address is taken; a failed fetch leaves the link as it was.
/// </summary>
public class remote_more_games : Component
{
    public const int Pages = 10;
    public string serverUrl = "";
    private int _seenLoads = -1;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        int loads = World.Current.Scenes.LoadCount;
        if (_seenLoads >= 0 && loads != _seenLoads) Refresh();
        _seenLoads = loads;
    }

    private void Refresh()
    {
        _seenLoads = World.Current.Scenes.LoadCount;
        var baseUrl = ServiceSettings.MoreGamesBaseUrl;
        if (baseUrl.Length == 0) return;
        int n = GameRandom.Range(1, Pages + 1);
        serverUrl = baseUrl + n.ToString(CultureInfo.InvariantCulture) + ".html";
        StartCoroutine(WaitForRequest(serverUrl));
    }

    public static IEnumerator WaitForRequest(string url)
    {
        var task = ServicePlatform.Transport.SendAsync(Method.Get, url, null);
        yield return new WaitUntil(() => task.IsCompleted);
        var outcome = task.Result;
        if (!outcome.Success)
        {
            Log.Debug($"more-games page {url} not fetched: {(outcome.NetworkError ? outcome.Error : "HTTP " + outcome.Status)}");
            yield break;
        }
        var link = outcome.Body.Trim();
        if (!LinkOpener.IsOpenable(link))
        {
            Log.Warning($"more-games page {url} does not hold an address; the link stays as it was");
            yield break;
        }
        links.more_games_link1 = link;
    }
}
