using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// The dynamics library's filter of contacts near the shared edges of ground triangles (so that a
/// body slides over a seam without meeting a ridge), step for step and number for number, but for
/// one search it need not repeat. A contact near an edge is searched again with full refinement;
/// when the step's own search was already refined (a shot bird sunk into the ground, 20-50 µs a
/// pair a step), the second search finds exactly what the first did, so the first is kept. Swept
/// bodies' contacts, which come from another search, go through the library's filter itself.
/// </summary>
internal sealed class TriangleEdgeFilter : INarrowPhaseFilter
{
    // The library filter's defaults (as the dynamics used it before).
    private const float CosAngle = 0.999f;
    private const float EdgeThreshold = 0.01f;
    private const float ProjectionThreshold = 0.5f;

    private enum EdgeContact
    {
        Keep,
        Discard,
        Edge,
    }

    private readonly TriangleEdgeCollisionFilter _library = new();
    private readonly Func<bool> _sweeping;

    /// <param name="sweeping">True while the dynamics searches swept bodies' contacts (or when that cannot be told).</param>
    public TriangleEdgeFilter(Func<bool> sweeping) => _sweeping = sweeping;

    /// <summary>Searches the edge refinement would have repeated and took from the step's own (tests, measurements).</summary>
    public int Kept { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ProjectPointOnPlane(ref JVector point, in JVector a, in JVector b, in JVector c)
    {
        JVector toNormalize = JVector.Cross(b - a, c - a);
        JVector.NormalizeInPlace(ref toNormalize);
        float num = JVector.Dot(point - a, in toNormalize);
        point -= num * toNormalize;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static EdgeContact Evaluate(TriangleShape triangleShape, bool triangleIsShapeB, in JVector contactPoint, in JVector normal, out JVector triangleNormal, out JVector neighborNormal)
    {
        ref readonly TriangleMesh.Triangle reference = ref triangleShape.Mesh.Indices[triangleShape.Index];
        triangleNormal = reference.Normal;
        triangleNormal = JVector.Transform(in triangleNormal, in triangleShape.RigidBody.Data.Orientation);
        neighborNormal = default;
        if (triangleIsShapeB) JVector.NegateInPlace(ref triangleNormal);
        if (JVector.Dot(in normal, in triangleNormal) < 0f - CosAngle) return EdgeContact.Discard;
        triangleShape.GetWorldVertices(out var a, out var b, out var c);
        JVector point = contactPoint;
        ProjectPointOnPlane(ref point, in a, in b, in c);
        JVector vector = b - a;
        JVector value = point - a;
        float num = (value - JVector.Dot(in value, in vector) * vector * (1f / vector.LengthSquared())).LengthSquared();
        vector = c - a;
        value = point - a;
        float num2 = (value - JVector.Dot(in value, in vector) * vector * (1f / vector.LengthSquared())).LengthSquared();
        vector = c - b;
        value = point - b;
        float num3 = (value - JVector.Dot(in value, in vector) * vector * (1f / vector.LengthSquared())).LengthSquared();
        if (MathF.Min(MathF.Min(num, num2), num3) > EdgeThreshold * EdgeThreshold) return EdgeContact.Keep;
        if (num < num2 && num < num3)
        {
            if (reference.NeighborC == -1) return EdgeContact.Keep;
            neighborNormal = triangleShape.Mesh.Indices[reference.NeighborC].Normal;
        }
        else if (num2 < num3)
        {
            if (reference.NeighborB == -1) return EdgeContact.Keep;
            neighborNormal = triangleShape.Mesh.Indices[reference.NeighborB].Normal;
        }
        else
        {
            if (reference.NeighborA == -1) return EdgeContact.Keep;
            neighborNormal = triangleShape.Mesh.Indices[reference.NeighborA].Normal;
        }
        neighborNormal = JVector.Transform(in neighborNormal, in triangleShape.RigidBody.Data.Orientation);
        if (triangleIsShapeB) JVector.NegateInPlace(ref neighborNormal);
        return EdgeContact.Edge;
    }

    // Compiled on the code warm-up's worker instead of ahead: compiled ahead, the first edge
    // contact of a process (a shot bird landing) bound each of its calls in its step.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var triangleA = shapeA as TriangleShape;
        var triangleB = shapeB as TriangleShape;
        bool flag = triangleA != null;
        bool flag2 = triangleB != null;
        if (flag == flag2) return true;
        var triangle = !flag ? triangleB! : triangleA!;
        if (triangle.RigidBody.MotionType == MotionType.Dynamic) return true;
        if (_sweeping()) return _library.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        switch (Evaluate(triangle, flag2, flag ? pointA : pointB, in normal, out var triangleNormal, out var neighborNormal))
        {
            case EdgeContact.Discard:
                return false;
            case EdgeContact.Keep:
                return true;
        }
        bool flag3 = penetration < 0f;
        if (!flag3)
        {
            if (!Refined(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            switch (Evaluate(triangle, flag2, flag ? pointA : pointB, in normal, out triangleNormal, out neighborNormal))
            {
                case EdgeContact.Discard:
                    return false;
                case EdgeContact.Keep:
                    return true;
            }
        }
        JVector jVector = 0.5f * (pointA + pointB);
        if (JVector.Dot(in triangleNormal, in neighborNormal) > CosAngle)
        {
            float num = JVector.Dot(in normal, in neighborNormal);
            float num2 = JVector.Dot(in normal, in triangleNormal);
            if (!flag3)
            {
                penetration = 0f;
                pointA = pointB = jVector;
            }
            normal = num > num2 ? neighborNormal : triangleNormal;
            return true;
        }
        JVector vector = neighborNormal % triangleNormal;
        float num3 = vector.LengthSquared();
        JVector vector2 = normal - vector * normal / num3 * vector;
        if (vector2.LengthSquared() < ProjectionThreshold * ProjectionThreshold) return false;
        float num4 = vector2 % neighborNormal * vector;
        float num5 = vector2 % triangleNormal * vector;
        if (!(num4 <= 0f) || !(num5 >= 0f))
        {
            float num6 = JVector.Dot(in normal, in neighborNormal);
            float num7 = JVector.Dot(in normal, in triangleNormal);
            if (!flag3)
            {
                penetration = 0f;
                pointA = pointB = jVector;
            }
            normal = num6 > num7 ? neighborNormal : triangleNormal;
        }
        return true;
    }

    /// <summary>
    /// The pair searched with full refinement at the bodies' poses, as the library's filter does.
    /// The step's search (handed in) refines only overlaps deeper than its threshold; it was
    /// refined exactly when it differs from the same search without refinement, and the full
    /// refinement then repeats it number for number. Otherwise the refined search is made here.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Refined(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        ref RigidBodyData data = ref shapeA.RigidBody.Data;
        ref RigidBodyData data2 = ref shapeB.RigidBody.Data;
        if (NarrowPhase.MprEpa(in shapeA, in shapeB, in data.Orientation, in data2.Orientation, in data.Position, in data2.Position,
                out var plainA, out var plainB, out var plainNormal, out float plainPenetration, float.PositiveInfinity)
            && !(Same(plainA, pointA) && Same(plainB, pointB) && Same(plainNormal, normal) && Same(plainPenetration, penetration)))
        {
            Kept++;
            return true;
        }
        return NarrowPhase.MprEpa(in shapeA, in shapeB, in data.Orientation, in data2.Orientation, in data.Position, in data2.Position,
            out pointA, out pointB, out normal, out penetration, 0f);
    }

    // Bit for bit: a negative zero or another NaN is another answer. Not generic: a generic one
    // over these types has no code compiled ahead, and was compiled at the first edge contact.
    private static bool Same(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);

    private static bool Same(in JVector x, in JVector y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z);
}
