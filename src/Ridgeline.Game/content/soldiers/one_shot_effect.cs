using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Content.Soldiers;

/// <summary>An effect template's object: it sets off its effect where it was created and goes.</summary>
public class one_shot_effect : Component
{
    public EffectKind kind = EffectKind.Blood;
    public float scale = 1f;

    protected override void Awake()
    {
        Effects.Spawn(kind, Transform.Position, scale);
        Destroy(GameObject);
    }
}
