using System.Numerics;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// A box that agents walk around without any physics: for props that have no collider, or to
/// close off ground by hand. Read when the grid is built, like solid colliders.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size of the box in the object's local space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public Bounds WorldBounds => Bounds.OfOrientedBox(
        Transform.TransformPoint(Center),
        Vector3.Abs(Size * Transform.LossyScale) * 0.5f,
        Transform.Rotation);
}
