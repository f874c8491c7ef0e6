// Adapted from the dynamics library's TriangleEdgeCollisionFilter (Jitter2 2.13), under its licence:
//
// MIT License
//
// Copyright (c) Thorben Linneweber and contributors
//
// Permission is hereby granted, free of charge, to any person obtaining
// a copy of this software and associated documentation files (the
// "Software"), to deal in the Software without restriction, including
// without limitation the rights to use, copy, modify, merge, publish,
// distribute, sublicense, and/or sell copies of the Software, and to
// permit persons to whom the Software is furnished to do so, subject to
// the following conditions:
//
// The above copyright notice and this permission notice shall be
// included in all copies or substantial portions of the Software.
//
// THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND,
// EXPRESS OR IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF
// MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND
// NONINFRINGEMENT. IN NO EVENT SHALL THE AUTHORS OR COPYRIGHT HOLDERS BE
// LIABLE FOR ANY CLAIM, DAMAGES OR OTHER LIABILITY, WHETHER IN AN ACTION
// OF CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN CONNECTION
// WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE SOFTWARE.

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
        JVector planeNormal = JVector.Cross(b - a, c - a);
        JVector.NormalizeInPlace(ref planeNormal);
        float height = JVector.Dot(point - a, in planeNormal);
        point -= height * planeNormal;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static EdgeContact Evaluate(TriangleShape triangleShape, bool triangleIsShapeB, in JVector contactPoint, in JVector normal, out JVector triangleNormal, out JVector neighborNormal)
    {
        ref readonly TriangleMesh.Triangle face = ref triangleShape.Mesh.Indices[triangleShape.Index];
        triangleNormal = face.Normal;
        triangleNormal = JVector.Transform(in triangleNormal, in triangleShape.RigidBody.Data.Orientation);
        neighborNormal = default;
        if (triangleIsShapeB) JVector.NegateInPlace(ref triangleNormal);
        if (JVector.Dot(in normal, in triangleNormal) < 0f - CosAngle) return EdgeContact.Discard;
        triangleShape.GetWorldVertices(out var a, out var b, out var c);
        JVector point = contactPoint;
        ProjectPointOnPlane(ref point, in a, in b, in c);
        JVector edge = b - a;
        JVector offset = point - a;
        float nearAB = (offset - JVector.Dot(in offset, in edge) * edge * (1f / edge.LengthSquared())).LengthSquared();
        edge = c - a;
        offset = point - a;
        float nearAC = (offset - JVector.Dot(in offset, in edge) * edge * (1f / edge.LengthSquared())).LengthSquared();
        edge = c - b;
        offset = point - b;
        float nearBC = (offset - JVector.Dot(in offset, in edge) * edge * (1f / edge.LengthSquared())).LengthSquared();
        if (MathF.Min(MathF.Min(nearAB, nearAC), nearBC) > EdgeThreshold * EdgeThreshold) return EdgeContact.Keep;
        if (nearAB < nearAC && nearAB < nearBC)
        {
            if (face.NeighborC == -1) return EdgeContact.Keep;
            neighborNormal = triangleShape.Mesh.Indices[face.NeighborC].Normal;
        }
        else if (nearAC < nearBC)
        {
            if (face.NeighborB == -1) return EdgeContact.Keep;
            neighborNormal = triangleShape.Mesh.Indices[face.NeighborB].Normal;
        }
        else
        {
            if (face.NeighborA == -1) return EdgeContact.Keep;
            neighborNormal = triangleShape.Mesh.Indices[face.NeighborA].Normal;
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
        bool aIsTriangle = triangleA != null;
        bool bIsTriangle = triangleB != null;
        if (aIsTriangle == bIsTriangle) return true;
        var triangle = !aIsTriangle ? triangleB! : triangleA!;
        if (triangle.RigidBody.MotionType == MotionType.Dynamic) return true;
        if (_sweeping()) return _library.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        switch (Evaluate(triangle, bIsTriangle, aIsTriangle ? pointA : pointB, in normal, out var triangleNormal, out var neighborNormal))
        {
            case EdgeContact.Discard:
                return false;
            case EdgeContact.Keep:
                return true;
        }
        bool separated = penetration < 0f;
        if (!separated)
        {
            if (!Refined(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            switch (Evaluate(triangle, bIsTriangle, aIsTriangle ? pointA : pointB, in normal, out triangleNormal, out neighborNormal))
            {
                case EdgeContact.Discard:
                    return false;
                case EdgeContact.Keep:
                    return true;
            }
        }
        JVector midpoint = 0.5f * (pointA + pointB);
        if (JVector.Dot(in triangleNormal, in neighborNormal) > CosAngle)
        {
            OntoFace(separated, in midpoint, in triangleNormal, in neighborNormal, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
        JVector edgeDirection = neighborNormal % triangleNormal;
        float edgeLengthSquared = edgeDirection.LengthSquared();
        JVector slide = normal - edgeDirection * normal / edgeLengthSquared * edgeDirection;
        if (slide.LengthSquared() < ProjectionThreshold * ProjectionThreshold) return false;
        float sideNeighbor = slide % neighborNormal * edgeDirection;
        float sideTriangle = slide % triangleNormal * edgeDirection;
        if (!(sideNeighbor <= 0f) || !(sideTriangle >= 0f))
            OntoFace(separated, in midpoint, in triangleNormal, in neighborNormal, ref pointA, ref pointB, ref normal, ref penetration);
        return true;
    }

    // The contact takes the normal of the face it leans on most; a touching one is moved to the
    // midpoint of its points with no depth, so the seam gives it no push.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void OntoFace(bool separated, in JVector midpoint, in JVector triangleNormal, in JVector neighborNormal,
        ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        float alongNeighbor = JVector.Dot(in normal, in neighborNormal);
        float alongTriangle = JVector.Dot(in normal, in triangleNormal);
        if (!separated)
        {
            penetration = 0f;
            pointA = pointB = midpoint;
        }
        normal = alongNeighbor > alongTriangle ? neighborNormal : triangleNormal;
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
        ref RigidBodyData bodyA = ref shapeA.RigidBody.Data;
        ref RigidBodyData bodyB = ref shapeB.RigidBody.Data;
        if (NarrowPhase.MprEpa(in shapeA, in shapeB, in bodyA.Orientation, in bodyB.Orientation, in bodyA.Position, in bodyB.Position,
                out var plainA, out var plainB, out var plainNormal, out float plainPenetration, float.PositiveInfinity)
            && !(Same(plainA, pointA) && Same(plainB, pointB) && Same(plainNormal, normal) && Same(plainPenetration, penetration)))
        {
            Kept++;
            return true;
        }
        return NarrowPhase.MprEpa(in shapeA, in shapeB, in bodyA.Orientation, in bodyB.Orientation, in bodyA.Position, in bodyB.Position,
            out pointA, out pointB, out normal, out penetration, 0f);
    }

    // Bit for bit: a negative zero or another NaN is another answer. Not generic: a generic one
    // over these types has no code compiled ahead, and was compiled at the first edge contact.
    private static bool Same(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);

    private static bool Same(in JVector x, in JVector y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z);
}
