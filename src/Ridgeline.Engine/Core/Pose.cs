using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>A position with a rotation (an authored anchor).</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose At(float x, float y, float z, float yawDegrees = 0f) =>
        new(new Vector3(x, y, z), MathUtil.Euler(0f, yawDegrees, 0f));
}
