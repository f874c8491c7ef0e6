/*
 * Calls the games command directly with string writers for its output, and checks exit codes,
 * messages and stored entries. Every Run in a test works on the same folder, so later commands see
 * what earlier ones saved.
 */
using Microsoft.Data.Sqlite;
using Ridgeline.Server.Storage;

namespace Ridgeline.Server.Tests;

/// <summary>"games add|set|remove|list" in process, on a scratch SQLite folder.</summary>
public sealed class GamesCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ridgeline-games-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections would keep the database file open and could stop the folder's
        // deletion.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GamesCommand.Run(args.Append($"--{StoreFactory.DataDirectoryKey}={_dir}").ToArray(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Games_are_added_changed_listed_and_removed()
    {
        Assert.Equal(0, Run("add", "7", "--name", "Ridgeline", "--zelmo-init", "zi", "--start-ad", "true").Code);
        Assert.Equal(0, Run("add", "8", "--name", "Other").Code);
        // Sets only two values; the listing below shows that the name and zelmo_init survive.
        Assert.Equal(0, Run("set", "7", "--start-ad", "false", "--pavin-reward", "pr").Code);

        var list = Run("list");
        var lines = list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Compared as exact text, so key order and spacing count, and values not given appear as
        // empty strings.
        Assert.Equal("{\"token_no\":\"7\",\"name\":\"Ridgeline\",\"zelmo_init\":\"zi\",\"zelmo_rewarded\":\"\",\"pavin_appid\":\"\"," +
                     "\"pavin_init\":\"\",\"pavin_reward\":\"pr\",\"start_ad\":false}", lines[0].Trim());

        Assert.Equal(0, Run("remove", "8").Code);
        Assert.Single(Run("list").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("add", "7", "--name", "again")]
    [InlineData("set", "99", "--name", "nobody")]
    [InlineData("remove", "99")]
    [InlineData("add", " ", "--name", "blank token")]
    [InlineData("set", "7", "--zelmo-init", "x201")]
    [InlineData("add", "--name", "no token")]
    [InlineData("frobnicate")]
    public async Task A_refused_command_exits_non_zero_with_a_reason_and_changes_nothing(params string[] args)
    {
        // Makes "add 7" a duplicate and leaves one entry in which an unwanted change would show.
        Run("add", "7", "--name", "Ridgeline");
        // Attribute arguments must be constants, so the mark x201 is swapped here for a value of
        // 201 characters.
        args = args.Select(a => a == "x201" ? new string('x', 201) : a).ToArray();

        var result = Run(args);

        Assert.NotEqual(0, result.Code);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
        var store = new SqliteGameStore(Path.Combine(_dir, StoreFactory.SqliteFileName));
        var game = Assert.Single(await store.ListGamesAsync());
        Assert.Equal(new GameEntry("7", "Ridgeline"), game);
    }
}
