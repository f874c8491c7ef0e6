using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// The contact search of round shapes pressed deep into each other (a landed paratrooper's capsule
/// in a new soldier's), worked out ahead on a worker. The dynamics refines such an overlap until
/// its iteration cap: 0.1-0.2 ms a pair a step, for the dozens of steps the two take to part, and
/// most of a spawn frame's physics. Bodies stand still between the end of one step and the start
/// of the next, so the search is run for last step's pairs from a copy of their poses while the
/// frame goes on. The next step takes an answer only when the shapes and poses are, bit for bit,
/// those it was worked out for, and then does with it exactly what the dynamics does with its own
/// (same filter, same contact points, same order); anything else is searched there as before.
/// </summary>
internal sealed class ContactsAhead : IBroadPhaseFilter
{
    private struct Pair
    {
        public RigidBodyShape A, B;
        public ulong IdA, IdB;
        public JQuaternion OrientationA, OrientationB;
        public JVector PositionA, PositionB;
        public JVector TranslationA, TranslationB;
        public JMatrix TransformA, TransformB;
        public bool Touching;
        public JVector PointA, PointB, Normal;
        public float Penetration;
    }

    /// <summary>Pairs worked out ahead at once: round shapes touching round shapes, not the ground's triangles.</summary>
    private const int MostPairs = 128;

    private readonly JWorld _world;
    private readonly Pair[] _ahead = new Pair[MostPairs];
    private readonly (RigidBodyShape a, RigidBodyShape b)[] _seen = new (RigidBodyShape, RigidBodyShape)[MostPairs];
    private readonly Dictionary<(ulong, ulong), int> _index = new(MostPairs);
    private int _aheadCount, _seenCount;
    // Steps counted so that answers are taken only by the step right after the one that sent them,
    // when the worker ran wholly while no step placed shapes.
    private int _step, _sentAt = -1;
    private volatile bool _working;
    private bool _usable;
    private CollisionManifold _manifold;

    public ContactsAhead(JWorld world) => _world = world;

    /// <summary>Answers taken from the worker (for tests and measurements).</summary>
    public int Taken { get; private set; }

    /// <summary>Tests step back to back: wait for the worker so its answers are there to take.</summary>
    internal bool WaitForWorker { get; set; }

    /// <summary>A throwaway world's (the warm-up): the library's notices from its searches are dropped.</summary>
    internal bool Throwaway { get; init; }

    /// <summary>Off: every search is the dynamics' own, as before (tests compare the two).</summary>
    internal bool Enabled { get; set; } = true;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    private static extern bool IsSweeping(JWorld world);

    /// <summary>Before the step and anything that moves bodies or places shapes: the answers are usable only if the worker is done.</summary>
    public void BeginStep()
    {
        if (WaitForWorker) SpinWait.SpinUntil(() => !_working);
        _step++;
        _usable = !_working && _aheadCount > 0 && _sentAt == _step - 1;
        _seenCount = 0;
    }

    /// <summary>After the step: nothing more is taken until the next one.</summary>
    public void EndStep() => _usable = false;

    /// <summary>
    /// At the end of the frame, when the game has moved what it moves: the last step's pairs, and
    /// the ones about to begin (round shapes of moving bodies whose boxes now overlap others': a
    /// new soldier's capsule in a paratrooper's), at the poses the next step will start from, go
    /// to the worker.
    /// </summary>
    public void Send()
    {
        if (_working || !Enabled)
        {
            Array.Clear(_seen, 0, _seenCount);
            _seenCount = 0;
            return;
        }
        FindStartingPairs();
        _index.Clear();
        _aheadCount = 0;
        for (int i = 0; i < _seenCount; i++)
        {
            var (a, b) = _seen[i];
            var bodyA = a.RigidBody;
            var bodyB = b.RigidBody;
            if (bodyA == null || bodyB == null || !_index.TryAdd((a.ShapeId, b.ShapeId), _aheadCount)) continue;
            ref var p = ref _ahead[_aheadCount++];
            p.A = a;
            p.B = b;
            p.IdA = a.ShapeId;
            p.IdB = b.ShapeId;
            PoseAtNextStep(bodyA, out p.OrientationA, out p.PositionA);
            PoseAtNextStep(bodyB, out p.OrientationB, out p.PositionB);
            Placement(a, out p.TranslationA, out p.TransformA);
            Placement(b, out p.TranslationB, out p.TransformB);
        }
        Array.Clear(_seen, 0, _seenCount);
        _seenCount = 0;
        if (_aheadCount == 0) return;
        _working = true;
        _sentAt = _step;
        Worker.Send(this);
    }

