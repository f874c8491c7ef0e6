using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// The clip-size level of one rifle as a row of blips (one per shot before the bolt), with the
/// next level's price and button while there is one. The purchase itself is the clip-size
/// <see cref="inventory"/> beside it, which asks this row to redraw.
/// </summary>
public sealed class clip_size_controller : Component
{
    public int weapon_number = 1;
    public int initial_value = 1;
    public int final_value = 3;
    public Text? upgrade_price_text;
    public GameObject? upgrade_btn;
    /// <summary>Blips indexed by level; element 0 unused.</summary>
    public GameObject?[] blips = Array.Empty<GameObject?>();
    public int[] upgrade_prices = Array.Empty<int>();
    public string weapon_name = "";

    private string Key => PrefKeys.weapon_upgrade(weapon_number, PrefKeys.upgrade_clipsize);

    protected override void Awake() => set_player_prefs();

    protected override void OnEnable() => activate_blips();

    public void set_player_prefs()
    {
        weapon_name = weapon_number.ToString(CultureInfo.InvariantCulture);
        SavedState.SetIntIfAbsent(Key, initial_value);
    }

    public void activate_blips()
    {
        int level = Prefs.GetInt(Key);
        for (int i = 1; i < blips.Length; i++) blips[i]?.SetActive(i <= level);
        bool more = level < final_value && level + 1 < upgrade_prices.Length;
        upgrade_btn?.SetActive(more);
        if (upgrade_price_text != null)
            upgrade_price_text.Value = more ? upgrade_prices[level + 1].ToString(CultureInfo.InvariantCulture) : "";
    }
}
