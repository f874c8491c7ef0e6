using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using EconomyData = Ridgeline.Game.Content.Economy.Economy;

namespace Ridgeline.Game.Autoplay;

/// <summary>
/// What a sensible player buys in the armory and the item shop, read off the screen (the coin counter,
/// the prices, what is owned) and bought through the same buttons: the next rifle as soon as it is
/// affordable, upgrades of the rifle in hand while enough is left for items and half the next rifle,
/// medic kits and air strikes topped up before each mission (more of them from the second mission of
/// thirty on), armour for the late levels. Then on: continue in the armory, play in the shop.
/// </summary>
public sealed class journey_shopper
{
    /// <summary>Coins kept back for items when buying upgrades.</summary>
    public const int ItemReserve = 120;
    /// <summary>Upgrade and rifle presses in one armory visit at most, so a screen that does not change cannot hold the player.</summary>
    public const int PressesPerVisit = 12;

    /// <summary>Rifles the player knows are theirs (seen owned, or bought).</summary>
    public readonly SortedSet<int> owned = new() { 1 };
    /// <summary>Prices of rifles seen in the armory, by number.</summary>
    public readonly Dictionary<int, int> rifle_prices = new();
    /// <summary>What was bought since the last mission began.</summary>
    public readonly List<string> bought = new();

    private int _visitPresses;
    private bool _lookedAhead;

    /// <summary>Kits and strikes the player wants to carry into the given level.</summary>
    public static (int Kits, int Strikes) Wanted(int level) => level switch
    {
        < 10 => (2, 1),
        < 31 => (3, 2),
        < 61 => (4, 3),
        _ => (5, 4),
    };

    public void NewVisit()
    {
        _visitPresses = 0;
        _lookedAhead = false;
    }

    /// <summary>One press in the armory.</summary>
    public bool ArmoryStep(Func<string, bool> press)
    {
        int shown = ShownRifle();
        int coins = Number("armory_coins_value");
        int best = owned.Max;
        if (_visitPresses >= PressesPerVisit) return press("continue_button") || press("next_rifle");
        if (journey_player.Shown("buy_rifle_button"))
        {
            int price = Number("rifle_price");
            if (shown > 0) rifle_prices[shown] = price;
            if (shown == best + 1 && price > 0 && coins >= price && press("buy_rifle_button"))
            {
                _visitPresses++;
                owned.Add(shown);
                bought.Add(string.Create(CultureInfo.InvariantCulture, $"rifle {shown} ({price})"));
                return true;
            }
            return press("next_rifle");
        }
        if (shown > 0) owned.Add(shown);
        if (shown != owned.Max) return press("next_rifle");
        // A look at the next rifle's page, once a visit, while its price is unknown or within reach.
        bool nextKnown = rifle_prices.TryGetValue(shown + 1, out int nextPrice);
        if (!_lookedAhead && shown < EconomyData.RifleCount && (!nextKnown || coins >= nextPrice))
        {
            _lookedAhead = true;
            return press("next_rifle");
        }

        // The rifle in hand: upgrades while enough is left for items and for saving towards the next rifle.
        int saving = rifle_prices.TryGetValue(shown + 1, out int next) && !owned.Contains(shown + 1) ? next / 2 : 0;
        foreach (var kind in new[] { PrefKeys.upgrade_damage, PrefKeys.upgrade_clipsize, PrefKeys.upgrade_zoom })
        {
            if (!journey_player.Shown(kind + "_upgrade")) continue;
            int price = Number(kind + "_price");
            if (price <= 0 || coins - price < ItemReserve + saving) continue;
            if (!press(kind + "_upgrade")) continue;
            _visitPresses++;
            bought.Add(string.Create(CultureInfo.InvariantCulture, $"rifle {shown} {kind} ({price})"));
            return true;
        }
        return press("continue_button");
    }

    /// <summary>One press in the menu's item shop, for the level about to be played.</summary>
    public bool ShopStep(Func<string, bool> press, int level)
    {
        int coins = Number("shop_coins_value");
        var (kits, strikes) = Wanted(level);
        if (Number("medic_owned") < kits && Buy(press, coins, "medic_pack_", EconomyData.MedicPacks, "medic kits")) return true;
        if (Number("air_strike_owned") < strikes && Buy(press, coins, "air_strike_pack_", EconomyData.AirStrikePacks, "air strikes")) return true;
        if (level > 60 && Text("armour_state") == "NONE" && coins >= EconomyData.Armour.Price.Coins + ItemReserve && press("armour_pack"))
        {
            bought.Add(string.Create(CultureInfo.InvariantCulture, $"armour ({EconomyData.Armour.Price.Coins})"));
            return true;
        }
        return press("shop_play");
    }

    /// <summary>The larger pack when it leaves plenty over, else the smaller one when affordable.</summary>
    private bool Buy(Func<string, bool> press, int coins, string prefix, Content.Economy.ItemPack[] packs, string what)
    {
        for (int i = packs.Length - 1; i >= 0; i--)
        {
            int price = packs[i].Price.Coins;
            bool affordable = i == 0 ? coins >= price : coins >= price * 3;
            if (!affordable || !press(prefix + i)) continue;
            bought.Add(string.Create(CultureInfo.InvariantCulture, $"{packs[i].Items} {what} ({price})"));
            return true;
        }
        return false;
    }

    /// <summary>The rifle number of the armory page on screen ("RIFLE 2 / 3"), 0 when none shows.</summary>
    private static int ShownRifle()
    {
        string text = Text("rifle_number");
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    private static string Text(string name) => GameObject.Find(name)?.GetComponent<Text>()?.Value ?? "";

    /// <summary>The leading whole number of the named label on screen ("300 COINS" is 300), -1 when there is none.</summary>
    private static int Number(string name)
    {
        string text = Text(name).Trim();
        int end = 0;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        return end > 0 && int.TryParse(text.AsSpan(0, end), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }
}
