using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Core;

/// <summary>
/// The game's process-wide values: they live for the whole run and survive scene loads.
/// Registered with the engine so one reset puts the whole process back to a fresh start.
/// </summary>
public static class GameProcessState
{
    private static readonly List<Action> Extra = new();

    // The values must join the engine's reset before any host or test can reset the process,
    // whichever game class is touched first; a module initializer is the one place that holds.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterWithEngine() => ProcessState.Register(Reset);

    /// <summary>Lets later game classes add their own process-wide values to the reset.</summary>
    public static void Register(Action reset)
    {
        lock (Extra) Extra.Add(reset);
    }

    public static void Reset()
    {
        GameManager.level_no = 0;
        GameManager.soldier_killed = 0;
        GameManager.heli_destroyed = 0;
        GameManager.humvee_destroyed = 0;
        GameManager.waves_completed = false;
        enemy_spawner.max_rockets = 0;
        InGameGUI.rate_us_iterator = 1;
        GameManager1.isMusicMute = false;
        GameManager1.isSoundMute = false;
        GameManager1.make_weapon_selection = false;
        main_menu_1.mission_no = 0;
        language_changer.language_number = 0;
        read_date.dev_release = false;
        mission_sel_locking.levels_in_mission = mission_sel_locking.LevelsPerMission;
        Action[] extra;
        lock (Extra) extra = Extra.ToArray();
        foreach (var r in extra) r();
    }
}
