using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Base of every collider. The physics layer supplies the shapes; the core only needs the type
/// so that components can receive contact calls, and navigation needs the world box.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report entries and push nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The collider's axis-aligned box in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Navigation walks around solid colliders that do not move on their own.</summary>
    public virtual bool IsNavigationObstacle => !IsTrigger && Enabled;
}

/// <summary>A collision contact as delivered to OnCollisionEnter.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}
