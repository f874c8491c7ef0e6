using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Mission;

namespace Ridgeline.Desktop;

/// <summary>
/// Scripted looks at the armory and the item shop for screenshots (<c>--demo armory…|shop…</c>).
/// They play on a saved game of their own kept in memory, so a demo never spends or grants coins
/// in the player's real save; then they press the screens' own buttons as a player would.
/// </summary>
internal sealed class ShopDemo : Component
{
    public const string Armory = "armory", ArmoryLocked = "armory_locked", ArmoryUpgrade = "armory_upgrade";
    public const string Shop = "shop", ShopMission = "shop_mission";
    public static readonly string[] Names = { Armory, ArmoryLocked, ArmoryUpgrade, Shop, ShopMission };

    private const int SettleFrames = 80;

    public string Demo = Armory;
    private int _frame;
    private int _shownAt = -1;

    /// <summary>A demo's own saved game: a player some levels in, with coins to spend.</summary>
    public static void UseDemoSave(string demo)
    {
        Prefs.Store = new MemoryPreferenceStore();
        SavedState.InitialiseFirstRun();
        Prefs.SetInt(PrefKeys.total_coins, 420);
        Prefs.SetInt(PrefKeys.levels_unlocked, 12);
        Prefs.SetInt(PrefKeys.medic_pack_count, demo == ShopMission ? 0 : 2);
    }

    protected override void Update()
    {
        _frame++;
        if (_frame < 3) return;
        if (_shownAt < 0)
        {
            if (!Show()) return;
            _shownAt = _frame;
            return;
        }
        if (_frame - _shownAt >= SettleFrames) DemoDirector.ReachMoment();
    }

    private bool Show()
    {
        if (Demo == ShopMission)
        {
            var starter = FindObjectOfType<game_starter>();
            var gui = FindObjectOfType<InGameGUI>();
            if (starter == null || gui == null) return false;
            starter.start_the_game();
            // With no medic kits left the button opens the shop, as it does for a player.
            gui.medi_kit_pressed();
            return true;
        }
        var menu = FindObjectOfType<main_menu_1>();
        var economy = EconomyPanels.LastMenu;
        if (menu == null || economy == null) return false;
        menu.play_btn_presssed();
        menu.mission_btn_pressed(0);
        menu.level_btn_pressed(11);
        var armory = economy.Armory.Armory;
        switch (Demo)
        {
            case ArmoryLocked:
                armory.next_weapon_btn_click();
                break;
            case ArmoryUpgrade:
                economy.Armory.Upgrades[0][0].upgrade_pressed();
                break;
            case Shop:
                armory.next_pressed();
                break;
        }
        return true;
    }
}
