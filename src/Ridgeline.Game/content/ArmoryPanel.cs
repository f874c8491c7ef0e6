/*
 * Builds the armory screen in code and hands its parts back, so it can be driven without a window.
 * Build makes the root and its controller, then for each rifle a stand under the menu camera and a
 * page with three rows from UpgradeRow, all sharing one "not enough coins" notice. Prices, levels
 * and names come from EconomyData. The buttons call the weapon_selection and inventory components,
 * so this code only wires them up. Object names matter beyond layout: the autoplay finds labels
 * and buttons by name and reads numbers out of their text.
 */
using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content.Economy;
using Ridgeline.Game.Content.Rifles;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Frontend.Strings;
using Ridgeline.Game.Weapon;
using static Ridgeline.Game.Content.HudLayout;
using EconomyData = Ridgeline.Game.Content.Economy.Economy;

namespace Ridgeline.Game.Content;

/// <summary>The built armory's parts, for code that drives it without a window.</summary>
public sealed record ArmoryObjects(
    weapon_selection Armory,
    guns[] Pages,
    inventory[][] Upgrades,
    clip_size_controller[] Blips,
    Button[] BuyButtons,
    Button Next,
    Button Previous,
    Button[] Forwards,
    Button Back,
    GameObject NotEnoughCoins,
    GameObject[] Models);

/// <summary>
/// The armory panel of the main menu: each rifle on a turning stand in front of the menu camera,
/// its name, its three upgrade lines (level bar, what the level does, the next level's price and
/// button) and either its price with a buy button or the way on to the item shop.
/// </summary>
public static class ArmoryPanel
{
    /// <summary>
    /// Besides the panels, this paints the thin ticks over the level bars, so they read as gaps in
    /// the bar rather than as marks on it.
    /// </summary>
    public static readonly Color Card = new(0.05f, 0.07f, 0.06f, 0.86f);
    public static readonly Color BarBack = new(0.2f, 0.22f, 0.2f, 0.9f);
    public static readonly Color BarFill = new(0.95f, 0.72f, 0.2f, 1f);
    public static readonly Color Locked = new(0.95f, 0.4f, 0.3f);

    /// <summary>Where the rifle stands, in the menu camera's frame (metres, +Z ahead).</summary>
    public static readonly Vector3 StandPosition = new(0.62f, -0.12f, 1.75f);

    /// <summary>
    /// The order is relied on: the position sets each row's height on the card, and Build looks for
    /// the blip controller in the third row, so clip size has to stay last.
    /// </summary>
    private static readonly (string Kind, string Caption)[] Kinds =
    {
        (PrefKeys.upgrade_damage, "DAMAGE"), (PrefKeys.upgrade_zoom, "ZOOM"), (PrefKeys.upgrade_clipsize, "CLIP SIZE"),
    };

