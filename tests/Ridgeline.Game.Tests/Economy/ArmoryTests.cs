/*
 * Drives the armory through the menu's own buttons and checks paging, purchases of rifles and
 * upgrades, the loadout handed over on leaving, and the rifle a mission then builds from it. Most
 * tests begin with OpenArmory, which stores the player's values before the menu scene loads and
 * then clicks from play to mission to level. Refusals are proved by comparing snapshots of the
 * stored keys before and after a press. The damage test needs no menu and fires a gun on a rifle
 * range.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;
using Ridgeline.Game.Tests.Weapon;
using EconomyData = Ridgeline.Game.Content.Economy.Economy;

namespace Ridgeline.Game.Tests.Economy;

/// <summary>The armory as the menu builds it, driven through its buttons.</summary>
public class ArmoryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Assigned by the scene builder that OpenArmory registers, so it is null until that scene has
    /// been loaded.
    /// </summary>
    private MainMenuObjects _menu = null!;
    /// <summary>
    /// Stored ownership flags of rifles 1 to 3, in that order.
    /// </summary>
    private static readonly int[] expected = new[] { 1, 0, 0 };

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The menu of a returning player with the given coins, on level choice → armory.</summary>
    private ArmoryObjects OpenArmory(int coins)
    {
        // The first-run values go in before the test's own, so that the coins and levels written
        // next are the ones that stay.
        SavedState.InitialiseFirstRun();
        Prefs.SetInt(PrefKeys.total_coins, coins);
        Prefs.SetInt(PrefKeys.levels_unlocked, 12);
        _host.RegisterScene(SceneNames.main_menu, () => _menu = MainMenuScene.Build());
        // An empty scene is enough for tests that press Play without needing a mission; the
        // mission rifle test registers a real one later.
        _host.RegisterScene(SceneNames.mission, () => { });
        _host.LoadScene(SceneNames.main_menu);
        _host.Step(2);
        _menu.PlayButton.Click();
        _menu.MissionButtons[0].Click();
        _menu.LevelButtons[3].Click();
        _host.Step();
        var armory = EconomyPanels.LastMenu!.Armory;
        Assert.True(armory.Armory.GameObject.ActiveSelf);
        return armory;
    }

    /// <summary>
    /// Reads the text on screen rather than the preference, so a test can tell a stale display from
    /// a wrong balance.
    /// </summary>
    private static string CoinLabel(ArmoryObjects a) =>
        a.Armory.GameObject.GetComponentInChildren<show_values>()!.text!.Value;

    /// <summary>
    /// The store lists its keys without their types, so each is read both as a number and as text.
    /// Equal dictionaries then mean that no such value changed and no key came or went.
    /// </summary>
    private static Dictionary<string, string> Saved() =>
        Prefs.Store.Keys.ToDictionary(k => k, k => Prefs.GetInt(k, int.MinValue) + "/" + Prefs.GetString(k, ""));

    [Fact]
    public void A_fresh_armory_owns_rifle_one_only_at_its_first_levels_and_pages_round_both_ways()
    {
        var a = OpenArmory(coins: 5);
        Assert.True(a.Pages[0].GameObject.ActiveSelf);
        Assert.True(a.Pages[0].unlocked_obj!.ActiveSelf);
        Assert.True(a.Models[0].ActiveSelf);
        Assert.False(a.Models[1].ActiveSelf);

        // Going back from rifle 1 wraps to rifle 3. current_weapon counts from 1 while Pages and
        // Models count from 0, so rifle 3 is at index 2.
        a.Previous.Click();
        Assert.Equal(3, a.Armory.current_weapon);
        Assert.True(a.Pages[2].locked_obj!.ActiveSelf);
        Assert.False(a.Pages[2].unlocked_obj!.ActiveSelf);
        Assert.True(a.Models[2].ActiveSelf);
        Assert.False(a.Models[0].ActiveSelf);
        // The two clicks go from 3 to 1 to 2, and the later pair from 2 to 3 to 1, so the forward
        // wrap is crossed twice.
        a.Next.Click();
        a.Next.Click();
        Assert.Equal(2, a.Armory.current_weapon);
        Assert.True(a.Pages[1].locked_obj!.ActiveSelf);
        a.Next.Click();
        a.Next.Click();
        Assert.Equal(1, a.Armory.current_weapon);
        // The nine upgrade levels must be stored at the start of their lines, including those of
        // rifles not yet owned.
        for (int n = 1; n <= 3; n++)
            foreach (var kind in new[] { PrefKeys.upgrade_damage, PrefKeys.upgrade_zoom, PrefKeys.upgrade_clipsize })
                Assert.Equal(EconomyData.Rifle(n)!.Line(kind).Initial, Prefs.GetInt(PrefKeys.weapon_upgrade(n, kind)));
        Assert.Equal(expected, Enumerable.Range(1, 3).Select(n => Prefs.GetInt(PrefKeys.weapons_unlocked(n))));
        // Paging alone chose nothing.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.weapon_sel_1));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_rifle_is_bought_with_exactly_its_price_and_refused_one_coin_short(int spare, bool bought)
    {
        int price = EconomyData.Rifle(2)!.Price.Coins;
        var a = OpenArmory(coins: price + spare);
        a.Next.Click();
        // Taken after paging, so that nothing the page change may store is mistaken for an effect
        // of the buy button.
        var before = Saved();

        a.BuyButtons[1].Click();

        if (bought)
        {
            Assert.Equal(0, Prefs.GetInt(PrefKeys.total_coins));
            Assert.Equal(1, Prefs.GetInt(PrefKeys.weapons_unlocked(2)));
            // Buying a rifle also selects it, with no further press.
            Assert.Equal(2, Prefs.GetInt(PrefKeys.weapon_sel_1));
            Assert.True(a.Pages[1].unlocked_obj!.ActiveInHierarchy);
            Assert.False(a.Pages[1].locked_obj!.ActiveInHierarchy);
            Assert.Equal("0", CoinLabel(a));
            Assert.False(a.NotEnoughCoins.ActiveSelf);
        }
        else
        {
            // A refusal must leave the stored keys as they were, not just the balance.
            Assert.Equal(before, Saved());
            Assert.True(a.NotEnoughCoins.ActiveSelf);
            Assert.True(a.Pages[1].locked_obj!.ActiveInHierarchy);
            // The notice goes away by itself.
            _host.StepSeconds(2.5f);
            Assert.False(a.NotEnoughCoins.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void An_upgrade_is_bought_with_exactly_its_price_and_refused_one_coin_short(int spare, bool bought)
    {
        var line = EconomyData.Rifle(1)!.Damage;
        // Prices is indexed by the level being bought, not by the number of purchases: from level
        // 1 the next price is at index 2.
        int price = line.Prices[line.Initial + 1];
        var a = OpenArmory(coins: price + spare);
        // The first index is the rifle counted from 0, the second its upgrade line: 0 is damage
        // and 2 is clip size.
        var damage = a.Upgrades[0][0];
        var before = Saved();

        damage.upgrade_btn!.GetComponent<Ridgeline.Engine.UI.Button>()!.Click();

        if (bought)
        {
            Assert.Equal(0, Prefs.GetInt(PrefKeys.total_coins));
            Assert.Equal(line.Initial + 1, Prefs.GetInt(PrefKeys.weapon_upgrade(1, PrefKeys.upgrade_damage)));
            // Five levels fill the bar, so each is worth 0.2; a level of 2 shows as 0.4.
            Assert.Equal((line.Initial + 1) * 0.2f, damage.bar_image!.FillAmount, 3);
            Assert.Equal("0", CoinLabel(a));
            // After the purchase the label must quote the level after the new one. This needs a
            // damage line with at least two levels to sell, or the index would run past the
            // prices.
            Assert.Equal(line.Prices[line.Initial + 2].ToString(System.Globalization.CultureInfo.InvariantCulture), damage.upgrade_price_text!.Value);
        }
        else
        {
            Assert.Equal(before, Saved());
            Assert.True(a.NotEnoughCoins.ActiveSelf);
        }
    }

    [Fact]
    public void The_last_level_of_an_upgrade_offers_nothing_more_and_a_further_press_sells_nothing()
    {
        var a = OpenArmory(coins: 100_000);
        var clip = a.Upgrades[0][2];
        var line = EconomyData.Rifle(1)!.ClipSize;
        // One level below the last, so a single press reaches the end. The preference is written
        // past the panel, which is why the bar and the round display are refreshed by hand before
        // the press.
        Prefs.SetInt(PrefKeys.weapon_upgrade(1, PrefKeys.upgrade_clipsize), line.Final - 1);
        clip.fill_bar();
        a.Blips[0].activate_blips();

        clip.upgrade_btn!.GetComponent<Ridgeline.Engine.UI.Button>()!.Click();

        Assert.Equal(line.Final, Prefs.GetInt(PrefKeys.weapon_upgrade(1, PrefKeys.upgrade_clipsize)));
        Assert.Equal(100_000 - line.Prices[line.Final], Prefs.GetInt(PrefKeys.total_coins));
        Assert.False(clip.upgrade_btn.ActiveSelf);
        Assert.Equal("", clip.upgrade_price_text!.Value);
        Assert.True(clip.max_label!.ActiveSelf);
        // The round display shows one round per shot before the bolt.
        Assert.Equal(line.Final, a.Blips[0].blips.Count(b => b != null && b.ActiveSelf));

        var before = Saved();
        // The button is hidden by now, so the handler is called directly to show that it refuses
        // by itself.
        clip.upgrade_pressed();
        Assert.Equal(before, Saved());
    }

    [Fact]
    public void Leaving_forwards_fills_the_loadout_with_the_shown_rifle_and_a_locked_rifle_never_leaves()
    {
        var a = OpenArmory(coins: 0);
        // Stored after the armory has opened, so the loadout can match only if the levels are read
        // again on the way out.
        Prefs.SetInt(PrefKeys.weapon_upgrade(1, PrefKeys.upgrade_damage), 3);
        Prefs.SetInt(PrefKeys.weapon_upgrade(1, PrefKeys.upgrade_zoom), 2);
        Prefs.SetInt(PrefKeys.weapon_upgrade(1, PrefKeys.upgrade_clipsize), 2);

        a.Next.Click(); // rifle 2, not owned
        // Calling the handler directly shows that the refusal lies in it and does not depend on a
        // button being disabled. The selection must also stay on rifle 1.
        a.Armory.next_pressed();
        Assert.True(a.Armory.GameObject.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.weapon_sel_1));

        a.Previous.Click();
        a.Forwards[0].Click();
        Assert.False(a.Armory.GameObject.ActiveSelf);
        var shop = EconomyPanels.LastMenu!.Shop.Shop;
        Assert.True(shop.GameObject.ActiveSelf);
        var loadout = game_data.Instance;
        // In order: rifle number, damage, zoom, clip size. The rifle number is static, while the
        // three levels belong to the game_data instance.
        Assert.Equal((1, 3, 2, 2), (game_data.ist_weapon_no, loadout.ist_damage, loadout.zoom, loadout.ist_clip_size));

        // Back from the shop returns to the armory, back from the armory to the levels.
        EconomyPanels.LastMenu.Shop.Back.Click();
        Assert.True(a.Armory.GameObject.ActiveSelf);
        a.Back.Click();
        Assert.True(_menu.LevelPanel.ActiveSelf);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_rifle_and_upgrades_bought_in_the_armory_are_the_mission_rifle()
    {
        var a = OpenArmory(coins: 10_000);
        a.Next.Click();
        a.BuyButtons[1].Click();
        // One press on each line brings zoom and clip size to Initial + 1, the levels expected of
        // the gun below. Damage gets a second press, so its line must end no more than two levels
        // above its start.
        foreach (var line in a.Upgrades[1]) line.upgrade_pressed();
        a.Upgrades[1][0].upgrade_pressed(); // damage to the rifle's last level
        Assert.True(a.Forwards[1].Click());
        EconomyPanels.LastMenu!.Shop.Play.Click();

        var rifle2 = EconomyData.Rifle(2)!;
        Assert.Equal(rifle2.Damage.Final, game_data.Instance.ist_damage);

        // Set before the scene loads, because MissionScene.Build runs during the load.
        GameManager.level_no = 1;
        MissionObjects? built = null;
        var content = Ridgeline.Game.Tests.Mission.PcControlTests.Content();
        // Takes the place of the empty mission scene that OpenArmory registered under the same
        // name.
        _host.RegisterScene(SceneNames.mission, () => built = MissionScene.Build(content));
        _host.LoadScene(SceneNames.mission);
        _host.Step(2);
        var handdle = GameObject.FindWithTag(Tags.Player)!.GetComponent<GunHanddle>()!;
        // Guns is indexed by rifle number, unlike the armory's pages, so index 2 is rifle 2.
        Assert.Same(handdle.Guns[2], handdle.CurrentGun);
        var gun = handdle.CurrentGun!;
        Assert.Equal(game_data.DamageOf(rifle2.Damage.Final), gun.body_damage);
        Assert.Equal(EconomyData.ZoomSpan(rifle2.Zoom.Initial + 1), gun.zoom_threshold);
        Assert.Equal(rifle2.ClipSize.Initial + 1, gun.clip_size_bullets);
    }

    /// <summary>
    /// The two rows for level 5 differ only in the aim, which sets 125 for the body against 150 for
    /// the head.
    /// </summary>
    [Theory]
    [InlineData(1, false, 50f)]
    [InlineData(2, false, 60f)]
    [InlineData(4, false, 100f)]
    [InlineData(5, false, 125f)]
    [InlineData(5, true, 150f)]
    public void The_damage_level_sets_what_a_body_shot_does_and_a_head_shot_stays_150(int damageLevel, bool head, float expected)
    {
        var r = RifleRange.Build(level: 10);
        // Written after the range has been built, so the test relies on the gun taking the level
        // up in the next thirty frames or at the shot itself.
        game_data.Instance.ist_damage = damageLevel;
        _host.Step(30);
        if (head) r.AimAtHead(); else r.AimAtBody();

        r.Gun.Shoot();

        // Comparing whole sequences also fails if one shot sends its damage twice.
        Assert.Equal(new object?[] { expected }, r.SoldierHeard.Arguments(Messages.damage_is));
    }
}
