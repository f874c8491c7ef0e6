using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// The environment descriptor on the root tagged "env": where enemies appear, which enemies the
/// bootstrap places first, where the player stands, the view limits, the fog flag and the bird
/// speeds. It puts the player in place the moment the environment is created, before the first
/// enemy exists.
/// </summary>
public class array_start_pos : Component
{
    /// <summary>Enemy start positions; an entry's index is the spawn id of what is created there.</summary>
    public List<Transform?> array_enemy_pos = new();
    /// <summary>Enemy template numbers the bootstrap creates at mission start, one per entry.</summary>
    public List<int> level_elements = new();
    public Transform? player_start_pos;
    /// <summary>Horizontal view limits for touch aiming: x upper, y lower, z starting angle.</summary>
    public Vector3 rot_x_limits = new(-360f, 360f, 0f);
    /// <summary>Keep the initial fog density instead of a random one.</summary>
    public bool should_not_fog;
    /// <summary>Birds draw their cruising speed between x and y.</summary>
    public Vector2 speed_of_bird = new(3.5f, 5f);
    /// <summary>Speed of a bird's attack flight.</summary>
    public float speed_of_chasing = 4f;

    protected override void Awake() => place_player();

    /// <summary>Moves the object tagged "Player" onto <see cref="player_start_pos"/>.</summary>
    public void place_player()
    {
        var player = GameObject.FindWithTag(Tags.Player);
        if (player == null) return; // menus and previews have no player
        if (player_start_pos == null)
        {
            Log.Warning($"array_start_pos: environment \"{Name}\" has no player start; the player stays where it is");
            return;
        }
        player.Transform.Position = player_start_pos.Position;
    }
}
