using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>Before its first frame, slows the named clip of its own clip animation to 0.3 of its speed.</summary>
public sealed class animation_acc_time : Component
{
    public const float SlowSpeed = 0.3f;

    public Ridgeline.Engine.Animation.Animation? anim_com;
    public string animation_name = "";

    protected override void Start()
    {
        anim_com ??= GetComponent<Ridgeline.Engine.Animation.Animation>();
        if (anim_com?[animation_name] is { } state) state.Speed = SlowSpeed;
        else Log.Warning($"animation_acc_time on \"{Name}\": no clip \"{animation_name}\" to slow");
    }
}
