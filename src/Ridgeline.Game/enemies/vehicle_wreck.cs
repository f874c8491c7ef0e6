using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// What is left of a destroyed vehicle: it goes up in one explosion, drops to the ground if it was
/// in the air, and smokes for a while.
/// </summary>
public class vehicle_wreck : Component
{
    public const float Gravity = 14f;

    public float explosion_scale = 3f;
    public float smoke_every = 0.35f;
    public float smoke_for = 25f;
    public float smoke_scale = 1.6f;
    public bool falls;

    public float fall_speed;
    public bool landed;

    private double _nextSmoke, _smokeUntil;
    private float _ground = float.NegativeInfinity;

    // Compiled on the code warm-up's worker, not ahead: first run in a blast's frame and the next.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start()
    {
        Effects.Spawn(EffectKind.Explosion, Transform.Position, explosion_scale);
        _smokeUntil = Time.GameTime + smoke_for;
        if (!falls)
        {
            landed = true;
            return;
        }
        var from = Transform.Position;
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, 500f, Layers.ShotMask)) _ground = hit.Point.Y;
        else
        {
            // With nothing hit within 500 units below, the wreck counts as landed where it is.
            _ground = from.Y;
            landed = true;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (!landed)
        {
            // Speed grows before the move: from rest, 0.1 s frames give 1.4 then 2.8 units a
            // second, dropping 0.14 then 0.28.
            fall_speed += Gravity * Time.DeltaTime;
            var p = Transform.Position;
            p.Y = MathF.Max(_ground, p.Y - fall_speed * Time.DeltaTime);
            Transform.Position = p;
            // A slow tumble on the way down.
            Transform.Rotation *= MathUtil.Euler(0f, 90f * Time.DeltaTime, 25f * Time.DeltaTime);
            // The clamp above puts p.Y exactly on _ground, so this holds on touchdown, and landed
            // keeps the second, smaller blast (2.4 at the default scale) to one.
            if (p.Y <= _ground)
            {
                landed = true;
                Effects.Spawn(EffectKind.Explosion, p, explosion_scale * 0.8f);
            }
        }
        if (Time.GameTime >= _smokeUntil || Time.GameTime < _nextSmoke) return;
        _nextSmoke = Time.GameTime + smoke_every;
        Effects.Spawn(EffectKind.Smoke, Transform.Position + new Vector3(0f, 1f, 0f), smoke_scale);
    }
}
