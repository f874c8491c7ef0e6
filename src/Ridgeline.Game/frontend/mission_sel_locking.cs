using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>Locks missions and levels the player has not reached.</summary>
public partial class mission_sel_locking : Component
{
    public const int LevelsPerMission = 30;

    /// <summary>Levels per mission.</summary>
    public static int levels_in_mission = LevelsPerMission;
}
