/*
 * Answers two kinds of question: where a ray first meets a box, ball, capsule or triangle, and
 * which point of a segment, triangle or box lies nearest to a given point. The methods are pure
 * functions that share no state, so they can be called in any order. Ray tests report success as a
 * bool and a distance along d; a miss can still leave a number in the out values, so read them
 * only after true. RayCapsule builds on the others, taking its start check from the segment
 * distance and its round ends from RaySphere.
 */
using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Exact ray and distance tests on primitive shapes. Directions are unit length; a ray that
/// starts inside a solid primitive does not hit it (the shot leaves it, it is not stopped by it).
/// </summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    /// <summary>Slab test; tNear is where the ray enters (0 when it starts inside).</summary>
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float tMax, out float tNear)
    {
        // With invD from SafeInverse, a ray parallel to a slab gets two huge distances: of
        // opposite sign when it starts between the planes, which leaves the other axes to decide,
        // and of equal sign when it starts outside, which makes near exceed far.
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var tMin3 = Vector3.Min(t1, t2);
        var tMax3 = Vector3.Max(t1, t2);
        // The ray is in the box only after entering the last slab and before leaving the first.
        // From 0 along X towards a box spanning 2 to 4, near is 2 and far is 4; with tMax 1, far
        // drops to 1 and the test fails. A box behind has a negative far and fails too.
        float near = MathF.Max(MathF.Max(tMin3.X, tMin3.Y), MathF.Max(tMin3.Z, 0f));
        float far = MathF.Min(MathF.Min(tMax3.X, tMax3.Y), MathF.Min(tMax3.Z, tMax));
        tNear = near;
        return near <= far;
    }

    /// <summary>1/d per axis; a zero axis gets a huge finite value so slab products never turn NaN.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(
        d.X == 0f ? 1e30f : 1f / d.X,
        d.Y == 0f ? 1e30f : 1f / d.Y,
        d.Z == 0f ? 1e30f : 1f / d.Z);

    /// <summary>
    /// Solves |o + d*t - c| = r. Because d is unit length the quadratic's leading factor is 1, so
    /// no division is needed. From (0,0,-5) along +Z at a unit ball on the origin, cc is 24, b is
    /// -5, disc is 1 and t is 4.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float tMax, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        var oc = o - c;
        float cc = oc.LengthSquared() - r * r;
        if (cc < 0f) return false; // starts inside
        float b = Vector3.Dot(oc, d);
        if (b > 0f) return false; // heading away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        // The start is not inside here, so only rounding can make t negative.
        if (t < 0f) t = 0f;
        if (t > tMax) return false;
        // A ball of radius zero has no direction from centre to surface, so the normal faces back
        // along the ray.
        n = r > 0f ? Vector3.Normalize(o + d * t - c) : -d;
        return true;
    }

    /// <summary>Ray against an oriented box given by its centre, rotation and half extents.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Quaternion rot, Vector3 half, float tMax, out float t, out Vector3 n)
    {
        // In the box's own frame its faces line up with the axes. The conjugate undoes the
        // rotation only for a unit quaternion, and since rotation keeps lengths, distances found
        // here hold in world space.
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        t = 0f;
        n = default;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // Dividing by a direction this small would be meaningless: the ray stays between the
            // two planes for its whole length or misses the box.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float a = (-hi - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            // The slab entered last is the face actually struck, so its axis is kept for the
            // normal. With lo.X -5, ld.X 1 and half.X 1, a is 4 and b is 6, giving near 4 on axis
            // 0.
            if (a > near) { near = a; axis = i; }
            if (b < far) far = b;
            if (near > far) return false;
        }
        if (axis < 0 || near < 0f || near > tMax) return false; // inside, behind or too far
        t = near;
        float dAxis = axis == 0 ? ld.X : axis == 1 ? ld.Y : ld.Z;
        var ln = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        // A ray moving up an axis enters through the low face, whose outward normal points down
        // it.
        if (dAxis > 0f) ln = -ln;
        n = Vector3.Transform(ln, rot);
        return true;
    }

    /// <summary>Ray against a capsule: the points within r of the segment a-b.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float tMax, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        // Passing this check also puts the start outside both end balls, so RaySphere's own inside
        // test cannot hide an end below.
        if (DistanceSqPointSegment(o, a, b) < r * r) return false;
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        float best = float.PositiveInfinity;
        if (baba > 1e-12f)
        {
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            // Quadratic of the endless cylinder around a-b, multiplied through by baba so the axis
            // need not be normalised. qa falls to zero when the ray runs parallel to the axis,
            // which leaves only the end balls to test.
            float qa = baba - bard * bard;
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            if (qa > 1e-12f)
            {
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(h)) / qa;
                    // Position along the axis, scaled to run from 0 at a to baba at b. Outside
                    // that range the cylinder is not part of the capsule and the balls decide.
                    float y = baoa + tc * bard;
                    if (tc >= 0f && y > 0f && y < baba) best = tc;
                }
            }
        }
        if (RaySphere(o, d, a, r, tMax, out var ta, out _) && ta < best) best = ta;
        if (RaySphere(o, d, b, r, tMax, out var tb, out _) && tb < best) best = tb;
        if (best > tMax) return false;
        t = best;
        var p = o + d * t;
        // The nearest axis point gives the right normal for both the side and the round ends.
        var onAxis = ClosestOnSegment(p, a, b);
        var off = p - onAxis;
        n = off.LengthSquared() > 1e-12f ? Vector3.Normalize(off) : -d;
        return true;
    }

    /// <summary>Möller–Trumbore with a small tolerance so rays along shared edges and vertices still hit.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, bool frontOnly, float tMax, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        // Positive when d runs against (b-a)×(c-a), so frontOnly keeps just that side; near zero
        // the ray lies along the plane or the triangle has almost no area.
        float det = Vector3.Dot(e1, p);
        if (frontOnly ? det <= 1e-12f : MathF.Abs(det) <= 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        const float tol = 1e-5f;
        // u and v are the weights of b and c at the hit, and a has the rest. From (0.25,0.25,2)
        // along -Z at (0,0,0), (1,0,0), (0,1,0), both are 0.25 and t is 2.
        if (u < -tol || u > 1f + tol) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -tol || u + v > 1f + tol) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= tMax;
    }

    /// <summary>
    /// Projects p on the line and clamps to the ends: for a at 0, b at (4,0,0) and p at (6,3,0), s
    /// is 24/16, clamped to 1, giving b. A segment of almost no length counts as the point a.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-12f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>
    /// Stays squared to spare a root, so compare it with a squared radius.
    /// </summary>
    public static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>Closest point of a triangle to p (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        // The dot products d1 to d6 place p against the two edges from a, seen from each corner in
        // turn. Corners are tried before the edges next to them, and the face is what remains, so
        // the order of the returns matters.
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab. With a (0,0,0), b (4,0,0), c (0,4,0) and p (1,-2,0), d1 is 4, d3 is
        // -12 and vc is -128, so the fraction is 4/16 and the result (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // va, vb and vc are the unscaled weights of a, b and c; dividing by their sum makes them
        // add up to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest point of an oriented box to p (p itself when inside).</summary>
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Quaternion rot, Vector3 half)
    {
        // In the box's frame the nearest point is a clamp on each axis, which needs half extents
        // that are not negative.
        var local = Vector3.Transform(p - c, Quaternion.Conjugate(rot));
        local = Vector3.Clamp(local, -half, half);
        return c + Vector3.Transform(local, rot);
    }
}
