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

/// <summary>
/// The physics of one world. Queries (rays, overlaps) and triggers are answered here, exactly,
/// against the colliders' current transforms; Jitter2 moves the rigid bodies, resolves their
/// contacts and reports collisions.
/// <para>
/// Each physics step: colliders and bodies re-read moved transforms, kinematic bodies are driven
/// towards their transforms, the simulation steps, dynamic bodies write their pose back, then
/// collision-begin calls, then trigger enter/exit calls are delivered.
/// </para>
/// <para>
/// Contact calls go to every component of the collider's object and, when the collider belongs
/// to a rigid body on another object (a head under a soldier), to every component of that body's
/// object too. Each collider pair gets one call per contact begun, however many shape pairs touch.
/// A trigger pair counts only when at least one side has a rigid body; colliders of the same body
/// never touch each other. A collider that is disabled or destroyed leaves its pairs silently.
/// </para>
/// </summary>
public sealed partial class PhysicsSystem : WorldSystem
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly HashSet<Collider> _dirtyColliders = new();
    private readonly List<(Transform around, float radius)> _prepareNear = new();
    private readonly Dictionary<ulong, (Collider collider, RigidBodyShape shape)> _shapeOwners = new();
    private readonly HashSet<ulong> _ghostShapes = new();
    private readonly Dictionary<Arbiter, (Collider a, Collider b)> _arbiters = new();
    private readonly Dictionary<long, int> _contactCounts = new();
    private List<(Collider a, Collider b, Vector3 point, Vector3 normalTowardsA, Vector3 relativeVelocityOfA)> _collisionQueue = new(), _collisionBatch = new();
    private Dictionary<long, (Collider trigger, Collider other)> _triggerPairs = new(), _triggerPairsNext = new();
    private List<(Collider a, Collider b, bool enter)> _triggerQueue = new(), _triggerBatch = new();
    private readonly List<(Vector3 a, Vector3 b, Vector3 c)> _scratchTriangles = new();
    private readonly List<Collider> _tiledStatics = new();
    private readonly List<Collider> _dirtyBatch = new();
    private readonly List<int> _scratchTiles = new();
    private readonly List<Collider> _bodyColliders = new();
    private long _joins;
    private JWorld? _jitter;
    private ContactsAhead? _ahead;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _warnedDirection;
    private bool _allowSleeping = true;
    // Made once: every body and tile hands the same two to the dynamics.
    private readonly Action<Arbiter> _onBeginCollide, _onEndCollide;

    /// <summary>Contacts a new body is made ready to hold at once (a soldier lying over a few triangles).</summary>
    private const int BodyContacts = 16;

    /// <summary>
    /// Contacts, islands (groups of touching moving bodies) and bodies in one island the dynamics
    /// holds at once without making more: a mission's fallen soldiers, cases and shells lying on
    /// the ground and on each other. Trigger pairs likewise (rockets, pickups, zones).
    /// </summary>
    private const int ContactsReserved = 512, IslandsReserved = 128, BodiesPerIsland = 8, TriggerPairsReserved = 64;

    /// <summary>Moving bodies in play at once (soldiers falling, cases, shells, vehicles' wrecks).</summary>
    private const int BodiesReserved = 256;

    /// <summary>Ground triangles under one trigger's box that an overlap test lists at once (a rocket over the terrain).</summary>
    private const int ScratchTriangles = 256;

    /// <summary>Ground triangles the dynamics' tree has room for from the start (a 120 by 120 cell battlefield).</summary>
    private const int GroundShapesReserved = 120 * 120 * 2;

    public PhysicsSystem()
    {
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        PhysicsLibraryLog.Attach();
    }

    /// <summary>Physics runs before the other systems' fixed step.</summary>
    public override int Order => -100;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!Rigidbody.IsFiniteVector(value)) return;
            _gravity = value;
            if (_jitter != null) _jitter.Gravity = value;
        }
    }

    /// <summary>Bodies at rest are put to sleep (cheap); off keeps every body simulated.</summary>
    public bool AllowSleeping
    {
        get => _allowSleeping;
        set
        {
            _allowSleeping = value;
            if (_jitter != null) _jitter.AllowDeactivation = value;
        }
    }

    public int ColliderCount => _colliders.Count;

    /// <summary>Triangle tiles handed to the dynamics so far (terrain and meshes near moving bodies).</summary>
    internal int TriangleTilesBuilt
    {
        get
        {
            int n = 0;
            foreach (var c in _tiledStatics) n += c.StaticTiles?.BuiltCount ?? 0;
            return n;
        }
    }
    public int BodyCount => _bodies.Count;

    /// <summary>Contact searches taken from the worker that ran them ahead (tests).</summary>
    internal ContactsAhead? Ahead => _ahead;
    public ListView<Collider> Colliders => _colliders;

    private JWorld Jitter
    {
        get
        {
            if (_jitter != null) return _jitter;
            PhysicsWarmUp.EnsureDone(Time.FixedDeltaTime > 0f ? Time.FixedDeltaTime : 0.02f);
            PhysicsWarmUp.PrepareThisThread();
            // The first of a process was made on the warm-up's worker while the scene was built.
            var w = PhysicsWarmUp.TakeSimulation() ?? MakeSimulation();
            w.Gravity = _gravity;
            w.AllowDeactivation = _allowSleeping;
            w.NarrowPhaseFilter = new ContactFilter(this, new TriangleEdgeFilter(() => _ahead?.Sweeping() ?? true));
            w.DynamicTree.Filter = MayTouch;
            _ahead = new ContactsAhead(w);
            w.BroadPhaseFilter = _ahead;
            _jitter = w;
            _arbiters.EnsureCapacity(ContactsReserved);
            _bodies.EnsureCapacity(BodiesReserved);
            _ghostShapes.EnsureCapacity(TriggerPairsReserved);
            _scratchTriangles.Capacity = ScratchTriangles;
            _contactCounts.EnsureCapacity(ContactsReserved);
            _collisionQueue.Capacity = _collisionBatch.Capacity = ContactsReserved;
            _triggerPairs.EnsureCapacity(TriggerPairsReserved);
            _triggerPairsNext.EnsureCapacity(TriggerPairsReserved);
            _triggerQueue.Capacity = _triggerBatch.Capacity = _candidates.Capacity = TriggerPairsReserved;
            return w;
        }
    }

    /// <summary>
    /// A simulation as every world's starts, with room in its storage, and of no world yet: the
    /// first of a process is made on a worker (the accessors and reflection that reach its storage
    /// are compiled at their first use, and the tree's room is a large array).
    /// </summary>
    internal static JWorld MakeSimulation()
    {
        // The same run must give the same result (replays, tests).
        var w = new JWorld { SolveMode = SolveMode.Deterministic };
        // Room in the tree for a battlefield's ground, made while the heap is still small: made
        // with the ground itself, this large array cost the load a full collection.
        JitterStorage.ReserveTree(w, GroundShapesReserved);
        JitterStorage.ReserveContacts(w, ContactsReserved, IslandsReserved, BodiesPerIsland);
        return w;
    }

    /// <summary>
    /// Which overlapping shapes the dynamics keeps as a pair to test each step. Two static bodies
    /// never touch (the step passes them over), yet every such pair was kept and looked at every
    /// step: neighbouring ground tiles, walls, soldiers' hit boxes over the ground, about two
    /// thousand of them, half a millisecond a step once a few bodies were awake. Static bodies stay
    /// static (a collider that gains a rigid body gets a new body), so leaving them out changes no contact.
    /// </summary>
    private static bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        return ba != bb && (ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static);
    }

    /// <summary>Shape pairs the dynamics keeps to test each step.</summary>
    internal int PotentialPairCount => _jitter?.DynamicTree.HashSetInfo.Count ?? 0;

    // ----- registration -----
    internal void Add(Collider c)
    {
        if (c.System == this) return;
        c.System = this;
        c.JoinOrder = ++_joins;
        _colliders.Add(c);
        _queryTableDirty = true;
        c.SyncedVersion = int.MinValue;
        c.EnsureSynced();
        c.PreviousCentre = c.WorldCentre;
        c.Attached = FindBody(c);
        _dirtyColliders.Add(c);
        ReserveQueryTables(_colliders.Count);
        _sweepOrder.EnsureCapacity(_colliders.Count);
        // Placed by the next trigger pass's sort, among the others already in order.
        _sweepOrder.Add(c);
        // The shape overlaps are tested with, made as the collider joins rather than at its first test.
        _ = c.ConvexShape;
        // Joining a body whose shapes are still to be built (its colliders switched on after it).
        if (c.Attached is { ShapesDirty: true } rb && !c.IsTrigger) MakeBodyShape(rb, c);
        // Made while the scene is built, not by the first body in play.
        _ = Jitter;
    }

    internal void Remove(Collider c)
    {
        if (c.System != this) return;
        _colliders.Remove(c);
        _queryTableDirty = true;
        _queryTableShrunk = true;
        _sweepOrder.Remove(c);
        _dirtyColliders.Remove(c);
        RemoveStaticBody(c);
        if (c.Attached != null) c.Attached.ShapesDirty = true;
        ForgetPairsOf(c);
        c.Attached = null;
        c.System = null;
    }

    internal void ColliderShapeChanged(Collider c)
    {
        _dirtyColliders.Add(c);
        // Its box is measured again, whether or not the table is rebuilt first (a rebuild keeps boxes).
        if (c.QuerySlot >= 0 && c.QuerySlot < _queryCount && _queryColliders[c.QuerySlot] == c)
            _queryVersions[c.QuerySlot] = int.MinValue;
    }

    internal void Add(Rigidbody rb)
    {
        if (rb.System == this) return;
        rb.System = this;
        _bodies.Add(rb);
        var body = TakeParked(rb);
        bool made = body == null;
        if (body == null)
        {
            body = Jitter.CreateRigidBody();
            body.Tag = rb;
            body.BeginCollide += _onBeginCollide;
            body.EndCollide += _onEndCollide;
        }
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        rb.Body = body;
        rb.ShapesDirty = true;
        rb.WrittenVersion = rb.Transform.Version;
        ReattachColliders(rb.Transform);
        if (made) MakeBodyShapes(rb);
    }

    private static void MakeBodyShape(Rigidbody rb, Collider c)
    {
        foreach (var (kept, _) in rb.KeptShapes)
            if (kept == c) return;
        foreach (var (made, _) in rb.MadeShapes)
            if (made == c) return;
        var shape = c.CreateBodyShape();
        if (shape != null) rb.MadeShapes.Add((c, new TransformedShape(shape, JVector.Zero, JMatrix.Identity)));
    }

    /// <summary>
    /// A new body's shapes and room on it for them and its contacts are made now, in the frame it
    /// joins: its first step (often a frame where nothing else happens) only places them.
    /// </summary>
    private void MakeBodyShapes(Rigidbody rb)
    {
        rb.MadeShapes.Clear();
        foreach (var c in CollidersOf(rb)) MakeBodyShape(rb, c);
        if (rb.MadeShapes.Count == 0) rb.SpareGhost ??= new SphereShape(GhostRadius);
        JitterStorage.ReserveBody(rb.Body!, Math.Max(1, rb.MadeShapes.Count), BodyContacts);
        // Parking it lists the shapes it keeps.
        rb.KeptShapes.EnsureCapacity(rb.MadeShapes.Count);
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.System != this) return;
        _bodies.Remove(rb);
        rb.MadeShapes.Clear();
        if (rb.Body != null && Parks(rb)) Park(rb);
        else if (rb.Body != null)
        {
            ForgetArbitersOf(rb.Body);
            UnregisterShapes(rb.Body);
            if (_jitter != null && !_jitter.IsDisposed) _jitter.Remove(rb.Body);
        }
        rb.Body = null;
        rb.System = null;
        ReattachColliders(rb.Transform);
    }

    internal static void BodyModeChanged(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            // Handed to the simulation where it stands, moving as it last moved.
            rb.Body.Position = rb.Transform.Position;
            rb.Body.Orientation = rb.Transform.Rotation;
            rb.Body.Velocity = rb.KinematicVelocity;
            rb.Body.SetMassInertia(rb.Mass);
            rb.WrittenVersion = rb.Transform.Version;
        }
        else
        {
            rb.Body.Velocity = JVector.Zero;
            rb.Body.AngularVelocity = JVector.Zero;
        }
        rb.Body.SetActivationState(true);
    }

    internal static void ApplyDamping(Rigidbody rb)
    {
        if (rb.Body == null) return;
        float dt = Time.FixedDeltaTime;
        rb.Body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
    }

    /// <summary>
    /// A body's solid colliders, in the order they joined (the order its shapes have always been
    /// added in), found under its own object rather than among every collider of the scene: a
    /// body joining a scene of three thousand colliders spent 0.03-0.13 ms walking them all.
    /// </summary>
    private List<Collider> CollidersOf(Rigidbody rb)
    {
        _bodyColliders.Clear();
        int found = CollectAttached(rb.Transform, rb);
        var list = _bodyColliders;
        if (found != rb.AttachedColliders)
        {
            // One was moved out from under the body by code (not attached anew): look at them all, as before.
            list.Clear();
            foreach (var c in _colliders)
                if (c.Attached == rb && !c.IsTrigger) list.Add(c);
            return list;
        }
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].JoinOrder > c.JoinOrder; j--) list[j + 1] = list[j];
            list[j + 1] = c;
        }
        return list;
    }

    /// <summary>Adds the solid colliders attached to the body under <paramref name="t"/>; returns how many are attached there, triggers too.</summary>
    private int CollectAttached(Transform t, Rigidbody rb)
    {
        int found = 0;
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.System != this || c.Attached != rb) continue;
            found++;
            if (!c.IsTrigger) _bodyColliders.Add(c);
        }
        for (int i = 0; i < t.ChildCount; i++) found += CollectAttached(t.GetChild(i), rb);
        return found;
    }

    private Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.System == this) return rb;
        }
        return null;
    }

    /// <summary>A body joins or leaves only the colliders at and under its own object.</summary>
    private void ReattachColliders(Transform root)
    {
        var comps = root.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.System != this) continue;
            var now = FindBody(c);
            if (now == c.Attached) continue;
            if (c.Attached != null) c.Attached.ShapesDirty = true;
            c.Attached = now;
            ForgetPairsOf(c);
            _dirtyColliders.Add(c);
        }
        for (int i = 0; i < root.ChildCount; i++) ReattachColliders(root.GetChild(i));
    }

    /// <summary>Called when an object is destroyed; drops anything of it still registered.</summary>
    public override void ObjectDestroyed(GameObject obj)
    {
        // Its colliders and body normally left on their own destroy; only its own components are looked at.
        var comps = obj.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Collider c) Remove(c);
            else if (comps[i] is Rigidbody rb) Remove(rb);
        }
        if (_colliders.Count == 0 && _bodies.Count == 0) Clear();
    }

    /// <summary>Forgets everything (the scene is gone).</summary>
    public void Clear()
    {
        // Emptied first: each collider's leaving would search it.
        _sweepOrder.Clear();
        foreach (var c in _colliders.ToArray()) Remove(c);
        foreach (var b in _bodies.ToArray()) Remove(b);
        _shapeOwners.Clear();
        _ghostShapes.Clear();
        _tiledStatics.Clear();
        _prepareNear.Clear();
        _arbiters.Clear();
        _contactCounts.Clear();
        _triggerPairs.Clear();
        _triggerPairsNext.Clear();
        _collisionQueue.Clear();
        _triggerQueue.Clear();
        // The simulation is kept, emptied: making one sets up large buffers, a pause the next
        // scene's first body would otherwise pay.
        _ahead?.Forget();
        if (_jitter != null && !_jitter.IsDisposed) _jitter.Clear();
    }

    public override void FixedStep(float dt)
    {
        if (_colliders.Count == 0 && _bodies.Count == 0) return;
        // Static bodies wait until there is something that can hit them.
        if (_bodies.Count > 0)
        {
            PhysicsWarmUp.ReportFault();
            // Searches worked out ahead are taken only if done before anything here moved.
            _ahead?.BeginStep();
            PrepareBodies(dt);
            Jitter.Step(dt, false);
            WriteBackBodies();
            DeliverCollisions();
            _ahead?.EndStep();
            PhysicsLibraryLog.Flush();
        }
        UpdateTriggers();
        foreach (var c in _colliders)
        {
            c.EnsureSynced();
            c.PreviousCentre = c.WorldCentre;
        }
    }
}
