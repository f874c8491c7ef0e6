using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// A flare's flame: stretches and sways around the size it was given, on two beats that never
/// line up, so the flame at the top of the stack reads as burning rather than as a painted cone.
/// </summary>
public sealed class FlameFlicker : Component
{
    /// <summary>Offsets the beats, so two flames side by side do not flicker together.</summary>
    public float phase;

    private Vector3 _rest;
    private bool _started;

    protected override void Update()
    {
        if (!_started)
        {
            _rest = Transform.LocalScale;
            _started = true;
        }
        float t = (float)Time.GameTime + phase;
        float tall = 1f + 0.14f * MathF.Sin(t * 7.1f) + 0.07f * MathF.Sin(t * 13.3f + 1.7f);
        float wide = 1f + 0.06f * MathF.Sin(t * 9.7f + 0.4f);
        Transform.LocalScale = new Vector3(_rest.X * wide, _rest.Y * tall, _rest.Z * wide);
        Transform.LocalRotation = MathUtil.Euler(4f * MathF.Sin(t * 2.3f), 0f, 5f * MathF.Sin(t * 1.9f + 0.8f));
    }
}
