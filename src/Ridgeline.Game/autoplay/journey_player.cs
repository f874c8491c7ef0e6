using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Autoplay;

/// <summary>
/// The player of a journey, between missions: looks at what the screen shows and presses the button
/// a player would, one press at a time and never faster than a person could. In the menu it answers
/// the first-run language question, opens play, the mission and the level it wants; over a finished
/// mission it closes the offers and takes the results (the next level after a win, another try after
/// a loss). It reads only what the screen shows: the panels up and the buttons on them.
/// </summary>
public sealed class journey_player
{
    /// <summary>Frames between two presses: a quick player's pace, and panels get to open.</summary>
    public const int PressEvery = 12;

    /// <summary>
    /// The level the player goes for next; it moves on after a win and wraps after the last. 0 (a
    /// journey's start) is the furthest level open, so a returning profile carries on where it was.
    /// </summary>
    public int wanted_level;

    /// <summary>Every press, oldest first (the button's name), for the report and the tests.</summary>
    public readonly List<string> presses = new();

    /// <summary>What the player buys in the armory and the shop.</summary>
    public readonly journey_shopper shopper = new();

    private int _wait;
    private bool _inArmory;

    /// <summary>Presses at most one button this frame; true when one was pressed.</summary>
    public bool Step()
    {
        if (_wait > 0)
        {
            _wait--;
            return false;
        }
        // While a scene loads nothing is pressed: the loading screen covers everything.
        if (Shown("loading_screen")) return false;
        var scene = World.Current.Scenes.ActiveScene;
        bool pressed = scene == SceneNames.main_menu ? MenuStep() : scene == SceneNames.mission && ResultsStep();
        if (pressed) _wait = PressEvery;
        return pressed;
    }

    /// <summary>After a result: the level the player wants next.</summary>
    public void Played(int level, bool won, int levelCount)
    {
        wanted_level = won ? level % levelCount + 1 : level;
    }

    private bool MenuStep()
    {
        if (Shown("exit_panel")) return Press("exit_no");
        if (Shown("languages_panel")) return Press("language_" + Frontend.Strings.GameText.English);
        bool armory = Shown(ObjectNames.Weapon_Selection);
        if (armory && !_inArmory) shopper.NewVisit();
        _inArmory = armory;
        if (armory) return shopper.ArmoryStep(Press);
        if (Shown("store_panel")) return shopper.ShopStep(Press, wanted_level);
        if (Shown("level_selection_panel"))
        {
            int mission = wanted_level == 0 ? main_menu_1.mission_no : (wanted_level - 1) / mission_sel_locking.LevelsPerMission;
            int position = wanted_level == 0 ? mission_sel_locking.LevelsPerMission + 1 : (wanted_level - 1) % mission_sel_locking.LevelsPerMission + 1;
            if (main_menu_1.mission_no != mission) return Press("levels_back");
            if (Press("level_" + position)) return true;
            // The level wanted is still locked: the furthest one open on this panel.
            for (int p = mission_sel_locking.LevelsPerMission; p >= 1; p--)
                if (Press("level_" + p))
                {
                    wanted_level = mission * mission_sel_locking.LevelsPerMission + p;
                    return true;
                }
            return Press("levels_back");
        }
        if (Shown("mission_selection_panel"))
        {
            int mission = wanted_level == 0 ? mission_sel_locking.MissionCount - 1 : (wanted_level - 1) / mission_sel_locking.LevelsPerMission;
            if (wanted_level != 0 && Press("mission_" + mission)) return true;
            for (int m = wanted_level == 0 ? mission : mission - 1; m >= 0; m--)
                if (Press("mission_" + m))
                {
                    if (wanted_level != 0) wanted_level = m * mission_sel_locking.LevelsPerMission + 1;
                    return true;
                }
            return false;
        }
        if (Shown("main_menu_panel")) return Press("play_button");
        return false;
    }

    private bool ResultsStep()
    {
        var gui = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (gui == null || !gui.is_game_ended || gui.Mode != InGameGUI.ModeOver) return false;
        // Offers over the results are turned down first, as a player would before going on.
        if (Press("rate_later") || Press("share_close") || Press("share_added_ok") || Press("doubled_ok")) return true;
        // Short of items the player goes home to the shop (the way the results offer), else straight on.
        var (kits, strikes) = journey_shopper.Wanted(wanted_level);
        bool shopping = gui.total_medic_packs < kits || gui.total_air_strikes < strikes;
        if (gui.game_status) return shopping && Press("level_success_home") || Press("level_success_next");
        return shopping && Press("level_fail_home") || Press("level_fail_restart");
    }

    /// <summary>Leaves a mission that did not end: pause, then home.</summary>
    public bool GiveUp() => Press("pause_button") || Press("home_button");

    public static bool Shown(string name) => GameObject.Find(name) != null;

    /// <summary>Clicks the named button when it is on screen and can be pressed.</summary>
    private bool Press(string name)
    {
        var button = GameObject.Find(name)?.GetComponent<Button>();
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable || !button.Click()) return false;
        presses.Add(name);
        return true;
    }
}
