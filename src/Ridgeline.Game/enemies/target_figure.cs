using Ridgeline.Engine;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// A stand-in soldier: a figure that takes hits, dies at zero health and counts its death the
/// way every soldier does, so missions can be played and won before real soldiers exist.
/// </summary>
public class target_figure : Component
{
    public float health_value = 100f;
    public int spawn_id = -1;
    public bool is_dead;
    /// <summary>Alerted by the spawner or the rifle; the figure has no behaviour to switch yet.</summary>
    public bool is_alarmed;
    /// <summary>Health bar object above the figure, optional; receives "change_health".</summary>
    public GameObject? health_dis_contrl;

    public void my_spawn_id(int id) => spawn_id = id;

    public void start_shooting() => is_alarmed = true;

    public void damage_is(float damage)
    {
        if (is_dead) return;
        health_value -= damage;
        health_dis_contrl?.SendMessage(Messages.change_health, (int)health_value);
        if (health_value <= 0f) die();
    }

    public void die_with_air_strike() => damage_is(1000f);

    public void die_with_barrel_explosion() => damage_is(1000f);

    private void die()
    {
        is_dead = true;
        // Re-tag in the same step as the count, so no search for living soldiers finds it again.
        Tag = Tags.dead_soldier;
        GameManager.soldier_killed++;
        GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>()?.update_soldier_killed();
        GameObject.FindWithTag(Tags.interactive_sound)?.SendMessage(Messages.play_you_spotted);
        // Topple the figure so a kill reads at a glance.
        Transform.LocalRotation = MathUtil.Euler(0f, Transform.EulerAngles.Y, 90f);
    }
}
