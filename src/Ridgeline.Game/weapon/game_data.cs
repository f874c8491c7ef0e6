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
    /// <summary>Damage upgrade level: what a body shot does (<see cref="BodyDamage"/>).</summary>
    public int ist_damage = 1;
    /// <summary>Zoom upgrade level: the zoom slider spans zoom × 5 + 15 degrees.</summary>
    public int zoom = 1;

    public static game_data Instance => mInstance;

    /// <summary>Body-shot damage by damage level (index = level; head shots stay 150). Soldiers have 100
    /// health and humvees fall below 0 of 100: level 2 stops a humvee in two hits, level 4 drops a
    /// soldier with one body shot, level 5 a humvee with one hit.</summary>
    public static readonly float[] BodyDamageByLevel = { 50f, 50f, 60f, 80f, 100f, 125f };

    public static float DamageOf(int level) => BodyDamageByLevel[Math.Clamp(level, 1, BodyDamageByLevel.Length - 1)];

    /// <summary>What a body shot of the chosen rifle does.</summary>
    public float BodyDamage => DamageOf(ist_damage);

    public static int ist_weapon_no
    {
        get
        {
            if (!Prefs.HasKey(PrefKeys.weapon_sel_1)) Prefs.SetInt(PrefKeys.weapon_sel_1, 1);
            return Prefs.GetInt(PrefKeys.weapon_sel_1);
        }
        set => Prefs.SetInt(PrefKeys.weapon_sel_1, value);
    }
}
