using Ridgeline.Game.Core;

namespace Ridgeline.Game.Content.Economy;

/// <summary>
/// A price with the plan behind it: about <see cref="Missions"/> won missions of coins for a player
/// who has reached <see cref="AroundLevel"/>. The content test holds each price to its plan with the
/// results' payout table, so a change to the levels' enemy counts that breaks the economy shows.
/// </summary>
public readonly record struct Cost(int Coins, float Missions, int AroundLevel);

/// <summary>One upgrade kind of one rifle: the levels it starts and ends at and what each next level costs.</summary>
public sealed record UpgradeLine(string Kind, int Initial, int Final, Cost[] Levels)
{
    /// <summary>Price of reaching <paramref name="level"/> (index = level; 0 where nothing is sold).</summary>
    public int[] Prices => Levels.Select(c => c.Coins).ToArray();
}

/// <summary>A rifle of the armory: its name, price (0 for the one owned from the start) and its three upgrade lines.</summary>
public sealed record RifleOffer(int Number, string Name, Cost Price, UpgradeLine Damage, UpgradeLine Zoom, UpgradeLine ClipSize)
{
    public UpgradeLine Line(string kind) => kind switch
    {
        PrefKeys.upgrade_damage => Damage,
        PrefKeys.upgrade_zoom => Zoom,
        PrefKeys.upgrade_clipsize => ClipSize,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such upgrade"),
    };
}

/// <summary>A pack of the item shop: how many items for how many coins.</summary>
public sealed record ItemPack(string Name, int Items, Cost Price);

/// <summary>
/// What coins buy, authored as data. The plan: a player who wins most levels can buy the second
/// rifle when they reach about level 10 and, saving after it, the third at about level 35; upgrades
/// cost a few missions of their rifle's era, so kitting out a rifle is a goal for the levels that
/// follow its purchase; items cost about one mission each, enough to matter, never a wall.
/// </summary>
public static class Economy
{
    /// <summary>Where the plan puts the rifle purchases.</summary>
    public const int SecondRifleLevel = 10, ThirdRifleLevel = 35;

    /// <summary>Shots per bolt cycle by clip-size level.</summary>
    public static int ShotsPerBolt(int level) => Math.Max(1, level);

    /// <summary>The zoom slider's span in degrees by zoom level (the rifle's own rule: level × 5 + 15).</summary>
    public static int ZoomSpan(int level) => level * 5 + 15;

    /// <summary>Body-shot damage by damage level: the loadout's own table.</summary>
    public static float DamageOf(int level) => Weapon.game_data.DamageOf(level);

    private static Cost[] Line(params Cost[] fromLevelTwo) => From(1, fromLevelTwo);

    /// <summary>Prices indexed by level: nothing up to <paramref name="firstLevel"/>, then one per level bought.</summary>
    private static Cost[] From(int firstLevel, params Cost[] prices) =>
        Enumerable.Repeat(default(Cost), firstLevel + 1).Concat(prices).ToArray();

    /// <summary>The rifles, indexed by rifle number (element 0 unused).</summary>
    public static readonly RifleOffer?[] Rifles =
    {
        null,
        new(1, "HUNTER", new Cost(0, 0f, 1),
            new(PrefKeys.upgrade_damage, 1, 3, Line(new(60, 1.5f, 8), new(150, 2.5f, 14))),
            new(PrefKeys.upgrade_zoom, 1, 3, Line(new(40, 1f, 6), new(100, 2f, 12))),
            new(PrefKeys.upgrade_clipsize, 1, 3, Line(new(80, 2f, 8), new(180, 3f, 15)))),
        new(2, "MARKSMAN", new Cost(300, 8f, SecondRifleLevel),
            new(PrefKeys.upgrade_damage, 2, 4, From(2, new(300, 5.5f, 16), new(600, 8.5f, 24))),
            new(PrefKeys.upgrade_zoom, 2, 4, From(2, new(200, 3f, 14), new(400, 4f, 22))),
            new(PrefKeys.upgrade_clipsize, 2, 4, From(2, new(350, 5f, 18), new(650, 9f, 26)))),
        new(3, "HEAVY", new Cost(1750, 18f, ThirdRifleLevel),
            new(PrefKeys.upgrade_damage, 3, 5, From(3, new(900, 7f, 42), new(1600, 10f, 55))),
            new(PrefKeys.upgrade_zoom, 3, 5, From(3, new(600, 5f, 40), new(1100, 8f, 50))),
            new(PrefKeys.upgrade_clipsize, 3, 5, From(3, new(1000, 7f, 45), new(1800, 10f, 60)))),
    };

    public static int RifleCount => Rifles.Length - 1;

    public static RifleOffer? Rifle(int number) => number >= 1 && number < Rifles.Length ? Rifles[number] : null;

    public static readonly ItemPack[] MedicPacks =
    {
        new("MEDIC KIT x3", 3, new Cost(45, 1f, 6)),
        new("MEDIC KIT x10", 10, new Cost(120, 1.7f, 25)),
    };

    public static readonly ItemPack[] AirStrikePacks =
    {
        new("AIR STRIKE x3", 3, new Cost(75, 1.5f, 8)),
        new("AIR STRIKE x10", 10, new Cost(200, 2.4f, 30)),
    };

    /// <summary>Armour for the next mission only.</summary>
    public static readonly ItemPack Armour = new("ARMOUR", 1, new Cost(40, 1f, 5));
}
