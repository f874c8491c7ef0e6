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
public sealed class PhysicsSystem : WorldSystem
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly HashSet<Collider> _dirtyColliders = new();
    private readonly Dictionary<ulong, (Collider collider, RigidBodyShape shape)> _shapeOwners = new();
    private readonly HashSet<ulong> _ghostShapes = new();
    private readonly Dictionary<Arbiter, (Collider a, Collider b)> _arbiters = new();
    private readonly Dictionary<long, int> _contactCounts = new();
    private readonly List<(Collider a, Collider b, Vector3 point, Vector3 normalTowardsA, Vector3 relativeVelocityOfA)> _collisionQueue = new();
    private Dictionary<long, (Collider trigger, Collider other)> _triggerPairs = new(), _triggerPairsNext = new();
    private readonly List<(Collider a, Collider b, bool enter)> _triggerQueue = new();
    private readonly List<Collider> _scratchTriggers = new();
    private readonly List<(Vector3 a, Vector3 b, Vector3 c)> _scratchTriangles = new();
    private readonly List<RaycastHit> _scratchHits = new();
    private JWorld? _jitter;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _warnedDirection;
    private bool _allowSleeping = true;

    // Flat copy of the collider list for the ray loop: boxes side by side, versions to compare.
    private Collider[] _queryColliders = Array.Empty<Collider>();
    private Transform[] _queryTransforms = Array.Empty<Transform>();
    private int[] _queryVersions = Array.Empty<int>();
    private QueryBox[] _queryBoxes = Array.Empty<QueryBox>();
    private int _queryCount;
    private bool _queryTableDirty = true;

    /// <summary>A box as two SIMD rows; the fourth lane (-1 and 1) keeps the slab reduction neutral.</summary>
    private struct QueryBox
    {
        public Vector128<float> Min, Max;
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
    public int BodyCount => _bodies.Count;
    public IReadOnlyList<Collider> Colliders => _colliders;

    private JWorld Jitter
    {
        get
        {
            if (_jitter != null) return _jitter;
            var w = new JWorld
            {
                // The same run must give the same result (replays, tests).
                SolveMode = SolveMode.Deterministic,
                Gravity = _gravity,
                AllowDeactivation = _allowSleeping,
            };
            w.NarrowPhaseFilter = new ContactFilter(this, new TriangleEdgeCollisionFilter());
            _jitter = w;
            return w;
        }
    }

    // ----- registration -----
    internal void Add(Collider c)
    {
        if (c.System == this) return;
        c.System = this;
        _colliders.Add(c);
        _queryTableDirty = true;
        c.SyncedVersion = int.MinValue;
        c.EnsureSynced();
        c.PreviousCentre = c.WorldCentre;
        c.Attached = FindBody(c);
        _dirtyColliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.System != this) return;
        _colliders.Remove(c);
        _queryTableDirty = true;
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
        if (!_queryTableDirty && c.QuerySlot >= 0 && c.QuerySlot < _queryCount && _queryColliders[c.QuerySlot] == c)
            _queryVersions[c.QuerySlot] = int.MinValue;
    }

    internal void Add(Rigidbody rb)
    {
        if (rb.System == this) return;
        rb.System = this;
        _bodies.Add(rb);
        var body = Jitter.CreateRigidBody();
        body.Tag = rb;
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
        rb.Body = body;
        rb.ShapesDirty = true;
        rb.WrittenVersion = rb.Transform.Version;
        ReattachColliders();
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.System != this) return;
        _bodies.Remove(rb);
        if (rb.Body != null)
        {
            ForgetArbitersOf(rb.Body);
            UnregisterShapes(rb.Body);
            if (_jitter != null && !_jitter.IsDisposed) _jitter.Remove(rb.Body);
        }
        rb.Body = null;
        rb.System = null;
        ReattachColliders();
    }

    internal void BodyModeChanged(Rigidbody rb)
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

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Body == null) return;
        float dt = Time.FixedDeltaTime;
        rb.Body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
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

    private void ReattachColliders()
    {
        foreach (var c in _colliders)
        {
            var now = FindBody(c);
            if (now == c.Attached) continue;
            if (c.Attached != null) c.Attached.ShapesDirty = true;
            c.Attached = now;
            ForgetPairsOf(c);
            _dirtyColliders.Add(c);
        }
    }

    /// <summary>Called when an object is destroyed; drops anything of it still registered.</summary>
    public override void ObjectDestroyed(GameObject obj)
    {
        for (int i = _colliders.Count - 1; i >= 0; i--)
            if (_colliders[i].GameObject.IsDestroyed) Remove(_colliders[i]);
        for (int i = _bodies.Count - 1; i >= 0; i--)
            if (_bodies[i].GameObject.IsDestroyed) Remove(_bodies[i]);
        if (_colliders.Count == 0 && _bodies.Count == 0) Clear();
    }

    /// <summary>Forgets everything (the scene is gone).</summary>
    public void Clear()
    {
        foreach (var c in _colliders.ToArray()) Remove(c);
        foreach (var b in _bodies.ToArray()) Remove(b);
        _shapeOwners.Clear();
        _ghostShapes.Clear();
        _arbiters.Clear();
        _contactCounts.Clear();
        _triggerPairs.Clear();
        _triggerPairsNext.Clear();
        _collisionQueue.Clear();
        _triggerQueue.Clear();
        _jitter?.Dispose();
        _jitter = null;
    }

    // ----- building Jitter bodies -----
    private void RegisterShape(Collider c, RigidBodyShape s) => _shapeOwners[s.ShapeId] = (c, s);

    private void UnregisterShapes(JBody body)
    {
        foreach (var s in body.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            _ghostShapes.Remove(s.ShapeId);
        }
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.StaticBody == null) return;
        ForgetArbitersOf(c.StaticBody);
        UnregisterShapes(c.StaticBody);
        if (_jitter != null && !_jitter.IsDisposed) _jitter.Remove(c.StaticBody);
        c.StaticBody = null;
        c.StaticShapeKey = null;
    }

    private void BuildStaticBody(Collider c)
    {
        RemoveStaticBody(c);
        if (c.Attached != null || c.IsTrigger) return;
        c.EnsureSynced();
        var convex = c.CreateBodyShape();
        IReadOnlyList<RigidBodyShape>? triangles = convex == null ? c.CreateWorldTriangleShapes() : null;
        if (convex == null && (triangles == null || triangles.Count == 0)) return;
        var body = Jitter.CreateRigidBody();
        body.Tag = c;
        if (convex != null)
        {
            body.AddShape(convex);
            RegisterShape(c, convex);
            body.Position = c.WorldCentre;
            body.Orientation = c.ShapeRotation;
            c.StaticShapeKey = c.ConvexShape;
        }
        else
        {
            body.AddShapes(triangles!, MassInertiaUpdateMode.Preserve);
            foreach (var s in triangles!) RegisterShape(c, s);
        }
        body.MotionType = MotionType.Static;
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
        c.StaticBody = body;
        c.StaticSyncedVersion = c.SyncedVersion;
    }

    private void BuildBodyShapes(Rigidbody rb)
    {
        var body = rb.Body!;
        UnregisterShapes(body);
        body.ClearShapes();
        var pos = rb.Transform.Position;
        var invRot = Quaternion.Conjugate(rb.Transform.Rotation);
        int added = 0;
        foreach (var c in _colliders)
        {
            if (c.Attached != rb || c.IsTrigger) continue;
            c.EnsureSynced();
            var shape = c.CreateBodyShape();
            if (shape == null)
            {
                Log.Warning($"{c.GetType().Name} on \"{c.Name}\" cannot move with a rigid body; it only answers queries");
                continue;
            }
            var offset = Vector3.Transform(c.WorldCentre - pos, invRot);
            var rot = invRot * c.ShapeRotation;
            var placed = new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(rot));
            body.AddShape(placed);
            RegisterShape(c, placed);
            added++;
        }
        if (added == 0)
        {
            // A body needs a shape for its mass; this one touches nothing.
            var ghost = new SphereShape(0.1f);
            body.AddShape(ghost);
            _ghostShapes.Add(ghost.ShapeId);
        }
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.SetMassInertia(rb.Mass);
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        body.EnableCcd = rb.CollisionDetection == CollisionDetectionMode.Continuous;
        ApplyDamping(rb);
        rb.ShapesDirty = false;
    }

    private void PrepareBodies(float dt)
    {
        if (_dirtyColliders.Count > 0)
        {
            var dirty = _dirtyColliders.ToArray();
            _dirtyColliders.Clear();
            foreach (var c in dirty)
            {
                if (c.System != this) continue;
                if (c.Attached != null) { RemoveStaticBody(c); c.Attached.ShapesDirty = true; }
                else BuildStaticBody(c);
            }
        }

        foreach (var c in _colliders)
        {
            if (c.StaticBody == null) continue;
            c.EnsureSynced();
            if (c.StaticSyncedVersion == c.SyncedVersion) continue;
            if (c.StaticShapeKey == null || c.StaticShapeKey != c.ConvexShape)
            {
                BuildStaticBody(c); // a mesh moved, or a primitive was resized
                continue;
            }
            c.StaticBody.Position = c.WorldCentre;
            c.StaticBody.Orientation = c.ShapeRotation;
            c.StaticSyncedVersion = c.SyncedVersion;
        }

        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (rb.ShapesDirty) BuildBodyShapes(rb);
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                // Driven by velocity so that it pushes what it meets, and lands exactly on its transform.
                var target = t.Position;
                var targetRot = t.Rotation;
                var v = (target - (Vector3)body.Position) / dt;
                body.Velocity = v;
                var dq = targetRot * Quaternion.Conjugate(body.Orientation);
                if (dq.W < 0f) dq = Quaternion.Negate(dq);
                float sinHalf = new Vector3(dq.X, dq.Y, dq.Z).Length();
                float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                body.AngularVelocity = sinHalf > 1e-7f ? new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt) : Vector3.Zero;
                rb.KinematicVelocity = v;
                if (v != Vector3.Zero && !body.IsActive) body.SetActivationState(true);
                continue;
            }
            if (t.Version != rb.WrittenVersion)
            {
                // Moved by code: the body jumps there.
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                body.SetActivationState(true);
                rb.WrittenVersion = t.Version;
            }
            if (rb.PendingForce != Vector3.Zero || rb.PendingAcceleration != Vector3.Zero)
            {
                body.Velocity += (JVector)((rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt);
                rb.PendingForce = rb.PendingAcceleration = Vector3.Zero;
            }
            if (rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero)
            {
                if (!rb.FreezeRotation)
                    body.AngularVelocity += (JVector)((rb.ApplyInverseInertia(rb.PendingTorque) + rb.PendingAngularAcceleration) * dt);
                rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
            }
        }
    }

    private void WriteBackBodies()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                continue;
            }
            if (!body.IsActive && t.Version == rb.WrittenVersion) continue;
            t.Position = body.Position;
            if (!rb.FreezeRotation) t.Rotation = body.Orientation;
            rb.WrittenVersion = t.Version;
        }
    }

    // ----- the step -----
    public override void FixedStep(float dt)
    {
        if (_colliders.Count == 0 && _bodies.Count == 0) return;
        // Static bodies wait until there is something that can hit them.
        if (_bodies.Count > 0)
        {
            PrepareBodies(dt);
            Jitter.Step(dt, false);
            WriteBackBodies();
            DeliverCollisions();
        }
        UpdateTriggers();
        foreach (var c in _colliders)
        {
            c.EnsureSynced();
            c.PreviousCentre = c.WorldCentre;
        }
    }

    // ----- collisions -----
    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    internal bool IsGhost(ulong shapeId) => _ghostShapes.Contains(shapeId);

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (_arbiters.ContainsKey(arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        if (!_shapeOwners.TryGetValue(data.Key.Key1, out var first) || !_shapeOwners.TryGetValue(data.Key.Key2, out var second)) return;
        var a = first.collider;
        var b = second.collider;
        if (a == b) return;
        _arbiters[arbiter] = (a, b);
        long key = PairKey(a, b);
        _contactCounts.TryGetValue(key, out int n);
        _contactCounts[key] = n + 1;
        if (n > 0) return;

        var body1 = arbiter.Body1;
        var contact = data.Contact0;
        var point = (Vector3)(body1.Position + contact.RelativePosition1);
        Vector3 normal = contact.Normal;
        // Make the normal point towards a: judge by the side of the contact a convex collider's centre is on.
        var judge = a.ConvexShape != null ? a : b;
        judge.EnsureSynced();
        float side = Vector3.Dot(judge.WorldCentre - point, normal);
        if (judge == a ? side < 0f : side > 0f) normal = -normal;
        if (normal.LengthSquared() < 1e-12f) normal = Vector3.UnitY;
        var va = VelocityOf(a);
        var vb = VelocityOf(b);
        _collisionQueue.Add((a, b, point, Vector3.Normalize(normal), va - vb));
    }

    private static Vector3 VelocityOf(Collider c) => c.Attached?.Velocity ?? Vector3.Zero;

    private void OnEndCollide(Arbiter arbiter)
    {
        if (!_arbiters.Remove(arbiter, out var pair)) return;
        long key = PairKey(pair.a, pair.b);
        if (!_contactCounts.TryGetValue(key, out int n)) return;
        if (n <= 1) _contactCounts.Remove(key);
        else _contactCounts[key] = n - 1;
    }

    private void ForgetArbitersOf(JBody body)
    {
        if (_arbiters.Count == 0) return;
        foreach (var (arb, pair) in _arbiters.ToArray())
        {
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
        foreach (var key in _triggerPairs.Keys.ToArray())
        {
            var (t, o) = _triggerPairs[key];
            if (t == c || o == c) _triggerPairs.Remove(key);
        }
        if (_arbiters.Count == 0) return;
        foreach (var (arb, pair) in _arbiters.ToArray())
        {
            if (pair.a != c && pair.b != c) continue;
            _arbiters.Remove(arb);
            _contactCounts.Remove(PairKey(pair.a, pair.b));
        }
    }

    private void DeliverCollisions()
    {
        if (_collisionQueue.Count == 0) return;
        var batch = _collisionQueue.ToArray();
        _collisionQueue.Clear();
        foreach (var (a, b, point, normalTowardsA, relA) in batch)
        {
            if (a.IsDestroyed || b.IsDestroyed) continue;
            var forA = new Collision(b, point, normalTowardsA, relA);
            var forB = new Collision(a, point, -normalTowardsA, -relA);
            Deliver(a, c => c.NotifyCollisionEnter(forA));
            Deliver(b, c => c.NotifyCollisionEnter(forB));
        }
    }

    /// <summary>Every component of the collider's object, then of its rigid body's object if that is another one.</summary>
    private static void Deliver(Collider target, Action<Component> call)
    {
        var obj = target.GameObject;
        DeliverTo(obj, call);
        var rb = target.Attached;
        if (rb != null && rb.GameObject != obj && !rb.IsDestroyed) DeliverTo(rb.GameObject, call);
    }

    private static void DeliverTo(GameObject obj, Action<Component> call)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed) call(c);
            if (obj.IsDestroyed) return;
        }
    }

    // ----- triggers -----
    private void UpdateTriggers()
    {
        _scratchTriggers.Clear();
        foreach (var c in _colliders)
        {
            c.EnsureSynced();
            if (c.IsTrigger) _scratchTriggers.Add(c);
        }
        _triggerPairsNext.Clear();
        foreach (var t in _scratchTriggers)
        {
            var tBox = SweptBounds(t);
            foreach (var o in _colliders)
            {
                if (o == t) continue;
                if (o.IsTrigger && o.Id < t.Id) continue; // that pair is looked at from o's side
                if (t.Attached == null && o.Attached == null) continue;
                if (t.Attached != null && t.Attached == o.Attached) continue;
                if (!tBox.Intersects(SweptBounds(o))) continue;
                if (!Touching(t, o)) continue;
                long key = PairKey(t, o);
                _triggerPairsNext[key] = (t, o);
                if (!_triggerPairs.ContainsKey(key)) _triggerQueue.Add((t, o, true));
            }
        }
        foreach (var (key, pair) in _triggerPairs)
            if (!_triggerPairsNext.ContainsKey(key)) _triggerQueue.Add((pair.trigger, pair.other, false));
        (_triggerPairs, _triggerPairsNext) = (_triggerPairsNext, _triggerPairs);

        if (_triggerQueue.Count == 0) return;
        var batch = _triggerQueue.ToArray();
        _triggerQueue.Clear();
        foreach (var (t, o, enter) in batch)
        {
            if (enter)
            {
                Deliver(t, c => c.NotifyTriggerEnter(o));
                Deliver(o, c => c.NotifyTriggerEnter(t));
            }
            else
            {
                Deliver(t, c => c.NotifyTriggerExit(o));
                Deliver(o, c => c.NotifyTriggerExit(t));
            }
        }
    }

    private static bool Swept(Collider c) => c.Attached != null && c.Attached.IsSwept;

    private static Bounds SweptBounds(Collider c)
    {
        var b = c.CachedBounds;
        if (!Swept(c)) return b;
        var delta = c.PreviousCentre - c.WorldCentre;
        return b.Encapsulate(new Bounds(b.Center + delta, b.Extents));
    }

    private bool Touching(Collider a, Collider b)
    {
        if (Overlaps(a, b)) return true;
        return SweepHits(a, b) || SweepHits(b, a);
    }

    /// <summary>Did <paramref name="mover"/>'s centre, dragging its ball, pass through <paramref name="other"/> since the last step?</summary>
    private static bool SweepHits(Collider mover, Collider other)
    {
        if (!Swept(mover)) return false;
        var d = mover.WorldCentre - mover.PreviousCentre;
        float len = d.Length();
        if (len < 1e-6f) return false;
        return other.RaycastShape(mover.PreviousCentre, d / len, len, mover.SweepRadius, out _, out _);
    }

    internal bool Overlaps(Collider a, Collider b)
    {
        if (!a.CachedBounds.Intersects(b.CachedBounds)) return false;
        var sa = a.ConvexShape;
        var sb = b.ConvexShape;
        if (sa != null && sb != null)
        {
            JQuaternion ra = a.ShapeRotation, rb = b.ShapeRotation;
            JVector pa = a.WorldCentre, pb = b.WorldCentre;
            return NarrowPhase.Overlap(sa, sb, ra, rb, pa, pb);
        }
        if (sa == null && sb == null) return false;
        var convex = sa != null ? a : b;
        var mesh = sa != null ? b : a;
        var shape = (sa ?? sb)!;
        _scratchTriangles.Clear();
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

    // ----- queries -----
    private bool CheckRay(ref Vector3 direction, float maxDistance)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            if (!_warnedDirection)
            {
                _warnedDirection = true;
                Log.Warning($"ray cast with direction {direction} and length {maxDistance} ignored");
            }
            return false;
        }
        direction /= len;
        return true;
    }

    private static bool Accepts(Collider c, int layerMask, bool includeTriggers) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && (includeTriggers || !c.IsTrigger);

    private void RefreshQueryTable()
    {
        if (_queryTableDirty)
        {
            _queryTableDirty = false;
            int n = _colliders.Count;
            if (_queryColliders.Length < n)
            {
                int cap = Math.Max(n, _queryColliders.Length * 2);
                _queryColliders = new Collider[cap];
                _queryTransforms = new Transform[cap];
                _queryVersions = new int[cap];
                _queryBoxes = new QueryBox[cap];
            }
            else Array.Clear(_queryColliders, n, _queryColliders.Length - n); // let removed colliders go
            for (int i = 0; i < n; i++)
            {
                var c = _colliders[i];
                c.QuerySlot = i;
                _queryColliders[i] = c;
                _queryTransforms[i] = c.CachedTransform!;
                _queryVersions[i] = int.MinValue;
            }
            _queryCount = n;
        }
    }

    private void RefreshSlot(int i)
    {
        var c = _queryColliders[i];
        c.EnsureSynced();
        _queryVersions[i] = c.SyncedVersion;
        var b = c.CachedBounds;
        var min = b.Min;
        var max = b.Max;
        _queryBoxes[i] = new QueryBox
        {
            Min = Vector128.Create(min.X, min.Y, min.Z, -1f),
            Max = Vector128.Create(max.X, max.Y, max.Z, 1f),
        };
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit, Transform? ignoreRoot = null)
    {
        hit = default;
        if (!CheckRay(ref direction, maxDistance)) return false;
        RefreshQueryTable();
        var inv = Geometry.SafeInverse(direction);
        var o4 = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        var inv4 = Vector128.Create(inv.X, inv.Y, inv.Z, 1e30f);
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        var versions = _queryVersions;
        var transforms = _queryTransforms;
        var boxes = _queryBoxes;
        int n = _queryCount;
        for (int i = 0; i < n; i++)
        {
            if (versions[i] != transforms[i].Version) RefreshSlot(i);
            // Branch-free slab test: this loop runs over every collider on every shot, and
            // unpredictable compares per axis cost more than the arithmetic.
            ref var b = ref boxes[i];
            var t1 = (b.Min - o4) * inv4;
            var t2 = (b.Max - o4) * inv4;
            var lo = Vector128.MinNative(t1, t2);
            var hi = Vector128.MaxNative(t1, t2);
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
            float near = lo.ToScalar(), far = hi.ToScalar();
            if (far < 0f || near > far || near > best) continue;
            var c = _queryColliders[i];
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            if (ignoreRoot != null && c.Transform.IsChildOf(ignoreRoot)) continue;
            if (c.RaycastShape(origin, direction, best, 0f, out float t, out var nrm) && (t < best || bestCollider == null))
            {
                best = t;
                bestCollider = c;
                bestNormal = nrm;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(bestCollider, origin + direction * best, bestNormal, best);
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        if (!CheckRay(ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        var inv = Geometry.SafeInverse(direction);
        _scratchHits.Clear();
        foreach (var c in _colliders)
        {
            c.EnsureSynced();
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            var b = c.CachedBounds;
            if (!Geometry.RayAabb(origin, inv, b.Min, b.Max, maxDistance, out _)) continue;
            if (c.RaycastShape(origin, direction, maxDistance, 0f, out float t, out var n))
                _scratchHits.Add(new RaycastHit(c, origin + direction * t, n, t));
        }
        // Nearest first; equal distances keep registration order.
        var result = _scratchHits.ToArray();
        var order = Enumerable.Range(0, result.Length).ToArray();
        Array.Sort(order, (x, y) => result[x].Distance != result[y].Distance ? result[x].Distance.CompareTo(result[y].Distance) : x.CompareTo(y));
        return order.Select(i => result[i]).ToArray();
    }

    internal Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask, bool includeTriggers)
    {
        if (!Rigidbody.IsFiniteVector(centre) || !float.IsFinite(radius) || radius < 0f) return Array.Empty<Collider>();
        var area = new Bounds(centre, new Vector3(radius));
        var found = new List<Collider>();
        foreach (var c in _colliders)
        {
            c.EnsureSynced();
            if (!Accepts(c, layerMask, includeTriggers) || !c.CachedBounds.Intersects(area)) continue;
            if (c.OverlapsSphere(centre, radius)) found.Add(c);
        }
        return found.ToArray();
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
            if (_system.IsGhost(shapeA.ShapeId) || _system.IsGhost(shapeB.ShapeId)) return false;
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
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

        public void SupportMap(in JVector direction, out JVector result)
        {
            float da = JVector.Dot(_a, direction), db = JVector.Dot(_b, direction), dc = JVector.Dot(_c, direction);
            result = da >= db ? (da >= dc ? _a : _c) : (db >= dc ? _b : _c);
        }

        public void GetCenter(out JVector point) => point = (_a + _b + _c) * (1f / 3f);
    }
}