    /// <summary>
    /// Call it with the menu's level_selection_panel already set, because the armory copies that
    /// reference once. The finished root goes into menu.Weapon_Selection, and the returned record
    /// exposes the same live objects, not copies.
    /// </summary>
    public static ArmoryObjects Build(GameObject canvas, main_menu_1 menu, Camera menuCamera)
    {
        var root = Group(canvas, ObjectNames.Weapon_Selection);
        var armory = root.AddComponent<weapon_selection>();
        armory.total_weapons = EconomyData.RifleCount;
        armory.level_sel_panel = menu.level_selection_panel;
        // A null entry in Rifles becomes price 0 instead of being dropped, so positions in this
        // array still match positions in Rifles.
        armory.weapon_prices = EconomyData.Rifles.Select(r => r?.Price.Coins ?? 0).ToArray();

        Label(root, "armory_title", "ARMORY", TopLeft, new Vector2(48f, 22f), new Vector2(500f, 70f), 58f, Accent, TextAlignment.MiddleLeft);
        CoinCounter(root, "armory_coins");

        // One notice serves the armory's own purchases and all the upgrade rows, so it is made
        // before the pages and passed down to them. It starts hidden.
        var notice = Label(root, "not_enough_coins", "NOT ENOUGH COINS", Bottom, new Vector2(240f, -120f), new Vector2(560f, 50f), 34f, Locked).GameObject;
        notice.AddComponent<timed_notice>();
        notice.SetActive(false);
        armory.not_enough_coinobj = notice;

        // Two numberings meet here. The arrays returned to the caller start at 0, so rifle n sits
        // at n - 1; pageObjects is one longer and is indexed by the rifle number itself, leaving
        // slot 0 null.
        int count = EconomyData.RifleCount;
        var pages = new guns[count];
        var upgrades = new inventory[count][];
        var blips = new clip_size_controller[count];
        var buys = new Button[count];
        var models = new GameObject[count];
        var pageObjects = new GameObject?[count + 1];
        var forwards = new Button[count];
        for (int n = 1; n <= count; n++)
        {
            // The loop trusts that every number from 1 to RifleCount has an offer; a gap would
            // fail at the first use of offer below.
            var offer = EconomyData.Rifle(n)!;
            var page = Group(root, "rifle_page_" + n);
            var shown = page.AddComponent<guns>();
            shown.this_weapon_no = n;
            // The stand hangs from the camera, not from this page, so switching the page on or off
            // does not reach it. The guns component gets a reference to it for that reason.
            shown.model = BuildStand(n, menuCamera);
            models[n - 1] = shown.model;

            var card = Panel(page, "rifle_card", Left, new Vector2(40f, 0f), new Vector2(560f, 450f), Card).GameObject;
            var number = Label(card, "rifle_number", "", TopLeft, new Vector2(28f, 14f), new Vector2(300f, 30f), 22f,
                alignment: TextAlignment.MiddleLeft);
            // One finished text per translation, with rifle and count filled in, such as "RIFLE 2
            // / 3". journey_shopper takes the second word as the rifle number, so a wording that
            // moves it makes the autoplay read 0.
            number.GameObject.AddComponent<language_changer>().texts =
                GameText.All(Str.rifle_of).Select(t => string.Format(CultureInfo.InvariantCulture, t, n, count)).ToArray();
            Label(card, "rifle_name", offer.Name, TopLeft, new Vector2(28f, 44f), new Vector2(500f, 60f), 48f, Accent, TextAlignment.MiddleLeft);

            // Two sibling views on the same card, both handed to guns: one holds the owned mark,
            // the upgrade buttons and the way on, the other the price and the buy button. Their
            // lower corners overlap, so they are meant to show one at a time.
            var unlocked = Group(card, "unlocked_view");
            var locked = Group(card, "locked_view");
            shown.unlocked_obj = unlocked;
            shown.locked_obj = locked;

            // Rows start 110 down the card and step by 88, giving 110, 198 and 286.
            var lines = new inventory[Kinds.Length];
            for (int k = 0; k < Kinds.Length; k++)
                lines[k] = UpgradeRow(card, unlocked, armory, offer, Kinds[k].Kind, Kinds[k].Caption, 110f + 88f * k, notice, out var blipRow, n);
            upgrades[n - 1] = lines;
            // Read back from the row, not from the out value, which is null for the first two rows
            // and is overwritten on each pass.
            blips[n - 1] = lines[2].GetComponent<clip_size_controller>()!;

            Label(unlocked, "owned", "OWNED", BottomLeft, new Vector2(28f, -30f), new Vector2(200f, 40f), 28f, new Color(0.5f, 0.95f, 0.5f),
                TextAlignment.MiddleLeft);
            // Pages repeat names like this one, so a search by name gives the right button only
            // while the other pages are inactive.
            var go = Button(unlocked, "continue_button", "CONTINUE", BottomRight, new Vector2(-24f, -18f), new Vector2(260f, 64f), armory.next_pressed, 30f);
            go.Color = new Color(0.22f, 0.42f, 0.18f, 0.96f);
            forwards[n - 1] = go;

            Label(locked, "locked_caption", "LOCKED", BottomLeft, new Vector2(28f, -50f), new Vector2(200f, 36f), 28f, Locked, TextAlignment.MiddleLeft);
            // The digits must come first: journey_shopper parses the leading whole number, so "300
            // COINS" gives 300, while a text starting with a word gives -1 and the autoplay would
            // not buy.
            var price = Label(locked, "rifle_price", offer.Price.Coins.ToString(CultureInfo.InvariantCulture) + " COINS", BottomLeft,
                new Vector2(28f, -16f), new Vector2(260f, 36f), 28f, Accent, TextAlignment.MiddleLeft);
            price.GameObject.Name = "rifle_price";
            var buy = Button(locked, "buy_rifle_button", "BUY RIFLE", BottomRight, new Vector2(-24f, -18f), new Vector2(260f, 64f), armory.buy_weapon, 30f);
            buy.Color = new Color(0.5f, 0.36f, 0.1f, 0.96f);
            buys[n - 1] = buy;

            pages[n - 1] = shown;
            pageObjects[n] = page;
            // Hidden only once it is fully wired; the armory receives the pages after the loop and
            // decides which one shows.
            page.SetActive(false);
        }
        armory.guns = pageObjects;

        var previous = Button(root, "previous_rifle", "<", Right, new Vector2(-560f, 150f), new Vector2(80f, 80f), armory.prev_weapon_btn_click, 46f);
        var next = Button(root, "next_rifle", ">", Right, new Vector2(-40f, 150f), new Vector2(80f, 80f), armory.next_weapon_btn_click, 46f);
        var back = Button(root, "armory_back", "BACK", BottomLeft, new Vector2(40f, -24f), new Vector2(220f, 66f), armory.back_pressed, 28f);
        back.GameObject.AddComponent<menu_back>();

        // The autoplay takes a visible root as being in the armory, so it stays hidden until the
        // menu opens it.
        root.SetActive(false);
        menu.Weapon_Selection = root;
        return new ArmoryObjects(armory, pages, upgrades, blips, buys, next, previous, forwards, back, notice, models);
    }

