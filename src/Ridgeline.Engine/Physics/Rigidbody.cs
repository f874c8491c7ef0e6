using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeline.Engine.Physics;

/// <summary>How a force given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Acceleration over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant kick in newton-seconds (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>How carefully a fast body is kept from passing through things between steps.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept between steps: triggers see every crossing and solids are not tunnelled.</summary>
    Continuous,
}

/// <summary>
/// Makes its object (and the colliders on it and below it) a body. Dynamic bodies are moved by
/// the simulation and write their pose to the transform after each physics step; kinematic ones
/// follow their transform and push dynamic ones out of the way. Switching <see cref="IsKinematic"/>
/// off at run time hands the body to the simulation (a shot paratrooper falls).
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private float _mass = 1f;
    private float _drag, _angularDrag = 0.05f;
    private CollisionDetectionMode _detection;
    private Vector3 _velocity, _angularVelocity;

    /// <summary>How far the body's colliders reach from its position, for finding what it may touch.</summary>
    internal float Reach;
    internal JBody? Body;
    internal PhysicsSystem? System;
    /// <summary>Transform version right after the simulation last wrote the pose.</summary>
    internal int WrittenVersion = int.MinValue;
    internal Vector3 PendingForce, PendingAcceleration, PendingTorque, PendingAngularAcceleration;
    internal Vector3 KinematicVelocity;
    internal bool ShapesDirty = true;
    /// <summary>The Jitter body kept while the object is put away for reuse, and the system it belongs to.</summary>
    internal JBody? ParkedBody;
    internal PhysicsSystem? ParkedIn;
    /// <summary>Shapes taken off the parked body, handed back to their colliders when it comes back.</summary>
    internal readonly List<(Collider collider, Jitter2.Collision.Shapes.TransformedShape shape)> KeptShapes = new();
    /// <summary>Shapes made when the body joined (its spawn frame), numbered and placed when it is first stepped.</summary>
    internal readonly List<(Collider collider, Jitter2.Collision.Shapes.TransformedShape shape)> MadeShapes = new();
    /// <summary>Colliders of the physics system that move with this body, triggers included.</summary>
    internal int AttachedColliders;
    /// <summary>The stand-in shape of a body without solid colliders, made or kept ahead like the others.</summary>
    internal Jitter2.Collision.Shapes.SphereShape? SpareGhost;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (System != null) PhysicsSystem.BodyModeChanged(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>Mass in kilograms (at least 1e-4).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            if (Body != null) Body.SetMassInertia(_mass);
        }
    }

    /// <summary>Linear drag: the share of velocity lost per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; if (System != null) PhysicsSystem.ApplyDamping(this); } }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0.05f; if (System != null) PhysicsSystem.ApplyDamping(this); }
    }

    /// <summary>Rotation is left to code; collisions only move the body.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body != null)
            {
                Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
                if (value) Body.AngularVelocity = Vector3.Zero;
            }
        }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => _detection;
        set { _detection = value; if (Body != null) Body.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    internal bool IsSwept => _isKinematic || _detection == CollisionDetectionMode.Continuous;

    /// <summary>World velocity; a kinematic body reports how fast its transform moved over the last step.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_isKinematic) return KinematicVelocity;
            return Body != null ? (Vector3)Body.Velocity : _velocity;
        }
        set
        {
            if (!IsFiniteVector(value)) return;
            _velocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.Velocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            if (!IsFiniteVector(value)) return;
            _angularVelocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.AngularVelocity = _freezeRotation ? Vector3.Zero : value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep()
    {
        if (Body == null) return;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        Body.SetActivationState(false);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFiniteVector(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || _freezeRotation || !IsFiniteVector(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>A force through a world point: it pushes and, off the centre, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Transform.Position, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="centre"/>: bodies within <paramref name="radius"/> (any distance
    /// when 0) are pushed away, weaker with distance, as if from a point
    /// <paramref name="upwardsModifier"/> below the centre so they are also thrown up.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !float.IsFinite(force) || !IsFiniteVector(centre)) return;
        var pos = Transform.Position;
        float dist = Vector3.Distance(pos, centre);
        if (radius > 0f && dist > radius) return;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        var from = centre - Vector3.UnitY * upwardsModifier;
        var dir = pos - from;
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>Moves a kinematic body (its transform) to a world position.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal Vector3 ApplyInverseInertia(Vector3 angularImpulse)
    {
        if (Body == null) return angularImpulse / _mass;
        var m = Body.Data.InverseInertiaWorld;
        // Symmetric, so row or column order does not matter.
        return new Vector3(
            m.M11 * angularImpulse.X + m.M12 * angularImpulse.Y + m.M13 * angularImpulse.Z,
            m.M21 * angularImpulse.X + m.M22 * angularImpulse.Y + m.M23 * angularImpulse.Z,
            m.M31 * angularImpulse.X + m.M32 * angularImpulse.Y + m.M33 * angularImpulse.Z);
    }

    internal static bool IsFiniteVector(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnEnable() => World.Current.GetSystem<PhysicsSystem>().Add(this);

    protected override void OnDisable() => System?.Remove(this);

    protected override void OnDestroy()
    {
        System?.Remove(this);
        ParkedIn?.DropParked(this);
    }
}
