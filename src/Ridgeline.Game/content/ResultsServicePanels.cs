using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Services;
using static Ridgeline.Game.Content.HudLayout;

namespace Ridgeline.Game.Content;

/// <summary>
/// The results screen's service controls: the rate and share offers with their confirmations,
/// the doubled reward (shown only while a rewarded advert can be offered), share and more games.
/// Controls that could do nothing here (no store page, no clipboard) are not built.
/// </summary>
internal static class ResultsServicePanels
{
    public static void Build(GameObject hud, InGameGUI gui, GameObject won)
    {
        hud.AddComponent<links>();
        if (Share.Available) gui.share = hud.AddComponent<Share>();
        bool canRate = LinkOpener.IsOpenable(links.rate_us_link);
        bool canMore = LinkOpener.IsOpenable(links.more_games_link);

        // Doubling: hidden until a rewarded advert can be offered.
        var doubleHolder = Group(won, "double_coins_holder");
        doubleHolder.AddComponent<rewarded_offer>();
        Button? doubleButton = null;
        doubleButton = Button(doubleHolder, "double_coins_button", "DOUBLE COINS", Center, new Vector2(420f, -138f), new Vector2(300f, 70f),
            () => gui.double_coins_btn_pressed(doubleButton!.GameObject), 28f);
        doubleButton.GameObject.AddComponent<double_coins>();
        doubleHolder.GetComponent<rewarded_offer>()!.offer = doubleButton.GameObject;

        // Share and more games stand in the top right corner, clear of the title and the radio caption.
        float y = 30f;
        if (gui.share != null)
        {
            Button(won, "share_button", "SHARE", TopRight, new Vector2(-30f, y), new Vector2(220f, 56f), gui.simple_share, 24f);
            y += 70f;
        }
        if (canMore) Button(won, "more_games_button", "MORE GAMES", TopRight, new Vector2(-30f, y), new Vector2(220f, 56f), InGameGUI.open_more_games, 24f);

        if (canRate)
        {
            var rate = Offer(hud, "rate_us_panel", "ENJOYING RIDGELINE?", "A rating helps the game reach more marksmen.");
            var panel = rate.AddComponent<rate_us_panel>();
            Button(rate.Transform.Children[0].GameObject, "rate_now", "RATE NOW", Bottom, new Vector2(-140f, -30f), new Vector2(240f, 66f), panel.rate_us_ingame_pressed, 28f);
            Button(rate.Transform.Children[0].GameObject, "rate_later", "LATER", Bottom, new Vector2(140f, -30f), new Vector2(240f, 66f), panel.close_ingame_pressed, 28f);
            gui.rate_us_panel = rate;
        }
        if (gui.share != null)
        {
            var offer = Offer(hud, "share_us_panel", "SHARE FOR 100 COINS", "Copy an invitation for a friend and earn a bonus.");
            Button(offer.Transform.Children[0].GameObject, "share_now", "SHARE", Bottom, new Vector2(-140f, -30f), new Vector2(240f, 66f), gui.share_game, 28f);
            Button(offer.Transform.Children[0].GameObject, "share_close", "NO THANKS", Bottom, new Vector2(140f, -30f), new Vector2(240f, 66f), gui.share_close_btn, 28f);
            gui.share_us_panel = offer;
            var added = Offer(hud, "share_added_coins", "+100 COINS", "Thanks for sharing the game.");
            Button(added.Transform.Children[0].GameObject, "share_added_ok", "OK", Bottom, new Vector2(0f, -30f), new Vector2(240f, 66f), gui.ok_pressed_share_added_coins, 28f);
            gui.share_added_coins = added;
        }
        var doubled = Offer(hud, "doubled_panel", "COINS DOUBLED!", "The mission's earnings were paid twice.");
        Button(doubled.Transform.Children[0].GameObject, "doubled_ok", "OK", Bottom, new Vector2(0f, -30f), new Vector2(240f, 66f), gui.ok_pressed_doubled, 28f);
        gui.doubled_panel = doubled;
    }

    /// <summary>A centred card over the results, hidden until offered.</summary>
    private static GameObject Offer(GameObject hud, string name, string title, string line)
    {
        var root = Group(hud, name);
        root.AddComponent<Panel>().Color = new Color(0f, 0f, 0f, 0.55f);
        var card = Panel(root, name + "_card", Center, Vector2.Zero, new Vector2(700f, 300f), new Color(0.13f, 0.16f, 0.11f, 0.98f)).GameObject;
        Label(card, name + "_title", title, Top, new Vector2(0f, 40f), new Vector2(660f, 60f), 44f, Accent);
        Label(card, name + "_line", line, Top, new Vector2(0f, 118f), new Vector2(660f, 40f), 26f);
        root.SetActive(false);
        return root;
    }
}