    /// <summary>
    /// Where the next step will find a body: a static collider the game moved (a walking
    /// soldier's hit box) and a body moved by code are placed at their transforms before it.
    /// </summary>
    private static void PoseAtNextStep(RigidBody body, out JQuaternion orientation, out JVector position)
    {
        orientation = body.Data.Orientation;
        position = body.Data.Position;
        switch (body.Tag)
        {
            case Collider c when c.StaticBody == body && c.System != null:
                c.EnsureSynced();
                if (c.StaticSyncedVersion == c.SyncedVersion) break;
                position = c.WorldCentre;
                orientation = c.ShapeRotation;
                break;
            case Rigidbody rb when rb.Body == body && !rb.IsKinematic && rb.Transform.Version != rb.WrittenVersion:
                position = rb.Transform.Position;
                orientation = rb.Transform.Rotation;
                break;
        }
    }

    private void FindStartingPairs()
    {
        var bodies = _world.RigidBodies;
        var near = new Near(this);
        for (int i = 0; i < bodies.ActiveCount && _seenCount < MostPairs; i++)
        {
            var body = bodies[i];
            if (body.MotionType != MotionType.Dynamic) continue;
            foreach (var shape in body.Shapes)
            {
                if (!Round(shape)) continue;
                near.Shape = shape;
                _world.DynamicTree.Query(ref near, shape.WorldBoundingBox);
            }
        }
    }

    private void See(RigidBodyShape a, RigidBodyShape b)
    {
        if (_seenCount >= MostPairs) return;
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        _seen[_seenCount++] = (a, b);
    }

    /// <summary>Collects the round shapes of other bodies whose boxes overlap one shape's.</summary>
    private struct Near : ISink<IDynamicTreeProxy>
    {
        private readonly ContactsAhead _owner;
        public RigidBodyShape? Shape;

        public Near(ContactsAhead owner)
        {
            _owner = owner;
            Shape = null;
        }

        public readonly void Add(in IDynamicTreeProxy item)
        {
            if (item is RigidBodyShape other && Shape != null && other.RigidBody != Shape.RigidBody && Round(other)) _owner.See(Shape, other);
        }
    }

    /// <summary>The scene is gone: nothing worked out for its shapes is taken.</summary>
    public void Forget()
    {
        _usable = false;
        _sentAt = -1;
        _seenCount = 0;
        Array.Clear(_seen);
        if (_working) return;
        _index.Clear();
        Array.Clear(_ahead, 0, _aheadCount);
        _aheadCount = 0;
    }

    private void Work()
    {
        try
        {
            for (int i = 0; i < _aheadCount; i++)
            {
                ref var p = ref _ahead[i];
                p.Touching = NarrowPhase.MprEpa(in p.A, in p.B, in p.OrientationA, in p.OrientationB, in p.PositionA, in p.PositionB,
                    out p.PointA, out p.PointB, out p.Normal, out p.Penetration);
            }
        }
        catch (Exception)
        {
            // Shapes changed under it (a frame placing them while it ran late): none of it is taken.
            _aheadCount = 0;
        }
        finally
        {
            _working = false;
        }
    }

