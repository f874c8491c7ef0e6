using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Content.Economy;

/// <summary>
/// What a won level pays on average, from the levels' tables and the results' payout rule: every
/// soldier on the field (first enemies and every wave, paratroopers included) at the mission's coin
/// rate, every humvee and helicopter at its fixed rate.
/// </summary>
public static class PayoutTable
{
    /// <summary>Soldiers a level sends on average: its first enemies and its waves at their mean drawn size.</summary>
    public static double ExpectedSoldiers(int level)
    {
        int bound = LevelTables.max_number_of_waves[level];
        double size = 0;
        // The spawner draws 1 .. bound-1 and keeps the size within its limits.
        for (int draw = 1; draw < bound; draw++)
            size += Math.Clamp(draw, enemy_spawner.MinWaveSize, enemy_spawner.MaxWaveSize);
        size = bound > 1 ? size / (bound - 1) : enemy_spawner.MinWaveSize;
        return LevelTables.first_enemies[level] + LevelTables.first_riflemen[level] + LevelTables.number_of_waves[level] * size;
    }

    /// <summary>Coins a win of <paramref name="level"/> pays at coin rate <paramref name="coinRate"/> per soldier.</summary>
    public static double WinPayout(int level, double coinRate) =>
        coinRate * ExpectedSoldiers(level)
        + InGameGUI.CoinsPerHumvee * LevelTables.number_of_humvees[level]
        + InGameGUI.CoinsPerHelicopter * LevelTables.number_of_helis[level];

    public const double MeanCoinRate = (InGameGUI.MinCoinRate + InGameGUI.MaxCoinRate) / 2.0;

    /// <summary>Coins held on reaching <paramref name="level"/> after winning every level before it once, spending nothing.</summary>
    public static double SavedOnReaching(int level, double coinRate = MeanCoinRate, int startingCoins = 5)
    {
        double coins = startingCoins;
        for (int l = 1; l < level && l <= LevelTables.LevelCount; l++) coins += WinPayout(l, coinRate);
        return coins;
    }

    /// <summary>The first level a saving player reaches with at least <paramref name="coins"/> put by after <paramref name="alreadySpent"/>.</summary>
    public static int LevelAffording(int coins, int alreadySpent = 0, double coinRate = MeanCoinRate)
    {
        for (int level = 1; level <= LevelTables.LevelCount + 1; level++)
            if (SavedOnReaching(level, coinRate) - alreadySpent >= coins) return level;
        return int.MaxValue;
    }

    /// <summary>Average win payout of the levels around <paramref name="level"/> (two either side).</summary>
    public static double PayoutAround(int level)
    {
        int from = Math.Max(1, level - 2), to = Math.Min(LevelTables.LevelCount, level + 2);
        double sum = 0;
        for (int l = from; l <= to; l++) sum += WinPayout(l, MeanCoinRate);
        return sum / (to - from + 1);
    }
}
