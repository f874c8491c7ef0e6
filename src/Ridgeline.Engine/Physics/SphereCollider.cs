/*
 * Places a sphere in the world and answers ray, overlap and closest-point queries from its cached
 * world centre and radius. Setters report a change through ShapeChanged, and UpdateWorldShape
 * recomputes the cache. Members that call EnsureSynced refresh it themselves; the query methods
 * read it as it stands, so it must be current before they run.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/> (local space; the largest scale axis applies).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _worldRadius;
    private SphereShape? _shape;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius
    {
        get => _radius;
        // NaN or infinity falls back to 0.5, and a negative radius loses its sign, so -2 becomes
        // 2.
        set { _radius = float.IsFinite(value) ? MathF.Abs(value) : 0.5f; ShapeChanged(); }
    }

    internal float WorldRadius { get { EnsureSynced(); return _worldRadius; } }

    private protected override void UpdateWorldShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        WorldCentre = position + Vector3.Transform(_center * scale, rotation);
        // Radius 0.5 under scale (1, 3, 2) gives 1.5; the floor keeps the radius above zero at
        // zero scale.
        _worldRadius = MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);
        CachedBounds = new Bounds(WorldCentre, new Vector3(_worldRadius));
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, float inflate, out float t, out Vector3 normal) =>
        Geometry.RaySphere(origin, direction, WorldCentre, _worldRadius + inflate, maxDistance, out t, out normal);

    // Compiled on the code warm-up's worker, not ahead: asked only by a blast's push (first at the first blast).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        float r = _worldRadius + radius;
        // Comparing squares avoids a square root; spheres that just touch count as overlapping.
        return Vector3.DistanceSquared(centre, WorldCentre) <= r * r;
    }

    private protected override Vector3 ClosestPointInternal(Vector3 point)
    {
        var d = point - WorldCentre;
        float len = d.Length();
        // A point at the centre returns here unchanged, so the division never sees a zero length.
        return len <= _worldRadius ? point : WorldCentre + d / len * _worldRadius;
    }

    internal override float SweepRadius => _worldRadius;

    internal override RigidBodyShape? ConvexShape
    {
        get
        {
            EnsureSynced();
            // Reused until the world radius differs; moving the sphere alone keeps the same shape.
            if (_shape == null || _shape.Radius != _worldRadius) _shape = new SphereShape(_worldRadius);
            return _shape;
        }
    }

    internal override RigidBodyShape? CreateBodyShape()
    {
        EnsureSynced();
        return new SphereShape(_worldRadius);
    }

    internal override bool FitsBodyShape(RigidBodyShape shape)
    {
        EnsureSynced();
        return shape is SphereShape s && s.Radius == _worldRadius;
    }
}
