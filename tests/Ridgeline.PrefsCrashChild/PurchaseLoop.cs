using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using EconomyData = Ridgeline.Game.Content.Economy.Economy;

namespace Ridgeline.PrefsCrashChild;

/// <summary>
/// The purchase job: the real menu with its armory and item shop, run frame after frame until the
/// process is killed. Each frame pays coins as a won mission does and spends through the shop's and
/// the armory's own buttons; the coins ever paid are kept beside the balance ("test_earned"), so the
/// test can check after any kill that every coin is either still there or paid for something owned.
/// After every saved frame the frame number goes to stdout.
/// </summary>
internal static class PurchaseLoop
{
    public const string EarnedKey = "test_earned";

    public static int Run(string folder)
    {
        using var store = SqlitePreferenceStore.Open(folder);
        if (!store.IsPersistent) return 2;
        // The host starts the process afresh (an in-memory store among it), so the file goes in after it.
        using var host = new HeadlessHost();
        Prefs.Store = store;
        if (!Prefs.HasKey(EarnedKey))
        {
            SavedState.InitialiseFirstRun();
            Prefs.SetInt(EarnedKey, Prefs.GetInt(PrefKeys.total_coins));
        }
        Prefs.SetInt(PrefKeys.first_time, 1);
        MainMenuObjects menu = null!;
        host.RegisterScene(SceneNames.main_menu, () => menu = MainMenuScene.Build());
        host.RegisterScene(SceneNames.mission, () => { });
        host.LoadScene(SceneNames.main_menu);
        host.Step(2);
        Prefs.Flush();
        var economy = EconomyPanels.LastMenu!;
        var armory = economy.Armory;
        var shop = economy.Shop;
        armory.Armory.GameObject.SetActive(true);
        // Every page once, so each rifle's upgrade keys exist before anything is sold.
        for (int n = 0; n < armory.Pages.Length; n++) armory.Armory.next_weapon_btn_click();
        host.Step();
        Prefs.Flush();

        var random = new Random(Environment.ProcessId);
        var stdout = Console.Out;
        for (int frame = 0; ; frame++)
        {
            int pay = random.Next(10, 90);
            Prefs.SetInt(PrefKeys.total_coins, Prefs.GetInt(PrefKeys.total_coins) + pay);
            Prefs.SetInt(EarnedKey, Prefs.GetInt(EarnedKey) + pay);
            switch (random.Next(4))
            {
                case 0:
                    shop.Shop.buy_medic_pack(shop.MedicPacks[0].GameObject);
                    break;
                case 1:
                    shop.Shop.buy_air_strike_pack(shop.AirStrikePacks[0].GameObject);
                    break;
                case 2:
                    int rifle = random.Next(1, EconomyData.RifleCount + 1);
                    armory.Upgrades[rifle - 1][random.Next(3)].upgrade_pressed();
                    break;
                default:
                    armory.Armory.current_weapon = random.Next(2, EconomyData.RifleCount + 1);
                    armory.Armory.buy_weapon();
                    break;
            }
            host.Step();
            Prefs.Flush();
            stdout.WriteLine(frame);
            stdout.Flush();
        }
    }
}
