/*
 * Start sets a level push and one ground height; Update then adds gravity and moves the body until
 * it reaches that height.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using EngineAnimation = Ridgeline.Engine.Animation.Animation;

namespace Ridgeline.Game.Content.Birds;

/// <summary>
/// The player's body after a bird strike: it topples forward off the vantage and drops to the
/// ground below, playing the fall.
/// </summary>
public class falling_body : Component
{
    public const float Gravity = 12f, Push = 2.5f;

    public EngineAnimation? anim;
    public Vector3 velocity;
    public bool landed;

    /// <summary>
    /// Stays at negative infinity when the ray hits nothing, so the body never lands.
    /// </summary>
    private float _ground = float.NegativeInfinity;

    protected override void Start()
    {
        anim?.CrossFade("fall", 0.05f);
        var forward = Transform.Forward;
        forward.Y = 0f;
        // Looking straight up or down leaves no level direction to normalize, so +Z is used.
        velocity = (forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ) * Push;
        // Probes 2 units ahead (2.5 × 0.8), not underfoot.
        var ahead = Transform.Position + velocity * 0.8f + new Vector3(0f, 0.5f, 0f);
        if (Physics.Raycast(ahead, -Vector3.UnitY, out var hit, 500f)) _ground = hit.Point.Y;
    }

    protected override void Update()
    {
        if (landed) return;
        float dt = Time.DeltaTime;
        velocity.Y -= Gravity * dt;
        var p = Transform.Position + velocity * dt;
        if (p.Y <= _ground)
        {
            // Cancels the last step's overshoot below the ground.
            p.Y = _ground;
            landed = true;
        }
        Transform.Position = p;
    }
}
