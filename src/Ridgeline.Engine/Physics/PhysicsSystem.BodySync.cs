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

/// <summary>Body sync: Jitter bodies built from colliders and rigid bodies, driven before each step and read back after it.</summary>
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// The contact callbacks find colliders through this table by shape id, so a shape left out of
    /// it never causes a collision call.
    /// </summary>
    private void RegisterShape(Collider c, RigidBodyShape s) => _shapeOwners[s.ShapeId] = (c, s);

    /// <summary>
    /// Reads the ids from the body itself, so it has to run while the shapes are still on it.
    /// </summary>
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
        RemoveStaticTiles(c);
        // With the key cleared, SyncStaticsAndBodies passes over this collider until
        // BuildStaticBody sets it up again.
        if (_tiledStatics.Remove(c)) c.StaticShapeKey = null;
        if (c.StaticBody == null) return;
        RemoveJitterStatic(c.StaticBody);
        c.StaticBody = null;
        c.StaticShapeKey = null;
    }

    private void RemoveJitterStatic(JBody body)
    {
        // Contacts go first, so the pair counts drop with them; an EndCollide that comes later for
        // one of these arbiters finds no entry and changes nothing.
        ForgetArbitersOf(body);
        UnregisterShapes(body);
        // The world may already be gone at shutdown; the tables above are still cleaned then.
        if (_jitter != null && !_jitter.IsDisposed) _jitter.Remove(body);
    }

    private void BuildStaticBody(Collider c)
    {
        RemoveStaticBody(c);
        if (c.Attached != null || c.IsTrigger) return;
        c.EnsureSynced();
        var convex = c.CreateBodyShape();
        if (convex == null)
        {
            // Triangle colliders (terrain, meshes) go into the dynamics tile by tile, only where a
            // moving body comes near: the whole terrain, one shape per triangle, froze the first
            // frame with a body for a fifth of a second.
            if (c.HasTriangleTiles) PrepareTiles(c);
            return;
        }
        var body = NewStaticBody(c);
        JitterStorage.ReserveBody(body, 1, BodyContacts, connections: 0);
        body.AddShape(convex);
        RegisterShape(c, convex);
        body.Position = c.WorldCentre;
        body.Orientation = c.ShapeRotation;
        c.StaticShapeKey = c.ConvexShape;
        c.StaticBody = body;
        c.StaticSyncedVersion = c.SyncedVersion;
    }

    private JBody NewStaticBody(Collider c)
    {
        var body = Jitter.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.BeginCollide += _onBeginCollide;
        body.EndCollide += _onEndCollide;
        return body;
    }

    private const float GhostRadius = 0.1f;

    private void BuildBodyShapes(Rigidbody rb)
    {
        var body = rb.Body!;
        UnregisterShapes(body);
        RemoveShapes(body);
        var pos = rb.Transform.Position;
        var invRot = Quaternion.Conjugate(rb.Transform.Rotation);
        int added = 0;
        float reach = 0f;
        foreach (var c in CollidersOf(rb))
        {
            c.EnsureSynced();
            reach = MathF.Max(reach, Vector3.Distance(c.WorldCentre, pos) + c.CachedBounds.Extents.Length());
            var offset = Vector3.Transform(c.WorldCentre - pos, invRot);
            var rot = invRot * c.ShapeRotation;
            var placed = KeptShape(rb, c, offset, rot) ?? MadeShape(rb, c, offset, rot);
            if (placed == null)
            {
                var shape = c.CreateBodyShape();
                if (shape == null)
                {
                    Log.Warning($"{c.GetType().Name} on \"{c.Name}\" cannot move with a rigid body; it only answers queries");
                    continue;
                }
                placed = new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(rot));
            }
            // The mass and inertia are worked out from all the shapes once, below: at each shape added
            // Jitter summed the inertia of every shape so far, which the setting below throws away.
            body.AddShape(placed, MassInertiaUpdateMode.Preserve);
            RegisterShape(c, placed);
            added++;
        }
        if (added == 0)
        {
            // A body needs a shape for its mass; this one touches nothing.
            var ghost = rb.SpareGhost;
            rb.SpareGhost = null;
            if (ghost != null) JitterStorage.NumberNow(ghost);
            else ghost = new SphereShape(GhostRadius);
            body.AddShape(ghost, MassInertiaUpdateMode.Preserve);
            _ghostShapes.Add(ghost.ShapeId);
        }
        rb.KeptShapes.Clear();
        rb.MadeShapes.Clear();
        rb.Reach = reach;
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
        // Goes first because it marks bodies whose shapes are out of date and fills _tiledStatics,
        // and the two calls after it depend on both.
        SyncDirtyColliders();
        PrepareAskedTiles();
        SyncStaticsAndBodies(dt);
    }

    /// <summary>
    /// Colliders that joined or changed in this frame (a soldier spawned) get their static bodies
    /// now, in the frame that caused them, rather than in the next frame's step. Nothing steps or
    /// makes shapes in between, so the dynamics sees the same bodies in the same order.
    /// </summary>
    public override void EndOfFrame()
    {
        if (_bodies.Count == 0) return;
        if (_dirtyColliders.Count > 0) SyncDirtyColliders();
        _ahead?.Send();
    }

    private void SyncDirtyColliders()
    {
        if (_dirtyColliders.Count > 0)
        {
            // Works on a copy with the set already emptied, so a collider marked dirty during the
            // loop waits for the next call instead of disturbing this one.
            _dirtyBatch.Clear();
            _dirtyBatch.AddRange(_dirtyColliders);
            _dirtyColliders.Clear();
            foreach (var c in _dirtyBatch)
            {
                // The collider may have left this system since it was marked.
                if (c.System != this) continue;
                // Its rigid body takes over: SyncStaticsAndBodies sees the flag and rebuilds that
                // body's shapes.
                if (c.Attached != null) { RemoveStaticBody(c); c.Attached.ShapesDirty = true; }
                else BuildStaticBody(c);
            }
        }
    }

    private void SyncStaticsAndBodies(float dt)
    {
        foreach (var c in _colliders)
        {
            if (c.StaticBody == null && c.StaticShapeKey != TiledShapeKey) continue;
            c.EnsureSynced();
            if (c.StaticSyncedVersion == c.SyncedVersion) continue;
            if (c.StaticShapeKey == TiledShapeKey)
            {
                // Moved or reshaped: its tiles are made again, and built where bodies need them.
                RemoveStaticTiles(c);
                _tiledStatics.Remove(c);
                PrepareTiles(c);
                continue;
            }
            if (c.StaticShapeKey == null || c.StaticShapeKey != c.ConvexShape)
            {
                BuildStaticBody(c); // a mesh moved, or a primitive was resized
                continue;
            }
            c.StaticBody!.Position = c.WorldCentre;
            c.StaticBody!.Orientation = c.ShapeRotation;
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
        EnsureTilesNearBodies(dt);
    }

    private void WriteBackBodies()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                // Puts the body exactly on its transform, so rounding in the step cannot add up to
                // drift.
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                continue;
            }
            // A sleeping body whose transform nobody touched has nothing new to copy.
            if (!body.IsActive && t.Version == rb.WrittenVersion) continue;
            t.Position = body.Position;
            if (!rb.FreezeRotation) t.Rotation = body.Orientation;
            // Taken after the writes above, or the next sync would mistake them for a move by
            // code.
            rb.WrittenVersion = t.Version;
        }
    }
}
