using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// An enemy humvee: drives its route over the ground to the end point its start belongs to,
/// stops a few units short, then its roof gun opens fire. It keeps its own health; rifle hits,
/// the air strike and a rocket destroy it, counted once, leaving a burning wreck.
/// </summary>
public class humvee_controller : Component
{
    public const int StartHealth = 100;
    public const int ArrivalCheckFrames = 5;
    public const float MinSpeed = 7f, MaxSpeed = 9f;
    public const int MinStop = 5, MaxStop = 15;

    public class_of_trans? start_pos_script;
    public class_of_trans? end_pos_script;
    public NavMeshAgent? agent;
    public int max_start_pos, max_end_pos;
    public bool is_moving;
    public Vector3 target_point;
    public int counter;
    public float stopping_distance;
    public bool is_destroyed;
    public int total_health = StartHealth;
    public int my_pos_id = -1;
    public GameObject? weapon;
    public Template? destroyed_car;
    public Template? air_strike_explosion;

    // Compiled on the code warm-up's worker, not ahead: run once per spawn, too rarely for the
    // runtime to recompile it, and its first run bound each call in a frame of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start()
    {
        is_destroyed = false;
        start_pos_script = GameObject.FindWithTag(Tags.humvee_spawn_pos)?.GetComponent<class_of_trans>();
        end_pos_script = GameObject.FindWithTag(Tags.humvee_end_pos)?.GetComponent<class_of_trans>();
        agent = GetComponent<NavMeshAgent>();
        max_start_pos = start_pos_script?.trasn.Count ?? 0;
        max_end_pos = end_pos_script?.trasn.Count ?? 0;
        if (max_end_pos == 0 || agent == null)
        {
            Log.Warning(agent == null
                ? $"humvee_controller: {Name} has no navigation agent; it stays where it is"
                : $"humvee_controller: {Name} finds no end points; it stays where it is");
            // Nowhere to go: it is in position already.
            is_moving = true;
            target_point = Transform.Position;
            stopping_distance = float.PositiveInfinity;
            return;
        }
        int index = my_pos_id >= 0 && my_pos_id < max_end_pos ? my_pos_id : GameRandom.Range(0, max_end_pos);
        var end = end_pos_script!.trasn[index];
        target_point = end != null ? end.Position : Transform.Position;
        if (!agent.SetDestination(target_point))
            Log.Warning($"humvee_controller: {Name} finds no road to {target_point}; it stops where it is");
        agent.Speed = GameRandom.Range(MinSpeed, MaxSpeed);
        is_moving = true;
        stopping_distance = GameRandom.Range(MinStop, MaxStop);
    }

    protected override void Update()
    {
        if (!is_moving || is_destroyed) return;
        counter++;
        if (counter < ArrivalCheckFrames) return;
        counter = 0;
        // A humvee whose agent has nothing left to drive is where it can get: it fights from there.
        bool stuck = agent != null && !agent.HasPath;
        if (Vector3.Distance(Transform.Position, target_point) > stopping_distance && !stuck) return;
        if (agent != null) agent.IsStopped = true;
        is_moving = false;
        weapon?.SendMessage(Messages.start_firing);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void set_spawn_id(int id) => my_pos_id = id;

    // The end is compiled on the code warm-up's worker, not ahead: first run in a blast's frame.
    /// <summary>A rifle or bullet hit: the same as damage of that many points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void damage_is(float damage_done) => damage((int)damage_done);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void damage(int damage_amount)
    {
        if (is_destroyed) return;
        total_health -= damage_amount;
        if (total_health >= 0) return;
        DestroyHumvee(air_strike_explosion);
    }

    /// <summary>A rocket strike: destroyed at once, whatever its health.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void explode()
    {
        if (is_destroyed) return;
        DestroyHumvee(null);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DestroyHumvee(Template? explosion)
    {
        is_destroyed = true;
        GameManager.humvee_destroyed++;
        if (destroyed_car != null)
        {
            var wreck = Instantiate(destroyed_car, Transform.Position, Quaternion.Identity);
            wreck.Transform.LocalEulerAngles = Transform.LocalEulerAngles;
        }
        if (explosion != null) Instantiate(explosion, Transform.Position, Quaternion.Identity);
        Destroy(GameObject);
    }
}
