using Ridgeline.Engine;

namespace Ridgeline.Game.Mission;

/// <summary>
/// On the HUD: Esc (or a pad's Start) pauses the mission in play and resumes it from the pause
/// menu, exactly as the pause and resume buttons do. It does nothing before the start, after the
/// end, or while another panel holds the game still (the item shop stops time itself and takes
/// the key for its own way back).
/// </summary>
public sealed class pause_key : Component
{
    private InGameGUI? _gui;

    protected override void Start() => _gui = GetComponent<InGameGUI>();

    protected override void Update()
    {
        if (_gui == null || _gui.IsDestroyed || !Input.GetButtonDown(InputBindings.Pause)) return;
        if (_gui.is_game_ended) return;
        if (_gui.Mode == InGameGUI.ModePlay && Time.TimeScale > 0f && !PanelOpen()) _gui.paused_btn_pressed();
        else if (_gui.Mode == InGameGUI.ModePaused) _gui.resume_pressed();
    }

    private bool PanelOpen() => _gui!.store_panel != null && _gui.store_panel.ActiveInHierarchy;
}