    /// <summary>
    /// Called by the dynamics for each pair it is about to search (and for swept bodies' pairs,
    /// which are let through untouched). False means the pair is done: its contact is registered here.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!Enabled || proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || Sweeping()) return true;
        // Ordered and passed over as the dynamics' own search does.
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        ref var dataA = ref bodyA.Data;
        ref var dataB = ref bodyB.Data;
        if ((!dataA.IsActive && !dataB.IsActive) || (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic)) return true;
        if (!Round(a) || !Round(b)) return true;
        See(a, b);
        if (!_usable || !_index.TryGetValue((a.ShapeId, b.ShapeId), out int i)) return true;
        ref var p = ref _ahead[i];
        if (!ReferenceEquals(p.A, a) || !ReferenceEquals(p.B, b) || !Same(p.OrientationA, dataA.Orientation) || !Same(p.OrientationB, dataB.Orientation)
            || !Same(p.PositionA, dataA.Position) || !Same(p.PositionB, dataB.Position) || !SamePlacement(a, p.TranslationA, p.TransformA)
            || !SamePlacement(b, p.TranslationB, p.TransformB))
            return true;
        Taken++;
        if (!p.Touching) return false;
        var pointA = p.PointA;
        var pointB = p.PointB;
        var normal = p.Normal;
        float penetration = p.Penetration;
        var narrow = _world.NarrowPhaseFilter;
        if (narrow != null && !narrow.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (_world.EnableAuxiliaryContactPoints)
        {
            _manifold.BuildManifold(a, b, in pointA, in pointB, in normal);
            _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in normal, ref _manifold);
        }
        else _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in pointA, in pointB, in normal);
        return false;
    }

    private static bool _noSweepFlag;

    // Swept bodies' pairs are the dynamics' own; should a later version rename its flag, every pair is.
    internal bool Sweeping()
    {
        if (_noSweepFlag) return true;
        try
        {
            return IsSweeping(_world);
        }
        catch (MissingMemberException e)
        {
            _noSweepFlag = true;
            Log.Warning($"physics: contact searches are not worked out ahead ({e.Message})");
            return true;
        }
    }

    /// <summary>Shapes whose overlaps the dynamics refines at length (the ground's triangles are quick and many).</summary>
    private static bool Round(RigidBodyShape s) => (s is TransformedShape t ? t.OriginalShape : s) is CapsuleShape or SphereShape or BoxShape;

    private static void Placement(RigidBodyShape s, out JVector translation, out JMatrix transform)
    {
        if (s is TransformedShape t)
        {
            translation = t.Translation;
            transform = t.Transformation;
        }
        else
        {
            translation = default;
            transform = default;
        }
    }

    private static bool SamePlacement(RigidBodyShape s, in JVector translation, in JMatrix transform)
    {
        if (s is not TransformedShape t) return true;
        var now = t.Translation;
        var nowTransform = t.Transformation;
        return Same(now, translation) && Same(nowTransform, transform);
    }

    // Bit for bit: a negative zero or a different NaN could lead the search elsewhere.
    private static bool Same<T>(in T x, in T y) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in x)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in y)));

    /// <summary>
    /// One thread for every world's searches, made once: a pool thread would set up its own
    /// search buffers (and allocate) the first time it ran one.
    /// </summary>
    private static class Worker
    {
        private static readonly Queue<ContactsAhead> Jobs = new(8);
        private static readonly SemaphoreSlim Ready = new(0);
        private static Thread? _thread;

        public static void Send(ContactsAhead job)
        {
            lock (Jobs)
            {
                Jobs.Enqueue(job);
                if (_thread == null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "contacts ahead" };
                    _thread.Start();
                }
            }
            Ready.Release();
        }

        private static void Run()
        {
            while (true)
            {
                Ready.Wait();
                ContactsAhead job;
                lock (Jobs) job = Jobs.Dequeue();
                PhysicsLibraryLog.MutedOnThisThread = job.Throwaway;
                job.Work();
            }
        }
    }
}
