using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Survival;

/// <summary>What launchers and their projectiles share: who fired, what is locked and what can be.</summary>
public abstract class WeaponBase : Component
{
    public GameObject? Owner;
    public GameObject? Target;
    public string[] TargetTag = { Tags.Enemy };
    public bool PhysicsProjectile;
    public Vector3 TorqueSpeedAxis;
    public GameObject? TorqueObject;

    /// <summary>Where to aim on a target: the middle of its solid body, else its origin.</summary>
    // Compiled on the code warm-up's worker, not ahead: first run in the first vehicle's frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 AimPoint(GameObject target)
    {
        if (!target.ActiveInHierarchy) return target.Transform.Position;
        // A vehicle's hit boxes are on its root, where the walk below looks first: asked for every
        // vehicle in every frame one is out, the walk went through each of its 30-odd parts.
        if (target.GetComponent<Collider>() is { Enabled: true, IsTrigger: false } own) return own.WorldBounds.Center;
        // Asked every frame while a lock is held: the colliders go through kept storage.
        var colliders = AimColliders;
        target.GetComponentsInChildren(colliders);
        var point = target.Transform.Position;
        foreach (var c in colliders)
            if (c.Enabled && !c.IsTrigger)
            {
                point = c.WorldBounds.Center;
                break;
            }
        colliders.Clear();
        return point;
    }

    private static readonly List<Collider> AimColliders = new();

    /// <summary>Cosine between this object's forward and the direction to a point (1 straight ahead).</summary>
    protected float CosineTo(Vector3 point)
    {
        var d = point - Transform.Position;
        float len = d.Length();
        return len < 1e-4f ? 1f : Vector3.Dot(Transform.Forward, d / len);
    }
}

/// <summary>The hit a projectile deals, its blast and who fired it.</summary>
public abstract class DamageBase : Component
{
    public Template? Effect;
    public GameObject? Owner;
    public int Damage = 20;
    public string[] TargetTag = { Tags.Enemy };
}
