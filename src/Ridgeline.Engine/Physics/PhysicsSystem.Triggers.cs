using System.Numerics;
using System.Runtime.Intrinsics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Ridgeline.Engine.Physics;

/// <summary>Triggers: enter and exit calls from exact overlaps and sweeps, after the step.</summary>
public sealed partial class PhysicsSystem
{
    // Broad phase: every collider's swept box sorted along X (sweep and prune). The order barely
    // changes between steps, so an insertion sort keeps it in about one pass; only pairs whose
    // boxes overlap reach the exact test, where every trigger was tested against every collider.
    private readonly List<Collider> _sweepOrder = new();

    /// <summary>Colliders in the broad phase's sorted list (tests: the ones that left are out of it).</summary>
    internal int SweptColliders => _sweepOrder.Count;
    private readonly List<(int triggerSlot, int otherSlot, Collider trigger, Collider other)> _candidates = new();

    // Made with the system's type (at load), not at the first enter or exit in play.
    private static readonly Action<Component, Collider> TriggerEnter = static (c, other) => c.NotifyTriggerEnter(other);
    private static readonly Action<Component, Collider> TriggerExit = static (c, other) => c.NotifyTriggerExit(other);

    private static readonly Comparison<(int triggerSlot, int otherSlot, Collider trigger, Collider other)> RegistrationOrder =
        static (a, b) => a.triggerSlot != b.triggerSlot ? a.triggerSlot.CompareTo(b.triggerSlot) : a.otherSlot.CompareTo(b.otherSlot);

    private void UpdateTriggers()
    {
        _triggerPairsNext.Clear();
        int triggers = 0;
        foreach (var c in _colliders)
        {
            c.EnsureSynced();
            c.SweptBox = SweptBounds(c);
            if (c.IsTrigger) triggers++;
        }
        if (triggers > 0) FindTriggerPairs();
        foreach (var (key, pair) in _triggerPairs)
            if (!_triggerPairsNext.ContainsKey(key)) _triggerQueue.Add((pair.trigger, pair.other, false));
        (_triggerPairs, _triggerPairsNext) = (_triggerPairsNext, _triggerPairs);

        if (_triggerQueue.Count == 0) return;
        (_triggerBatch, _triggerQueue) = (_triggerQueue, _triggerBatch);
        foreach (var (t, o, enter) in _triggerBatch)
        {
            if (enter)
            {
                Deliver(t, o, TriggerEnter);
                Deliver(o, t, TriggerEnter);
            }
            else
            {
                Deliver(t, o, TriggerExit);
                Deliver(o, t, TriggerExit);
            }
        }
        _triggerBatch.Clear();
    }

    /// <summary>
    /// Puts the sweep in the order of where the colliders stand as a scene is loaded. Left in the
    /// order they joined, the first step of play sorted nearly all of them: 20 µs after a restart,
    /// 100 µs on a first start, in the frame the first shot comes in after a restart. Only the
    /// sweep's order changes; the pairs found and the order they are reported in do not depend on it.
    /// </summary>
    private void SortSweepByPlace()
    {
        if (_sweepOrder.Count < 2) return;
        foreach (var c in _sweepOrder) c.EnsureSynced();
        _sweepOrder.Sort(static (a, b) => a.CachedBounds.Min.X.CompareTo(b.CachedBounds.Min.X));
    }

    private void FindTriggerPairs()
    {
        RefreshQueryTable(); // registration order, to report pairs as the list holds them
        // Kept in order from pass to pass, colliders that join added at its end: started again from
        // the join order whenever one joined or left (a shot, a spawn), the sort moved nearly every
        // collider, 40-100 µs in such a step. The pairs found do not depend on how ties are ordered,
        // and they are reported in registration order.
        for (int i = 1; i < _sweepOrder.Count; i++)
        {
            var c = _sweepOrder[i];
            float key = c.SweptBox.Min.X;
            int j = i - 1;
            while (j >= 0 && _sweepOrder[j].SweptBox.Min.X > key)
            {
                _sweepOrder[j + 1] = _sweepOrder[j];
                j--;
            }
            _sweepOrder[j + 1] = c;
        }

        _candidates.Clear();
        for (int i = 0; i < _sweepOrder.Count; i++)
        {
            var a = _sweepOrder[i];
            float maxX = a.SweptBox.Max.X;
            for (int j = i + 1; j < _sweepOrder.Count; j++)
            {
                var b = _sweepOrder[j];
                if (b.SweptBox.Min.X > maxX) break;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                // Both triggers: the pair is looked at from the older one's side.
                var (t, o) = a.IsTrigger && (!b.IsTrigger || a.Id < b.Id) ? (a, b) : (b, a);
                if (t.Attached == null && o.Attached == null) continue;
                if (t.Attached != null && t.Attached == o.Attached) continue;
                if (!t.SweptBox.Intersects(o.SweptBox)) continue;
                _candidates.Add((t.QuerySlot, o.QuerySlot, t, o));
            }
        }
        if (_candidates.Count > 1) _candidates.Sort(RegistrationOrder);
        foreach (var (_, _, t, o) in _candidates)
        {
            if (!Touching(t, o)) continue;
            long key = PairKey(t, o);
            _triggerPairsNext[key] = (t, o);
            if (!_triggerPairs.ContainsKey(key)) _triggerQueue.Add((t, o, true));
        }
        _candidates.Clear();
    }

