/*
 * Covers how the remote configuration reply is fetched, checked and stored. The constructor
 * installs the fakes and puts the data, record and API managers on one object. Most tests then
 * pass a reply straight to the static handler and read the record, the advert flag and the log,
 * while the last two step the host so that the manager fetches by itself. A reply is taken as a
 * whole or not at all: one malformed part leaves the record and the flag as they were.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Services;
using static Ridgeline.Game.Tests.Services.ServiceTestSetup;

namespace Ridgeline.Game.Tests.Services;

public class RemoteConfigurationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeTransport _transport;
    private readonly ServerDataManager _record;
    private readonly APIManager _api;

    public RemoteConfigurationTests()
    {
        (_transport, _) = Install();
        var obj = new GameObject("services");
        obj.AddComponent<Datamanager>();
        _record = obj.AddComponent<ServerDataManager>();
        _api = obj.AddComponent<APIManager>();
    }

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Of_three_entries_the_second_matching_the_token_is_stored_and_switches_adverts_on()
    {
        APIManager.GetSucssesResponse(Reply(Entry("5", "A"), Entry("7", "B"), Entry("9", "C")));

        // Entry builds its values from the suffix, so B in each field shows that nothing was mixed
        // in from the entries before and after it.
        Assert.Equal(("game B", "7", "ziB", "zrB", "paB", "piB", "prB"),
            (_record.GameName, _record.TokenNum, _record.PrimaryInterstitialId, _record.PrimaryRewardedId,
             _record.BackupAppId, _record.BackupInterstitialId, _record.BackupRewardedId));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.isads));
        Assert.True(_host.Log.Contains("name==>game B"));
        Assert.True(_host.Log.Contains("1111111111111"));
    }

    /// <summary>
    /// The values are raw JSON. Spaces around false mean nothing to the parser, so adverts stay
    /// off, but "false" in quotes is a string and switches them on, as do 0 and null.
    /// </summary>
    [Theory]
    [InlineData("false", 0)]
    [InlineData(" false ", 0)]
    [InlineData("true", 1)]
    [InlineData("\"false\"", 1)]
    [InlineData("0", 1)]
    [InlineData("null", 1)]
    public void Only_the_literal_false_keeps_adverts_off_and_the_identifiers_are_stored_either_way(string startAd, int isads)
    {
        APIManager.GetSucssesResponse(Reply(Entry("7", "X", startAd)));

        Assert.Equal(isads, Prefs.GetInt(PrefKeys.isads));
        Assert.Equal("ziX", _record.PrimaryInterstitialId);
        Assert.Equal("prX", _record.BackupRewardedId);
    }

    [Fact]
    public void A_numeric_token_in_the_reply_matches_the_same_digits()
    {
        // Takes the quotes off the token, turning the string into a JSON number.
        APIManager.GetSucssesResponse(Reply(Entry("7", "S").Replace("\"token_no\":\"7\"", "\"token_no\":7")));
        Assert.Equal("ziS", _record.PrimaryInterstitialId);
    }

    /// <summary>
    /// Many of these are a good reply with one thing spoiled, so each names the rule it breaks.
    /// Replace does nothing when its text is not found, so the search strings must match what Entry
    /// writes exactly. A good entry after a bad one does not rescue the reply, and an oversized
    /// entry for another token spoils it as well.
    /// </summary>
    public static TheoryData<string, string> IgnoredReplies() => new()
    {
        { "not JSON", "<html>502 Bad Gateway</html>" },
        { "truncated", Reply(Entry("7", "T"))[..40] },
        { "empty", "" },
        { "status 500", Reply(Entry("7", "T")).Replace("200", "500") },
        { "status as text", Reply(Entry("7", "T")).Replace(":200", ":\"200\"") },
        { "no data", "{\"status\":200}" },
        { "empty data", Reply() },
        { "data not a list", "{\"status\":200,\"data\":{\"token_no\":\"7\"}}" },
        { "entry not an object", Reply("\"7\"", Entry("7", "T")) },
        { "no entry with the token", Reply(Entry("5", "T"), Entry("9", "U")) },
        { "identifier of the wrong type", Reply(Entry("7", "T").Replace("\"zelmo_init\":\"ziT\"", "\"zelmo_init\":{\"a\":1}")) },
        { "identifier missing", Reply(Entry("7", "T").Replace("\"pavin_reward\":\"prT\",", "")) },
        { "start_ad missing", Reply(Entry("7", "T").Replace(",\"start_ad\":true", "")) },
        { "identifier too long", Reply(Entry("7", "T").Replace("ziT", new string('z', 201))) },
        { "reply too large", Reply(Entry("7", "T"), Entry("8", new string('x', 70_000))) },
        { "nested too deep", "{\"status\":200,\"data\":[" + new string('[', 64) + new string(']', 64) + "]}" },
        { "array at the top", "[" + Reply(Entry("7", "T")) + "]" },
    };

    [Theory]
    [MemberData(nameof(IgnoredReplies))]
    public void A_reply_that_is_not_well_formed_changes_nothing_and_raises_nothing(string what, string reply)
    {
        // A known value beforehand makes any write to the record visible.
        _record.PrimaryInterstitialId = "before";

        var error = Record.Exception(() => APIManager.GetSucssesResponse(reply));

        Assert.Null(error);
        // Assert.True is used for its message, which names the failing case.
        Assert.True(_record.PrimaryInterstitialId == "before", what);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.isads));
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("remote configuration ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void The_configuration_is_fetched_once_a_run_after_the_network_appears_and_two_seconds_more()
    {
        bool network = false;
        ServicePlatform.NetworkAvailable = () => network;
        _transport.Answer = (_, _) => new HttpOutcome(false, 200, Reply(Entry("7", "N")), "");

        _host.StepSeconds(5f);
        // Filtered by method because the install report may also pass through this transport, as a
        // POST.
        Assert.DoesNotContain(_transport.Requests, r => r.Method == Method.Get);

        network = true;
        // Long enough for the manager to notice the network and then wait its two seconds, with
        // less than a second to spare.
        _host.StepSeconds(2.9f);
        var get = Assert.Single(_transport.Requests, r => r.Method == Method.Get);
        Assert.Equal(Server + "/game/gamedetailsdata", get.Url);
        // The answer is handled in later frames than the request, so the flag is read after two
        // more.
        _host.Step(2);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.isads));

        // A second manager (the menu built again) neither stays nor fetches again.
        var again = new GameObject("services_again").AddComponent<APIManager>();
        _host.StepSeconds(5f);
        // The newcomer destroys itself, and the count below stays at one although five more
        // seconds have passed.
        Assert.True(again.IsDestroyed);
        Assert.Single(_transport.Requests, r => r.Method == Method.Get);
    }

    [Fact]
    public void A_network_failure_of_the_fetch_leaves_adverts_off()
    {
        // Four seconds cover the wait before the fetch, and the single request shows that it was
        // made and not repeated in that time.
        _host.StepSeconds(4f);

        Assert.Single(_transport.Requests, r => r.Method == Method.Get);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.isads));
        Assert.Empty(_host.Log.Errors);
    }
}
