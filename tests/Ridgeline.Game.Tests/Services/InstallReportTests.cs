/*
 * Covers the report that a new installation posts to the server, and the checking of the server
 * address it depends on. Each test installs a fake transport, sets its answer where one matters,
 * creates a ServerDataManager or bootstraps the services, and steps the host. The results are read
 * from the recorded requests, the log and the stored FirstTime mark.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Tests.Services;

public class InstallReportTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Compared as sequences with the posted form, so the order of the fields counts as well as
    /// their content; the values follow in the same order.
    /// </summary>
    private static readonly string[] expected = new[] { "name", "package_name", "token_no" };
    private static readonly string[] expectedArray = new[] { "Ridgeline", "games.ridgeline.sniper", "7" };

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_first_start_posts_the_three_fields_once_and_marks_the_installation_at_once()
    {
        var (transport, _) = ServiceTestSetup.Install();
        transport.Answer = (_, _) => new HttpOutcome(false, 200, "{}", "");

        new GameObject("services").AddComponent<ServerDataManager>();
        _host.Step(1);

        var post = Assert.Single(transport.Requests);
        Assert.Equal(Method.Post, post.Method);
        Assert.Equal(ServiceTestSetup.Server + "/game/adddetails", post.Url);
        Assert.Equal(expected, post.Form!.Select(f => f.Key));
        Assert.Equal(expectedArray, post.Form!.Select(f => f.Value));
        // The mark is checked before the next frames are stepped, so it is already stored when the
        // success line is looked for.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.FirstTime));
        _host.Step(2);
        Assert.True(_host.Log.Contains("Token Success!"));

        // A later start of the same installation reports nothing.
        new GameObject("services_later").AddComponent<ServerDataManager>();
        _host.Step(3);
        // Still the one request from before: the stored mark keeps the second manager from
        // posting.
        Assert.Single(transport.Requests);
    }

    [Theory]
    [InlineData(true, "install report not sent")]
    [InlineData(false, "install report refused")]
    public void A_failed_report_is_logged_as_a_warning_and_not_tried_again(bool networkError, string line)
    {
        var (transport, _) = ServiceTestSetup.Install();
        // One case gets no answer from a server at all, the other an answer with status 400, and
        // each has its own log line.
        transport.Answer = (_, _) => networkError ? HttpOutcome.Failed("connection refused") : new HttpOutcome(false, 400, "{}", "");

        new GameObject("services").AddComponent<ServerDataManager>();
        _host.Step(3);

        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith(line, StringComparison.Ordinal));
        Assert.Empty(_host.Log.Errors);
        // The mark is set even though the report failed, which is why a later start does not try
        // again.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.FirstTime));
    }

    [Fact]
    public void Without_a_server_nothing_is_sent_and_the_report_waits_for_a_run_that_has_one()
    {
        var (transport, _) = ServiceTestSetup.Install(server: null);

        ServicesBootstrap.Ensure();
        _host.StepSeconds(5f);

        Assert.Empty(transport.Requests);
        // Asks for the key itself, since the report can only wait for a later run if nothing was
        // stored in this one.
        Assert.False(Prefs.HasKey(PrefKeys.FirstTime));
        Assert.Empty(_host.Log.Errors);
    }

    /// <summary>
    /// The refused forms are another scheme, a host and port without a scheme, and an http address
    /// that carries a query.
    /// </summary>
    [Theory]
    [InlineData("ftp://game.test")]
    [InlineData("game.test:8080")]
    [InlineData("http://game.test/?q=1")]
    public void A_server_address_that_is_not_http_keeps_the_game_offline(string address)
    {
        Assert.False(ServiceSettings.SetServer(address));
        Assert.Equal("", ServiceSettings.ServerBaseUrl);
    }
}
