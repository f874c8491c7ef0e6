using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// A visible bullet aimed by message ("set_final_target", "set_final_gb") that flies at its own
/// speed and, on arrival, gives an object tagged "enemy" the golden-shot decision's bullet damage.
/// Nothing in the game fires one.
/// </summary>
public sealed class simple_bullet_mover : Component
{
    public float speed_of_bullet = 1000f;
    public Vector3 final_target;
    public GameObject? final_gb;
    public float bullet_damage_value = 10f;

    public void set_final_target(Vector3 target_to_set)
    {
        final_target = target_to_set;
        Transform.LookAt(target_to_set);
    }

    public void set_final_gb(GameObject? gb_to_set)
    {
        if (gb_to_set != null) final_gb = gb_to_set;
    }

    protected override void Update()
    {
        if (!(Time.TimeScale > 0f)) return;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, final_target, speed_of_bullet * Time.DeltaTime);
        if (Transform.Position != final_target || final_gb == null || final_gb.IsDestroyed) return;
        if (final_gb.CompareTag(Tags.enemy))
        {
            bullet_damage_value = bullet_manager.Instance.bullet_damage_capacity;
            final_gb.SendMessage(Messages.damage_is, bullet_damage_value);
        }
        Destroy(GameObject);
    }
}