    /// <summary>A coin counter in the top right corner.</summary>
    public static show_values CoinCounter(GameObject parent, string name)
    {
        // The label's name is built from the given one: "armory_coins" yields
        // "armory_coins_value", which journey_shopper reads as the player's coins. Renaming the
        // counter breaks that lookup.
        var box = Panel(parent, name, TopRight, new Vector2(-40f, 24f), new Vector2(280f, 66f), Card).GameObject;
        Coin(box, new Vector2(22f, 15f));
        Label(box, name + "_caption", "COINS", TopLeft, new Vector2(66f, 0f), new Vector2(100f, 66f), 24f, alignment: TextAlignment.MiddleLeft);
        var value = Label(box, name + "_value", "0", TopRight, new Vector2(-16f, 0f), new Vector2(130f, 66f), 36f, Accent, TextAlignment.MiddleRight);
        var counter = box.AddComponent<show_values>();
        counter.type = value_type.coins;
        counter.text = value;
        return counter;
    }

    /// <summary>A flat gold coin.</summary>
    public static void Coin(GameObject parent, Vector2 at, float size = 36f)
    {
        // Two squares, the face inset by 0.18 of the size on each side (0.18 + 0.64 + 0.18 = 1).
        // Neither takes pointer hits, so the coin never blocks what it is drawn on.
        Panel(parent, "coin", TopLeft, at, new Vector2(size, size), new Color(0.85f, 0.62f, 0.12f)).RaycastTarget = false;
        Panel(parent, "coin_face", TopLeft, at + new Vector2(size * 0.18f, size * 0.18f), new Vector2(size * 0.64f, size * 0.64f),
            new Color(1f, 0.82f, 0.3f)).RaycastTarget = false;
    }

