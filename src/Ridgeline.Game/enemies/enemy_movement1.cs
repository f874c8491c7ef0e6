using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Navigation;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// Rifleman movement on the navigation grid. Before the alarm it strolls between wander points
/// and looks around at each; once alarmed it runs to a firing point and fights there for fifteen
/// firing cycles (crouching behind cover at a blocker, moving on once behind a pillar), then runs
/// to another point, until it dies. It decides where to go and which postures to ask for; the
/// controller plays them and the component reads the current state back through its tags.
/// </summary>
public class enemy_movement1 : Component, IWanderPointReceiver, IFiringPointReceiver
{
    public const float ArriveDistance = 1.0f, PillarArriveDistance = 2.0f;
    public const int CheckFrames = 5;
    public const int CyclesAtPoint = 15;
    public const float MoveOnSpeed = 4f;
    public const float FiringWalkDelay = 0.1f;

    public Animator? anim;
    public Transform? player_look_pos;
    public position_distributor? pos_dest;
    public dest_positions? dest_positions_script;
    public enemy_damage? en_dam;
    public Vector3 target_point_wand;
    public Vector3 target_point_firing;
    public NavMeshAgent? navmesh;
    public int recieve_pos_wand = -1;
    public int recieve_pos_firing = -1;
    public bool stop_next_pos;
    public int counter, counter_firing_mode, counter_pillar;
    public bool seeing_around;
    public bool is_soldier_dead;
    /// <summary>
    /// Reads the other way round: true until the first alarm has drawn a firing point, then false,
    /// so later alarms draw none.
    /// </summary>
    public bool is_firing_mode_already_on = true;
    /// <summary>
    /// True from the moment a firing stance is seen at a firing point until that stance ends,
    /// whether or not the point is one to crouch at.
    /// </summary>
    public bool crouching;
    public int fifteen_times;
    public bool firing_mode_activated;
    /// <summary>
    /// Which look comes next at a wander point: 0 for look_here_there, 1 for idle_look; each
    /// finished look flips it.
    /// </summary>
    public int altering_look_here_there;
    public Transform? target_transform;
    public Transform? target_transform_for_firing;
    public bool pillar_bool;
    public target_properties? target_pro_script;
    public int fifteen_times_pillar;
    public bool one_time;
    public bool pillar_check;
    public Transform? rec_pos_pillar;
    public bool firsttime_look_towards_player_bool = true;

    // Where the agent's path to the current point actually ends: a marker beside cover can lie
    // in ground the grid keeps clear, so the walkable end of the path counts as arrival too.
    private Vector3? _wanderGoal, _firingGoal, _pillarGoal;
    private bool _resumeRun;

    protected override void Start()
    {
        anim = GetComponentInChildren<Animator>() ?? anim;
        navmesh = GetComponent<NavMeshAgent>();
        en_dam = GetComponent<enemy_damage>();
        pos_dest = GameObject.FindWithTag(Tags.dest_wand)?.GetComponent<position_distributor>();
        player_look_pos = GameObject.FindWithTag(Tags.Player)?.Transform;
        get_destination_position_script();
        if (navmesh == null) Log.Warning($"enemy_movement1: {Name} has no navigation agent; it stays where it is");
        if (en_dam == null) Log.Warning($"enemy_movement1: {Name} has no enemy_damage");
        // Requested last, since the pool's answer leads through move_next_target to WalkTo, which
        // needs the agent found above.
        if (pos_dest != null) pos_dest.get_random_position(this, recieve_pos_wand);
        else Log.Warning($"enemy_movement1: {Name} finds no wander points tagged \"dest_wand\"");
    }

    public void get_destination_position_script()
    {
        if (dest_positions_script != null) return;
        dest_positions_script = GameObject.FindWithTag(Tags.dest_pos)?.GetComponent<dest_positions>();
    }

    // ----- the pools' callbacks -----
    public void set_next_firing_pos(Transform next_position, int next_point_index)
    {
        // An answer that arrives after the alarm is dropped, or it would send an alarmed soldier
        // back to strolling.
        if (firing_mode_activated) return;
        target_transform = next_position;
        recieve_pos_wand = next_point_index;
        move_next_target();
    }

