using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// Decides whether a shot becomes the golden bullet, and carries the bullet settings the
/// player bullets and the golden bullet read.
/// </summary>
public sealed class bullet_manager : Singleton1<bullet_manager>
{
    /// <summary>Damage of the simple player bullet; the golden bullet always kills.</summary>
    public float bullet_damage_capacity = 100f;
    /// <summary>The golden bullet's fire, flight and hit sounds play.</summary>
    public bool is_sound_on = true;
    /// <summary>Tag of the objects the decision counts.</summary>
    public string enemy_tag = Tags.enemy_soldier;

    public static bullet_manager Instance => mInstance;

    /// <summary>
    /// True exactly for the last living soldier: dead soldiers re-tag themselves, so one object
    /// left under <see cref="enemy_tag"/> means this is the final kill of the mission.
    /// </summary>
    public bool should_golden_bullet()
    {
        if (GameObject.FindWithTag(enemy_tag) == null) return false;
        return GameObject.FindGameObjectsWithTag(enemy_tag).Length == 1;
    }

    public void set_enemy_tag(string tag_string)
    {
        if (string.IsNullOrEmpty(tag_string)) return;
        enemy_tag = tag_string;
    }

    public void set_bullet_damage_capacity(float new_capacity) => bullet_damage_capacity = new_capacity;
}
