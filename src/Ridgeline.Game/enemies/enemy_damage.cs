using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// Health and death of a foot soldier (rifleman or assault). Takes hits by message, shows blood
/// and the soldier's bar, plays the assault hit reactions, and on death re-tags the soldier,
/// counts the kill and stops its behaviours. Also passes the alarm and the golden-shot freeze on
/// to whichever movement components the soldier carries.
/// </summary>
public class enemy_damage : Component
{
    public const int StartHealth = 100;
    /// <summary>A barrel blast or an air strike hits this hard: more than any soldier's health.</summary>
    public const float BlastDamage = 1000f;

    public int health_value = StartHealth;
    public bool is_dead;
    public Template? blood_template;
    public Template? explosion_template;
    public GameObject? health_dis_contrl;
    public Template? barrel_explosion;
    public Animator? animator;
    /// <summary>Frame in which the rifle already showed blood where its bullet struck; that hit draws no more.</summary>
    public int blood_shown_frame = -1;
    /// <summary>Height above the soldier's feet at which other hits (blasts, the golden bullet) show blood.</summary>
    public float blood_height = 1.2f;

    private bool _warnedNoBar;

    protected override void Start() => animator = GetComponentInChildren<Animator>() ?? animator;

    // Hits, death and the alarm are compiled on the code warm-up's worker, not ahead, as the rifle's
    // shot is: they first run in the frame of a first shot.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void damage_is(float damage_done)
    {
        if (is_dead) return;
        health_value -= (int)damage_done;
        if (blood_template != null && blood_shown_frame != Time.FrameCount)
            Instantiate(blood_template, Transform.Position + Transform.Up * blood_height, System.Numerics.Quaternion.Identity);
        if (health_dis_contrl != null && !health_dis_contrl.IsDestroyed)
            health_dis_contrl.SendMessage(Messages.change_health, health_value);
        else if (!_warnedNoBar)
        {
            _warnedNoBar = true;
            Log.Warning($"enemy_damage: {Name} has no health display");
        }
        if (health_value <= 0)
        {
            is_dead = true;
            Anim()?.SetBool("Dead", true);
            death_actions();
            return;
        }
        var patrol = GetComponent<enemy_movement2>();
        if (patrol is { IsActiveAndEnabled: true }) patrol.hit_play_2();
        var attack = GetComponent<enemy_attacking_1>();
        if (attack is { IsActiveAndEnabled: true }) attack.play_hit_2();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void death_actions()
    {
        // Re-tagged in the same step as the count, so no search for living soldiers finds it again.
        Tag = Tags.dead_soldier;
        Anim()?.SetBool("dead", true);
        GameManager.soldier_killed++;
        var hud = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (hud != null) hud.update_soldier_killed();
        else Log.Warning("enemy_damage: no HUD tagged \"ingamegui\" to count the kill");
        GameObject.FindWithTag(Tags.interactive_sound)?.SendMessage(Messages.play_you_spotted);
        var patrol = GetComponent<enemy_movement2>();
        if (patrol is { IsActiveAndEnabled: true }) patrol.Enabled = false;
        var attack = GetComponent<enemy_attacking_1>();
        if (attack is { IsActiveAndEnabled: true }) attack.Enabled = false;
    }

    public void die_with_barrel_explosion()
    {
        damage_is(BlastDamage);
        if (barrel_explosion != null) Instantiate(barrel_explosion, Transform.Position, System.Numerics.Quaternion.Identity);
        else Log.Warning($"enemy_damage: {Name} has no barrel explosion");
    }

    public void die_with_air_strike()
    {
        damage_is(BlastDamage);
        if (explosion_template != null) Instantiate(explosion_template, Transform.Position, System.Numerics.Quaternion.Identity);
        else Log.Warning($"enemy_damage: {Name} has no explosion");
    }

    /// <summary>A heavy rocket's blast at a point: a soldier this close to it is thrown down.</summary>
    public const float RocketBlastReach = 15f, RocketBlastDamage = 100f;

    public void explode(System.Numerics.Vector3 point)
    {
        if (System.Numerics.Vector3.Distance(point, Transform.Position) < RocketBlastReach) damage_is(RocketBlastDamage);
    }

    /// <summary>The alarm: a rifleman runs for a firing point, an assault soldier reacts and attacks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void start_shooting()
    {
        var rifleman = GetComponent<enemy_movement1>();
        if (rifleman != null)
        {
            rifleman.start_firing();
            Anim()?.SetBool("scared_run", true);
        }
        var patrol = GetComponent<enemy_movement2>();
        if (patrol is { IsActiveAndEnabled: true }) patrol.start_action();
    }

    /// <summary>The kill camera is about to fly: the assault behaviours stand still until it is over.</summary>
    public void golden_shot_stop_navmesh_agent()
    {
        var patrol = GetComponent<enemy_movement2>();
        if (patrol is { IsActiveAndEnabled: true })
        {
            patrol.is_normal_moving = false;
            patrol.golden_bullet_start = true;
        }
        var attack = GetComponent<enemy_attacking_1>();
        if (attack is { IsActiveAndEnabled: true }) attack.is_running = false;
    }

    /// <summary>Accepted so the message always has a receiver; the id itself is kept elsewhere.</summary>
    public static void my_spawn_id() { }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void destroy_me() => Destroy(GameObject);

    // Before the first frame the authored controller serves (an alarm can arrive that early).
    private Animator? Anim() => animator ??= GetComponentInChildren<Animator>();
}
