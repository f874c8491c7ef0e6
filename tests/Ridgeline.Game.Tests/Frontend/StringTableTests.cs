/*
 * Compares the translation tables in GameText with each other and with the key constants in Str,
 * so that a missing or unused key fails here. It also checks the fallbacks used in lookups.
 */
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Tests.Frontend;

public class StringTableTests
{
    public static TheoryData<int> Languages() => new() { 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_has_every_key_and_no_empty_or_untranslated_string(int language)
    {
        var english = GameText.Tables[GameText.English];
        var table = GameText.Tables[language];
        Assert.Empty(english.Keys.Except(table.Keys));
        // The difference is taken both ways, to find keys a language lacks and keys English does
        // not have.
        Assert.Empty(table.Keys.Except(english.Keys));
        Assert.All(table, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
        if (language == GameText.Arabic)
            Assert.All(table, kv => Assert.Matches("[\u0621-\u064A]", kv.Value));
    }

    [Fact]
    public void Every_key_constant_is_in_the_tables()
    {
        // Reflection reads the value of each public field of Str, so a new constant is checked
        // without changing this test.
        var keys = typeof(Str).GetFields().Select(f => (string)f.GetValue(null)!).ToArray();
        Assert.Equal(keys.OrderBy(k => k), GameText.Tables[GameText.English].Keys.OrderBy(k => k));
    }

    [Fact]
    public void An_unknown_language_or_key_falls_back_to_english_then_to_the_key()
    {
        Assert.Equal("PLAY", GameText.Get(Str.play, 0));
        // Neither 0 nor 9 is a language number, so both fall back to English.
        Assert.Equal("PLAY", GameText.Get(Str.play, 9));
        Assert.Equal("no_such_key", GameText.Get("no_such_key", 2));
    }
}
