using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>The menu's backdrop camera: a slow sway across the battlefield, on real time so a paused game still drifts.</summary>
public sealed class menu_camera_drift : Component
{
    public float base_yaw;
    public float pitch = 6f;
    /// <summary>Half the sway in degrees, and seconds for one full sway.</summary>
    public float sway = 14f;
    public float period = 70f;

    private double _t;

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime;
        float yaw = base_yaw + sway * MathF.Sin((float)(_t * 2.0 * Math.PI / period));
        Transform.Rotation = MathUtil.Euler(pitch, yaw, 0f);
    }

    /// <summary>Yaw in degrees that looks from one point of the ground plane to another.</summary>
    public static float YawTowards(Vector2 from, Vector2 to) => MathF.Atan2(to.X - from.X, to.Y - from.Y) * 180f / MathF.PI;
}
