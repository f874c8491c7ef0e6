namespace Ridgeline.Game.Core;

/// <summary>
/// Every key of the saved progress and settings. Each owner writes its key's first value only
/// when the key is absent, so stored values are never overwritten.
/// </summary>
public static class PrefKeys
{
    public const string first_time = "first_time";
    public const string total_coins = "total_coins";
    public const string levels_unlocked = "levels_unlocked";
    public const string air_strike_count = "air_strike_count";
    public const string medic_pack_count = "medic_pack_count";
    public const string armour_selected = "armour_selected";
    public const string armour_equipped = "armour_equipped";
    public const string shield_count = "shield_count";
    public const string saved_missiles = "saved_missiles";
    public const string rate_us_pressed = "rate_us_pressed";
    public const string share_us_propmt = "share_us_propmt";
    public const string video_watched = "video_watched";
    public const string Music = "Music";
    public const string Audio = "Audio";
    public const string sen_value = "sen_value";
    public const string language_selected = "language_selected";
    public const string weapon_sel_1 = "weapon_sel_1";
    public const string dev_rel = "dev_rel";
    public const string isads = "isads";
    public const string FirstTime = "FirstTime";
    /// <summary>Base address of the game server, when the player or an installer set one.</summary>
    public const string server_url = "server_url";

    // Keys of our own (not read by anything outside this game's desktop build).
    /// <summary>1 (the default) shows the words of radio lines on screen, 0 hides them.</summary>
    public const string captions_shown = "ridgeline_captions_shown";
    /// <summary>1 makes a press of the zoom button or key toggle the scope; 0 (the default) zooms while it is held.</summary>
    public const string zoom_toggle = "ridgeline_zoom_toggle";

    /// <summary>Fastest won time of a level in game seconds (a float); absent until the level is won.</summary>
    public static string best_time(int level) => "ridgeline_best_time_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"yes" in "Music" or "Audio" means muted.</summary>
    public const string Muted = "yes";
    public const string NotMuted = "no";

    /// <summary>Upgrade names used in <see cref="weapon_upgrade"/>.</summary>
    public const string upgrade_damage = "damage";
    public const string upgrade_zoom = "zoom";
    public const string upgrade_clipsize = "clipsize";

    /// <summary>"weapons_unlocked_" + rifle number: rifle n is owned.</summary>
    public static string weapons_unlocked(int rifle) => "weapons_unlocked_" + rifle.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"weapon_" + rifle number + "_" + upgrade name: that upgrade's level.</summary>
    public static string weapon_upgrade(int rifle, string upgrade) =>
        "weapon_" + rifle.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + upgrade;

    /// <summary>"shield_" + armour type: per-type armour stock.</summary>
    public static string shield(int type) => "shield_" + type.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
