using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>Turns its object about the vertical axis at a steady rate of real time, so it also turns in a paused menu.</summary>
public sealed class rifle_turntable : Component
{
    public float degrees_per_second = 30f;
    public float yaw;

    protected override void Update()
    {
        yaw = (yaw + degrees_per_second * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
    }
}
