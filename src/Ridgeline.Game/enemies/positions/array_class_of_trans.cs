using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies;

/// <summary>Assault soldiers' wander routes: entry i belongs to the soldier with spawn id i.</summary>
public class array_class_of_trans : Component
{
    public List<class_of_trans?> class_of_trans_array = new();
}
