using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// One upgrade kind ("damage", "zoom" or "clipsize") of one rifle: the level as a fill bar, the
/// next level's price and button while there is one, and the purchase of that level.
/// </summary>
#pragma warning disable CS8981 // the armory's own name for it
public sealed class inventory : Component
{
    public string inventory_name = PrefKeys.upgrade_damage;
    public int weapon_number = 1;
    public int initial_value = 1;
    public int final_value = 3;
    public Text? upgrade_price_text;
    public GameObject? upgrade_btn;
    public GameObject? not_enough_coinobj;
    /// <summary>Price of each level, indexed by level number.</summary>
    public int[] upgrade_prices = Array.Empty<int>();
    public Image? bar_image;
    public string weapon_name = "";
    public int next_invent_no;
    /// <summary>The armory whose coin label redraws after a purchase.</summary>
    public weapon_selection? armory;
    /// <summary>Shows what the stored level means in play (e.g. "60"); optional.</summary>
    public Text? value_text;
    public Func<int, string>? describe;
    /// <summary>Shown in place of the button once the last level is reached; optional.</summary>
    public GameObject? max_label;

    protected override void Awake() => set_player_prefs();

    protected override void OnEnable() => fill_bar();

    public void set_player_prefs()
    {
        weapon_name = PrefKeys.weapon_upgrade(weapon_number, inventory_name);
        SavedState.SetIntIfAbsent(weapon_name, initial_value);
    }

    public int Level => Prefs.GetInt(weapon_name);

    /// <summary>Price of the next level; -1 when the last level is reached or the price is not authored.</summary>
    public int NextPrice
    {
        get
        {
            int level = Level;
            if (level >= final_value) return -1;
            return level + 1 < upgrade_prices.Length ? upgrade_prices[level + 1] : -1;
        }
    }

    private TextAlignment? _valueAlignment;

    public void fill_bar()
    {
        int level = Level;
        if (bar_image != null) bar_image.FillAmount = level * 0.2f;
        if (value_text != null && describe != null)
        {
            value_text.Value = describe(level);
            // The caption and the figure stand at the two ends of the bar; right to left they change ends.
            _valueAlignment ??= value_text.Alignment;
            value_text.Alignment = language_changer.language_number == Strings.GameText.Arabic
                ? language_changer.Mirrored(_valueAlignment.Value) : _valueAlignment.Value;
        }
        int price = NextPrice;
        if (price >= 0)
        {
            upgrade_btn?.SetActive(true);
            max_label?.SetActive(false);
            if (upgrade_price_text != null) upgrade_price_text.Value = price.ToString(CultureInfo.InvariantCulture);
            next_invent_no = level + 1;
        }
        else
        {
            // Nothing more to sell (or a price missing from the data): no button, no price.
            if (level < final_value) Log.Warning($"inventory: no price for level {level + 1} of {weapon_name}; nothing is offered");
            upgrade_btn?.SetActive(false);
            max_label?.SetActive(level >= final_value);
            if (upgrade_price_text != null) upgrade_price_text.Value = "";
            next_invent_no = level;
        }
    }

    public void upgrade_pressed()
    {
        // Read again now: the shown level could be stale, and a last level is never sold twice.
        fill_bar();
        int price = NextPrice;
        if (price < 0) return;
        int level = next_invent_no;
        if (Wallet.TryBuy(price, () => Prefs.SetInt(weapon_name, level)))
        {
            fill_bar();
            GetComponent<clip_size_controller>()?.activate_blips();
            if ((armory ?? GetComponentInParent<weapon_selection>()) != null) weapon_selection.show_total_coins();
        }
        else not_enough_coinobj?.SetActive(true);
    }
}
#pragma warning restore CS8981
