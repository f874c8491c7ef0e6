using System.Collections;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Core;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Survival;

/// <summary>
/// An explosive barrel: a hit sets off its explosion, and a frame later the blast kills the
/// soldiers standing close, wounds those a little farther off, alerts them all, cues the radio
/// and the combat music, and the barrel is gone.
/// <para>
/// A barrel within another barrel's blast goes up too, one frame after it: a row of barrels is
/// a chain. Each barrel blasts once, however many hits or blasts reach it in a frame.
/// </para>
/// </summary>
public class on_barrel_explode : Component
{
    public const float BlastWound = 50f;
    /// <summary>Music track the blast switches to: the combat one.</summary>
    public const int CombatTrack = 2;

    public Template? destroy_template;
    public float max_explode_distance = 15f;
    public float min_explode_distance = 6f;
    /// <summary>Barrels nearer than this go up with this one.</summary>
    public float chain_distance = 6f;
    public bool exploded;

    // Compiled on the code warm-up's worker, not ahead: first run at the first barrel hit.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void explode_barrel()
    {
        exploded = true;
        if (destroy_template != null) Instantiate(destroy_template, Transform.Position, Transform.Rotation);
        else Log.Warning($"on_barrel_explode: {Name} has no explosion template");
        StartCoroutine(RoutineNames.check_and_strike);
    }

    public IEnumerator check_and_strike()
    {
        yield return null;
        var here = Transform.Position;
        foreach (var soldier in GameObject.FindGameObjectsWithTag(Tags.enemy_soldier))
        {
            float d = Vector3.Distance(soldier.Transform.Position, here);
            if (d < min_explode_distance) soldier.SendMessage(Messages.die_with_barrel_explosion, SendMessageOptions.DontRequireReceiver);
            else if (d < max_explode_distance) soldier.SendMessage(Messages.damage_is, BlastWound, SendMessageOptions.DontRequireReceiver);
            soldier.SendMessage(Messages.start_shooting, SendMessageOptions.DontRequireReceiver);
        }
        GameObject.FindWithTag(Tags.interactive_sound)?.SendMessage(Messages.barrel_shot_sound);
        GameObject.FindWithTag(Tags.ingame_music)?.SendMessage(Messages.change_music, CombatTrack);
        foreach (var other in GameObject.FindGameObjectsWithTag(Tags.explosion_barrel))
        {
            var barrel = other.GetComponent<on_barrel_explode>();
            if (barrel == null || barrel.exploded || Vector3.Distance(other.Transform.Position, here) >= chain_distance) continue;
            barrel.explode_barrel();
        }
        Destroy(GameObject);
    }
}
