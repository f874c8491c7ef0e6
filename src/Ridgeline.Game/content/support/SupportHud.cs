using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using static Ridgeline.Game.Content.HudLayout;

namespace Ridgeline.Game.Content.Support;

/// <summary>What <see cref="SupportHud.Attach"/> added to the mission.</summary>
public sealed record SupportObjects(store_item_controller Items, item_buttons Buttons);

/// <summary>
/// The mission's support items: the item controller with its jet, and the HUD's air strike and
/// medic kit buttons routed through <see cref="item_buttons"/> so an empty one looks it and says why.
/// </summary>
public static class SupportHud
{
    public const string AirStrikeButton = "air_strike_button", MedicKitButton = "medic_kit_button";

    public static SupportObjects Attach(InGameGUI gui, GameObject playControls)
    {
        var controller = new GameObject("store_item_controller") { Tag = Tags.store_item_controller };
        var items = controller.AddComponent<store_item_controller>();
        items.jet = SupportTemplates.Jet;

        var buttons = playControls.AddComponent<item_buttons>();
        buttons.gui = gui;
        buttons.air_strike_button = playControls.Transform.FindDeep(AirStrikeButton)?.GameObject.GetComponent<Button>();
        buttons.medic_kit_button = playControls.Transform.FindDeep(MedicKitButton)?.GameObject.GetComponent<Button>();
        if (buttons.air_strike_button != null) buttons.air_strike_button.OnClick = buttons.air_strike_pressed;
        if (buttons.medic_kit_button != null) buttons.medic_kit_button.OnClick = buttons.medi_kit_pressed;
        var hint = Label(playControls, "item_hint", "", Bottom, new Vector2(0f, -170f), new Vector2(640f, 50f), 30f, Accent);
        hint.RaycastTarget = false;
        buttons.hint = hint;
        return new SupportObjects(items, buttons);
    }
}
