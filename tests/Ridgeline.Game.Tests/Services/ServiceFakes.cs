/*
 * Replaces the network, the browser, the clipboard and the primary advert provider with in-memory
 * versions that record what was asked of them. ServiceTestSetup.Install puts a fresh transport and
 * launcher into the static ServicePlatform, fills ServiceSettings and returns both fakes for
 * inspection. A test that needs the clipboard or the advert provider creates it itself. Since the
 * settings are static, Install has to run before the code under test reads them. Reply and Entry
 * build the JSON that a scripted transport can answer with.
 */
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Tests.Services;

/// <summary>A transport that records every request and answers from a script (a network failure by default).</summary>
internal sealed class FakeTransport : IServiceTransport
{
    public readonly List<(Method Method, string Url, IReadOnlyList<KeyValuePair<string, string>>? Form)> Requests = new();
    /// <summary>
    /// Looked up on every send, so a test can change the script between two requests.
    /// </summary>
    public Func<Method, string, HttpOutcome> Answer { get; set; } = (_, _) => HttpOutcome.Failed("no network in this test");

    public Task<HttpOutcome> SendAsync(Method method, string url, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        // Recorded before the script runs, so the request is listed even when Answer throws.
        Requests.Add((method, url, form));
        // The task is already complete, so an awaiting caller carries on at once and the test
        // needs no waiting.
        return Task.FromResult(Answer(method, url));
    }
}

/// <summary>A browser that only remembers what it was asked to open.</summary>
internal sealed class FakeLauncher : ILinkLauncher
{
    public readonly List<string> Opened = new();
    public void Launch(string url) => Opened.Add(url);
}

internal sealed class FakeClipboard : IClipboard
{
    public string? Text;
    public void SetText(string text) => Text = text;
}

/// <summary>A primary provider whose adverts load only when told to, to show the fall-back.</summary>
internal sealed class FakePrimary : IPrimaryAdProvider
{
    /// <summary>
    /// Read on each Load and not when an advert is created, so changing it also affects adverts
    /// already handed out.
    /// </summary>
    public bool LoadsSucceed = true;
    public int InterstitialsCreated, RewardedCreated, Shown;

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        InterstitialsCreated++;
        return new Ad(this);
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        RewardedCreated++;
        return new Ad(this);
    }

    private sealed class Ad(FakePrimary owner) : IInterstitialAd, IRewardedAd
    {
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;
        public event Action<string>? FailedToShow;
        public event Action<double, string>? EarnedReward;
        public bool IsLoaded { get; private set; }

        public void Load()
        {
            // Set before the event is raised, so a handler that reads IsLoaded sees the new value.
            // The event fires inside Load, so handlers must be attached before the call.
            IsLoaded = owner.LoadsSucceed;
            if (IsLoaded) Loaded?.Invoke();
            else FailedToLoad?.Invoke("nothing to show");
        }

        /// <summary>
        /// Plays the advert's whole life in one call, in the order opening, reward, closed. A
        /// listener therefore has its reward before it hears the close.
        /// </summary>
        public void Show()
        {
            owner.Shown++;
            Opening?.Invoke();
            EarnedReward?.Invoke(1, "coins");
            Closed?.Invoke();
            // Show does not raise this event; reading it here counts as a use and keeps the
            // unused-event warning away.
            _ = FailedToShow;
        }
    }
}

/// <summary>Puts the services in a known state for a test: a server address, fakes for the machine.</summary>
internal static class ServiceTestSetup
{
    public const string Server = "http://game.test:8080";

    public static (FakeTransport Transport, FakeLauncher Launcher) Install(bool network = true, string? server = Server, string token = "7")
    {
        var transport = new FakeTransport();
        var launcher = new FakeLauncher();
        ServicePlatform.Transport = transport;
        ServicePlatform.Launcher = launcher;
        ServicePlatform.NetworkAvailable = () => network;
        // Drops a clipboard that an earlier test may have left in the static platform.
        ServicePlatform.Clipboard = null;
        ServiceSettings.SetServer(server);
        ServiceSettings.GameName = "Ridgeline";
        ServiceSettings.PackageName = "games.ridgeline.sniper";
        ServiceSettings.TokenNo = token;
        ServiceSettings.StorePrefix = "https://store.test/details?id=";
        links.ResetProcessLinks();
        return (transport, launcher);
    }

    /// <summary>
    /// With no entries this gives a valid reply whose data is an empty list.
    /// </summary>
    public static string Reply(params string[] entries) => "{\"status\":200,\"data\":[" + string.Join(",", entries) + "]}";

    /// <summary>
    /// The suffix marks each value, so "A" gives the name "game A" and zelmo_init "ziA". startAd is
    /// inserted without quotes, so it must be a complete JSON literal; a string value has to bring
    /// its own quotes.
    /// </summary>
    public static string Entry(string token, string suffix, string startAd = "true") =>
        $"{{\"token_no\":\"{token}\",\"name\":\"game {suffix}\",\"zelmo_init\":\"zi{suffix}\",\"zelmo_rewarded\":\"zr{suffix}\"," +
        $"\"pavin_appid\":\"pa{suffix}\",\"pavin_init\":\"pi{suffix}\",\"pavin_reward\":\"pr{suffix}\",\"start_ad\":{startAd}}}";
}
