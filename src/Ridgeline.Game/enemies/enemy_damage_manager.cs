using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies;

/// <summary>A plain destructible target: it takes hits and disappears once its health is used up.</summary>
public class enemy_damage_manager : Component
{
    public float total_health = 100f;

    public void damage_is(float damage_amount)
    {
        total_health -= damage_amount;
        if (total_health <= 0f) Destroy(GameObject);
    }
}
