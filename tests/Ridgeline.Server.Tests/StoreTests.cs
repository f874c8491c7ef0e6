/*
 * Holds one set of tests for IGameStore and runs it on each backend through two subclasses that
 * only pass a Backend value. xUnit builds a new instance for each test case, so each starts on an
 * empty database whose schema the constructor has just migrated. A new test added to the base
 * class therefore runs on both SQLite and PostgreSQL.
 */
using Ridgeline.Server.Storage;

namespace Ridgeline.Server.Tests;

/// <summary>What every store must do; run once on SQLite and once on PostgreSQL.</summary>
public abstract class StoreTests : IDisposable
{
    private readonly ScratchDatabase _db;
    protected readonly IGameStore Store;
    /// <summary>
    /// Insertion order, chosen to differ from the tokens sorted up (10, 20, 30) or down (30, 20,
    /// 10), so a store that sorts by token fails.
    /// </summary>
    private static readonly string[] expected = new[] { "30", "10", "20" };

    protected StoreTests(Backend backend)
    {
        _db = new ScratchDatabase(backend);
        Store = _db.OpenStore();
        // A constructor cannot await, so this blocks until the tables exist.
        Store.MigrateAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The store goes first, so that it is closed before its file or schema is removed. The cast is
    /// needed because not every IGameStore has to be disposable.
    /// </summary>
    public void Dispose()
    {
        (Store as IDisposable)?.Dispose();
        _db.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public async Task Migrating_again_keeps_the_schema_and_the_rows()
    {
        await Store.AddInstallAsync("a", "b", "1");
        await Store.AddGameAsync(new GameEntry("1", "Ridgeline"));

        // Migrates twice more: on the open store, then through a second store on the same
        // database, as after a restart.
        await Store.MigrateAsync();
        var again = _db.OpenStore();
        await again.MigrateAsync();
        (again as IDisposable)?.Dispose();

        Assert.Equal(1, await ((SqlGameStore)Store).SchemaVersionAsync());
        Assert.Single(await Store.ListInstallsAsync());
        Assert.Single(await Store.ListGamesAsync());
    }

    [Theory]
    [InlineData("'); DROP TABLE installs;--")]
    [InlineData("Robert\"; DELETE FROM games; --")]
    [InlineData("قناص الجبال")]
    [InlineData("%s %n {0} \\ ' \" \t")]
    public async Task Install_fields_are_stored_verbatim_whatever_they_hold(string text)
    {
        await Store.AddGameAsync(new GameEntry("9", "kept"));

        // Each field gets a different value built from the text, so swapped columns would show up.
        await Store.AddInstallAsync(text, "pkg." + text, text + "7");

        var row = Assert.Single(await Store.ListInstallsAsync());
        Assert.Equal(text, row.Name);
        Assert.Equal("pkg." + text, row.PackageName);
        Assert.Equal(text + "7", row.TokenNo);
        Assert.True(DateTimeOffset.UtcNow - row.ReceivedAt < TimeSpan.FromMinutes(1));
        // The game added first is still there, so SQL inside the text was stored and not run.
        Assert.Single(await Store.ListGamesAsync());
    }

    [Fact]
    public async Task Games_keep_the_order_they_were_added_in_and_a_token_is_taken_once()
    {
        Assert.True(await Store.AddGameAsync(new GameEntry("30", "third", StartAd: true)));
        Assert.True(await Store.AddGameAsync(new GameEntry("10", "first", "zi", "zr", "pa", "pi", "pr", false)));
        Assert.True(await Store.AddGameAsync(new GameEntry("20", "second")));

        // Same token, new name: the result is false, and the comparison of games[1] below shows
        // that the first entry was not overwritten.
        Assert.False(await Store.AddGameAsync(new GameEntry("10", "again")));

        var games = await Store.ListGamesAsync();
        Assert.Equal(expected, games.Select(g => g.TokenNo));
        Assert.Equal(new GameEntry("10", "first", "zi", "zr", "pa", "pi", "pr", false), games[1]);
        Assert.True(games[0].StartAd);
    }

    [Fact]
    public async Task Changing_a_game_touches_only_the_given_fields_and_removing_it_leaves_the_rest()
    {
        await Store.AddGameAsync(new GameEntry("10", "first", "zi", "zr", "pa", "pi", "pr", false));
        await Store.AddGameAsync(new GameEntry("20", "second"));

        // Only two fields are given; the other six must come back unchanged. The quote in the
        // value checks that updates, too, treat it as data.
        Assert.True(await Store.UpdateGameAsync("10", new GameChanges(ZelmoRewarded: "new'; --", StartAd: true)));
        Assert.False(await Store.UpdateGameAsync("99", new GameChanges(Name: "nobody")));

        var games = await Store.ListGamesAsync();
        Assert.Equal(new GameEntry("10", "first", "zi", "new'; --", "pa", "pi", "pr", true), games[0]);
        Assert.Equal(new GameEntry("20", "second"), games[1]);

        Assert.True(await Store.RemoveGameAsync("10"));
        // The token is already gone, so the second removal reports false and does not throw.
        Assert.False(await Store.RemoveGameAsync("10"));
        Assert.Equal("20", Assert.Single(await Store.ListGamesAsync()).TokenNo);
    }

    [Fact]
    public async Task Installs_reported_at_the_same_time_are_all_kept()
    {
        // Starts 40 inserts on one shared store without waiting between them; WhenAll rethrows if
        // one fails.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Store.AddInstallAsync("n" + i, "p", i.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        var rows = await Store.ListInstallsAsync();
        Assert.Equal(40, rows.Count);
        // Distinct ids show that no two concurrent inserts were given the same one.
        Assert.Equal(40, rows.Select(r => r.Id).Distinct().Count());
        Assert.True(await Store.PingAsync());
    }
}

public sealed class SqliteStoreTests() : StoreTests(Backend.Sqlite);

/// <summary>
/// Needs the PostgreSQL connection variable; without it the base constructor fails each test.
/// </summary>
public sealed class PostgresStoreTests() : StoreTests(Backend.Postgres);
