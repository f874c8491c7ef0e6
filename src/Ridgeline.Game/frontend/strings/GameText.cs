namespace Ridgeline.Game.Frontend.Strings;

/// <summary>
/// Every string the game shows, one table per interface language, looked up by key. Languages are
/// numbered from 1 (English, the first-run language) to 5 (Arabic, drawn right to left); index 0 is
/// never a language. Each table must hold every key of the English one (a test checks it).
/// </summary>
public static class GameText
{
    public const int English = 1, French = 2, German = 3, Spanish = 4, Arabic = 5;
    public const int LanguageCount = 5;

    /// <summary>Each language's name in its own words, for the language buttons.</summary>
    public static readonly string[] LanguageNames = { "", "ENGLISH", "FRANÇAIS", "DEUTSCH", "ESPAÑOL", "العَرَبِيَّة" };

    /// <summary>Tables indexed by language number; element 0 is empty.</summary>
    public static IReadOnlyList<IReadOnlyDictionary<string, string>> Tables { get; } = new IReadOnlyDictionary<string, string>[]
    {
        new Dictionary<string, string>(),
        StringsEnglish.Table,
        StringsFrench.Table,
        StringsGerman.Table,
        StringsSpanish.Table,
        StringsArabic.Table,
    };

    public static bool IsLanguage(int language) => language is >= 1 and <= LanguageCount;

    /// <summary>The string in a language; English when the language or the key is missing there; the key itself as a last resort.</summary>
    public static string Get(string key, int language)
    {
        if (IsLanguage(language) && Tables[language].TryGetValue(key, out var s)) return s;
        return StringsEnglish.Table.TryGetValue(key, out var en) ? en : key;
    }

    /// <summary>The key in every language, indexed by language number, as a translated label keeps it.</summary>
    public static string[] All(string key)
    {
        var texts = new string[LanguageCount + 1];
        for (int i = 1; i <= LanguageCount; i++) texts[i] = Get(key, i);
        texts[0] = texts[English];
        return texts;
    }

    private static readonly Dictionary<string, string> KeyOfEnglish = StringsEnglish.Table
        .GroupBy(kv => kv.Value, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.First().Key, StringComparer.Ordinal);

    /// <summary>The key whose English string is exactly this text, for labels authored in English.</summary>
    public static string? KeyOf(string english) => KeyOfEnglish.TryGetValue(english, out var k) ? k : null;

    /// <summary>Every character any table or language name uses.</summary>
    public static IEnumerable<string> EveryString()
    {
        foreach (var name in LanguageNames) yield return name;
        for (int i = 1; i <= LanguageCount; i++)
            foreach (var s in Tables[i].Values) yield return s;
    }
}
