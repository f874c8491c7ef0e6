using Ridgeline.Engine;

namespace Ridgeline.Game.Mission;

/// <summary>The mission end detector on the HUD object; also holds the mission's process-wide counters.</summary>
public partial class GameManager : Component
{
    /// <summary>Global number of the level to play: mission index × 30 + position 1..30.</summary>
    public static int level_no;

    // Mission counters, reset when a mission starts.
    public static int soldier_killed;
    public static int heli_destroyed;
    public static int humvee_destroyed;
    public static int waves_completed;
}
