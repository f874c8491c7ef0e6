using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// Assault attack: the soldier runs straight to its attack point (the first point of its attack
/// route) and fights there in cycles of shooting bursts and a crouch. Shots go around the
/// player's camera within the cycle's spread; every fifth goes exactly at the player.
/// </summary>
public class enemy_attacking_1 : Component
{
    public const float ArriveDistance = 0.2f;
    public const int ArrivalCheckFrames = 5;
    public const float ShotAnimationSpeed = 0.7f;
    public const float ShotPermitDelay = 0.005f, HitFlinchTime = 0.2f, MuzzleFlashTime = 0.01f;
    public const int ExactShotEvery = 5;

    public float speed = 5f;
    public Animator? anim_controller;
    public Template? bullet_template;
    public Transform? bullet_fire_pos;
    public Transform? muzzle;
    public Transform? cam_transform;
    public int bullet_count;
    public Transform? target_transform;
    public string[] states = { "shooting_state", "crouch_state", "hit_state" };
    public string current_state_name = "";
    public bool waiting_end_state;
    public bool wait_for_anim_start;
    public int counter;
    public dest_positions? attacking_pos_class;
    public int my_spawn_id_is = -1;
    public bool is_running;
    public int shoot_counter;
    public int max_shooting_allowed = 5;
    public Transform? player_transform;
    public Vector3 temp_pos;
    public bool pos_bool = true;
    public int temp;
    public bool wait;

    private bool _warnedNoBullet;
    // The soldier's own (a shared one was made at the first shot of a process, in play).
    private readonly WaitForSeconds _flashWait = new(MuzzleFlashTime);

    protected override void Awake() =>
        attacking_pos_class = GameObject.FindWithTag(Tags.dest_pos)?.GetComponent<dest_positions>();

    public void my_spawn_id(int id) => my_spawn_id_is = id;

    protected override void Start()
    {
        request_for_next_attacking_pos();
        player_transform = GameObject.FindWithTag(Tags.Player)?.Transform;
        cam_transform = Camera.Main?.Transform;
        if (player_transform == null) Log.Warning($"enemy_attacking_1: {Name} finds no player");
    }

    /// <summary>The attack point is the first point of the soldier's attack route.</summary>
    public void request_for_next_attacking_pos()
    {
        var routes = attacking_pos_class?.array_class_of_trans;
        var route = routes != null && my_spawn_id_is >= 0 && my_spawn_id_is < routes.Count ? routes[my_spawn_id_is] : null;
        var point = route is { trasn.Count: > 0 } ? route.trasn[0] : null;
        if (point == null)
        {
            Log.Warning($"enemy_attacking_1: no attack route for spawn id {my_spawn_id_is}; {Name} attacks from where it stands");
            point = Transform;
        }
        next_pos_is(point, 0);
    }

    public void next_pos_is(Transform target_transform_is, int next_pos_number)
    {
        target_transform = target_transform_is;
        move_to_next_pos();
    }

    public void move_to_next_pos()
    {
        is_running = true;
        anim_controller?.SetBool("running", true);
        anim_controller?.SetFloat("rand_running", 0f);
    }

    protected override void Update()
    {
        if (golden_watch.is_running) return;
        // Running and a watched state are the only ways on; the kill camera's freeze leaves neither,
        // so a soldier it stopped mid-run takes the run up again once the camera is back.
        if (!is_running && !waiting_end_state) is_running = true;
        if (is_running)
        {
            var point = target_transform != null && !target_transform.GameObject.IsDestroyed ? target_transform.Position : Transform.Position;
            soldier_motion.StepTowards(Transform, point, speed * Time.DeltaTime);
            counter++;
            if (counter >= ArrivalCheckFrames)
            {
                counter = 0;
                if (Vector3.Distance(Transform.Position, point) <= ArriveDistance)
                {
                    is_running = false;
                    start_attack();
                }
            }
        }
        if (!waiting_end_state) return;
        if (!wait_for_anim_start)
        {
            check_end_state();
            return;
        }
        if (!InState(current_state_name)) return;
        // The shooting window: open for the first frames of the watched state.
        if (temp > max_shooting_allowed)
        {
            temp_pos = AimPoint();
            wait_for_anim_start = false;
            temp = 0;
        }
        else temp++;
        if (pos_bool)
        {
            temp_pos = AimPoint();
            pos_bool = false;
        }
        if (wait)
        {
            wait = false;
            if (player_transform != null) soldier_motion.Face(Transform, player_transform.Position);
            if (!golden_watch.is_running) Shoot();
        }
        Invoke(DelayedOps.true_bool, ShotPermitDelay);
    }

