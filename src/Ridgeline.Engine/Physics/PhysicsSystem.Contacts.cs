using System.Reflection;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Ridgeline.Engine.Physics;

/// <summary>Contacts: collision begin and end from Jitter, one call per collider pair, delivered after the step.</summary>
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// The smaller id goes in the upper half, so both orders give one key: ids 7 and 3 give (3
    /// &lt;&lt; 32) | 7 = 12884901895. The uint cast keeps a sign from spreading into the upper
    /// half.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    internal bool IsGhost(ulong shapeId) => _ghostShapes.Contains(shapeId);

    // Compiled on the code warm-up's worker instead of ahead (so for OnEndCollide and
    // DeliverCollisions): compiled ahead, the first contact of a process bound each of its calls in
    // its step (a shot bird landing on seven ground triangles: 0.1 ms of its frame).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies of a contact may carry this handler; the second report of the same arbiter
        // must not count again.
        if (_arbiters.ContainsKey(arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        // Shapes without a registered owner, such as the ghost sphere, are passed over.
        if (!_shapeOwners.TryGetValue(data.Key.Key1, out var first) || !_shapeOwners.TryGetValue(data.Key.Key2, out var second)) return;
        var a = first.collider;
        var b = second.collider;
        if (a == b) return;
        _arbiters[arbiter] = (a, b);
        long key = PairKey(a, b);
        _contactCounts.TryGetValue(key, out int n);
        // Two colliders can share several arbiters, one per pair of shapes. A box resting on three
        // terrain triangles counts to 3 but queues one hit, and the pair counts as parted only
        // after three ends.
        _contactCounts[key] = n + 1;
        if (n > 0) return;

        var body1 = arbiter.Body1;
        var contact = data.Contact0;
        // The contact stores its point relative to the first body, so that body's position brings
        // it into world space.
        var point = (Vector3)(body1.Position + contact.RelativePosition1);
        Vector3 normal = contact.Normal;
        // Make the normal point towards a: judge by the side of the contact a convex collider's centre is on.
        var judge = a.ConvexShape != null ? a : b;
        judge.EnsureSynced();
        // Positive when the judge's centre lies on the side the normal points to. For a ball a
        // centred 0.5 above the contact and a normal of (0, -1, 0), side is -0.5 and the normal
        // flips to (0, 1, 0).
        float side = Vector3.Dot(judge.WorldCentre - point, normal);
        if (judge == a ? side < 0f : side > 0f) normal = -normal;
        // Normalizing a zero vector would give NaN, so straight up stands in.
        if (normal.LengthSquared() < 1e-12f) normal = Vector3.UnitY;
        var va = VelocityOf(a);
        var vb = VelocityOf(b);
        _collisionQueue.Add((a, b, point, Vector3.Normalize(normal), va - vb));
    }

    /// <summary>
    /// A collider without a rigid body counts as standing still.
    /// </summary>
    private static Vector3 VelocityOf(Collider c) => c.Attached?.Velocity ?? Vector3.Zero;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnEndCollide(Arbiter arbiter)
    {
        // Arbiters already forgotten, or never entered, end here.
        if (!_arbiters.Remove(arbiter, out var pair)) return;
        long key = PairKey(pair.a, pair.b);
        if (!_contactCounts.TryGetValue(key, out int n)) return;
        if (n <= 1) _contactCounts.Remove(key);
        else _contactCounts[key] = n - 1;
    }

    // Removing while walking a dictionary is allowed (and copies nothing).
    private void ForgetArbitersOf(JBody body)
    {
        if (_arbiters.Count == 0) return;
        foreach (var (arb, pair) in _arbiters)
        {
            // Either side may be the body that goes; each arbiter found lowers its pair's count
            // just as OnEndCollide would.
            if (arb.Body1 != body && arb.Body2 != body) continue;
            _arbiters.Remove(arb);
            long key = PairKey(pair.a, pair.b);
            if (_contactCounts.TryGetValue(key, out int n))
            {
                if (n <= 1) _contactCounts.Remove(key);
                else _contactCounts[key] = n - 1;
            }
        }
    }

    private void ForgetPairsOf(Collider c)
    {
        // Trigger pairs are dropped silently: once out of this table, UpdateTriggers queues no
        // exit for them.
        foreach (var (key, (t, o)) in _triggerPairs)
            if (t == c || o == c) _triggerPairs.Remove(key);
        if (_arbiters.Count == 0) return;
        foreach (var (arb, pair) in _arbiters)
        {
            if (pair.a != c && pair.b != c) continue;
            _arbiters.Remove(arb);
            // The whole count goes at once, since every arbiter of this pair involves the collider
            // and is removed by this loop.
            _contactCounts.Remove(PairKey(pair.a, pair.b));
        }
    }

    // Made with the system's type (at load), not at the first contact in play.
    private static readonly Action<Component, Collision> CollisionEnter = static (c, hit) => c.NotifyCollisionEnter(hit);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DeliverCollisions()
    {
        if (_collisionQueue.Count == 0) return;
        // Calls may add to the queue: deliver a swapped-out batch.
        (_collisionBatch, _collisionQueue) = (_collisionQueue, _collisionBatch);
        foreach (var (a, b, point, normalTowardsA, relA) in _collisionBatch)
        {
            if (a.IsDestroyed || b.IsDestroyed) continue;
            var forA = new Collision(b, point, normalTowardsA, relA);
            var forB = new Collision(a, point, -normalTowardsA, -relA);
            Deliver(a, forA, CollisionEnter);
            Deliver(b, forB, CollisionEnter);
        }
        _collisionBatch.Clear();
    }

    /// <summary>Every component of the collider's object, then of its rigid body's object if that is another one.</summary>
    // The call is a static lambda and its argument is passed beside it: no closure per contact.
    private static void Deliver<T>(Collider target, T argument, Action<Component, T> call)
    {
        var obj = target.GameObject;
        DeliverTo(obj, argument, call);
        var rb = target.Attached;
        if (rb != null && rb.GameObject != obj && !rb.IsDestroyed) DeliverTo(rb.GameObject, argument, call);
    }

    private static void DeliverTo<T>(GameObject obj, T argument, Action<Component, T> call)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        int count = comps.Count;
        // The count is fixed beforehand, so components added by a call are not reached; the second
        // test covers a list that shrinks meanwhile.
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed) call(c, argument);
            if (obj.IsDestroyed) return;
        }
    }


    /// <summary>
    /// For the physics warm-up's throwaway world: the game's own contact filter, over an empty
    /// system, so that its code and the ground-edge filter's are first run there and not at the
    /// first contact in play (a shot bird's landing, 10-15 µs of first calls).
    /// </summary>
    internal static INarrowPhaseFilter WarmUpFilter() => new ContactFilter(new PhysicsSystem(), new TriangleEdgeFilter(static () => true));

    /// <summary>
    /// Readies the delivery of contacts and triggers for the types they carry: generic code the
    /// code warm-up's general pass leaves alone, looked up at the first contact in play.
    /// </summary>
    internal static void PrepareDelivery()
    {
        const BindingFlags statics = BindingFlags.NonPublic | BindingFlags.Static;
        foreach (var name in new[] { nameof(Deliver), nameof(DeliverTo) })
        {
            var method = typeof(PhysicsSystem).GetMethod(name, statics)!;
            foreach (var argument in new[] { typeof(Collision), typeof(Collider) })
                RuntimeHelpers.PrepareMethod(method.MakeGenericMethod(argument).MethodHandle);
        }
    }

    /// <summary>Keeps solid pairs Jitter finds except those with a shape that stands for no collider.</summary>
    private sealed class ContactFilter : INarrowPhaseFilter
    {
        private readonly PhysicsSystem _system;
        private readonly INarrowPhaseFilter _edges;

        public ContactFilter(PhysicsSystem system, INarrowPhaseFilter edges)
        {
            _system = system;
            _edges = edges;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // False throws the contact away; the rest is left to the inner filter.
            if (_system.IsGhost(shapeA.ShapeId) || _system.IsGhost(shapeB.ShapeId)) return false;
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
