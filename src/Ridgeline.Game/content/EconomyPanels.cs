using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Content.HudLayout;

namespace Ridgeline.Game.Content;

/// <summary>The armory and the item shop as the menu holds them.</summary>
public sealed record MenuEconomyObjects(ArmoryObjects Armory, ItemShopObjects Shop);

/// <summary>
/// Puts the economy's screens where the game uses them: in the menu, level choice → armory →
/// item shop → mission; over a mission, the item shop the HUD opens, with a buy button on the
/// failure panel.
/// </summary>
public static class EconomyPanels
{
    /// <summary>The last menu built, for code that drives it without a window.</summary>
    public static MenuEconomyObjects? LastMenu { get; private set; }

    /// <summary>The last mission's shop.</summary>
    public static ItemShopObjects? LastMission { get; private set; }

    static EconomyPanels() => GameProcessState.Register(() =>
    {
        LastMenu = null;
        LastMission = null;
    });

    public static MenuEconomyObjects AttachToMenu(main_menu_1 menu, GameObject canvas)
    {
        var camera = GameObject.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>() ?? Camera.Main!;
        var armory = ArmoryPanel.Build(canvas, menu, camera);
        var shop = ItemShopPanel.Build(canvas, inMission: false, menu.loading_obj);
        armory.Armory.store_panel = shop.Shop.GameObject;
        shop.Shop.weapon_sel_panel = armory.Armory.GameObject;
        return LastMenu = new MenuEconomyObjects(armory, shop);
    }

    public static ItemShopObjects AttachToMission(GameObject hud, InGameGUI gui)
    {
        var shop = ItemShopPanel.Build(hud, inMission: true, gui.loading_obj);
        gui.store_panel = shop.Shop.GameObject;
        if (gui.level_fail_panel != null)
        {
            var buy = Button(gui.level_fail_panel, "level_fail_buy", "BUY ITEMS", Center, new Vector2(0f, 275f), new Vector2(320f, 76f),
                gui.buy_button_pressed, 30f);
            buy.Color = new Color(0.5f, 0.36f, 0.1f, 0.96f);
        }
        return LastMission = shop;
    }
}
