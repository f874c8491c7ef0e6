using Ridgeline.Engine;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// What the menus call a battlefield: its name and a short name from the string tables (keys
/// "battlefield_" + file name and "battlefield_short_" + file name) and a colour of its own.
/// </summary>
public static class BattlefieldTitles
{
    public const string KeyPrefix = "battlefield_", ShortKeyPrefix = "battlefield_short_";

    // One colour per battlefield in their order, far enough apart to tell at a glance on the dark card.
    private static readonly Color[] Colours =
    {
        new(0.90f, 0.70f, 0.36f), // sand
        new(0.50f, 0.74f, 0.46f), // pine green
        new(0.36f, 0.60f, 0.90f), // sea blue
        new(0.92f, 0.42f, 0.22f), // flame orange
        new(0.88f, 0.94f, 1.00f), // snow
        new(0.24f, 0.78f, 0.72f), // river teal
        new(0.78f, 0.50f, 0.86f),
        new(0.92f, 0.86f, 0.30f),
    };

    public static string Key(string battlefield) => KeyPrefix + battlefield;

    public static string ShortKey(string battlefield) => ShortKeyPrefix + battlefield;

    /// <summary>
    /// The battlefield's name in a language. A battlefield a designer has not named in the tables
    /// yet shows its file name in capitals rather than a raw key.
    /// </summary>
    public static string Title(string battlefield, int language) => Lookup(Key(battlefield), battlefield, language);

    public static string Short(string battlefield, int language) => Lookup(ShortKey(battlefield), battlefield, language);

    public static Color Colour(int order) => Colours[((order % Colours.Length) + Colours.Length) % Colours.Length];

    private static string Lookup(string key, string battlefield, int language)
    {
        string s = GameText.Get(key, language);
        return s == key ? battlefield.Replace('_', ' ').ToUpperInvariant() : s;
    }
}
