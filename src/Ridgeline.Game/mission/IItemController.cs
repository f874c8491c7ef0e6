namespace Ridgeline.Game.Mission;

/// <summary>
/// What the HUD asks of the mission's item controller (on the object tagged
/// "store_item_controller"): launch an air strike, use a medic kit, re-read the saved counts.
/// The controller answers by calling <see cref="InGameGUI.set_items_gui_values"/>.
/// </summary>
public interface IItemController
{
    void bombard_enemies();
    void use_medic_kit();
    void calculate_variable_values();
}