    /// <summary>
    /// Makes one upgrade line and connects it to its inventory component. The caption, figure and
    /// bar go on the card and show whether or not the rifle is owned. blipRow comes back null
    /// except for clip size.
    /// </summary>
    private static inventory UpgradeRow(GameObject card, GameObject unlocked, weapon_selection armory, RifleOffer offer, string kind,
        string caption, float y, GameObject notice, out clip_size_controller? blipRow, int rifle)
    {
        var line = offer.Line(kind);
        var row = Group(card, kind + "_row");
        Label(row, kind + "_caption", caption, TopLeft, new Vector2(28f, y), new Vector2(300f, 34f), 26f, alignment: TextAlignment.MiddleLeft);
        // Caption and figure share the bar's width, one at each end, clear of the upgrade button ("1 / CULASSE").
        var valueText = Label(row, kind + "_value", "", TopLeft, new Vector2(28f, y), new Vector2(300f, 34f), 22f, Accent, TextAlignment.MiddleRight);
        var barBack = Panel(row, kind + "_bar_back", TopLeft, new Vector2(28f, y + 40f), new Vector2(300f, 16f), BarBack);
        barBack.RaycastTarget = false;
        Image? bar = null;
        if (kind != PrefKeys.upgrade_clipsize)
        {
            // Laid exactly over the back panel and filled horizontally, so the uncovered part of
            // the back shows the levels still missing. Clip size skips this, leaves bar_image null
            // and gets separate blips instead.
            var barObject = new GameObject(kind + "_bar", row.Transform);
            bar = barObject.AddComponent<Image>();
            bar.Color = BarFill;
            bar.RaycastTarget = false;
            bar.FillMethod = FillMethod.Horizontal;
            bar.RectTransform.Place(TopLeft, new Vector2(28f, y + 40f), new Vector2(300f, 16f));
        }
        // Ticks mark the five levels the bar can hold.
        for (int t = 1; t < 5; t++)
            Panel(row, kind + "_tick_" + t, TopLeft, new Vector2(28f + 60f * t - 1f, y + 40f), new Vector2(2f, 16f), Card).RaycastTarget = false;

        // The upgrade button lives in the unlocked view: a rifle not owned shows its levels but sells none.
        var upgrade = Button(unlocked, kind + "_upgrade", "UPGRADE", TopLeft, new Vector2(360f, y + 2f), new Vector2(176f, 58f), () => { }, 22f);
        upgrade.Color = new Color(0.2f, 0.32f, 0.45f, 0.96f);
        // Moves the button's own caption into the upper half (2 to 30 of 58) to make room for the
        // price, which starts at 28.
        Caption(upgrade).RectTransform.Place(TopLeft, new Vector2(0f, 2f), new Vector2(176f, 28f));
        var price = Label(upgrade.GameObject, kind + "_price", "", TopLeft, new Vector2(0f, 28f), new Vector2(176f, 28f), 22f, Accent);
        // Occupies the same rectangle as the upgrade button but belongs to the row, outside the
        // unlocked view. It ignores the pointer, so it cannot swallow a press meant for the
        // button.
        var maxed = Label(row, kind + "_max", "MAX", TopLeft, new Vector2(360f, y + 2f), new Vector2(176f, 58f), 26f,
            new Color(0.6f, 0.6f, 0.58f));
        maxed.RaycastTarget = false;

        var display = row.AddComponent<inventory>();
        display.inventory_name = kind;
        display.weapon_number = rifle;
        display.initial_value = line.Initial;
        display.final_value = line.Final;
        display.upgrade_prices = line.Prices;
        display.upgrade_price_text = price;
        display.upgrade_btn = upgrade.GameObject;
        display.not_enough_coinobj = notice;
        display.bar_image = bar;
        display.armory = armory;
        display.value_text = valueText;
        display.describe = Describe(kind, line.Final);
        display.max_label = maxed.GameObject;
        // The button was created with an empty handler because display did not exist yet; until
        // this assignment a press does nothing.
        upgrade.OnClick = display.upgrade_pressed;

        blipRow = null;
        if (kind == PrefKeys.upgrade_clipsize)
        {
            // Works beside the inventory on the same row, price label and button, so both must get
            // the same rifle, levels and prices or they would disagree on screen.
            blipRow = row.AddComponent<clip_size_controller>();
            blipRow.weapon_number = rifle;
            blipRow.initial_value = line.Initial;
            blipRow.final_value = line.Final;
            blipRow.upgrade_prices = line.Prices;
            blipRow.upgrade_price_text = price;
            blipRow.upgrade_btn = upgrade.GameObject;
            // Indexed 1 to 5 like the levels, with slot 0 left null. The blips start at 32, 92,
            // 152, 212 and 272 and are 51 wide, so the first ends at 83, short of the tick at 87.
            var dots = new GameObject?[6];
            for (int i = 1; i <= 5; i++)
                // One round per shot before the bolt, in the bar's five slots.
                dots[i] = Panel(row, "blip_" + i, TopLeft, new Vector2(28f + 60f * (i - 1) + 4f, y + 41f), new Vector2(51f, 14f), BarFill).GameObject;
            blipRow.blips = dots;
        }
        return display;
    }

