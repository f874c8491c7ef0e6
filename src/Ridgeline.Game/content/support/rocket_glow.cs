using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Content.Support;

/// <summary>The rocket motor's glow: a short bright flare behind the rocket, so it reads at range.</summary>
public class rocket_glow : Component
{
    public float every = 0.03f;
    public float flare_scale = 1.6f;

    private double _next;

    // Compiled on the code warm-up's worker, not ahead: first run with the first rocket.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (Time.GameTime < _next) return;
        _next = Time.GameTime + every;
        Effects.Spawn(EffectKind.MuzzleFlash, Transform.Position, flare_scale);
    }
}
