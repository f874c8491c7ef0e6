namespace Ridgeline.Game.Core;

/// <summary>
/// Every tag the game looks for or sets. Scenes and templates are authored with these, and
/// components find each other by them: a misspelt tag silently drops an object out of the game,
/// so the strings live here only.
/// </summary>
public static class Tags
{
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";
    public const string ingamegui = "ingamegui";
    public const string enemy_spawner = "enemy_spawner";
    public const string env = "env";
    public const string enemy_soldier = "enemy_soldier";
    /// <summary>Set by a soldier on its own object when it dies.</summary>
    public const string dead_soldier = "dead_soldier";
    /// <summary>Helicopters, humvees and other targets that are not foot soldiers.</summary>
    public const string Enemy = "Enemy";
    /// <summary>The simple player bullet's target; distinct from <see cref="Enemy"/>.</summary>
    public const string enemy = "enemy";
    public const string head = "head";
    public const string explosion_barrel = "explosion_barrel";
    public const string blocker = "blocker";
    public const string wall = "wall";
    public const string building_blocker = "building_blocker";
    /// <summary>A rocket of the player's launcher.</summary>
    public const string Bullet = "Bullet";
    public const string Particle = "Particle";
    /// <summary>Set by the radio voice-line player on its own object at creation.</summary>
    public const string interactive_sound = "interactive_sound";
    public const string ingame_music = "ingame_music";
    public const string tut_manager = "tut_manager";
    public const string store_item_controller = "store_item_controller";
    public const string ads_obj = "ads_obj";
    public const string store = "store";
    public const string zoom_panel = "zoom_panel";
    public const string dest_pos = "dest_pos";
    public const string dest_wand = "dest_wand";
    public const string heli_spawn_pos = "heli_spawn_pos";
    public const string heli_dest_pos = "heli_dest_pos";
    public const string humvee_spawn_pos = "humvee_spawn_pos";
    public const string humvee_end_pos = "humvee_end_pos";
    public const string bird_moving_container = "bird_moving_container";
    public const string enemy_effect_controller = "enemy_effect_controller";
    public const string weapon_controller = "weapon_controller";
}

/// <summary>The three objects found by name rather than by tag.</summary>
public static class ObjectNames
{
    public const string Weapon_Selection = "Weapon_Selection";
    public const string fire_btn = "fire_btn";
    public const string parent = "parent";
}

/// <summary>Scene names.</summary>
public static class SceneNames
{
    public const string main_menu = "main_menu";
    public const string mission = "1";
}
