using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// One rifle's page of the armory: the locked view (price and buy button) or the unlocked view,
/// from the rifle's owned flag, refreshed every time the page is shown; the rifle's 3D model on
/// its stand shows with the page.
/// </summary>
#pragma warning disable CS8981 // the armory's own name for it
public sealed class guns : Component
{
    public int this_weapon_no = 1;
    public GameObject? locked_obj;
    public GameObject? unlocked_obj;
    public int max_upgrade_limit = 5;
    public string weapon_string = "";
    /// <summary>The rifle on its stand in front of the menu camera; shown only with this page.</summary>
    public GameObject? model;

    protected override void Awake() => set_player_prefs();

    protected override void OnEnable()
    {
        activate_lock_unlock();
        model?.SetActive(true);
    }

    protected override void OnDisable() => model?.SetActive(false);

    public void set_player_prefs()
    {
        weapon_string = this_weapon_no.ToString(CultureInfo.InvariantCulture);
        SavedState.SetIntIfAbsent(PrefKeys.weapons_unlocked(this_weapon_no), this_weapon_no == 1 ? 1 : 0);
    }

    public bool IsOwned => Prefs.GetInt(PrefKeys.weapons_unlocked(this_weapon_no)) != 0;

    public void activate_lock_unlock()
    {
        bool owned = IsOwned;
        locked_obj?.SetActive(!owned);
        unlocked_obj?.SetActive(owned);
    }
}
#pragma warning restore CS8981
