/*
 * Builds the shop screen as a hidden tree of widgets and hands back the parts a caller may want to
 * drive. Build makes the root and its store_selection first, because the buttons made afterwards
 * call into that component. Column lays out one card for a consumable with its owned counter, and
 * PackButton makes one button per pack, storing item count and price in a purchase_meta on the
 * button itself. A press passes that same button object to the shop's buy method, so the purchase
 * data travels with it. Basic widgets come from HudLayout, the card colour, coin icon and coin
 * counter from ArmoryPanel.
 */
using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content.Economy;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using static Ridgeline.Game.Content.HudLayout;
using EconomyData = Ridgeline.Game.Content.Economy.Economy;

namespace Ridgeline.Game.Content;

/// <summary>The built item shop's parts.</summary>
public sealed record ItemShopObjects(
    store_selection Shop,
    Button[] MedicPacks,
    Button[] AirStrikePacks,
    Button Armour,
    Button Play,
    Button Back,
    show_values Coins,
    show_values Medic,
    show_values AirStrikes);

/// <summary>
/// The item shop screen, the same in the menu and over a mission: the coin balance, medic kit and
/// air strike packs with what is owned, armour for the next mission, back and play.
/// </summary>
public static class ItemShopPanel
{
    public static ItemShopObjects Build(GameObject parent, bool inMission, GameObject? loading)
    {
        var root = Group(parent, "store_panel");
        root.Tag = Tags.store;
        // Over a mission the screen under it is dimmed; in the menu the battlefield shows round the card.
        root.AddComponent<Panel>().Color = inMission ? new Color(0f, 0f, 0f, 0.6f) : new Color(0f, 0f, 0f, 0.25f);
        var shop = root.AddComponent<store_selection>();
        shop.loading_panel = loading;

        Label(root, "shop_title", "ITEM SHOP", TopLeft, new Vector2(48f, 22f), new Vector2(500f, 70f), 58f, Accent, TextAlignment.MiddleLeft);
        var coins = ArmoryPanel.CoinCounter(root, "shop_coins");

        // The three cards sit at x offsets -400, 0 and 400 and are 360 wide, which leaves a gap of
        // 40 between neighbours.
        var medic = Column(root, "medic", "MEDIC KITS", "Back to full health at once", -400f, value_type.medic, EconomyData.MedicPacks,
            b => shop.buy_medic_pack(b), out var medicButtons);
        var strikes = Column(root, "air_strike", "AIR STRIKES", "A jet bombs the field", 0f, value_type.airstrike, EconomyData.AirStrikePacks,
            b => shop.buy_air_strike_pack(b), out var strikeButtons);

        var armourCard = Panel(root, "armour_card", Center, new Vector2(400f, -10f), new Vector2(360f, 420f), ArmoryPanel.Card).GameObject;
        Label(armourCard, "armour_title", "ARMOUR", Top, new Vector2(0f, 18f), new Vector2(340f, 50f), 36f, Accent);
        Label(armourCard, "armour_about", "Protects you in the next mission", Top, new Vector2(0f, 70f), new Vector2(330f, 60f), 20f);
        // Starts empty; the shop component keeps the reference so that it can write the armour
        // state later.
        shop.armour_text = Label(armourCard, "armour_state", "", Top, new Vector2(0f, 150f), new Vector2(340f, 40f), 22f,
            new Color(0.5f, 0.95f, 0.5f));
        var armour = PackButton(armourCard, "armour_pack", EconomyData.Armour, new Vector2(0f, 250f), b => shop.buy_armour_pack(b));

        string playCaption = inMission ? "CONTINUE" : "PLAY";
        var play = Button(root, "shop_play", playCaption, BottomRight, new Vector2(-40f, -24f), new Vector2(260f, 70f), shop.play_btn_pressed, 34f);
        play.Color = new Color(0.22f, 0.42f, 0.18f, 0.96f);
        var back = Button(root, "shop_back", "BACK", BottomLeft, new Vector2(40f, -24f), new Vector2(220f, 66f), shop.back_pressed, 28f);
        back.GameObject.AddComponent<menu_back>();

        // Hidden once complete, so whoever opens the shop has to activate the root, which is the
        // object Shop sits on.
        root.SetActive(false);
        return new ItemShopObjects(shop, medicButtons, strikeButtons, armour, play, back, coins, medic, strikes);
    }

    /// <summary>
    /// Returns the owned counter; buttons[i] sells packs[i], so the caller can match the two by
    /// index.
    /// </summary>
    private static show_values Column(GameObject root, string name, string title, string about, float x, value_type counted,
        ItemPack[] packs, Action<GameObject> buy, out Button[] buttons)
    {
        var card = Panel(root, name + "_card", Center, new Vector2(x, -10f), new Vector2(360f, 420f), ArmoryPanel.Card).GameObject;
        Label(card, name + "_title", title, Top, new Vector2(0f, 18f), new Vector2(340f, 50f), 36f, Accent);
        Label(card, name + "_about", about, Top, new Vector2(0f, 70f), new Vector2(330f, 30f), 20f);
        Label(card, name + "_owned_caption", "OWNED", Top, new Vector2(-60f, 110f), new Vector2(150f, 50f), 24f);
        var owned = Label(card, name + "_owned", "0", Top, new Vector2(60f, 110f), new Vector2(120f, 50f), 40f, Accent);
        var counter = owned.GameObject.AddComponent<show_values>();
        counter.type = counted;
        counter.text = owned;
        buttons = new Button[packs.Length];
        // Buttons are 84 high and start 100 apart: the second ends at 374 inside the 420 high
        // card, while a third would start at 390 and run past its edge.
        for (int i = 0; i < packs.Length; i++)
            buttons[i] = PackButton(card, name + "_pack_" + i, packs[i], new Vector2(0f, 190f + 100f * i), buy);
        return counter;
    }

    private static Button PackButton(GameObject card, string name, ItemPack pack, Vector2 at, Action<GameObject> buy)
    {
        // Made with an empty handler, because the real one needs the button's own object, which
        // exists once this call returns.
        var button = Button(card, name, "", Top, at, new Vector2(300f, 84f), () => { }, 26f);
        button.Color = new Color(0.2f, 0.32f, 0.45f, 0.96f);
        var caption = Caption(button);
        // Label already called ForEnglish while the caption was empty, so the call is repeated now
        // that the pack's name is in place.
        caption.Value = pack.Name;
        language_changer.ForEnglish(caption);
        // Button stretched the caption over the whole face; it is confined to the top here, ending
        // at 42, to leave room for the coin and price below.
        caption.RectTransform.Place(TopLeft, new Vector2(0f, 6f), new Vector2(300f, 36f));
        ArmoryPanel.Coin(button.GameObject, new Vector2(96f, 48f), 24f);
        var price = Label(button.GameObject, name + "_price", "", TopLeft, new Vector2(128f, 44f), new Vector2(120f, 32f), 26f, Accent,
            TextAlignment.MiddleLeft);
        var meta = button.GameObject.AddComponent<purchase_meta>();
        meta.text_label = price;
        meta.number_of_items = pack.Items;
        meta.price = pack.Price.Coins;
        price.Value = pack.Price.Coins.ToString(CultureInfo.InvariantCulture);
        var target = button.GameObject;
        button.OnClick = () => buy(target);
        return button;
    }

    /// <summary>
    /// Relies on HudLayout.Button adding the caption as the button's first child; anything else
    /// must be added after it.
    /// </summary>
    private static Text Caption(Button b) => b.Transform.Children[0].GameObject.GetComponent<Text>()!;
}
