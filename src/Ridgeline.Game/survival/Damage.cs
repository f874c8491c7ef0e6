using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Core;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Survival;

/// <summary>
/// A projectile's impact: on striking something it explodes (pushing loose bodies away when
/// explosive), wrecks a vehicle it touched, blasts the soldiers near when heavy enough, and goes.
/// A fuse can blow it instead of an impact.
/// <para>
/// Contacts are found by sweeping the path the projectile flew since the last physics step, so a
/// fast rocket never passes through a thin target between two steps.
/// </para>
/// </summary>
public class Damage : DamageBase
{
    /// <summary>Damage above this blasts every soldier near the impact.</summary>
    public const int HeavyDamage = 80;
    public const float BlastEffectLife = 3f;

    public bool should_show_effect;
    public bool Explosive;
    public float ExplosionRadius = 20f;
    public float ExplosionForce = 1000f;
    public bool HitedActive = true;
    public float TimeActive;
    public double timetemp;
    public bool is_rocket;
    public bool exploded;

    private Vector3 _last;
    private bool _started;

    // The rocket's flight and impact are compiled on the code warm-up's worker, not ahead: compiled
    // ahead, the first rocket and the first blast of a process bound each of their calls in their frames.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start()
    {
        timetemp = Time.GameTime;
        _last = Transform.Position;
        _started = true;
    }

    protected override void Update()
    {
        if (!HitedActive && Time.GameTime >= timetemp + TimeActive)
        {
            if (Explosive) Blast();
            Destroy(GameObject);
        }
    }

    protected override void FixedUpdate() => Sweep();

    /// <summary>Checks the stretch flown since the last look for anything the projectile struck.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Sweep()
    {
        if (!_started || exploded || IsDestroyed) return;
        var now = Transform.Position;
        var d = now - _last;
        float len = d.Length();
        var from = _last;
        _last = now;
        if (len < 1e-5f) return;
        // Kept storage: this runs every physics step for every rocket.
        var hits = _sweepHits;
        Physics.RaycastAll(from, d / len, hits, len, Layers.ShotMask);
        GameObject? struck = null;
        Vector3 point = default;
        foreach (var hit in hits)
        {
            var other = Struck(hit.GameObject);
            if (Owner != null && other.Transform.Root == Owner.Transform.Root) continue;
            if (other.CompareTag(Tags.Particle) || other.CompareTag(Tag)) continue;
            struck = other;
            point = hit.Point;
            break;
        }
        hits.Clear();
        if (struck == null) return;
        Transform.Position = point;
        OnStrike(struck);
    }

    // The rocket's own, made with it: a shared one was made, and grew, at the first rocket's flight.
    private readonly List<RaycastHit> _sweepHits = new(SweepHitsAtOnce);
    private const int SweepHitsAtOnce = 8;
    private static readonly List<Collider> BlastColliders = new();

    /// <summary>A soldier's or vehicle's part counts as the soldier or vehicle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static GameObject Struck(GameObject hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.GameObject.CompareTag(Tags.Enemy) || t.GameObject.CompareTag(Tags.enemy_soldier)) return t.GameObject;
        return hit;
    }

    /// <summary>Contact with an object: the impact, then the messages that follow every contact.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnStrike(GameObject other)
    {
        if (exploded) return;
        var at = Transform.Position;
        if (HitedActive) Active();
        if (other.CompareTag(Tags.Enemy)) other.SendMessage(Messages.explode);
        if (other.CompareTag(Tags.wall) || other.CompareTag(Tags.blocker)) should_show_effect = true;
        if (other.CompareTag(Tags.building_blocker)) Active();
        // Each soldier judges its own distance from the blast.
        if (Damage > HeavyDamage) BlastSoldiers(at);
    }

    // The soldiers are listed first (a blast may kill and re-tag them) into a kept list, taken
    // while in use so a blast set off by this one lists into a list of its own.
    private static List<GameObject>? _spareSoldiers = new(64);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlastSoldiers(Vector3 at)
    {
        var soldiers = _spareSoldiers ?? new List<GameObject>();
        _spareSoldiers = null;
        try
        {
            GameObject.FindGameObjectsWithTag(Tags.enemy_soldier, soldiers);
            foreach (var soldier in soldiers)
                soldier.SendMessage(Messages.explode, at, SendMessageOptions.DontRequireReceiver);
        }
        finally
        {
            soldiers.Clear();
            _spareSoldiers = soldiers;
        }
    }

    /// <summary>Blast (when explosive) and the end of the projectile.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Active()
    {
        if (exploded) return;
        exploded = true;
        if (Explosive) Blast();
        show_explosion();
        Destroy(GameObject);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Blast()
    {
        var at = Transform.Position;
        var near = BlastColliders;
        Physics.OverlapSphere(at, ExplosionRadius, near, Layers.ShotMask);
        foreach (var c in near)
        {
            var body = c.AttachedRigidbody;
            if (body != null && !body.IsKinematic) body.AddExplosionForce(ExplosionForce, at, ExplosionRadius, 3f);
        }
        near.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void show_explosion()
    {
        if (Effect == null) return;
        var fx = Instantiate(Effect, Transform.Position, Transform.Rotation);
        Destroy(fx, BlastEffectLife);
    }
}
