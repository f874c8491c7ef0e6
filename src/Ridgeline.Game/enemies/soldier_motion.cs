using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies;

/// <summary>Straight-line steps and turns shared by the assault behaviours.</summary>
internal static class soldier_motion
{
    /// <summary>One step towards a point, never past it, turning to face it (upright).</summary>
    public static void StepTowards(Transform t, Vector3 point, float distance)
    {
        Face(t, point);
        t.Position = MathUtil.MoveTowards(t.Position, point, distance);
    }

    /// <summary>Turns about the vertical only, so a soldier never leans towards a point above or below.</summary>
    public static void Face(Transform t, Vector3 point)
    {
        var d = point - t.Position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-8f) t.Rotation = MathUtil.LookRotation(d);
    }
}
