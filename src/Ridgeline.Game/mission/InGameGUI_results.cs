using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Mission;

/// <summary>The end of the mission on the HUD: the result panels and the switch to the end mode.</summary>
public partial class InGameGUI
{
    /// <summary>Game seconds from the result to mission mode 2.</summary>
    public const float EndModeDelay = 1f;

    public bool is_game_ended;
    public bool game_status;
    public GameObject? level_success_panel, level_fail_panel, scrath_panel;

    public void game_is_ended(bool status)
    {
        if (is_game_ended) return;
        is_game_ended = true;
        game_status = status;
        ingame_penel?.SetActive(false);
        pause_panel?.SetActive(false);
        scrath_panel?.SetActive(false);
        (status ? level_success_panel : level_fail_panel)?.SetActive(true);
        Invoke(DelayedOps.make_game_end_mode, EndModeDelay);
        adv_obj?.SetActive(true);
    }

    public void make_game_end_mode() => Mode = ModeOver;
}
