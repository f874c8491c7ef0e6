using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// The player's feet: how fast the transform moved over the last physics step, and whether solid
/// ground lies just below the transform's position (the feet). The motor's own colliders (on its
/// object and below) are not ground.
/// </summary>
public sealed class CharacterMotor : Component
{
    private Vector3 _lastPosition;
    private bool _hasLast;

    /// <summary>How far below the feet ground still counts.</summary>
    public float GroundDistance { get; set; } = 0.2f;

    /// <summary>How far above the feet the ground probe starts (steps and slopes).</summary>
    public float ProbeHeight { get; set; } = 0.5f;

    public int GroundLayers { get; set; } = Physics.DefaultRaycastLayers;

    public Vector3 Velocity { get; private set; }

    public bool IsGrounded { get; private set; }

    /// <summary>The ground under the feet when grounded.</summary>
    public RaycastHit GroundHit { get; private set; }

    protected override void Start()
    {
        _lastPosition = Transform.Position;
        _hasLast = true;
        RefreshGround();
    }

    protected override void FixedUpdate()
    {
        var pos = Transform.Position;
        float dt = Time.DeltaTime;
        Velocity = _hasLast && dt > 0f ? (pos - _lastPosition) / dt : Vector3.Zero;
        _lastPosition = pos;
        _hasLast = true;
        RefreshGround();
    }

    /// <summary>Probes the ground now (after moving the transform by code, for instance).</summary>
    public void RefreshGround()
    {
        var feet = Transform.Position;
        var system = World.Current.GetSystem<PhysicsSystem>();
        IsGrounded = system.Raycast(feet + Vector3.UnitY * ProbeHeight, -Vector3.UnitY, ProbeHeight + GroundDistance,
            GroundLayers, false, out var hit, Transform);
        GroundHit = IsGrounded ? hit : default;
    }
}
