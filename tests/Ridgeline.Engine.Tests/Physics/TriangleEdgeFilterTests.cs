using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ridgeline.Engine.Physics;
using JWorld = Jitter2.World;

namespace Ridgeline.Engine.Tests.Physics;

/// <summary>
/// The ground's edge filter must hand the dynamics exactly what the library's own filter does,
/// bit for bit, for every contact the step's search finds, shallow or deep, on a face, an edge
/// or a vertex, between coplanar and bent neighbours: it only leaves out a search that would
/// repeat one already made.
/// </summary>
public class TriangleEdgeFilterTests
{
    public enum Body { Ball, LyingCapsule, StandingCapsule, Box }

    private static TransformedShape ShapeOf(Body kind) => kind switch
    {
        Body.Ball => new TransformedShape(new SphereShape(0.3f), JVector.Zero, JMatrix.Identity),
        Body.LyingCapsule => new TransformedShape(new CapsuleShape(0.25f, 0.8f), JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2f)),
        Body.StandingCapsule => new TransformedShape(new CapsuleShape(0.3f, 1f), new JVector(0f, 0.2f, 0f), JMatrix.Identity),
        _ => new TransformedShape(new BoxShape(0.4f), JVector.Zero, JMatrix.Identity),
    };

    [Theory]
    [InlineData(Body.Ball)]
    [InlineData(Body.LyingCapsule)]
    [InlineData(Body.StandingCapsule)]
    [InlineData(Body.Box)]
    public void Every_contact_on_bumpy_ground_comes_out_as_the_library_filter_leaves_it(Body kind)
    {
        using var world = new JWorld();
        // Cells of one metre: a flat half (coplanar neighbours) and a bumpy half (bent ones).
        const int n = 7;
        var random = new Random(7);
        var verts = new JVector[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                verts[z * n + x] = new JVector(x, x < 3 ? 0f : (float)random.NextDouble() * 0.6f, z);
        var indices = new List<int>();
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int i00 = z * n + x, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
                indices.AddRange([i00, i01, i11, i00, i11, i10]);
            }
        var ground = world.CreateRigidBody();
        var triangles = TriangleShape.CreateAllShapes(new TriangleMesh(verts, indices.ToArray())).ToList();
        ground.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        var mover = world.CreateRigidBody();
        var shape = ShapeOf(kind);
        mover.AddShape(shape);

        var library = new TriangleEdgeCollisionFilter();
        var ours = new TriangleEdgeFilter(() => false);
        int compared = 0, deep = 0;
        for (int trial = 0; trial < 1500; trial++)
        {
            // Over cell corners and edges as often as over faces, sunk from a touch to deep in.
            float x = 0.6f + (float)Math.Round(random.NextDouble() * 9.0) * 0.5f + (float)(random.NextDouble() - 0.5) * 0.1f;
            float z = 0.6f + (float)Math.Round(random.NextDouble() * 9.0) * 0.5f + (float)(random.NextDouble() - 0.5) * 0.1f;
            float sink = (float)random.NextDouble() * 0.35f;
            mover.Position = new JVector(x, 0.3f - sink + (x < 3f ? 0f : 0.3f), z);
            mover.Orientation = JQuaternion.CreateRotationY((float)random.NextDouble() * 3f) * JQuaternion.CreateRotationX((float)(random.NextDouble() - 0.5) * 0.6f);
            foreach (var triangle in triangles)
            {
                // Ordered as the step orders a pair: the ground's shapes were numbered first.
                RigidBodyShape a = triangle;
                RigidBodyShape b = shape;
                if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
                ref var da = ref a.RigidBody.Data;
                ref var db = ref b.RigidBody.Data;
                if (!NarrowPhase.MprEpa(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position,
                        out var pointA, out var pointB, out var normal, out float penetration)) continue;
                if (penetration > 0.02f) deep++;
                var (la, lb, ln, lp) = (pointA, pointB, normal, penetration);
                bool kept = library.Filter(a, b, ref la, ref lb, ref ln, ref lp);
                var (oa, ob, on, op) = (pointA, pointB, normal, penetration);
                bool ourKept = ours.Filter(a, b, ref oa, ref ob, ref on, ref op);
                Assert.True(kept == ourKept && la.Equals(oa) && lb.Equals(ob) && ln.Equals(on) && BitConverter.SingleToInt32Bits(lp) == BitConverter.SingleToInt32Bits(op),
                    $"trial {trial}, triangle {triangle.Index}: ours {ourKept} {oa} {ob} {on} {op}, the library's {kept} {la} {lb} {ln} {lp}");
                compared++;
            }
        }
        Assert.True(compared > 500, $"only {compared} contacts compared");
        Assert.True(deep > 100, $"only {deep} deep contacts");
        Assert.True(ours.Kept > 0, "no repeated search was left out");
    }
}
