/*
 * Checks the static Prefs facade and the choice of the folder where preferences live. PrefsTests
 * installs a SQLite store, works through the facade, and confirms that a reset closes that store
 * and puts a memory store in its place. PreferenceLocationTests steers Resolve through an
 * environment variable. Both change process-wide state, so each restores it in Dispose.
 */
using Ridgeline.Engine.Storage;

namespace Ridgeline.Engine.Tests.Storage;

public class PrefsTests : StorageTestBase
{
    public override void Dispose()
    {
        // Needed when the test stops early: the facade would otherwise keep a store open on a
        // folder about to be deleted, and pass it on to later tests.
        Prefs.Reset();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_facade_reads_and_writes_the_installed_store_and_reset_closes_it()
    {
        var store = SqlitePreferenceStore.Open(Folder.Path);
        Prefs.Store = store;

        Prefs.SetInt("level", 3);
        Prefs.SetFloat("fov", 55.5f);
        Prefs.SetString("name", "scout");
        Prefs.Flush();
        Assert.Equal(0, store.DirtyCount);
        Assert.Equal(3, store.GetInt("level"));
        Assert.True(Prefs.HasKey("fov"));
        Assert.Equal(55.5f, Prefs.GetFloat("fov"));
        Assert.Equal("scout", Prefs.GetString("name"));
        Assert.Equal(-1, Prefs.GetInt("name", -1));

        // Left unflushed on purpose: the 9 can reach the disk only if Reset disposes the store,
        // which the reopen below proves.
        Prefs.SetInt("unflushed", 9);
        Prefs.Reset();

        Assert.IsType<MemoryPreferenceStore>(Prefs.Store);
        Assert.False(Prefs.HasKey("level"));
        Assert.Equal(0, Prefs.GetInt("level"));
        Assert.Equal(0f, Prefs.GetFloat("fov"));
        Assert.Equal("", Prefs.GetString("name"));
        Assert.False(store.IsPersistent);
        using var reopened = SqlitePreferenceStore.Open(Folder.Path);
        Assert.Equal(9, reopened.GetInt("unflushed"));
    }
}

public class PreferenceLocationTests : IDisposable
{
    /// <summary>
    /// Captured as xUnit builds the instance for each row, before the test changes the variable.
    /// Null means unset, and setting null in Dispose removes the variable again.
    /// </summary>
    private readonly string? _savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _savedXdg);
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData("/games/profile-a", "/xdg", "/games/profile-a")]
    [InlineData("relative/profile", null, "relative/profile")]
    [InlineData(null, "/xdg/data", "/xdg/data/ridgeline")]
    [InlineData(null, "", "~/.local/share/ridgeline")]
    [InlineData(null, null, "~/.local/share/ridgeline")]
    public void The_profile_wins_then_the_xdg_folder_then_the_home_folder(string? profile, string? xdg, string expected)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // With an empty home the expected path would shrink to "/.local/share/ridgeline" and the
        // comparison would prove nothing.
        Assert.False(string.IsNullOrEmpty(home));

        Assert.Equal(expected.Replace("~", home), PreferenceLocation.Resolve(profile));
    }
}
