using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Services;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// The armory, between level choice and the item shop: pages through the rifles, sells a locked
/// rifle, and on leaving forwards makes the shown rifle the chosen one and copies its three upgrade
/// levels into the loadout record the mission's rifle reads. Ownership and levels live in the
/// store; this panel only remembers which rifle it shows.
/// </summary>
public sealed class weapon_selection : Component
{
    public int total_weapons = 3;
    public int current_weapon;
    /// <summary>Hides a development overlay; nothing in the shipped game sets it.</summary>
    public static bool is_weapon_selection;
    /// <summary>Rifle pages by rifle number; element 0 unused.</summary>
    public GameObject?[] guns = Array.Empty<GameObject?>();
    public Text? total_coins_text;
    public GameObject? not_enough_coinobj;
    public GameObject? level_sel_panel;
    public GameObject? store_panel;
    /// <summary>Price of each rifle by number (element 0 unused).</summary>
    public int[] weapon_prices = Array.Empty<int>();

    static weapon_selection() => GameProcessState.Register(() => is_weapon_selection = false);

    protected override void OnEnable()
    {
        show_total_coins();
        activate_weapon();
        set_game_data_values();
    }

    public static void show_total_coins()
    {
        var label = FindObjectOfType<show_values>();
        label?.show();
    }

    public void activate_weapon()
    {
        int chosen = game_data.ist_weapon_no;
        bool known = chosen >= 1 && chosen < guns.Length && guns[chosen] != null;
        for (int i = 1; i < guns.Length; i++) guns[i]?.SetActive(i == chosen);
        current_weapon = chosen;
        if (!known)
        {
            Log.Debug("guns number is wrongly selected");
            if (guns.Length > 1) guns[1]?.SetActive(true);
            current_weapon = 1;
        }
    }

    public void set_game_data_values()
    {
        var loadout = game_data.Instance;
        game_data.ist_weapon_no = current_weapon;
        loadout.ist_clip_size = Prefs.GetInt(PrefKeys.weapon_upgrade(current_weapon, PrefKeys.upgrade_clipsize));
        loadout.ist_damage = Prefs.GetInt(PrefKeys.weapon_upgrade(current_weapon, PrefKeys.upgrade_damage));
        loadout.zoom = Prefs.GetInt(PrefKeys.weapon_upgrade(current_weapon, PrefKeys.upgrade_zoom));
    }

    public void disable_all()
    {
        for (int i = 1; i < guns.Length; i++) guns[i]?.SetActive(false);
    }

    public void next_weapon_btn_click()
    {
        Show(current_weapon + 1 > total_weapons ? 1 : current_weapon + 1);
        Click();
    }

    public void prev_weapon_btn_click()
    {
        Show(current_weapon - 1 <= 0 ? total_weapons : current_weapon - 1);
        Click();
    }

    private void Show(int number)
    {
        if (current_weapon >= 0 && current_weapon < guns.Length) guns[current_weapon]?.SetActive(false);
        current_weapon = number;
        if (number >= 0 && number < guns.Length) guns[number]?.SetActive(true);
    }

    public int PriceOf(int number) => number >= 0 && number < weapon_prices.Length ? weapon_prices[number] : -1;

    public static bool IsOwned(int number) => Prefs.GetInt(PrefKeys.weapons_unlocked(number)) != 0;

    /// <summary>The buy button of the shown rifle's locked view.</summary>
    public void buy_weapon()
    {
        int number = current_weapon;
        int price = PriceOf(number);
        if (price < 0) Log.Warning($"weapon_selection: rifle {number} has no price; it is not sold");
        else if (IsOwned(number)) Log.Debug($"weapon_selection: rifle {number} is already owned");
        else if (Wallet.TryBuy(price, () =>
                 {
                     Prefs.SetInt(PrefKeys.weapons_unlocked(number), 1);
                     game_data.ist_weapon_no = number;
                 }))
        {
            disable_all();
            activate_weapon();
            show_total_coins();
        }
        else not_enough_coinobj?.SetActive(true);
        Click();
    }

    public void next_pressed()
    {
        // A rifle that is not owned is never taken into a mission, whatever the layout lets through.
        if (!IsOwned(current_weapon))
        {
            Log.Debug($"weapon_selection: rifle {current_weapon} is not owned; staying in the armory");
            Click();
            return;
        }
        set_game_data_values();
        GameObject.SetActive(false);
        store_panel?.SetActive(true);
        Click();
        RewardedVideoAds.Instance?.ShowRewardAdd();
    }

    public void back_pressed()
    {
        GameObject.SetActive(false);
        level_sel_panel?.SetActive(true);
        Click();
        RewardedVideoAds.Instance?.ShowRewardAdd();
    }

    public static void rate_us_pressed()
    {
        links.OpenRate();
        Click();
    }

    private static void Click() => Messaging.SendToMainCamera(Messages.Click, null, SendMessageOptions.DontRequireReceiver);
}
