using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The rifle from a mouse and keyboard or a pad, while the touch buttons are put away: fire
/// while the fire button or trigger is held (the rifle decides when it is ready), zoom while the
/// zoom button is held (or toggled by a press, a setting), and the wheel or the d-pad stepping
/// the scope's depth. A wheel step up with the scope off puts it on. Works in play only.
/// </summary>
public sealed class pc_rifle_input : Component
{
    /// <summary>Zoom depth per wheel notch, as a share of the slider's range.</summary>
    public const float WheelStep = 0.125f;
    /// <summary>Share of the slider's range swept per second while a depth button is held.</summary>
    public const float HeldSweepPerSecond = 0.8f;

    public GunHanddle? gun_handdle;
    public Slider? zoom_slider;
    public InGameGUI? gui;

    /// <summary>The scope is on because the zoom button is held (so its release takes it off again).</summary>
    private bool _zoomedByHold;

    /// <summary>True when a press toggles the scope; false when it zooms only while held.</summary>
    public static bool ToggleZoom
    {
        get => Prefs.GetInt(PrefKeys.zoom_toggle, 0) == 1;
        set => Prefs.SetInt(PrefKeys.zoom_toggle, value ? 1 : 0);
    }

    protected override void Start()
    {
        gun_handdle ??= GetComponent<GunHanddle>();
        gui ??= GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
    }

    private bool Playing =>
        (gui == null || (!gui.IsDestroyed && gui.Mode == InGameGUI.ModePlay && !gui.is_game_ended)) && Time.TimeScale > 0f;

    protected override void Update()
    {
        if (gun_handdle == null) return;
        if (!Playing)
        {
            _zoomedByHold = false;
            return;
        }
        // The touch buttons carry these themselves when they are showing.
        if (hud_input_layout.TouchLayout) return;

        if (Input.GetButton(InputBindings.Fire)) gun_handdle.Shoot();
        Zoom();
        Depth();
    }

    private void Zoom()
    {
        if (ToggleZoom)
        {
            _zoomedByHold = false;
            if (Input.GetButtonDown(InputBindings.Zoom)) gun_handdle!.Zoom();
            return;
        }
        bool held = Input.GetButton(InputBindings.Zoom);
        if (held && !Gun.Zooming && Input.GetButtonDown(InputBindings.Zoom))
        {
            gun_handdle!.Zoom();
            _zoomedByHold = Gun.Zooming;
        }
        else if (!held && _zoomedByHold)
        {
            _zoomedByHold = false;
            if (Gun.Zooming) gun_handdle!.Zoom();
        }
    }

    private void Depth()
    {
        float notches = Input.GetAxis(InputBindings.ZoomWheel);
        if (notches == 0f || zoom_slider == null) return;
        // The wheel comes in notches; a held button (the d-pad) sweeps the depth at a steady rate instead.
        bool wheel = Input.MouseWheel != 0f;
        if (notches > 0f && !Gun.Zooming && (wheel || Input.GetButtonDown(InputBindings.ZoomWheel))) gun_handdle!.Zoom();
        float range = zoom_slider.MaxValue - zoom_slider.MinValue;
        zoom_slider.Value += wheel ? notches * WheelStep * range : notches * HeldSweepPerSecond * range * Time.UnscaledDeltaTime;
    }
}
