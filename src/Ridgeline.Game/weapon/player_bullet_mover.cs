using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Core;
using Ridgeline.Game.Survival;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// A visible player bullet that flies to a point at 300 units a second and damages its target
/// object on arrival, alerting the enemies if they were not yet. Nothing in the game fires one;
/// authored props and debugging harnesses place them.
/// </summary>
public sealed class player_bullet_mover : Component
{
    public const float Speed = 300f;

    public Vector3 target;
    public GameObject? target_object;
    public float damage_is;
    public player_damage_controller? player_damage_script;
    public Gun? gun_script;

    protected override void Start()
    {
        gun_script = FindObjectOfType<Gun>();
        player_damage_script = FindObjectOfType<player_damage_controller>();
        if (target == Vector3.Zero)
        {
            Destroy(GameObject);
            return;
        }
        Transform.LookAt(target);
    }

    protected override void Update()
    {
        if (Transform.Position == target)
        {
            if (target_object != null && !target_object.IsDestroyed
                && (target_object.CompareTag(Tags.Enemy) || target_object.CompareTag(Tags.enemy_soldier)))
            {
                target_object.SendMessage(Messages.damage_is, damage_is);
                if (!Gun.flag_alarmed)
                {
                    gun_script?.alarm_enemies();
                    Gun.flag_alarmed = true;
                }
            }
            Destroy(GameObject);
            return;
        }
        Transform.Position = MathUtil.MoveTowards(Transform.Position, target, Speed * Time.DeltaTime);
    }
}
