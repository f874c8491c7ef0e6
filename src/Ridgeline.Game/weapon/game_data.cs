using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The loadout record: the chosen rifle's upgrade levels, carried from the armory into the
/// mission. The rifle number itself lives in the preference store so it survives runs.
/// </summary>
public sealed class game_data : Singleton1<game_data>
{
    /// <summary>Clip-size upgrade level: shots per bolt cycle.</summary>
    public int ist_clip_size = 1;
    /// <summary>Damage upgrade level; nothing in a mission reads it.</summary>
    public int ist_damage = 1;
    /// <summary>Zoom upgrade level: the zoom slider spans zoom × 5 + 15 degrees.</summary>
    public int zoom = 1;

    public static game_data Instance => mInstance;

    public int ist_weapon_no
    {
        get
        {
            if (!Prefs.HasKey(PrefKeys.weapon_sel_1)) Prefs.SetInt(PrefKeys.weapon_sel_1, 1);
            return Prefs.GetInt(PrefKeys.weapon_sel_1);
        }
        set => Prefs.SetInt(PrefKeys.weapon_sel_1, value);
    }
}
