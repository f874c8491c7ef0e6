/*
 * Turns a centre, radius, height and axis into a world-space segment with a radius, and answers
 * rays, sphere overlaps and closest points from those. Setters mark the shape stale; EnsureSynced
 * then runs UpdateWorldShape, which derives the segment ends, radius, rotation and bounds
 * together. The test overrides and SweepRadius read these without syncing, while the members that
 * deal in Jitter shapes sync themselves.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Physics;

/// <summary>The axis a capsule's length runs along, in the object's local space.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule: <see cref="Height"/> is the full length, caps included (never less than the
/// diameter), along <see cref="Direction"/>; <see cref="Radius"/> scales with the larger of the
/// other two axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;
    private float _worldRadius, _halfSegment;
    private Vector3 _a, _b;
    private CapsuleShape? _shape;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius
    {
        get => _radius;
        // Negative input counts as its size; NaN or infinity falls back to the default of 0.5, so
        // neither is stored.
        set { _radius = float.IsFinite(value) ? MathF.Abs(value) : 0.5f; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        // Stored even when below the diameter; the limit is applied in UpdateWorldShape, so a
        // smaller radius set later brings this height back into effect.
        set { _height = float.IsFinite(value) ? MathF.Abs(value) : 2f; ShapeChanged(); }
    }

    public CapsuleDirection Direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    /// <summary>World end points of the inner segment.</summary>
    internal (Vector3 a, Vector3 b) WorldSegment { get { EnsureSynced(); return (_a, _b); } }

    internal float WorldRadius { get { EnsureSynced(); return _worldRadius; } }

    private static Quaternion AxisRotation(CapsuleDirection d) => d switch
    {
        // Jitter's capsule runs along Y; turn Y onto X or Z.
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    private protected override void UpdateWorldShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        WorldCentre = position + Vector3.Transform(_center * scale, rotation);
        float axisScale, radiusScale;
        switch (_direction)
        {
            case CapsuleDirection.X: axisScale = scale.X; radiusScale = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleDirection.Z: axisScale = scale.Z; radiusScale = MathF.Max(scale.X, scale.Y); break;
            default: axisScale = scale.Y; radiusScale = MathF.Max(scale.X, scale.Z); break;
        }
        _worldRadius = MathF.Max(_radius * radiusScale, 1e-4f);
        // Half the distance between the cap centres, zero when the height is within the diameter,
        // which leaves a ball. Radius 0.5 and height 2 along Y at scale (1, 2, 3) give a world
        // radius of 1.5 and a half segment of 2 - 1.5 = 0.5.
        _halfSegment = MathF.Max(0f, _height * axisScale * 0.5f - _worldRadius);
        // The axis turn applies first, in local space, then the object's rotation. This replaces
        // the plain rotation EnsureSynced put in ShapeRotation, so Jitter's capsule lines up with
        // the segment.
        ShapeRotation = rotation * AxisRotation(_direction);
        var axis = Vector3.Transform(Vector3.UnitY, ShapeRotation);
        _a = WorldCentre - axis * _halfSegment;
        _b = WorldCentre + axis * _halfSegment;
        CachedBounds = Bounds.FromMinMax(Vector3.Min(_a, _b) - new Vector3(_worldRadius), Vector3.Max(_a, _b) + new Vector3(_worldRadius));
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, float inflate, out float t, out Vector3 normal) =>
        Geometry.RayCapsule(origin, direction, _a, _b, _worldRadius + inflate, maxDistance, out t, out normal);

    // Compiled on the code warm-up's worker, not ahead: asked only by a blast's push (first at the first blast).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        float r = _worldRadius + radius;
        return Geometry.DistanceSqPointSegment(centre, _a, _b) <= r * r;
    }

    private protected override Vector3 ClosestPointInternal(Vector3 point)
    {
        var axisPoint = Geometry.ClosestOnSegment(point, _a, _b);
        var d = point - axisPoint;
        float len = d.Length();
        // A point inside comes back unchanged. Past that test len exceeds the radius, which is at
        // least 0.0001, so the division is never by zero.
        return len <= _worldRadius ? point : axisPoint + d / len * _worldRadius;
    }

    internal override float SweepRadius => _worldRadius;

    internal override RigidBodyShape? ConvexShape
    {
        get
        {
            EnsureSynced();
            // Jitter's Length leaves out the caps, so it is compared with the segment's length,
            // not Height. A move alone keeps the cached instance.
            if (_shape == null || _shape.Radius != _worldRadius || _shape.Length != _halfSegment * 2f)
                _shape = new CapsuleShape(_worldRadius, _halfSegment * 2f);
            return _shape;
        }
    }

    internal override RigidBodyShape? CreateBodyShape()
    {
        EnsureSynced();
        return new CapsuleShape(_worldRadius, _halfSegment * 2f);
    }

    internal override bool FitsBodyShape(RigidBodyShape shape)
    {
        EnsureSynced();
        return shape is CapsuleShape s && s.Radius == _worldRadius && s.Length == _halfSegment * 2f;
    }
}
