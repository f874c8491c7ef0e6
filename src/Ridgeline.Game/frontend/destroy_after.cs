using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>Before its first frame, schedules its object's removal after <see cref="destroy_time"/> seconds.</summary>
public sealed class destroy_after : Component
{
    public int destroy_time = 2;

    protected override void Start() => Destroy(GameObject, destroy_time);
}
