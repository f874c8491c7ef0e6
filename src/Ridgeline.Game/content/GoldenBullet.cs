using Ridgeline.Engine;

namespace Ridgeline.Game.Content;

/// <summary>
/// The golden bullet the rifle launches at the last living soldier: a small golden slug that
/// carries its own kill camera from the muzzle to the target and back to the player.
/// </summary>
public static class GoldenBullet
{
    public static Template Template { get; } = new("golden_bullet", Build);

    private static void Build(GameObject root)
    {
        // Filled in with the bullet's behaviour, mesh and kill camera.
    }
}
