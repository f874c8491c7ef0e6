using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Services;
using static Ridgeline.Game.Content.HudLayout;

namespace Ridgeline.Game.Content;

/// <summary>
/// The menu's link table and its advert panel: the rate and more-games buttons beside the main
/// panel. A button whose page cannot be opened (no store page configured) is not built.
/// </summary>
internal static class MenuServicePanel
{
    public static GameObject Build(GameObject canvas, main_menu_1 menu)
    {
        menu.GameObject.AddComponent<links>();
        var root = Group(canvas, "adv_panel");
        var size = new Vector2(260f, 64f);
        float y = -40f;
        if (LinkOpener.IsOpenable(links.more_games_link))
        {
            Button(root, "more_games_button", "MORE GAMES", BottomRight, new Vector2(-40f, y), size, main_menu_1.more_game_pressed, 26f);
            y -= 80f;
        }
        if (LinkOpener.IsOpenable(links.rate_us_link))
            Button(root, "rate_us_button", "RATE US", BottomRight, new Vector2(-40f, y), size, main_menu_1.rate_us_btn_pressed, 26f);
        root.SetActive(false);
        menu.adv_panel = root;
        return root;
    }
}
