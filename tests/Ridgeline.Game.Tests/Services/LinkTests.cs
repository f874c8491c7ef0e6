/*
 * Covers the links that leave the game: which addresses may be opened, where the shared link table
 * gets its values, and the buttons for rating, cross-promotion and sharing. The constructor
 * installs a fake transport and a fake launcher, so fetched pages are scripted and opened
 * addresses are recorded instead of reaching a browser. The link table is static, and tests read
 * it after creating the components that fill it and, where needed, stepping frames.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Tests.Services;

public class LinkTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeTransport _transport;
    private readonly FakeLauncher _launcher;
    /// <summary>
    /// The accepted opener programs; which of them is used depends on the operating system, so the
    /// test takes any.
    /// </summary>
    private static readonly string[] collection = new[] { "xdg-open", "open", "explorer.exe" };
    private static readonly string[] expected = new[] { "https://store.test/details?id=games.other.title" };

    public LinkTests() => (_transport, _launcher) = ServiceTestSetup.Install();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Besides other schemes and missing ones, the list has spaces, quotes and line breaks inside
    /// an https address, and leading dashes, which a command-line opener could read as an option.
    /// Empty and null are refused in the same way, without an exception.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://store.test/a page")]
    [InlineData("https://store.test/\"quoted\"")]
    [InlineData("https://store.test/it's")]
    [InlineData("-https://store.test/")]
    [InlineData("--help")]
    [InlineData("https://store.test/\nrm")]
    [InlineData("ftp://store.test/")]
    [InlineData("store.test/details")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_a_plain_http_or_https_address_is_refused_with_a_log_line(string? url)
    {
        Assert.False(LinkOpener.Open(url));

        Assert.Empty(_launcher.Opened);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("link not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void An_https_address_reaches_the_opener_whole_as_its_one_argument_without_a_shell()
    {
        const string url = "https://store.test/details?id=games.ridgeline.sniper&hl=en";

        Assert.True(LinkOpener.Open(url));
        Assert.Equal(new[] { url }, _launcher.Opened);

        var start = SystemBrowser.StartInfo(url);
        Assert.False(start.UseShellExecute);
        // The address contains an ampersand, which a shell would treat as the end of a command. As
        // a single ArgumentList item with no shell it arrives whole, and Arguments stays empty
        // because a process start accepts just one of the two.
        Assert.Equal(new[] { url }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
        Assert.Contains(start.FileName, collection);
    }

    [Fact]
    public void Authored_links_fill_the_table_and_the_second_more_games_link_follows_a_fetched_page_only()
    {
        var table = new GameObject("links").AddComponent<links>();
        // With nothing authored yet, the rate link is the game's own store page as soon as the
        // component has been added.
        Assert.Equal(ServiceSettings.OwnStorePage, links.rate_us_link);
        table.android_app_link = "https://store.test/details?id=ours";
        table.android_more_games = "https://store.test/dev?id=maker";
        var fresh = new GameObject("links2");
        var authored = fresh.AddComponent<links>();
        authored.android_app_link = table.android_app_link;
        authored.android_more_games = table.android_more_games;
        // The authored fields are set after AddComponent, so they reach the static table during
        // this frame and not before.
        _host.Step(1);

        Assert.Equal("https://store.test/details?id=ours", links.rate_us_link);
        Assert.Equal("https://store.test/dev?id=maker", links.more_games_link);

        ServiceSettings.MoreGamesBaseUrl = "https://pages.test/more/";
        // The page has spaces before the address and a line break after it, and the link below is
        // expected without them, so the fetched text is trimmed.
        _transport.Answer = (_, u) => u.EndsWith(".html", StringComparison.Ordinal)
            ? new HttpOutcome(false, 200, "  https://store.test/dev?id=other\n", "") : HttpOutcome.Failed("x");
        var remote = new GameObject("remote").AddComponent<remote_more_games>();
        _host.Step(3);

        // The page number may be any from 1 to 10, so the pattern accepts the whole range instead
        // of one fixed page.
        Assert.Matches(@"^https://pages\.test/more/([1-9]|10)\.html$", remote.serverUrl);
        Assert.Equal("https://store.test/dev?id=other", links.more_games_link1);
        links.OpenMoreGames1();
        Assert.Equal("https://store.test/dev?id=other", _launcher.Opened.Last());
    }

    /// <summary>
    /// The cases are a failed request, a page that is not an address, and an address with a scheme
    /// that LinkOpener refuses too.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "<html>not a link</html>")]
    [InlineData(false, "javascript:alert(1)")]
    public void A_page_that_cannot_be_fetched_or_holds_no_address_leaves_the_second_link_unchanged(bool networkError, string body)
    {
        links.more_games_link1 = "https://store.test/before";
        ServiceSettings.MoreGamesBaseUrl = "https://pages.test/more/";
        _transport.Answer = (_, _) => networkError ? HttpOutcome.Failed("unreachable") : new HttpOutcome(false, 200, body, "");

        new GameObject("remote").AddComponent<remote_more_games>();
        _host.Step(3);

        Assert.Equal("https://store.test/before", links.more_games_link1);
        // A failed fetch is ordinary here and must not count as an error.
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Only_the_in_mission_rate_button_records_that_the_player_rated()
    {
        var menuPanel = new GameObject("menu_rate").AddComponent<rate_us_panel>();
        Assert.True(rate_us_panel.is_rate_us);
        menuPanel.rate_us_pressed();
        Assert.False(menuPanel.GameObject.ActiveSelf);
        Assert.False(rate_us_panel.is_rate_us);
        // The menu button opens the store page and clears the flag but stores nothing, unlike the
        // mission button further down.
        Assert.False(Prefs.HasKey(PrefKeys.rate_us_pressed));

        var missionPanel = new GameObject("mission_rate").AddComponent<rate_us_panel>();
        missionPanel.close_ingame_pressed();
        Assert.False(Prefs.HasKey(PrefKeys.rate_us_pressed));
        // The panel is made active again so that the press happens on a visible panel, as it would
        // in play.
        missionPanel.GameObject.SetActive(true);
        missionPanel.rate_us_ingame_pressed();

        Assert.Equal(1, Prefs.GetInt(PrefKeys.rate_us_pressed));
        // Two openings for two rate presses; closing the mission panel opened nothing.
        Assert.Equal(new[] { links.rate_us_link, links.rate_us_link }, _launcher.Opened);
    }

    [Fact]
    public void Cross_promotion_opens_the_store_page_of_the_given_package()
    {
        new GameObject("promo").AddComponent<open_adv_games>();
        open_adv_games.open_link("games.other.title");
        Assert.Equal(expected, _launcher.Opened);
    }

    [Fact]
    public void Sharing_copies_the_invitation_with_the_game_link_and_says_so_on_screen()
    {
        var clipboard = new FakeClipboard();
        ServicePlatform.Clipboard = clipboard;
        var share = new GameObject("share").AddComponent<Share>();

        share.share_game();
        // The call itself copies nothing yet; the text arrives during the frames stepped next.
        Assert.Null(clipboard.Text);
        _host.Step(2);

        Assert.Equal("Try this game as a challenge " + links.rate_us_link, clipboard.Text);
        Assert.Equal(Share.CopiedNotice, ScreenNotice.Current);
        // A tenth of a second beyond the notice's own duration is enough for it to be gone.
        _host.StepSeconds(ScreenNotice.Seconds + 0.1f);
        Assert.Null(ScreenNotice.Current);
    }

    [Fact]
    public void Without_a_clipboard_sharing_says_it_cannot_and_warns()
    {
        var share = new GameObject("share").AddComponent<Share>();
        // No clipboard is assigned in this test, so the call ends in a notice and a warning
        // instead of a copy.
        Share.CallShare();

        Assert.False(Share.Available);
        Assert.Equal(Share.NoClipboardNotice, ScreenNotice.Current);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning);
    }
}
