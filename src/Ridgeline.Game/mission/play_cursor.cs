using Ridgeline.Engine;

namespace Ridgeline.Game.Mission;

/// <summary>
/// On the HUD: the mouse aims while the mission is in play, so the cursor is captured then; in
/// every other mode (before start, paused, over) and while a panel holds time at 0 (the item
/// shop) it is free to click the panels.
/// </summary>
public sealed class play_cursor : Component
{
    private InGameGUI? _gui;

    protected override void Start() => _gui = GetComponent<InGameGUI>();

    protected override void Update() =>
        Input.CursorCaptured = _gui != null && _gui.Mode == InGameGUI.ModePlay && !_gui.is_game_ended && Time.TimeScale > 0f
        && Application.IsFocused;

    protected override void OnDisable() => Input.CursorCaptured = false;
}
