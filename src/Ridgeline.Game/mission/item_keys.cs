using Ridgeline.Engine;
using Ridgeline.Game.Survival;

namespace Ridgeline.Game.Mission;

/// <summary>
/// The item keys (1 and 2, a pad's d-pad left and right) press the HUD's air strike and medic
/// kit buttons, in play only, whichever layout is showing; an empty item says why, as its button does.
/// </summary>
public sealed class item_keys : Component
{
    public InGameGUI? gui;
    public item_buttons? buttons;

    protected override void Update()
    {
        if (gui == null || gui.IsDestroyed || gui.Mode != InGameGUI.ModePlay || gui.is_game_ended || Time.TimeScale <= 0f) return;
        if (Input.GetButtonDown(InputBindings.AirStrike))
        {
            if (buttons != null) buttons.air_strike_pressed();
            else gui.air_strike_pressed();
        }
        if (Input.GetButtonDown(InputBindings.MedicKit))
        {
            if (buttons != null) buttons.medi_kit_pressed();
            else gui.medi_kit_pressed();
        }
    }
}
