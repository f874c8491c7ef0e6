using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Engine.Tests.Animation;

internal static class AnimationKit
{
    /// <summary>root → body → arm, with arm resting at (0.3, 0.5, 0).</summary>
    public static (GameObject root, Transform arm) Figure()
    {
        var root = new GameObject("figure");
        var body = new GameObject("body", root.Transform);
        var arm = new GameObject("arm", body.Transform).Transform;
        arm.LocalPosition = new Vector3(0.3f, 0.5f, 0f);
        return (root, arm);
    }

    /// <summary>Signed pitch of a local rotation, in degrees.</summary>
    public static float Pitch(Transform t) => MathUtil.Signed(MathUtil.ToEuler(t.LocalRotation).X);
}