    private static bool Swept(Collider c) => c.Attached != null && c.Attached.IsSwept;

    private static Bounds SweptBounds(Collider c)
    {
        var b = c.CachedBounds;
        if (!Swept(c)) return b;
        // Joins the box now with the same box at the previous centre: moving from x = 0 to x = 5
        // with an extent of 0.5 gives -0.5 to 5.5.
        var delta = c.PreviousCentre - c.WorldCentre;
        return b.Encapsulate(new Bounds(b.Center + delta, b.Extents));
    }

    private bool Touching(Collider a, Collider b)
    {
        if (Overlaps(a, b)) return true;
        // Either collider may be the fast one, so both are tried as mover against the other where
        // it stands now.
        return SweepHits(a, b) || SweepHits(b, a);
    }

    /// <summary>Did <paramref name="mover"/>'s centre, dragging its ball, pass through <paramref name="other"/> since the last step?</summary>
    private static bool SweepHits(Collider mover, Collider other)
    {
        if (!Swept(mover)) return false;
        var d = mover.WorldCentre - mover.PreviousCentre;
        float len = d.Length();
        // Too short a move gives no usable direction to divide out.
        if (len < 1e-6f) return false;
        return other.RaycastShape(mover.PreviousCentre, d / len, len, mover.SweepRadius, out _, out _);
    }

    internal bool Overlaps(Collider a, Collider b)
    {
        // A cheap test first, which spares most pairs the shape work. It reads cached bounds, so
        // both colliders must be synced beforehand.
        if (!a.CachedBounds.Intersects(b.CachedBounds)) return false;
        var sa = a.ConvexShape;
        var sb = b.ConvexShape;
        if (sa != null && sb != null)
        {
            JQuaternion ra = a.ShapeRotation, rb = b.ShapeRotation;
            JVector pa = a.WorldCentre, pb = b.WorldCentre;
            return NarrowPhase.Overlap(sa, sb, ra, rb, pa, pb);
        }
        // Two triangle colliders are never reported as overlapping.
        if (sa == null && sb == null) return false;
        var convex = sa != null ? a : b;
        var mesh = sa != null ? b : a;
        var shape = (sa ?? sb)!;
        _scratchTriangles.Clear();
        // Fetches only triangles near the convex shape. Their corners are already in world space,
        // hence the identity rotation and zero position given for them below.
        mesh.CollectTriangles(convex.CachedBounds, _scratchTriangles);
        JQuaternion rc = convex.ShapeRotation, id = JQuaternion.Identity;
        JVector pc = convex.WorldCentre, zero = JVector.Zero;
        foreach (var (p, q, r) in _scratchTriangles)
        {
            var tri = new TriangleSupport(p, q, r);
            if (NarrowPhase.Overlap(tri, shape, id, rc, zero, pc)) return true;
        }
        return false;
    }


    /// <summary>
    /// The overlap tests above run once on throwaway supports (shapes of no world, so no shape
    /// numbers are taken): the library's searches made for our triangle type and for shapes, with
    /// no code compiled ahead, were first called in the frame of the first trigger to touch the
    /// ground (nine first calls, 30-50 µs). Any class stands for the shapes: the code is shared.
    /// </summary>
    internal static void WarmOverlaps()
    {
        var ball = new WarmSupport();
        var tri = new TriangleSupport(new JVector(-1f, 0f, -1f), new JVector(1f, 0f, -1f), new JVector(0f, 0f, 1f));
        JQuaternion id = JQuaternion.Identity;
        JVector zero = JVector.Zero, up = new(0f, 0.1f, 0f);
        _ = NarrowPhase.Overlap(tri, ball, id, id, zero, up);
        _ = NarrowPhase.Overlap(ball, ball, id, id, zero, up);
        var triangles = new List<(Vector3 a, Vector3 b, Vector3 c)> { (Vector3.Zero, Vector3.UnitX, Vector3.UnitZ) };
        foreach (var (p, q, r) in triangles) _ = new TriangleSupport(p, q, r);
    }

    private sealed class WarmSupport : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) => result = JVector.Normalize(direction) * 0.2f;

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>A world-space triangle as a convex support shape.</summary>
    private readonly struct TriangleSupport : ISupportMappable
    {
        private readonly JVector _a, _b, _c;

        public TriangleSupport(JVector a, JVector b, JVector c)
        {
            _a = a;
            _b = b;
            _c = c;
        }

        /// <summary>
        /// Returns the corner farthest along the direction, which is how the narrow phase sees a
        /// convex shape. With corners at x = 0, 2 and 1 and direction (1, 0, 0), that is _b; ties
        /// go to the earlier corner.
        /// </summary>
        public void SupportMap(in JVector direction, out JVector result)
        {
            float da = JVector.Dot(_a, direction), db = JVector.Dot(_b, direction), dc = JVector.Dot(_c, direction);
            result = da >= db ? (da >= dc ? _a : _c) : (db >= dc ? _b : _c);
        }

        /// <summary>
        /// The mean of the corners, a point that lies within the triangle.
        /// </summary>
        public void GetCenter(out JVector point) => point = (_a + _b + _c) * (1f / 3f);
    }
}
