namespace Ridgeline.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground under its object (a soldier's feet, a vehicle), so moving
/// things stand on the ground instead of floating over it. Follows the object; drawn flat.
/// </summary>
public sealed class ContactShadow : Component
{
    public float Radius { get; set; } = 0.6f;

    /// <summary>How dark the centre is, 0..1.</summary>
    public float Strength { get; set; } = 0.55f;

    /// <summary>Height above the object's origin the disc is drawn at (clear of the ground).</summary>
    public float Lift { get; set; } = 0.06f;

    protected override void OnEnable() => World.Current.GetSystem<RenderRegistry>().Add(this);
    protected override void OnDisable() => World.Current.GetSystem<RenderRegistry>().Remove(this);
}