    /// <summary>
    /// Returns a function, not a text, so the wording is looked up each time it is called and
    /// follows the language in use then. Any kind other than damage and zoom is described as shots
    /// per bolt.
    /// </summary>
    private static Func<int, string> Describe(string kind, int final) => kind switch
    {
        PrefKeys.upgrade_damage => level => EconomyData.DamageOf(level).ToString("0", CultureInfo.InvariantCulture) + " " + FrontText.Get(Str.per_body),
        PrefKeys.upgrade_zoom => level => EconomyData.ZoomSpan(level).ToString(CultureInfo.InvariantCulture) + "°",
        _ => level => EconomyData.ShotsPerBolt(level).ToString(CultureInfo.InvariantCulture) + " " + FrontText.Get(Str.per_bolt),
    };

    /// <summary>
    /// Relies on the caption being the button's first child; anything inserted before it would make
    /// this return null or the wrong text.
    /// </summary>
    private static Text Caption(Button b) => b.Transform.Children[0].GameObject.GetComponent<Text>()!;

    /// <summary>The rifle's model on a dark stand, turning slowly, in front of the menu camera; hidden until its page shows.</summary>
    private static GameObject BuildStand(int number, Camera menuCamera)
    {
        // As a child of the camera the stand keeps its place in view wherever the camera moves or
        // turns.
        var stand = new GameObject("rifle_stand_" + number, menuCamera.Transform);
        stand.Transform.LocalPosition = StandPosition;
        var plinth = new GameObject("plinth", stand.Transform);
        plinth.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        MeshRenderer.Attach(plinth, Primitives.Cylinder(0.2f, 0.04f, 24), new Material(new Color(0.12f, 0.13f, 0.12f), name: "plinth"));
        var post = new GameObject("post", stand.Transform);
        post.Transform.LocalPosition = new Vector3(0f, -0.11f, 0f);
        MeshRenderer.Attach(post, Primitives.Cylinder(0.015f, 0.16f, 8), new Material(new Color(0.3f, 0.3f, 0.3f), name: "post"));

        var spin = new GameObject("turntable", stand.Transform);
        // Each rifle starts at a different angle: 60 for the first, 120 for the second, 180 for
        // the third. Only the gun hangs from the turntable; plinth and post belong to the stand
        // and do not turn with it.
        spin.AddComponent<rifle_turntable>().yaw = 60f * number;
        var gun = RifleModels.Build(number, spin.Transform);
        // Only the look is wanted here: no firing cycle, no sounds in the menu.
        var model = gun.GameObject;
        // Removes just the behaviour component. The game object was fetched from it beforehand and
        // stays as the visible model.
        Component.Destroy(gun);
        model.Transform.LocalPosition = new Vector3(0f, 0f, -0.15f);
        model.Transform.LocalScale = new Vector3(1.25f);
        stand.SetActive(false);
        return stand;
    }
}
