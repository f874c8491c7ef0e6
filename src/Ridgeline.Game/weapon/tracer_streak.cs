using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Weapon;

/// <summary>The player's tracer: a faint streak that runs from the muzzle to where the bullet went, then goes.</summary>
public sealed class tracer_streak : Component
{
    /// <summary>Units per second of game time: fast, but slow enough to be seen for a few frames.</summary>
    public const float Speed = 600f;

    public Vector3 end;

    protected override void Update()
    {
        Transform.Position = MathUtil.MoveTowards(Transform.Position, end, Speed * Time.DeltaTime);
        // Put away for the next shot's tracer (its template is reusable), destroyed otherwise.
        if (Transform.Position == end) Recycle(GameObject);
    }
}