    public void move_next_target()
    {
        if (stop_next_pos || target_transform == null) return;
        target_point_wand = target_transform.Position;
        _wanderGoal = WalkTo(target_point_wand);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void set_next_firing_pos_for_firing(Transform next_position, int next_point_index)
    {
        target_transform_for_firing = next_position;
        recieve_pos_firing = next_point_index;
        // The run is planned after the delay; its long search is made meanwhile on a worker.
        if (!Dead && navmesh is { IsActiveAndEnabled: true }) navmesh.PlanAhead(next_position.Position);
        Invoke(DelayedOps.move_firing_positions, FiringWalkDelay);
    }

    public void move_firing_positions()
    {
        if (firing_mode_activated) Set("scared_run", true);
        Set("crouch", false);
        crouching = false;
        // The point was stored when the delayed call was set up, so it may have been destroyed in
        // between; the soldier then stays put.
        if (target_transform_for_firing == null || target_transform_for_firing.GameObject.IsDestroyed) return;
        target_point_firing = target_transform_for_firing.Position;
        _firingGoal = WalkTo(target_point_firing);
    }

    // ----- messages -----
    // The alarm's answer is compiled on the code warm-up's worker, not ahead: first run in the first shot's frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void start_firing()
    {
        // A killing shot raises the alarm right after the hit: a body takes no firing point.
        if (Dead) return;
        Set("after_fire_simple_run", false);
        Set("look_here_there", false);
        Set("idle_look", false);
        Set("scared_run", true);
        firsttime_look_towards_player_bool = true;
        firing_mode_activated = true;
        stop_next_pos = true;
        if (!StateTagged("hit_tag")) Set("scared_run", true);
        // A repeated alarm gets only this far: postures and the first look at the player are
        // renewed, but no second firing point is drawn.
        if (!is_firing_mode_already_on) return;
        get_destination_position_script();
        is_firing_mode_already_on = false;
        DrawFiringPoint();
    }

    /// <summary>The kill camera is about to fly: stand still, forgetting the walk under way.</summary>
    public void golden_shot_stop_navmesh_agent()
    {
        if (navmesh == null) return;
        // Nothing but the run draws another firing point, so an alarmed rifleman stopped on its
        // way would stand there for the rest of the mission: it takes the run up again afterwards.
        if (firing_mode_activated && navmesh.HasPath && target_transform_for_firing != null) _resumeRun = true;
        // Has to follow the HasPath test above, because clearing the path first would make an
        // interrupted run look like a soldier already at its point.
        navmesh.ResetPath();
        navmesh.IsStopped = true;
    }

    /// <summary>
    /// Stops a living soldier; for a dead one it also removes the agent and switches the component
    /// off. A body without a path leaves at the first test and keeps both, so Update and WalkTo
    /// test for death themselves.
    /// </summary>
    public void stop_nav_mesh()
    {
        if (navmesh == null || !navmesh.HasPath) return;
        navmesh.IsStopped = true;
        navmesh.ResetPath();
        if (en_dam is not { is_dead: true }) return;
        Destroy(navmesh);
        navmesh = null;
        Enabled = false;
    }

    // ----- each frame -----
    protected override void Update()
    {
        if (en_dam is { is_dead: true } && !is_soldier_dead)
        {
            is_soldier_dead = true;
            stop_nav_mesh();
        }
        if (is_soldier_dead) return;
        if (_resumeRun && !golden_watch.is_running)
        {
            _resumeRun = false;
            move_firing_positions();
        }

        counter++;
        if (counter >= CheckFrames)
        {
            counter = 0;
            // Repeats at each check until the animator really shows the look: were seeing_around
            // set at once, the block below would find the tag missing and take the look as
            // finished before it began.
            if (Near(target_point_wand, _wanderGoal, ArriveDistance) && !seeing_around && !firing_mode_activated)
            {
                Halt();
                if (altering_look_here_there == 1)
                {
                    Set("idle_look", true);
                    if (StateTagged("idle_look_tag")) seeing_around = true;
                }
                else
                {
                    Set("look_here_there", true);
                    if (StateTagged("look_here_there_tag")) seeing_around = true;
                }
            }
        }

        // The look is over once its tag is gone, and only then is the next point requested.
        // Starting from 0 the looks run look_here_there, idle_look, look_here_there. After an
        // alarm the request is still made, but set_next_firing_pos ignores the answer.
        if (seeing_around)
        {
            if (altering_look_here_there == 1 && !StateTagged("idle_look_tag"))
            {
                seeing_around = false;
                Set("idle_look", false);
                altering_look_here_there = 0;
                pos_dest?.get_random_position(this, recieve_pos_wand);
            }
            else if (altering_look_here_there == 0 && !StateTagged("look_here_there_tag"))
            {
                seeing_around = false;
                Set("look_here_there", false);
                altering_look_here_there = 1;
                pos_dest?.get_random_position(this, recieve_pos_wand);
            }
        }

        counter_firing_mode++;
        if (counter_firing_mode >= CheckFrames)
        {
            counter_firing_mode = 0;
            // Only once a firing point is held, and not while the pillar spot has taken over.
            if (target_transform_for_firing != null && !pillar_bool && !crouching &&
                Near(target_point_firing, _firingGoal, ArriveDistance))
                ArriveAtFiringPoint();
        }

        if (pillar_bool && !one_time)
        {
            one_time = true;
            rec_pos_pillar = target_pro_script?.get_pillar_new_destination();
            if (rec_pos_pillar != null)
            {
                navmesh?.ResetPath();
                _pillarGoal = WalkTo(rec_pos_pillar.Position);
            }
            else Log.Warning($"enemy_movement1: the pillar at {target_point_firing} has no spot behind it");
            Set("idle_pillar", false);
            Set("after_pillar_run", true);
        }

        counter_pillar++;
        if (counter_pillar >= CheckFrames && pillar_bool)
        {
            counter_pillar = 0;
            if (rec_pos_pillar != null && Near(rec_pos_pillar.Position, _pillarGoal, PillarArriveDistance))
            {
                FacePlayer();
                Halt();
                Set("after_pillar_run", false);
                Set("start_fire_for_pillar", true);
                Set("one_frame", true);
            }
            // Records that firing has been seen, so a missing tag afterwards can be read as the
            // end of firing and not as still waiting for it.
            if (StateTagged("firing_stand_tag")) pillar_check = true;
        }

        if (pillar_bool && pillar_check && !StateTagged("firing_stand_tag"))
        {
            Log.Debug("print for fire, for pillar");
            if (firsttime_look_towards_player_bool)
            {
                FacePlayer();
                firsttime_look_towards_player_bool = false;
            }
            // Counts frames outside the firing state, as pillar_check stays set in between,
            // whereas the blocker count below rises once per bout.
            fifteen_times_pillar++;
            Set("crouch", false);
        }

        // The count rises by at most one a frame and restarts from 0, so the equality cannot be
        // stepped over. pillar_bool has to be dropped here, because arrival at a firing point is
        // ignored while it is set.
        if (fifteen_times_pillar == CyclesAtPoint)
        {
            Set("one_frame", false);
            fifteen_times_pillar = 0;
            Set("start_fire_for_pillar", false);
            Set("after_fire_simple_run", true);
            if (navmesh != null) navmesh.Speed = MoveOnSpeed;
            pillar_bool = false;
            DrawFiringPoint();
        }

        // One bout has ended. Clearing crouching lets ArriveAtFiringPoint run at a later check,
        // ask for a blocker's crouch again and set crouching when the stance returns; fifteen such
        // rounds lead to the move below.
        if (crouching && !StateTagged("firing_stand_tag"))
        {
            if (firsttime_look_towards_player_bool)
            {
                FacePlayer();
                firsttime_look_towards_player_bool = false;
            }
            Log.Debug("print for fire, for blocker");
            crouching = false;
            fifteen_times++;
            Set("crouch", false);
        }

        if (fifteen_times == CyclesAtPoint)
        {
            Set("one_frame", false);
            fifteen_times = 0;
            Set("start_fire_for_pillar", false);
            Set("after_fire_simple_run", true);
            if (navmesh != null) navmesh.Speed = MoveOnSpeed;
            crouching = false;
            DrawFiringPoint();
        }
    }

    /// <summary>
    /// Runs again at each check while the soldier stands at the point with crouching and
    /// pillar_bool false, so a posture the animator has not reached yet is simply requested again.
    /// For a point marked both blocker and pillar the pillar wins, since its branch clears crouch
    /// last.
    /// </summary>
    private void ArriveAtFiringPoint()
    {
        Halt();
        Set("after_fire_simple_run", false);
        Set("scared_run", false);
        var props = target_transform_for_firing?.GameObject.GetComponent<target_properties>();
        if (props is { is_blocker: true })
        {
            Set("crouch", true);
            Set("one_frame", true);
            Set("after_fire_simple_run", false);
        }
        if (props is { is_pillar: true })
        {
            target_pro_script = props;
            Set("crouch", false);
            Set("idle_pillar", true);
            Halt();
            if (StateTagged("idle_for_pillar")) pillar_bool = true;
        }
        if (StateTagged("firing_stand_tag")) crouching = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawFiringPoint()
    {
        if (dest_positions_script != null)
        {
            // Drawn here and taken with a direct call: the pool's call back through its receiver
            // interface paid the runtime's first dispatch of that call in the alarm's frame (10-35 µs).
            int c = dest_positions_script.DrawFiringPoint(recieve_pos_firing);
            if (c >= 0) set_next_firing_pos_for_firing(dest_positions_script.dest_pos[c]!, c);
        }
        else Log.Warning($"enemy_movement1: {Name} finds no firing points tagged \"dest_pos\"");
    }

    // ----- helpers -----
    private Vector3? WalkTo(Vector3 point)
    {
        // A body keeps an agent that had no path at death; it must never be walked off again.
        if (Dead || navmesh == null || !navmesh.IsActiveAndEnabled) return null;
        // A refused destination gives null, and Near then goes by the marker alone. Either way the
        // stop left behind by Halt is lifted.
        bool ok = navmesh.SetDestination(point);
        navmesh.IsStopped = false;
        return ok ? navmesh.Destination : null;
    }

    /// <summary>
    /// enemy_damage is asked too because is_soldier_dead follows only at the next Update; the
    /// GetComponent fallback covers calls that come before Start.
    /// </summary>
    private bool Dead => is_soldier_dead || (en_dam ?? GetComponent<enemy_damage>()) is { is_dead: true };

    private void Halt()
    {
        if (navmesh == null) return;
        navmesh.ResetPath();
        navmesh.IsStopped = true;
    }

    /// <summary>Within reach of a point, or of where the walk to it ends; measured along the ground.</summary>
    private bool Near(Vector3 point, Vector3? goal, float reach)
    {
        // With a reach of 1, a marker 1.8 away inside cover still counts as reached when the
        // path's end is 0.6 away.
        var p = Transform.Position;
        return Flat(p, point) <= reach || (goal.HasValue && Flat(p, goal.Value) <= reach);
    }

    /// <summary>
    /// Height is left out: (0, 5, 0) and (3, 0, 4) are 5 apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private void FacePlayer()
    {
        if (player_look_pos != null && !player_look_pos.GameObject.IsDestroyed) soldier_motion.Face(Transform, player_look_pos.Position);
    }

    private void Set(string parameter, bool value) => anim?.SetBool(parameter, value);

    /// <summary>
    /// Looks at layer 0 only. Without a controller no tag matches, so a soldier that reaches a
    /// wander point stays there until the alarm.
    /// </summary>
    private bool StateTagged(string tag) => anim is { HasController: true } a && a.GetCurrentAnimatorStateInfo(0).IsTag(tag);
}
