using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// The one place the foot soldiers and enemy guns ask whether the golden bullet's kill camera is
/// running; they freeze while it is.
/// </summary>
public static class golden_watch
{
    public static bool is_running => golden_effect_controller.is_golden_bullet;

    /// <summary>Sets the kill camera's flag (tests and tools).</summary>
    internal static void set(bool running) => golden_effect_controller.is_golden_bullet = running;
}
