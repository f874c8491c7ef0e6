/*
 * Runs play_cursor beside a bare HUD and checks that the mouse is captured only when the mode is
 * play and the window has focus.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Tests.Mission;

public class PlayCursorTests
{
    [Theory]
    [InlineData(InGameGUI.ModeWaiting, true, false)]
    [InlineData(InGameGUI.ModePlay, true, true)]
    [InlineData(InGameGUI.ModePlay, false, false)]
    [InlineData(InGameGUI.ModePaused, true, false)]
    [InlineData(InGameGUI.ModeOver, true, false)]
    public void The_cursor_is_captured_only_in_play_with_the_window_focused(int mode, bool focused, bool captured)
    {
        using var host = new HeadlessHost();
        var hud = new GameObject("hud");
        var gui = hud.AddComponent<InGameGUI>();
        hud.AddComponent<play_cursor>();
        host.Step();

        // Mode and focus both change between two frames, so the single step after them must bring
        // the capture up to date.
        gui.Mode = mode;
        Application.SetFocused(focused);
        host.Step();

        Assert.Equal(captured, Input.CursorCaptured);
    }
}
