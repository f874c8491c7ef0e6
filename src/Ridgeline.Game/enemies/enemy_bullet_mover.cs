using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// An enemy bullet or rocket: flies straight to its aim point at a fixed speed and hurts the
/// player only when it passes through the player's trigger volume on the way (once per entry). It is removed at the aim
/// point, not on contact. A rocket also blasts on contact and on arrival, where it may splash
/// the player.
/// </summary>
public class enemy_bullet_mover : Component
{
    public const float Speed = 150f;
    public const float RocketSplash = 7f;

    /// <summary>Aim point, written by the shooter right after creating the projectile; zero = not aimed.</summary>
    public Vector3 target;
    public float damage = 2f;
    public bool is_rocket;

    /// <summary>How close to the player's volume a projectile passes to count as touching it.</summary>
    public const float Radius = 0.15f;

    // The player's volumes; the flight is swept against them frame by frame, so a projectile
    // needs no physics body of its own (dozens fly at once in a heavy fight).
    private Collider[] _targets = Array.Empty<Collider>();
    private bool _touching;

    // Found once for all projectiles while they are the same player's: a bullet newly made for
    // the pool starts in a frame of play, and finding them made an array there.
    private static Collider[] SharedTargets = Array.Empty<Collider>();
    private static GameObject? SharedTargetsOf;

    // Filled and emptied within one call.
    private static readonly List<Collider> Scratch = new();
    private static readonly Predicate<Collider> NotPlayers = c => !c.CompareTag(Tags.Player);
    private static readonly Predicate<Collider> Gone = c => c.IsDestroyed;

    static enemy_bullet_mover()
    {
        // A player of an earlier run is not this run's.
        GameProcessState.Register(() => (SharedTargets, SharedTargetsOf) = (Array.Empty<Collider>(), null));
    }

    /// <summary>Where the projectile set off from: the player is told, to show where the fire came from.</summary>
    public Vector3 origin;

    // A bullet's flight is compiled on the code warm-up's worker, not ahead: first run at the first
    // enemy shot of a mission and at its first hit, each binding its calls in that frame.

    // A bullet is put away at its aim point and fired again later (its template is reusable):
    // what its flight changed starts over here, before the shooter aims it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnEnable()
    {
        target = Vector3.Zero;
        _touching = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start()
    {
        origin = Transform.Position;
        if (!is_rocket) define_damage();
        if (target != Vector3.Zero) Transform.LookAt(target);
        _targets = PlayerVolumes(GameObject.FindWithTag(Tags.Player));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Collider[] PlayerVolumes(GameObject? player)
    {
        if (player == null) return Array.Empty<Collider>();
        if (player != SharedTargetsOf || Array.Exists(SharedTargets, Gone))
        {
            player.GetComponentsInChildren(Scratch);
            Scratch.RemoveAll(NotPlayers);
            SharedTargets = Scratch.ToArray();
            Scratch.Clear();
            SharedTargetsOf = player;
        }
        return SharedTargets;
    }

    /// <summary>A bullet hurts more on later levels: half the level number, kept within 2 to 5.</summary>
    public void define_damage() => damage = Math.Clamp(GameManager.level_no / 2, 2, 5);

    protected override void Update()
    {
        if (target == Vector3.Zero) return;
        var from = Transform.Position;
        if (from != target)
        {
            var to = MathUtil.MoveTowards(from, target, Speed * Time.DeltaTime);
            Transform.Position = to;
            Sweep(from, to);
            return;
        }
        if (is_rocket)
        {
            SendMessage(Messages.show_explosion);
            var player = GameObject.FindWithTag(Tags.Player);
            if (GameRandom.Range(1, 5) == 3 && player != null)
            {
                player.SendMessage(Messages.make_damage, RocketSplash);
                player.SendMessage(Messages.incoming_fire_from, origin, SendMessageOptions.DontRequireReceiver);
            }
        }
        Recycle(GameObject);
    }

    /// <summary>This frame's stretch of flight against the player's volumes: entering one is a hit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sweep(Vector3 from, Vector3 to)
    {
        bool touching = false;
        Collider? struck = null;
        var d = to - from;
        float len = d.Length();
        foreach (var c in _targets)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            bool hit = (len > 1e-6f && c.Raycast(new Ray(from, d / len), out _, len)) || Grazes(c, from, d, len);
            if (!hit) continue;
            touching = true;
            struck = c;
            break;
        }
        bool entered = touching && !_touching;
        _touching = touching;
        if (entered) Struck(struck!);
    }

    /// <summary>Passes within the projectile's radius of the volume somewhere along the stretch.</summary>
    private static bool Grazes(Collider c, Vector3 from, Vector3 d, float len)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (Radius * 2f)));
        for (int i = 1; i <= steps; i++)
        {
            var p = from + d * (i / (float)steps);
            if (Vector3.DistanceSquared(c.ClosestPoint(p), p) <= Radius * Radius) return true;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Struck(Collider other)
    {
        other.GameObject.SendMessage(Messages.make_damage, damage);
        other.GameObject.SendMessage(Messages.incoming_fire_from, origin, SendMessageOptions.DontRequireReceiver);
        if (!is_rocket) return;
        SendMessage(Messages.show_explosion);
        SendMessage(Messages.Active);
    }
}
