using System.Numerics;

namespace Ridgeline.Engine.Rendering;

public enum LightType { Directional }

/// <summary>The sun: light travels along the object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Direction the light travels (from the sun towards the ground).</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => World.Current.GetSystem<RenderRegistry>().Add(this);
    protected override void OnDisable() => World.Current.GetSystem<RenderRegistry>().Remove(this);
}
