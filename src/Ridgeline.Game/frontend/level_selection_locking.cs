using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// On the level panel: shows each position of the chosen mission as playable or locked, from
/// "levels_unlocked", every time the panel is shown. Element 0 of the arrays is not used.
/// </summary>
public sealed class level_selection_locking : Component
{
    public int mission_selected;
    public int levels_unlocked = 1;
    public GameObject?[] unlocked_levels = Array.Empty<GameObject?>();
    public GameObject?[] locked_levels = Array.Empty<GameObject?>();

    protected override void OnEnable()
    {
        levels_unlocked = Prefs.GetInt(PrefKeys.levels_unlocked);
        mission_selected = main_menu_1.mission_no;
        int a = PlayablePositions(mission_selected, levels_unlocked);
        for (int i = 1; i <= mission_sel_locking.levels_in_mission; i++)
        {
            mission_sel_locking.At(unlocked_levels, i)?.SetActive(i <= a);
            mission_sel_locking.At(locked_levels, i)?.SetActive(i > a);
        }
        Messaging.SendToMainCamera(Messages.Click, null, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>How many positions of mission m are playable with the given "levels_unlocked".</summary>
    public static int PlayablePositions(int mission, int levelsUnlocked)
    {
        int per = mission_sel_locking.levels_in_mission;
        int q = levelsUnlocked / per;
        if (q == mission) return levelsUnlocked % per;
        return q < mission ? 0 : levelsUnlocked;
    }

    /// <summary>Whether position p (1-30) of mission m can be started.</summary>
    public static bool IsLevelOpen(int mission, int position, int levelsUnlocked) =>
        position >= 1 && position <= mission_sel_locking.levels_in_mission && position <= PlayablePositions(mission, levelsUnlocked);
}
