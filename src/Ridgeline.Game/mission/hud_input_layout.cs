using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Frontend.Settings;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Mission;

/// <summary>
/// The HUD follows the hands: with a touch screen the big touch buttons (fire, zoom, the zoom
/// slider, the item and rocket buttons); with a mouse and keyboard or a pad, compact hints in
/// their place: the item counts beside the keys that use them, a line of controls and a small
/// zoom gauge. The rifle's own touch canvas is switched by <see cref="rifle_controls"/>, which
/// asks <see cref="TouchLayout"/>.
/// </summary>
public sealed class hud_input_layout : Component
{
    /// <summary>The HUD's touch buttons, grouped so each keeps its own shown or hidden state inside.</summary>
    public GameObject? touch_buttons;
    /// <summary>The hints shown instead of them.</summary>
    public GameObject? pc_hints;
    public InGameGUI? gui;
    public Text? air_strike_line, medic_kit_line, rocket_line, controls_line;
    /// <summary>The box holding the item lines: one row shorter when there is no rocket line.</summary>
    public RectTransform? items_box;
    public const float ItemRow = 36f;
    /// <summary>The controls line's backing, put away while the scope is on.</summary>
    public GameObject? controls_strip;
    public WeaponController? weapons;
    /// <summary>The zoom slider whose depth the gauge shows, and the gauge's fill.</summary>
    public Slider? zoom_slider;
    public Image? zoom_fill;
    public GameObject? zoom_gauge;

    private InputDevice? _shown;
    private int _air = -1, _medic = -1, _rockets = int.MinValue;

    /// <summary>Whether the touch layout is the one to show now.</summary>
    public static bool TouchLayout => Input.ActiveDevice == InputDevice.Touch;

    public static string AirStrikeKey(InputDevice d) => d == InputDevice.Gamepad ? "D-PAD LEFT" : KeyOf(InputBindings.AirStrike);
    public static string MedicKitKey(InputDevice d) => d == InputDevice.Gamepad ? "D-PAD RIGHT" : KeyOf(InputBindings.MedicKit);
    public static string RocketKey(InputDevice d) => d == InputDevice.Gamepad ? "Y" : KeyOf(InputBindings.RocketFire);

    /// <summary>The keyboard or mouse key an action has now: the player may have bound another in the settings.</summary>
    public static string KeyOf(string action) => key_bindings.Describe(InputBindings.Primary(action));

    public static string ControlsLine(InputDevice d) => d == InputDevice.Gamepad
        ? "RT FIRE   LT ZOOM   D-PAD UP/DOWN DEPTH   X RELOAD   LB HOLD BREATH   START PAUSE"
        : $"{KeyOf(InputBindings.Fire)} FIRE   {KeyOf(InputBindings.Zoom)} ZOOM   WHEEL DEPTH   {KeyOf(InputBindings.Reload)} RELOAD   " +
          $"{KeyOf(InputBindings.HoldBreath)} HOLD BREATH   {KeyOf(InputBindings.Pause)} PAUSE";

    protected override void Start() => Apply(force: true);

    protected override void LateUpdate() => Apply(force: false);

    private void Apply(bool force)
    {
        var device = Input.ActiveDevice;
        if (force || _shown != device)
        {
            _shown = device;
            bool touch = device == InputDevice.Touch;
            if (touch_buttons != null && touch_buttons.ActiveSelf != touch) touch_buttons.SetActive(touch);
            if (pc_hints != null && pc_hints.ActiveSelf == touch) pc_hints.SetActive(!touch);
            if (controls_line != null) controls_line.Value = ControlsLine(device);
            _air = _medic = -1;
            _rockets = int.MinValue;
        }
        if (pc_hints == null || !pc_hints.ActiveInHierarchy) return;
        if (gui != null)
        {
            if (gui.total_air_strikes != _air && air_strike_line != null)
                air_strike_line.Value = Line(AirStrikeKey(device), "AIR STRIKE", _air = gui.total_air_strikes);
            if (gui.total_medic_packs != _medic && medic_kit_line != null)
                medic_kit_line.Value = Line(MedicKitKey(device), "MEDIC KIT", _medic = gui.total_medic_packs);
        }
        int rockets = weapons?.RocketLauncher?.rockets_remaining ?? 0;
        if (rockets != _rockets && rocket_line != null)
        {
            _rockets = rockets;
            // A level with no rockets to fire shows no rocket line, as the touch layout shows no button.
            rocket_line.GameObject.SetActive(rockets > 0);
            if (items_box != null) items_box.SizeDelta = new System.Numerics.Vector2(items_box.SizeDelta.X, (rockets > 0 ? 3 : 2) * ItemRow + 10f);
            rocket_line.Value = Line(RocketKey(device), "ROCKET", rockets);
        }
        if (controls_strip != null && controls_strip.ActiveSelf == Gun.Zooming) controls_strip.SetActive(!Gun.Zooming);
        if (zoom_gauge != null && zoom_fill != null && zoom_slider != null)
        {
            float range = zoom_slider.MaxValue - zoom_slider.MinValue;
            zoom_fill.FillAmount = range > 0f ? (zoom_slider.Value - zoom_slider.MinValue) / range : 0f;
            bool show = Gun.Zooming;
            if (zoom_gauge.ActiveSelf != show) zoom_gauge.SetActive(show);
        }
    }

    private static string Line(string key, string what, int count) =>
        $"[{key}]  {what}  x{count.ToString(CultureInfo.InvariantCulture)}";
}
