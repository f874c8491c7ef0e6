using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// An enemy helicopter: flies nose first to its hover point, turns to face the player, tells its
/// mounted gun to open fire and hangs there. It keeps its own health; rifle hits, the air strike
/// and a rocket bring it down, counted once in the mission's destroyed helicopters.
/// </summary>
public class heli_controller : Component
{
    public const int StartHealth = 24;
    public const float FlySpeed = 8f;
    public const float FlyTurn = 0.03f, FaceTurn = 0.06f;
    public const float ArriveDistance = 20f;
    /// <summary>Frames flown before the arrival check begins.</summary>
    public const int ArriveCheckFrom = 7;
    public const float FacingDot = 0.95f;

    public Transform? player;
    public bool flying;
    public int counter;
    public bool need_rotation;
    public bool is_destroyed;
    public int total_health;
    public int my_pos_id = -1;
    public Transform? temp_target;
    public GameObject? weapon;
    public Template? air_strike_explosion;
    /// <summary>What falls out of the sky when the helicopter is brought down (left out when null).</summary>
    public Template? destroyed_heli;

    // Compiled on the code warm-up's worker, not ahead: run once per spawn, too rarely for the
    // runtime to recompile it, and its first run bound each call in a frame of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start()
    {
        player = GameObject.FindWithTag(Tags.Player)?.Transform;
        if (player == null) Log.Warning($"heli_controller: {Name} finds no player to face");
        var hovers = GameObject.FindWithTag(Tags.heli_dest_pos)?.GetComponent<class_of_trans>();
        int count = hovers?.trasn.Count ?? 0;
        if (count == 0) Log.Warning($"heli_controller: {Name} finds no hover points; it hovers where it is");
        else
        {
            int index = my_pos_id >= 0 && my_pos_id < count ? my_pos_id : GameRandom.Range(0, count);
            temp_target = hovers!.trasn[index];
        }
        flying = temp_target != null;
        need_rotation = temp_target == null;
        total_health = StartHealth;
    }

    protected override void Update()
    {
        if (is_destroyed) return;
        if (flying)
        {
            var goal = temp_target!.Position;
            TurnToward(goal, FlyTurn);
            Transform.Position += Transform.Forward * (FlySpeed * Time.DeltaTime);
            need_rotation = true;
            counter++;
            if (counter >= ArriveCheckFrom && Vector3.Distance(Transform.Position, goal) < ArriveDistance) flying = false;
            return;
        }
        if (!need_rotation || player == null) return;
        TurnToward(player.Position, FaceTurn);
        var to = player.Position - Transform.Position;
        if (to.LengthSquared() < 1e-6f || Vector3.Dot(Transform.Forward, Vector3.Normalize(to)) > FacingDot)
        {
            Transform.LookAt(player.Position);
            need_rotation = false;
            weapon?.SendMessage(Messages.start_firing);
        }
    }

    private void TurnToward(Vector3 point, float factor)
    {
        var d = point - Transform.Position;
        if (d.LengthSquared() < 1e-6f) return;
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, MathUtil.LookRotation(d), factor);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void my_spawn_id(int id) => my_pos_id = id;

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
        DestroyHeli(air_strike_explosion);
    }

    /// <summary>A rocket strike: down at once, whatever its health.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void explode()
    {
        if (is_destroyed) return;
        DestroyHeli(null);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DestroyHeli(Template? explosion)
    {
        is_destroyed = true;
        GameManager.heli_destroyed++;
        if (explosion != null) Instantiate(explosion, Transform.Position, Quaternion.Identity);
        if (destroyed_heli != null) Instantiate(destroyed_heli, Transform.Position, Transform.Rotation);
        Destroy(GameObject);
    }
}
