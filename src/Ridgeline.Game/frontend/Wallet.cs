using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// Every purchase goes through here. The balance is read from the store at the moment of buying
/// (never from a figure shown earlier), and the coins and the bought thing are written in the
/// same call, so they land in the same saved frame: a crash either keeps both or neither.
/// </summary>
public static class Wallet
{
    public static int Balance => Prefs.GetInt(PrefKeys.total_coins);

    /// <summary>Takes <paramref name="price"/> coins and hands the goods over; false, with nothing changed, when the balance is short.</summary>
    public static bool TryBuy(int price, Action give)
    {
        if (price < 0)
        {
            Log.Warning($"a price of {price} coins is not a price; nothing is sold");
            return false;
        }
        int balance = Balance;
        if (balance < price) return false;
        give();
        Prefs.SetInt(PrefKeys.total_coins, balance - price);
        return true;
    }
}
