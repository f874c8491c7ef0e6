using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// A bird's life: any rifle hit, blast or air strike brings it down. It counts as a kill like a
/// soldier (it carries the soldiers' tag, so the alarm reaches it), drops out of the sky and is
/// removed; a bird shot while its strike sequence runs calls the sequence off, so the player lives.
/// </summary>
public class bird_damage : Component
{
    public const float RemoveAfter = 4f;

    public int health_value = 50;
    public bool is_dead;
    public Template? feathers_template;

    // The kill is compiled on the code warm-up's worker, not ahead, as the rifle's shot is: first run at a first shot.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void damage_is(float damage_done)
    {
        if (is_dead) return;
        health_value -= (int)damage_done;
        if (health_value <= 0) Die();
    }

    public void damage() => damage_is(1000f);
    public void die_with_air_strike() => damage_is(1000f);
    public void die_with_barrel_explosion() => damage_is(1000f);
    public void explode(Vector3 point) => damage_is(1000f);
    public static void golden_shot_stop_navmesh_agent() { }
    public static void my_spawn_id() { }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Die()
    {
        is_dead = true;
        Tag = Tags.dead_soldier;
        GameManager.soldier_killed++;
        var hud = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (hud != null) hud.update_soldier_killed();
        else Log.Warning("bird_damage: no HUD tagged \"ingamegui\" to count the kill");
        var flight = GetComponent<bird_movement_1>();
        if (flight != null)
        {
            if (flight.is_effect_called || flight.kill_the_player)
                GameObject.FindWithTag(Tags.enemy_effect_controller)?.GetComponent<enemy_effect_controller>()?.cancel_the_effect();
            flight.Enabled = false;
        }
        if (feathers_template != null) Instantiate(feathers_template, Transform.Position, Quaternion.Identity);
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        Destroy(GameObject, RemoveAfter);
    }
}
