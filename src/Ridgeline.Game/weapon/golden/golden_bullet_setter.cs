using Ridgeline.Engine;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// Part of the mission scene: clears a kill-camera flag left over from an earlier mission, so
/// the enemies of a new one never start frozen.
/// </summary>
public sealed class golden_bullet_setter : Component
{
    protected override void Start() => golden_effect_controller.is_golden_bullet = false;
}
