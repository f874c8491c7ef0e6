/*
 * Holds the memory store and the SQLite store to one contract, so that callers of IPreferenceStore
 * can swap one for the other. Each theory receives a kind string, asks Make for a store of that
 * kind and then works only through the interface. Make remembers what it opened, and Dispose
 * closes those stores before the base class removes the folder.
 */
using Ridgeline.Engine.Storage;

namespace Ridgeline.Engine.Tests.Storage;

/// <summary>What the game may rely on from any store, memory or disk.</summary>
public class PreferenceStoreBehaviourTests : StorageTestBase
{
    private readonly List<IPreferenceStore> _opened = new();
    private static readonly string[] expected = new[] { "best", "fov" };

    /// <summary>
    /// Any kind other than "memory" opens SQLite in this test's own folder, so a further kind needs
    /// its own branch here.
    /// </summary>
    private IPreferenceStore Make(string kind)
    {
        IPreferenceStore store = kind == "memory" ? new MemoryPreferenceStore() : SqlitePreferenceStore.Open(Folder.Path);
        _opened.Add(store);
        return store;
    }

    public override void Dispose()
    {
        // Stores go first because a SQLite store keeps its file open inside the folder that the
        // base class deletes next.
        foreach (var s in _opened) s.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Absent_keys_give_the_fallback_or_the_type_default(string kind)
    {
        var store = Make(kind);

        Assert.False(store.HasKey("volume"));
        Assert.Equal(0, store.GetInt("volume"));
        Assert.Equal(0f, store.GetFloat("volume"));
        Assert.Equal("", store.GetString("volume"));
        Assert.Equal(-7, store.GetInt("volume", -7));
        Assert.Equal(0.25f, store.GetFloat("volume", 0.25f));
        Assert.Equal("none", store.GetString("volume", "none"));
        // Seven reads with and without fallbacks have gone before: none of them may create the
        // key.
        Assert.Empty(store.Keys);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void A_key_read_as_another_type_gives_the_fallback_and_keeps_its_value(string kind)
    {
        var store = Make(kind);
        store.SetInt("level", 4);
        store.SetFloat("sensitivity", 1.5f);
        store.SetString("name", "12");

        // No conversion is tried even where one would work: the int 4 is not widened to 4f, and
        // "12" is not parsed to 12.
        Assert.Equal(9f, store.GetFloat("level", 9f));
        Assert.Equal("x", store.GetString("level", "x"));
        Assert.Equal(3, store.GetInt("sensitivity", 3));
        Assert.Equal("x", store.GetString("sensitivity", "x"));
        Assert.Equal(5, store.GetInt("name", 5));
        Assert.Equal(2f, store.GetFloat("name", 2f));

        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(1.5f, store.GetFloat("sensitivity"));
        Assert.Equal("12", store.GetString("name"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Sets_are_visible_at_once_and_a_later_set_replaces_value_and_type(string kind)
    {
        var store = Make(kind);

        store.SetInt("best", 10);
        Assert.True(store.HasKey("best"));
        Assert.Equal(10, store.GetInt("best", -1));
        store.SetInt("best", 11);
        Assert.Equal(11, store.GetInt("best"));

        store.SetString("best", "eleven");
        Assert.Equal("eleven", store.GetString("best"));
        // The string took the place of 11, so the int read falls back to -1: a key holds one value
        // of one type.
        Assert.Equal(-1, store.GetInt("best", -1));

        store.SetFloat("fov", 60f);
        // Sorting first leaves each store free to list its keys in its own order; "best" was set
        // three times and still counts once.
        Assert.Equal(expected, store.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Keys_are_exact_ordinal_strings(string kind)
    {
        var store = Make(kind);
        store.SetInt("Level", 1);
        store.SetInt("level", 2);
        store.SetInt("", 3);

        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(2, store.GetInt("level"));
        Assert.Equal(3, store.GetInt(""));
        Assert.False(store.HasKey("LEVEL"));
        Assert.Equal(3, store.Keys.Count);
    }
}
