using Ridgeline.Engine;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// Takes the scope overlay and the rifle's sight down whenever a panel is over the mission (the
/// pause menu, the results, a panel that holds time at 0 such as the item shop) and puts them
/// back as they were when play resumes, so no reticle shows through a menu. The scope's own
/// state (<see cref="Gun.Zooming"/>) is left alone.
/// </summary>
public sealed class scope_gate : Component
{
    public InGameGUI? gui;
    public GameObject? zoom_panel;
    /// <summary>The rifle's sight in front of the rifle camera.</summary>
    public GameObject? sight;

    private bool _scopeTaken, _sightTaken;

    /// <summary>True while a panel covers the mission.</summary>
    public bool PanelUp =>
        gui != null && !gui.IsDestroyed
        && (gui.Mode != InGameGUI.ModePlay || gui.is_game_ended || Time.TimeScale <= 0f
            || (gui.store_panel != null && gui.store_panel.ActiveInHierarchy));

    protected override void LateUpdate()
    {
        if (PanelUp)
        {
            if (zoom_panel != null && zoom_panel.ActiveSelf)
            {
                zoom_panel.SetActive(false);
                _scopeTaken = true;
            }
            if (sight != null && sight.ActiveSelf)
            {
                sight.SetActive(false);
                _sightTaken = true;
            }
            return;
        }
        if (_scopeTaken)
        {
            _scopeTaken = false;
            // Only if the scope is still on: a reload or the kill camera may have taken it off meanwhile.
            if (zoom_panel != null && Gun.Zooming && !golden_effect_controller.is_golden_bullet) zoom_panel.SetActive(true);
        }
        if (_sightTaken)
        {
            _sightTaken = false;
            sight?.SetActive(true);
        }
    }
}
