using System.Collections;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Survival;

/// <summary>
/// The jet of an air strike: waits at the start of its pass, then flies over the player's
/// position and, as it comes, strikes the soldiers one after another and wrecks every vehicle.
/// </summary>
public class air_strike_movement : Component
{
    public const float RunUp = 50f, RunOut = 150f, Speed = 120f;
    public const float WaitBeforePass = 1.5f, Lifetime = 8f, StrikeInterval = 0.1f;
    public const float VehicleDamage = 1000f;

    public Transform? player_trans;
    public Vector3 start_pos;
    public Vector3 final_pos;
    public bool can_move;
    public bool call_destruction;
    /// <summary>The jet's model, hidden once the pass is over and the jet is out of the fight.</summary>
    public GameObject? model;

    // Compiled on the code warm-up's worker, not ahead: first run at the first air strike.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start()
    {
        if (GameManager1.isSoundMute)
            foreach (var source in GetComponentsInChildren<Ridgeline.Engine.Audio.AudioSource>()) source.Mute = true;
        var player = GameObject.FindWithTag(Tags.Player);
        if (player == null) Log.Debug("Player not found");
        else
        {
            player_trans = player.Transform;
            var d = Transform.InverseTransformDirection(Vector3.UnitZ);
            var p = player_trans.Position;
            start_pos = p - RunUp * d;
            final_pos = p + RunOut * d;
            Transform.Position = start_pos;
            Transform.LookAt(p);
            GameObject.FindWithTag(Tags.interactive_sound)?.SendMessage(Messages.play_request_air_support);
            Invoke(DelayedOps.make_runable, WaitBeforePass);
        }
        Destroy(GameObject, Lifetime);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void make_runable() => can_move = true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (!can_move || player_trans == null) return;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, final_pos, Speed * Time.DeltaTime);
        if (!call_destruction)
        {
            call_destruction = true;
            StartCoroutine(RoutineNames.destroy_all_enemies);
        }
        if (model != null && model.ActiveSelf && Transform.Position == final_pos) model.SetActive(false);
    }

    public static IEnumerator destroy_all_enemies()
    {
        // The list is taken once: soldiers who arrive during the pass are not struck.
        var soldiers = GameObject.FindGameObjectsWithTag(Tags.enemy_soldier);
        foreach (var soldier in soldiers)
        {
            if (soldier.IsDestroyed) continue;
            soldier.SendMessage(Messages.die_with_air_strike, SendMessageOptions.DontRequireReceiver);
            yield return new WaitForSeconds(StrikeInterval);
        }
        foreach (var vehicle in GameObject.FindGameObjectsWithTag(Tags.Enemy))
            if (!vehicle.IsDestroyed) vehicle.SendMessage(Messages.damage, VehicleDamage);
    }
}
