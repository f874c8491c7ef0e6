using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Survival;

/// <summary>
/// The HUD's air strike and medic kit buttons: a press goes to the HUD's own handler; a button
/// whose count is 0 looks greyed out, and pressing it says why on the screen for a moment (the
/// item shop opens as well where the mission has one).
/// </summary>
public class item_buttons : Component
{
    public const string NoAirStrikes = "NO AIR STRIKES LEFT", NoMedicKits = "NO MEDIC KITS LEFT";
    public const float HintSeconds = 2f;

    public InGameGUI? gui;
    public Button? air_strike_button, medic_kit_button;
    public Text? hint;
    public static readonly Color Available = Color.White;
    public static readonly Color Empty = new(0.45f, 0.45f, 0.45f, 0.55f);

    private double _hintUntil = -1;

    protected override void Start()
    {
        gui ??= GameObject.FindWithTag(Ridgeline.Game.Core.Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (hint != null) hint.GameObject.SetActive(false);
    }

    public void air_strike_pressed()
    {
        if (gui == null) return;
        if (gui.total_air_strikes > 0 || gui.store_panel != null) gui.air_strike_pressed();
        if (gui.total_air_strikes <= 0 && gui.store_panel == null) Say(NoAirStrikes);
    }

    public void medi_kit_pressed()
    {
        if (gui == null) return;
        if (gui.total_medic_packs > 0 || gui.store_panel != null) gui.medi_kit_pressed();
        if (gui.total_medic_packs <= 0 && gui.store_panel == null) Say(NoMedicKits);
    }

    /// <summary>Shows why a press did nothing, for <see cref="HintSeconds"/> of real time (it also reads while paused).</summary>
    public void Say(string why)
    {
        if (hint == null) return;
        hint.Value = why;
        hint.GameObject.SetActive(true);
        _hintUntil = Time.UnscaledTime + HintSeconds;
    }

    protected override void Update()
    {
        if (gui != null)
        {
            Look(air_strike_button, gui.total_air_strikes);
            Look(medic_kit_button, gui.total_medic_packs);
        }
        if (hint != null && hint.GameObject.ActiveSelf && Time.UnscaledTime >= _hintUntil) hint.GameObject.SetActive(false);
    }

    private static void Look(Button? button, int count)
    {
        if (button == null) return;
        button.NormalTint = count > 0 ? Available : Empty;
    }
}
