using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies;

/// <summary>Keeps the spawn id the soldier was created with (nothing reads it; it answers the message).</summary>
public class enemy_properties : Component
{
    public int my_id = -1;

    public void my_spawn_id(int id) => my_id = id;
}
