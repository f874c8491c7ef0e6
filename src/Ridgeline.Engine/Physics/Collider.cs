using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Base of every collider. A collider joins the physics system while it is enabled on an active
/// object, follows its object's transform (re-read before every query and step when the
/// transform's version moved) and belongs to the rigid body found on its object or the nearest
/// ancestor, if any. Colliders without a rigid body are static scenery; moving them by code is
/// fine and queries see the new place at once.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private static int _nextId;

    internal static void ResetIds() => _nextId = 0;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsSystem? System;
    internal int SyncedVersion = int.MinValue;
    internal int QuerySlot = -1;
    internal Transform? CachedTransform;
    internal Bounds CachedBounds;
    /// <summary>This step's bounds stretched over the way a swept body came, for the trigger broad phase.</summary>
    internal Bounds SweptBox;
    /// <summary>Where the collider's centre was at the end of the previous physics step (for sweeps).</summary>
    internal Vector3 PreviousCentre;
    internal Vector3 WorldCentre;
    internal Quaternion WorldRotation = Quaternion.Identity;
    /// <summary>Orientation of the convex shape (a capsule along X or Z is turned from Y).</summary>
    internal Quaternion ShapeRotation = Quaternion.Identity;
    internal Vector3 WorldScale = Vector3.One;
    /// <summary>The Jitter body that carries this collider when it has no rigid body of its own.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    /// <summary>The query shape the static body was built from; a different one means resized.</summary>
    internal object? StaticShapeKey;
    internal int StaticSyncedVersion = int.MinValue;
    private Rigidbody? _attached;

    /// <summary>The body this collider moves with; each body counts the colliders it has.</summary>
    internal Rigidbody? Attached
    {
        get => _attached;
        set
        {
            if (_attached == value) return;
            if (_attached != null) _attached.AttachedColliders--;
            _attached = value;
            if (value != null) value.AttachedColliders++;
        }
    }
    /// <summary>When it joined its system: the system's list of colliders is in this order.</summary>
    internal long JoinOrder;

    /// <summary>Triggers report entries and push nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with (on its object or an ancestor), or null.</summary>
    public Rigidbody? AttachedRigidbody => System != null ? Attached : GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The collider's axis-aligned box in world space.</summary>
    public Bounds WorldBounds
    {
        get
        {
            EnsureSynced();
            return CachedBounds;
        }
    }

    /// <summary>
    /// Navigation walks around solid colliders that do not move on their own: a collider on a
    /// dynamic (non-kinematic) rigid body is not an obstacle.
    /// </summary>
    public virtual bool IsNavigationObstacle
    {
        get
        {
            if (IsTrigger || !Enabled) return false;
            var body = AttachedRigidbody;
            return body == null || body.IsKinematic;
        }
    }

    /// <summary>The closest point of the collider's surface or inside to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        EnsureSynced();
        return ClosestPointInternal(point);
    }

    /// <summary>Casts a ray against this collider alone (layers and trigger flag are not consulted).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        EnsureSynced();
        hit = default;
        if (!RaycastShape(ray.Origin, ray.Direction, maxDistance, 0f, out float t, out var n)) return false;
        hit = new RaycastHit(this, ray.Origin + ray.Direction * t, n, t);
        return true;
    }

    // ----- lifecycle -----
    protected override void OnEnable()
    {
        CachedTransform = Transform;
        World.Current.GetSystem<PhysicsSystem>().Add(this);
    }

    protected override void OnDisable() => System?.Remove(this);

    protected override void OnDestroy() => System?.Remove(this);

    // ----- for the shapes -----

    /// <summary>Shape parameters changed: rebuild the query data and the body shapes.</summary>
    protected void ShapeChanged()
    {
        SyncedVersion = int.MinValue;
        System?.ColliderShapeChanged(this);
    }

    internal void EnsureSynced()
    {
        var t = CachedTransform ?? Transform;
        if (SyncedVersion == t.Version) return;
        SyncedVersion = t.Version;
        WorldRotation = t.Rotation;
        WorldScale = Vector3.Abs(t.LossyScale);
        ShapeRotation = WorldRotation;
        UpdateWorldShape(t.Position, WorldRotation, WorldScale);
    }

    /// <summary>Recomputes the world-space shape, <see cref="WorldCentre"/> and <see cref="CachedBounds"/>.</summary>
    private protected abstract void UpdateWorldShape(Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>Ray test on the world shape grown by <paramref name="inflate"/> (sweeps use it).</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, float inflate, out float t, out Vector3 normal);

    internal abstract bool OverlapsSphere(Vector3 centre, float radius);

    private protected abstract Vector3 ClosestPointInternal(Vector3 point);

    /// <summary>Radius of the ball a sweep of this collider drags along (a lower bound of its size).</summary>
    internal abstract float SweepRadius { get; }

    /// <summary>Convex colliders expose their shape for exact overlap tests and as body shapes.</summary>
    internal virtual RigidBodyShape? ConvexShape => null;

    /// <summary>Triangle colliders hand their triangles to the dynamics in tiles, built where bodies come near.</summary>
    internal virtual bool HasTriangleTiles => false;

    /// <summary>The tiles whose triangles may touch an area.</summary>
    internal virtual void TilesTouching(Bounds area, List<int> into) { }

    /// <summary>How many tiles there are (numbered from 0).</summary>
    internal virtual int TileCount => 0;

    /// <summary>The mesh holding a tile's world triangles (it may hold other tiles' too), or null.</summary>
    internal virtual Jitter2.Collision.Shapes.TriangleMesh? TileMesh(int tile) => null;

    /// <summary>The mesh's triangles in one tile, in the order their shapes are handed over.</summary>
    internal virtual void TileTriangles(int tile, List<int> into) { }

    /// <summary>This collider's tiles, made with the scene and handed to the dynamics as bodies come near.</summary>
    internal TileSet? StaticTiles;

    /// <summary>World triangles near a box, for overlap tests of triangle colliders.</summary>
    internal virtual void CollectTriangles(Bounds area, List<(Vector3 a, Vector3 b, Vector3 c)> into) { }

    /// <summary>A fresh convex shape of the current size, for a Jitter body.</summary>
    internal virtual RigidBodyShape? CreateBodyShape() => null;

    /// <summary>True when a shape made by <see cref="CreateBodyShape"/> earlier still has this collider's size.</summary>
    internal virtual bool FitsBodyShape(RigidBodyShape shape) => false;
}

/// <summary>A collision contact as delivered to OnCollisionEnter (a value: every bounce of a spent case makes two).</summary>
public readonly struct Collision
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
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    /// <summary>Points away from the other collider, towards the one receiving the call.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of the receiver relative to the other at first contact.</summary>
    public Vector3 RelativeVelocity { get; }
}
