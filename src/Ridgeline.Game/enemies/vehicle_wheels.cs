using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;

namespace Ridgeline.Game.Enemies;

/// <summary>Rolls a vehicle's wheels with the speed its navigation agent drives at.</summary>
public class vehicle_wheels : Component
{
    public float wheel_radius = 0.45f;
    public Transform[] wheels = Array.Empty<Transform>();
    public NavMeshAgent? agent;

    /// <summary>Wheel turn so far, degrees (the wheels share it).</summary>
    public float turned;

    // Compiled on the code warm-up's worker, not ahead: run once per spawn, too rarely for the
    // runtime to recompile it, and its first run bound each call in a frame of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start() => agent ??= GetComponent<NavMeshAgent>();

    protected override void Update()
    {
        if (agent == null || wheel_radius <= 0f) return;
        var v = agent.Velocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (speed < 1e-4f) return;
        turned = MathUtil.Wrap360(turned + speed * Time.DeltaTime / wheel_radius * MathUtil.Rad2Deg);
        var roll = MathUtil.Euler(turned, 0f, 0f);
        foreach (var w in wheels) w.LocalRotation = roll;
    }
}
