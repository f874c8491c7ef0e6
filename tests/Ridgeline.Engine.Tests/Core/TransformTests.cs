/*
 * Pins down the conventions of Transform and GameRandom: angle signs and ranges, parent and child
 * placement, conversion between local and world space, and repeatable random numbers. No test
 * steps a frame, so each result must be right as soon as the values it depends on are written.
 * Expected vectors are worked out by hand from a left-handed view with +Z forward, +X right and +Y
 * up.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;

namespace Ridgeline.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Compares by distance, since rotations leave small rounding errors. A NaN in the result fails
    /// too, because NaN is not less than the tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Pitches stay away from 90 degrees, where yaw and roll turn about the same axis and could not
    /// be read back separately. The 350 and 340 cases check that small negative turns read back as
    /// positive angles.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 35, 0)]
    [InlineData(350, 200, 20)]
    [InlineData(45, 90, 15)]
    [InlineData(80, 300, 340)]
    public void Euler_angles_read_back_as_written_in_0_to_360(float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var e = t.EulerAngles;
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right turns +Z forward to +X
    [InlineData(90, 0, 0, 0, -1, 0)]  // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Yaw_turns_right_and_positive_pitch_looks_down(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Children_follow_their_parent_and_detach_keeping_their_world_placement()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        // The parent moves only after the child is placed, so the child's world position has to
        // follow. The yaw of 90 turns its local (0, 0, 2) into (2, 0, 0), and adding (10, 0, 0)
        // gives (12, 0, 0).
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);

        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);

        // With no parent left, the local values must take over the parent's share, or the child
        // would jump back to (0, 0, 2).
        child.Detach();
        Assert.Null(child.Parent);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
    }

    [Fact]
    public void Points_and_directions_transform_both_ways()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(0, 90, 0);
        t.LocalScale = new Vector3(2, 2, 2);

        // Scale comes first, then rotation, then position: (0, 0, 1) becomes (0, 0, 2), then (2,
        // 0, 0), then (3, 2, 3).
        var p = t.TransformPoint(new Vector3(0, 0, 1));
        Near(new Vector3(3, 2, 3), p);
        Near(new Vector3(0, 0, 1), t.InverseTransformPoint(p));
        // Directions ignore position and scale, so the result has length 1 and not 2.
        Near(new Vector3(1, 0, 0), t.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, t.InverseTransformDirection(new Vector3(1, 0, 0)));
        // The matrix must agree with TransformPoint when used with System.Numerics, which treats
        // the vector as a row.
        var m = t.LocalToWorld;
        Near(p, Vector3.Transform(new Vector3(0, 0, 1), m));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(0, 10, 0);
        t.LookAt(new Vector3(10, 0, 10));
        Near(Vector3.Normalize(new Vector3(10, -10, 10)), t.Forward);
        // The "is var r" pattern matches whatever the cross product is and only names it, so the
        // normalized branch is taken. Up cross forward gives right, here along (1, 0, -1).
        Near(Vector3.Cross(Vector3.UnitY, t.Forward) is var r ? Vector3.Normalize(r) : r, t.Right);
    }

    [Fact]
    public void Random_is_repeatable_when_seeded_and_obeys_its_ranges()
    {
        GameRandom.Seed(7);
        var a = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 5)).ToArray();
        GameRandom.Seed(7);
        var b = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 5)).ToArray();
        Assert.Equal(a, b);
        // The upper bound of the integer range is exclusive: Range(0, 5) yields 0 to 4.
        Assert.All(a, v => Assert.InRange(v, 0, 4));

        // Scripted fractions are used in order, so the calls below must keep theirs. Over 2 to 6,
        // 0.0 gives 2 and 0.999999 gives 2 + 3.999996, cut to 5; over 10 to 20, 0.5 gives 15.
        GameRandom.Script(0.0, 0.999999, 0.5);
        Assert.Equal(2, GameRandom.Range(2, 6));
        Assert.Equal(5, GameRandom.Range(2, 6));
        Assert.Equal(15f, GameRandom.Range(10f, 20f), 4);
        // An empty range returns its lower bound.
        Assert.Equal(3, GameRandom.Range(3, 3));
    }
}
