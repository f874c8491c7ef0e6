using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// Assault patrol: before the alarm the soldier walks its own route (chosen by spawn id) point
/// after point, idling at each. A hit or the alarm makes it react once and hand over to
/// <see cref="enemy_attacking_1"/>; there is no way back.
/// </summary>
public class enemy_movement2 : Component
{
    public const float ArriveDistance = 0.2f;
    public const int ArrivalCheckFrames = 5;
    /// <summary>
    /// Written to the animator's mover_speed and read back from it: 0.1 lies below the 0.11 limit
    /// and counts as standing, 0.2 does not.
    /// </summary>
    public const float Idle = 0.1f, Moving = 0.2f;
    /// <summary>Below this "mover_speed" the soldier counts as standing idle.</summary>
    public const float StandingBelow = 0.11f;

    public float speed = 15f;
    public Animator? anim_controller;
    public Transform? target_transform;
    public bool is_normal_moving;
    public array_class_of_trans? wandering_class_trans;
    /// <summary>
    /// Used by index: 0 idle, 1 hit while walking, 2 first reaction, 3 hit while standing. The
    /// names must match the controller's states, since InState compares them.
    /// </summary>
    public string[] states = { "idle_state", "hit_state", "first_reaction_state", "hit_state_2" };
    public string current_state_name = "";
    public bool waiting_end_state;
    public bool wait_for_anim_start;
    public bool is_chukanna;
    public bool is_hitted;
    /// <summary>
    /// Advanced before use, so -1 makes the first point 0; a route of three points then runs 0, 1,
    /// 2, 0.
    /// </summary>
    public int switcher = -1;
    public int counter;
    public bool golden_bullet_start;
    public int my_spawn_id_is = -1;

    private bool _warnedRoute;

    public void my_spawn_id(int id) => my_spawn_id_is = id;

    protected override void Start()
    {
        wandering_class_trans = GameObject.FindWithTag(Tags.dest_wand)?.GetComponent<array_class_of_trans>();
        if (wandering_class_trans == null) Log.Warning($"enemy_movement2: {Name} finds no routes tagged \"dest_wand\"; it stands");
        // The route is read only when this delayed call runs, so a spawn id arriving between Start
        // and then still counts.
        Invoke(DelayedOps.request_for_next_pos, GameRandom.Range(0.01f, 0.3f));
    }

    public void request_for_next_pos()
    {
        var routes = wandering_class_trans?.class_of_trans_array;
        var route = routes != null && my_spawn_id_is >= 0 && my_spawn_id_is < routes.Count ? routes[my_spawn_id_is] : null;
        if (route == null || route.trasn.Count == 0)
        {
            if (!_warnedRoute) Log.Warning($"enemy_movement2: no route for spawn id {my_spawn_id_is}; {Name} stands");
            _warnedRoute = true;
            return;
        }
        switcher++;
        if (switcher >= route.trasn.Count) switcher = 0;
        var point = route.trasn[switcher];
        if (point == null)
        {
            Log.Warning($"enemy_movement2: point {switcher} of route {my_spawn_id_is} is missing");
            return;
        }
        next_pos_is(point, switcher);
    }

    public void next_pos_is(Transform target_transform_is, int next_pos_number)
    {
        target_transform = target_transform_is;
        anim_controller?.SetFloat("mover_speed", Moving);
        is_normal_moving = true;
    }

    protected override void Update()
    {
        if (golden_watch.is_running) return;
        // enemy_damage halted the walk for the kill camera and set this flag; with the camera not
        // running, the soldier walks on towards the point it had.
        if (golden_bullet_start)
        {
            golden_bullet_start = false;
            is_normal_moving = true;
        }
        if (is_normal_moving && target_transform != null && !target_transform.GameObject.IsDestroyed)
        {
            var point = target_transform.Position;
            soldier_motion.StepTowards(Transform, point, speed * Time.DeltaTime);
            counter++;
            if (counter >= ArrivalCheckFrames)
            {
                counter = 0;
                if (System.Numerics.Vector3.Distance(Transform.Position, point) <= ArriveDistance)
                {
                    is_normal_moving = false;
                    play_idle_anim();
                }
            }
        }
        if (!waiting_end_state) return;
        // The animator needs time to enter the new state. Without this first phase check_end_state
        // would find the state absent and take it for finished.
        if (wait_for_anim_start)
        {
            if (InState(current_state_name)) wait_for_anim_start = false;
            return;
        }
        check_end_state();
    }

