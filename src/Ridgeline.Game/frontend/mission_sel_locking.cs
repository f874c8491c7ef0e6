using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// On the mission panel: shows each mission's unlocked view (with its button) or its locked view,
/// from "levels_unlocked", every time the panel is shown.
/// </summary>
public partial class mission_sel_locking : Component
{
    public const int LevelsPerMission = 30;
    public const int MissionCount = 3;

    /// <summary>Levels per mission.</summary>
    public static int levels_in_mission = LevelsPerMission;

    public int levels_unlocked = 1;
    public GameObject?[] mission_locked = Array.Empty<GameObject?>();
    public GameObject?[] mission_unlocked = Array.Empty<GameObject?>();

    protected override void OnEnable()
    {
        levels_unlocked = Prefs.GetInt(PrefKeys.levels_unlocked);
        for (int i = 0; i < MissionCount; i++)
        {
            bool open = IsMissionOpen(i, levels_unlocked);
            At(mission_unlocked, i)?.SetActive(open);
            At(mission_locked, i)?.SetActive(!open);
            Messaging.SendToMainCamera(Messages.Click, null, SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>Whether mission index m (0-based) can be opened with the given "levels_unlocked".</summary>
    public static bool IsMissionOpen(int mission, int levelsUnlocked) => mission <= levelsUnlocked / levels_in_mission;

    internal static GameObject? At(GameObject?[] items, int i) => i >= 0 && i < items.Length ? items[i] : null;
}
