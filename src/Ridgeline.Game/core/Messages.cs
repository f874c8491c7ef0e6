/*
 * Holds the strings by which components reach each other's methods, and their own, without a
 * compile-time reference. Each constant's value repeats its own identifier, so a misspelt constant
 * fails to compile, but nothing here checks that a method of that name exists. Renaming a constant
 * with an editor's rename tool leaves its string unchanged, and changing the string means renaming
 * the matching method too. The three classes differ in how a name is used: sent to receivers,
 * called on the component itself after a delay, or used to begin and stop a timed routine. Being
 * const, the values are copied into any assembly that uses them, so such an assembly needs
 * rebuilding after a change.
 */
namespace Ridgeline.Game.Core;

/// <summary>
/// Every message name the game sends. A message calls the receivers' public operation of the
/// same name, so these strings are the wire format between components.
/// </summary>
public static class Messages
{
    // Mission flow, HUD and menus
    public const string game_is_ended = "game_is_ended";
    public const string player_dead = "player_dead";
    public const string health_changes = "health_changes";
    public const string refresh_values = "refresh_values";
    public const string start_play = "start_play";
    public const string custom_start = "custom_start";
    public const string get_enemy_obj = "get_enemy_obj";
    public const string start_loading = "start_loading";
    /// <summary>
    /// Begins with the whole of start_loading yet is a separate message, because the operation
    /// called is the one with the same full name.
    /// </summary>
    public const string start_loading_loaded = "start_loading_loaded";
    public const string set_prev_panel = "set_prev_panel";
    public const string prev_panel_rec = "prev_panel_rec";
    public const string show_total_coins = "show_total_coins";
    public const string sprite_swap = "sprite_swap";
    /// <summary>
    /// Not interchangeable with sprite_swap: the trailing 2 is part of the name, so a receiver
    /// needs a separate operation for each.
    /// </summary>
    public const string sprite_swap2 = "sprite_swap2";
    public const string start_ad = "start_ad";

    // Player
    public const string make_damage = "make_damage";
    /// <summary>Where the shot that just hurt the player came from (a point); for the incoming-fire marker.</summary>
    public const string incoming_fire_from = "incoming_fire_from";
    public const string kill_the_player = "kill_the_player";
    public const string use_medic_kit = "use_medic_kit";
    public const string hide_gun = "hide_gun";

    // Enemies
    public const string my_spawn_id = "my_spawn_id";
    public const string set_spawn_id = "set_spawn_id";
    public const string start_shooting = "start_shooting";
    public const string start_firing = "start_firing";
    public const string damage_is = "damage_is";
    public const string die_with_air_strike = "die_with_air_strike";
    public const string die_with_barrel_explosion = "die_with_barrel_explosion";
    /// <summary>
    /// PrefKeys.upgrade_damage holds the same text, but there it only ends a preference key:
    /// weapon_upgrade(2, "damage") gives "weapon_2_damage". Changing this message needs no change
    /// to saved keys, and the reverse holds too.
    /// </summary>
    public const string damage = "damage";
    public const string explode = "explode";
    public const string golden_shot_stop_navmesh_agent = "golden_shot_stop_navmesh_agent";
    public const string change_health = "change_health";
    public const string start_the_effect = "start_the_effect";
    public const string start_killing_player = "start_killing_player";
    /// <summary>
    /// Capitalised, unlike its neighbours; C# method names are case-sensitive, so an operation
    /// named active would be a different one.
    /// </summary>
    public const string Active = "Active";
    public const string show_explosion = "show_explosion";

    // Rifle and golden bullet
    public const string explode_barrel = "explode_barrel";
    public const string set_final_target = "set_final_target";
    public const string set_final_gb = "set_final_gb";
    public const string start_moving = "start_moving";
    public const string start_backing = "start_backing";
    public const string fade_out = "fade_out";
    public const string set_bullet_active = "set_bullet_active";

    // Sound
    public const string play_kill_them_all = "play_kill_them_all";
    public const string play_mission_accomplished = "play_mission_accomplished";
    public const string play_generic_mission_fail = "play_generic_mission_fail";
    public const string play_wave_sound = "play_wave_sound";
    public const string play_you_spotted = "play_you_spotted";
    public const string play_head_shot = "play_head_shot";
    public const string play_dont_waste_bulet = "play_dont_waste_bulet";
    public const string play_golden_shot = "play_golden_shot";
    public const string play_request_air_support = "play_request_air_support";
    /// <summary>
    /// Has no play_ prefix, and neither do change_music and Click, so the prefix can't be used to
    /// pick out the sound messages.
    /// </summary>
    public const string barrel_shot_sound = "barrel_shot_sound";
    public const string play_fire_sound = "play_fire_sound";
    public const string play_moving_sound = "play_moving_sound";
    public const string play_hit_sound = "play_hit_sound";
    public const string change_music = "change_music";
    public const string play_click_sound = "play_click_sound";
    public const string Click = "Click";

    // Optional notifications to the main camera that nothing in the game answers.
    public const string play_request_air_strike = "play_request_air_strike";
    /// <summary>
    /// Easily confused with play_mission_accomplished in the sound group; both compile, but this
    /// one belongs to the notifications that go unanswered.
    /// </summary>
    public const string play_mission_accomplish_sound = "play_mission_accomplish_sound";
    public const string play_player_killed_sound = "play_player_killed_sound";
    public const string play_under_heavy_fire = "play_under_heavy_fire";
}

/// <summary>Operations components call on themselves after a delay.</summary>
public static class DelayedOps
{
    /// <summary>
    /// Sender and receiver are the same component for this group, so the matching method belongs to
    /// the class that schedules the call.
    /// </summary>
    public const string send_msg_for_game_end = "send_msg_for_game_end";
    public const string make_game_end_mode = "make_game_end_mode";
    public const string check_is_offer_avail = "check_is_offer_avail";
    public const string make_runable = "make_runable";
    public const string make_humvee = "make_humvee";
    public const string make_heli = "make_heli";
    public const string move_firing_positions = "move_firing_positions";
    public const string request_for_next_pos = "request_for_next_pos";
    public const string true_bool = "true_bool";
    public const string make_hit_false = "make_hit_false";
    public const string disable = "disable";
}

/// <summary>Timed routines begun or stopped by name.</summary>
public static class RoutineNames
{
    /// <summary>
    /// Using one constant both to begin and to stop a routine keeps the two names equal; a literal
    /// typed at either end could drift from the other.
    /// </summary>
    public const string permit_to_fire = "permit_to_fire";
    public const string healed = "healed";
    public const string active_ragdol_player = "active_ragdol_player";
    public const string destroy_all_enemies = "destroy_all_enemies";
    public const string check_and_strike = "check_and_strike";
    public const string play_queued = "play_queued";
    public const string AsynchronousLoad = "AsynchronousLoad";
    public const string flash_the_muzzel = "flash_the_muzzel";
    /// <summary>
    /// Distinct from Messages.start_shooting, which is sent to receivers, whereas this names a
    /// timed routine.
    /// </summary>
    public const string start_shooting_paraTrooper = "start_shooting_paraTrooper";
    public const string Wait_for_effect_disable = "Wait_for_effect_disable";
    public const string go_to_portrait = "go_to_portrait";
    public const string WaitForRequest = "WaitForRequest";
}