    public void play_idle_anim()
    {
        anim_controller?.SetFloat("rand_idle", GameRandom.Range(0, 3));
        anim_controller?.SetFloat("mover_speed", Idle);
        Watch(states[0]);
    }

    /// <summary>Acts once the watched state has ended.</summary>
    public void check_end_state()
    {
        if (InState(current_state_name)) return;
        // Cleared before acting, because PlayFirstReaction starts a new watch that sets it to true
        // again; clearing it afterwards would cancel that watch.
        waiting_end_state = false;
        var ended = current_state_name;
        if (ended == states[0])
        {
            anim_controller?.SetFloat("mover_speed", Moving);
            request_for_next_pos();
        }
        else if (ended == states[1])
        {
            anim_controller?.SetBool("being_hit", false);
            // The reaction plays once; a soldier that already had it (a kill camera can set it
            // walking again mid-reaction) would otherwise stand here for ever.
            if (!is_chukanna) PlayFirstReaction();
            else SwitchToAttack();
        }
        else if (ended == states[2])
        {
            anim_controller?.SetBool("being_react", false);
            SwitchToAttack();
        }
        else if (ended == states[3])
        {
            anim_controller?.SetFloat("mover_speed", Moving);
            anim_controller?.SetBool("being_hit", false);
            SwitchToAttack();
        }
    }

    /// <summary>A hit that did not kill: the soldier flinches, then (from walking) reacts, then attacks.</summary>
    public void hit_play_2()
    {
        // Marks hits taken walking or standing, so start_action leaves a flinching soldier alone:
        // its own chain already leads to the attack.
        is_hitted = true;
        // A second hit during a walking flinch changes nothing more: the walk flag is already off
        // and, with mover_speed still at 0.2, neither branch is taken.
        if (is_normal_moving)
        {
            is_normal_moving = false;
            anim_controller?.SetBool("being_hit", true);
            Watch(states[1]);
        }
        else if (MoverSpeed() < StandingBelow)
        {
            anim_controller?.SetBool("being_hit", true);
            Watch(states[3]);
        }
    }

    // The alarm's answer is compiled on the code warm-up's worker, not ahead: first run in the first shot's frame.
    /// <summary>The alarm: a walking soldier reacts first; a standing one attacks at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void start_action()
    {
        if (is_hitted) return;
        if (is_normal_moving)
        {
            is_normal_moving = false;
            if (!is_chukanna) PlayFirstReaction();
        }
        else if (MoverSpeed() < StandingBelow)
        {
            anim_controller?.SetFloat("mover_speed", Moving);
            anim_controller?.SetBool("running", true);
            anim_controller?.SetBool("being_hit", false);
            SwitchToAttack();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlayFirstReaction()
    {
        is_chukanna = true;
        anim_controller?.SetBool("being_react", true);
        anim_controller?.SetFloat("rand_reaction", GameRandom.Range(0, 3) == 1 ? 1f : 0f);
        Watch(states[2]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SwitchToAttack()
    {
        // The patrol ends even when no attack component is found. enemy_damage passes hits only to
        // an enabled behaviour, so from here on they go to the attack.
        Enabled = false;
        var attack = GetComponent<enemy_attacking_1>();
        if (attack == null) return;
        attack.Enabled = true;
        attack.my_spawn_id_is = my_spawn_id_is;
    }

    /// <summary>
    /// Replaces any watch under way: a hit during the idle drops the wait for the idle's end, and
    /// with it the request for the next point.
    /// </summary>
    private void Watch(string state)
    {
        current_state_name = state;
        waiting_end_state = true;
        wait_for_anim_start = true;
    }

    // Without a controller the soldier counts as idle, so an alarm still sends it to attack.
    private float MoverSpeed() => anim_controller is { HasController: true } a ? a.GetFloat("mover_speed") : Idle;

    /// <summary>
    /// False without a controller, so a watch then never gets past waiting for its state to begin.
    /// </summary>
    private bool InState(string name) =>
        anim_controller is { HasController: true } a && a.GetCurrentAnimatorStateInfo(0).IsName(name);
}