    // Compiled on the code warm-up's worker, not ahead: first run at a soldier's first shot, in a
    // frame of play, which bound each of its calls.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Shoot()
    {
        if (anim_controller != null) anim_controller.Speed = ShotAnimationSpeed;
        if (bullet_template == null)
        {
            // Once: the soldier tries to fire every frame of a burst.
            if (!_warnedNoBullet) Log.Warning($"enemy_attacking_1: {Name} has no bullet template");
            _warnedNoBullet = true;
            return;
        }
        var at = bullet_fire_pos != null ? bullet_fire_pos.Position : Transform.Position + Vector3.UnitY * 1.4f;
        var bullet = Instantiate(bullet_template, at, Quaternion.Identity);
        StartCoroutine(RoutineNames.flash_the_muzzel);
        var mover = bullet.GetComponent<enemy_bullet_mover>();
        if (mover != null) mover.target = temp_pos;
        GameObject.FindWithTag(Tags.interactive_sound)?.SendMessage(Messages.play_fire_sound);
        bullet_count++;
        if (bullet_count % ExactShotEvery == 0 && mover != null && player_transform != null) mover.target = player_transform.Position;
    }

    /// <summary>The camera's position with whole-unit offsets across and up, within the spread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 AimPoint()
    {
        var cam = cam_transform != null && !cam_transform.GameObject.IsDestroyed ? cam_transform.Position
            : player_transform?.Position ?? Vector3.Zero;
        int m = max_shooting_allowed;
        return cam + new Vector3(GameRandom.Range(-m, m), GameRandom.Range(-m, m), 0f);
    }

    public void start_attack()
    {
        is_running = false;
        max_shooting_allowed = GameRandom.Range(5, 8);
        anim_controller?.SetBool("hide", true);
        anim_controller?.SetBool("attack", true);
        anim_controller?.SetBool("shoot", true);
        Watch(states[0]);
        if (player_transform != null) soldier_motion.Face(Transform, player_transform.Position);
    }

    /// <summary>Acts once the watched state has ended.</summary>
    public void check_end_state()
    {
        if (InState(current_state_name)) return;
        waiting_end_state = false;
        var ended = current_state_name;
        if (ended == states[0])
        {
            shoot_counter++;
            if (shoot_counter > max_shooting_allowed)
            {
                shoot_counter = 0;
                anim_controller?.SetBool("shoot", false);
                wait = false;
                anim_controller?.SetBool("attack", false);
                Watch(states[1]);
            }
            else Watch(states[0]);
        }
        else if (ended == states[1]) start_attack();
        else if (ended == states[2])
        {
            is_running = true;
            anim_controller?.SetBool("being_hit", false);
        }
    }

    /// <summary>The shot permission for the next frame, while the controller still says attack.</summary>
    public void true_bool()
    {
        if (anim_controller != null && anim_controller.GetBool("attack")) wait = true;
    }

    /// <summary>A hit that did not kill: a flinch in place, or while running a full hit reaction.</summary>
    public void play_hit_2()
    {
        if (!is_running)
        {
            anim_controller?.SetBool("being_hit", true);
            Invoke(DelayedOps.make_hit_false, HitFlinchTime);
            return;
        }
        is_running = false;
        anim_controller?.SetBool("being_hit", true);
        Watch(states[2]);
    }

    public void make_hit_false() => anim_controller?.SetBool("being_hit", false);

    // A routine at every shot: kept steps instead of an iterator made anew each time.
    public IEnumerator flash_the_muzzel() => _flash.Begin();

    private object? FlashStep(int step)
    {
        if (muzzle == null) return RoutineSteps.Done;
        if (step == 0)
        {
            muzzle.GameObject.SetActive(true);
            return _flashWait;
        }
        muzzle.GameObject.SetActive(false);
        return RoutineSteps.Done;
    }

    // Made with the soldier (a flash may still be on at the next shot: one body for that too),
    // so that its first shots make nothing.
    private readonly RoutineSteps _flash;

    public enemy_attacking_1() => _flash = new RoutineSteps(FlashStep, overlaps: 1);

    private void Watch(string state)
    {
        current_state_name = state;
        waiting_end_state = true;
        wait_for_anim_start = true;
    }

    private bool InState(string name) =>
        anim_controller is { HasController: true } a && a.GetCurrentAnimatorStateInfo(0).IsName(name);
}
