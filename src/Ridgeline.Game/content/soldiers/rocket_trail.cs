/*
 * Spawns a smoke puff at its object's position at most once a frame, then waits until game time
 * reaches the stored due time.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Content.Soldiers;

/// <summary>Leaves puffs of smoke behind a flying rocket.</summary>
public class rocket_trail : Component
{
    public float every = 0.05f;
    public float puff_scale = 0.25f;

    private double _next;

    protected override void Update()
    {
        if (Time.GameTime < _next) return;
        _next = Time.GameTime + every;
        Effects.Spawn(EffectKind.Smoke, Transform.Position, puff_scale);
    }
}
