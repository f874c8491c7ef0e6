using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// Desktop and touch controls of the rifle on the player: the reload key, holding the breath
/// when nothing else listens for it, and the rifle's own screen controls, shown only while the
/// mission is being played so a click on a menu never fires the rifle.
/// </summary>
public sealed class rifle_controls : Component
{
    public GunHanddle? gun_handdle;
    /// <summary>The rifle's screen controls (fire, zoom, zoom slider).</summary>
    public GameObject? controls;
    /// <summary>Hold-breath is read here only when the player has no input controller doing it.</summary>
    public bool read_breath = true;

    private InGameGUI? _gui;
    private bool _holding;

    protected override void Start()
    {
        gun_handdle ??= GetComponent<GunHanddle>();
        _gui = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
    }

    protected override void Update()
    {
        if (controls != null)
        {
            // Touch buttons only for touch: a mouse, keyboard or pad has its keys and the HUD's hints.
            // Put away too while the kill camera flies.
            bool show = (_gui == null || _gui.IsDestroyed || _gui.Mode == InGameGUI.ModePlay) && hud_input_layout.TouchLayout
                && !golden_effect_controller.is_golden_bullet;
            if (controls.ActiveSelf != show) controls.SetActive(show);
        }
        if (gun_handdle == null) return;
        if (Input.GetButtonDown(InputBindings.Reload)) gun_handdle.Reload();
        if (!read_breath) return;
        bool hold = Input.GetButton(InputBindings.HoldBreath);
        if (hold == _holding) return;
        _holding = hold;
        gun_handdle.HoldBreath(hold ? 0 : 1);
    }
}

/// <summary>
/// Hold-to-fire straight to the rifle switcher, for a player without an input controller:
/// every frame the button is held, a fire request goes out.
/// </summary>
public sealed class fire_button_relay : Component
{
    public Button? button;
    public GunHanddle? gun_handdle;

    protected override void Start() => button ??= GetComponent<Button>();

    protected override void Update()
    {
        if (button != null && button.IsPressed) gun_handdle?.Shoot();
    }
}

/// <summary>The head-shot marker hides itself a moment after it is shown.</summary>
public sealed class head_shot_blip : Component
{
    public float show_time = 0.8f;

    protected override void OnEnable() => Invoke(nameof(hide), show_time);

    public void hide() => GameObject.SetActive(false);
}
