using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies;

/// <summary>Spins a rotor (or any part) about one of its own axes at a steady rate, on game time.</summary>
public class vehicle_rotor : Component
{
    /// <summary>Degrees a second.</summary>
    public float rate = 900f;
    public Vector3 axis = Vector3.UnitY;

    protected override void Update()
    {
        float step = rate * Time.DeltaTime;
        if (step == 0f) return;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), step * MathUtil.Deg2Rad);
    }
}
