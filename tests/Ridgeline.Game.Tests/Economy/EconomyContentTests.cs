using Ridgeline.Game.Content.Economy;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Mission;
using EconomyData = Ridgeline.Game.Content.Economy.Economy;

namespace Ridgeline.Game.Tests.Economy;

/// <summary>The authored prices held to their plan with the results' payout table and the levels' enemy counts.</summary>
public class EconomyContentTests
{
    [Fact]
    public void A_player_who_wins_the_levels_affords_the_second_rifle_about_level_10_and_the_third_about_level_35()
    {
        int second = EconomyData.Rifle(2)!.Price.Coins, third = EconomyData.Rifle(3)!.Price.Coins;

        Assert.InRange(PayoutTable.LevelAffording(second), EconomyData.SecondRifleLevel - 1, EconomyData.SecondRifleLevel + 1);
        Assert.InRange(PayoutTable.LevelAffording(third, alreadySpent: second), EconomyData.ThirdRifleLevel - 2, EconomyData.ThirdRifleLevel + 2);

        // Whatever the coin rate the missions draw, the rifles stay in their part of the game.
        foreach (double rate in new double[] { InGameGUI.MinCoinRate, InGameGUI.MaxCoinRate })
        {
            Assert.InRange(PayoutTable.LevelAffording(second, coinRate: rate), 7, 13);
            Assert.InRange(PayoutTable.LevelAffording(third, second, rate), 28, 44);
        }
    }

    [Fact]
    public void The_payout_table_is_the_results_rule_on_the_levels_enemy_counts()
    {
        // Level 1: two assault soldiers first, one wave drawn from 1-2 (kept at 2 or more): 4 soldiers, no vehicles.
        Assert.Equal(4.0, PayoutTable.ExpectedSoldiers(1), 6);
        Assert.Equal(16.0, PayoutTable.WinPayout(1, 4), 6);
        // A level with vehicles adds 5 a humvee and 10 a helicopter.
        int level = 20;
        double soldiers = PayoutTable.ExpectedSoldiers(level);
        Assert.Equal(3 * soldiers + 5 * LevelTables.number_of_humvees[level] + 10 * LevelTables.number_of_helis[level],
            PayoutTable.WinPayout(level, 3), 6);
    }

    public static IEnumerable<object[]> Prices()
    {
        foreach (var rifle in EconomyData.Rifles)
        {
            if (rifle == null) continue;
            if (rifle.Price.Coins > 0) yield return new object[] { rifle.Name, rifle.Price };
            foreach (var line in new[] { rifle.Damage, rifle.Zoom, rifle.ClipSize })
                for (int level = line.Initial + 1; level <= line.Final; level++)
                    yield return new object[] { $"{rifle.Name} {line.Kind} {level}", line.Levels[level] };
        }
        foreach (var pack in EconomyData.MedicPacks.Concat(EconomyData.AirStrikePacks).Append(EconomyData.Armour))
            yield return new object[] { pack.Name, pack.Price };
    }

    [Theory]
    [MemberData(nameof(Prices))]
    public void Every_price_is_about_the_missions_of_coins_written_beside_it(string what, Cost cost)
    {
        Assert.True(cost.Coins > 0, $"{what} has no price");
        double missions = cost.Coins / PayoutTable.PayoutAround(cost.AroundLevel);
        Assert.True(Math.Abs(missions - cost.Missions) <= 0.35 * cost.Missions,
            $"{what}: {cost.Coins} coins are {missions:0.0} missions around level {cost.AroundLevel}, planned {cost.Missions}");
    }

    [Fact]
    public void Every_upgrade_line_sells_each_level_from_its_first_to_its_last_and_dearer_each_time()
    {
        foreach (var rifle in EconomyData.Rifles.Where(r => r != null))
            foreach (var line in new[] { rifle!.Damage, rifle.Zoom, rifle.ClipSize })
            {
                Assert.InRange(line.Initial, 1, line.Final);
                Assert.InRange(line.Final, line.Initial, 5); // five levels fill the bar
                Assert.Equal(line.Final + 1, line.Levels.Length);
                for (int level = line.Initial + 2; level <= line.Final; level++)
                    Assert.True(line.Prices[level] > line.Prices[level - 1], $"{rifle.Name} {line.Kind} {level}");
            }
        // A better rifle starts where the one before can be raised to.
        for (int n = 2; n <= EconomyData.RifleCount; n++)
            Assert.True(EconomyData.Rifle(n)!.Damage.Initial >= EconomyData.Rifle(n - 1)!.Damage.Initial);
    }
}
