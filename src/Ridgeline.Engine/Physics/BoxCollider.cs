/*
 * Keeps an oriented box in world space for ray, sphere and closest-point tests, and builds the
 * matching Jitter shape. The setters mark the shape stale through ShapeChanged; the next
 * EnsureSynced calls UpdateWorldShape, which refills the centre, half extents and bounds. The test
 * overrides read those values as they stand, so a caller has to sync first.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Physics;

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private Vector3 _half;
    private BoxShape? _shape;
    private Vector3 _shapeSize;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Edge lengths before the object's scale; negative values count as their size.</summary>
    public Vector3 Size { get => _size; set { _size = Vector3.Abs(value); ShapeChanged(); } }

    /// <summary>Half extents in world units (scale applied).</summary>
    internal Vector3 WorldHalfExtents { get { EnsureSynced(); return _half; } }

    private protected override void UpdateWorldShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        WorldCentre = position + Vector3.Transform(_center * scale, rotation);
        // The floor keeps a flat box from having zero thickness: size (2, 0, 4) at scale 1 gives
        // half extents (1, 0.0001, 2). Scale arrives already absolute from EnsureSynced.
        _half = Vector3.Max(_size * scale * 0.5f, new Vector3(1e-4f));
        CachedBounds = Bounds.OfOrientedBox(WorldCentre, _half, rotation);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, float inflate, out float t, out Vector3 normal) =>
        Geometry.RayBox(origin, direction, WorldCentre, WorldRotation, _half + new Vector3(inflate), maxDistance, out t, out normal);

    // Compiled on the code warm-up's worker, not ahead: asked only by a blast's push (first at the first blast).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool OverlapsSphere(Vector3 centre, float radius) =>
        Vector3.DistanceSquared(Geometry.ClosestOnBox(centre, WorldCentre, WorldRotation, _half), centre) <= radius * radius;

    private protected override Vector3 ClosestPointInternal(Vector3 point) =>
        Geometry.ClosestOnBox(point, WorldCentre, WorldRotation, _half);

    internal override float SweepRadius => MathF.Min(_half.X, MathF.Min(_half.Y, _half.Z));

    internal override RigidBodyShape? ConvexShape
    {
        get
        {
            EnsureSynced();
            var size = _half * 2f;
            // Moving or turning the box keeps the same instance; only a new world size replaces
            // it. The base class's StaticShapeKey takes a different instance to mean a resize.
            if (_shape == null || _shapeSize != size)
            {
                _shape = new BoxShape(size.X, size.Y, size.Z);
                _shapeSize = size;
            }
            return _shape;
        }
    }

    internal override RigidBodyShape? CreateBodyShape()
    {
        EnsureSynced();
        return new BoxShape(_half.X * 2f, _half.Y * 2f, _half.Z * 2f);
    }

    internal override bool FitsBodyShape(RigidBodyShape shape)
    {
        EnsureSynced();
        // Exact equality works because CreateBodyShape doubles the same half extents; a change of
        // world size, even a tiny one, fails it.
        return shape is BoxShape s && (Vector3)s.Size == _half * 2f;
    }
}
