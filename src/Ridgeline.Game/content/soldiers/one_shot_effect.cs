using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Content.Soldiers;

/// <summary>
/// An effect template's object: it sets off its effect where it was created and goes, put away
/// for the next one when its template is reusable (enabled again by the next create call).
/// </summary>
public class one_shot_effect : Component
{
    public EffectKind kind = EffectKind.Blood;
    public float scale = 1f;

    // Compiled on the code warm-up's worker, not ahead: first run at the first kill.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnEnable()
    {
        Effects.Spawn(kind, Transform.Position, scale);
        Recycle(GameObject);
    }
}
