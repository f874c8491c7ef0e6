using Ridgeline.Engine;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Desktop;

/// <summary>
/// Scripted looks at the main menu for screenshots (<c>--demo menu_…</c>): it presses the menu's
/// own buttons the way a player would, then waits for the panels to settle (or, for the motion
/// look, catches a panel on its way in).
/// </summary>
internal sealed class MenuDemo : Component
{
    public const string Levels = "menu_levels", Settings = "menu_settings", Arabic = "menu_arabic", Motion = "menu_motion";
    public const string Display = "menu_display", Controls = "menu_controls", Missions = "menu_missions";
    public static readonly string[] Names = { Levels, Settings, Arabic, Motion, Display, Controls, Missions };

    /// <summary>Frames a panel needs to finish its entrance; the motion look is taken a few frames in.</summary>
    private const int SettleFrames = 75, MidMotionFrames = 9;

    public string Demo = Levels;
    private int _frame;
    private int _shownAt = -1;

    protected override void Update()
    {
        _frame++;
        var menu = FindObjectOfType<main_menu_1>();
        if (menu == null || _frame < 3) return;
        if (_shownAt < 0)
        {
            switch (Demo)
            {
                case Levels:
                    menu.play_btn_presssed();
                    menu.mission_btn_pressed(0);
                    break;
                case Settings:
                case Motion:
                    menu.setting_btn_pressed();
                    break;
                case Missions:
                    menu.play_btn_presssed();
                    break;
                case Display:
                    menu.setting_btn_pressed();
                    menu.more_settings_pressed();
                    break;
                case Controls:
                    menu.setting_btn_pressed();
                    menu.more_settings_pressed();
                    FindObjectOfType<Ridgeline.Game.Frontend.Settings.options_tabs>()?.Select(2);
                    break;
                case Arabic:
                    menu.language_change();
                    menu.language_selection_panel(GameText.Arabic);
                    menu.setting_btn_pressed();
                    break;
            }
            _shownAt = _frame;
            return;
        }
        if (_frame - _shownAt >= (Demo == Motion ? MidMotionFrames : SettleFrames)) DemoDirector.ReachMoment();
    }
}
