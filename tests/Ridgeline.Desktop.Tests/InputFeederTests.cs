/*
 * Drives PointerFeeder with made-up pointer states and checks what the engine's input and widgets
 * make of them. Each call to Frame plays one frame, and the tests then read the mouse delta, the
 * touches or a button's click count. The feeder remembers earlier frames, so the order and number
 * of Frame calls are part of each test. A captured cursor yields mouse motion, a free one yields a
 * finger, and the right stick moves a separate virtual finger.
 */
using System.Numerics;
using Ridgeline.Desktop.Input;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.UI;

namespace Ridgeline.Desktop.Tests;

/// <summary>The desktop mouse and stick, fed frame by frame, as the game's touches and widgets see them.</summary>
public class InputFeederTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test inherits another's host
    /// or half-finished press.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly PointerFeeder _feeder = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// An omitted argument means zero or released, not "as before": a test that holds the mouse
    /// still must pass the same position again.
    /// </summary>
    private void Frame(bool captured, Vector2 pos = default, Vector2 delta = default, bool left = false, Vector2 stick = default,
        int presses = 0)
    {
        Ridgeline.Engine.Input.CursorCaptured = captured;
        // The feeder runs ahead of BeginFrame and Step, so the state it is given has gone through
        // one whole engine frame when the call returns.
        _feeder.Feed(new PointerFrame(captured, pos, delta, left, stick, 0.02f, presses));
        Ridgeline.Engine.Input.BeginFrame();
        _host.Step();
    }

    private static Touch Aim()
    {
        Assert.True(Ridgeline.Engine.Input.TryGetTouch(PointerFeeder.AimFinger, out var t));
        return t;
    }

    [Fact]
    public void Captured_mouse_motion_reaches_the_mouse_delta_after_the_settling_frames_and_moves_no_finger()
    {
        Frame(true, delta: new Vector2(400, 300)); // jump as the cursor is captured: ignored
        Assert.Equal(Vector2.Zero, Ridgeline.Engine.Input.MouseDelta);
        Frame(true, delta: new Vector2(-250, 90)); // still settling
        Assert.Equal(Vector2.Zero, Ridgeline.Engine.Input.MouseDelta);
        Frame(true, pos: new Vector2(652, 355), delta: new Vector2(12, -5)); // the position moves along: counted once
        Assert.Equal(new Vector2(12, -5), Ridgeline.Engine.Input.MouseDelta);
        Assert.False(Ridgeline.Engine.Input.TryGetTouch(PointerFeeder.AimFinger, out _));
        Frame(true);
        Assert.Equal(Vector2.Zero, Ridgeline.Engine.Input.MouseDelta);
    }

    [Fact]
    public void Freeing_the_cursor_makes_the_left_button_a_real_finger()
    {
        Frame(true);
        Frame(true);
        // A free frame with the button up comes first, so the press in the next frame is a new
        // one.
        Frame(false, pos: new Vector2(100, 100));
        Frame(false, pos: new Vector2(100, 100), left: true);
        Assert.True(Ridgeline.Engine.Input.TryGetTouch(PointerFeeder.MouseFinger, out var t));
        Assert.Equal((TouchPhase.Began, false, new Vector2(100, 100)), (t.Phase, t.IsVirtual, t.Position));
        // The expected delta is the change of position since the last frame: 130 - 100 = 30 and 90
        // - 100 = -10.
        Frame(false, pos: new Vector2(130, 90), left: true);
        Assert.True(Ridgeline.Engine.Input.TryGetTouch(PointerFeeder.MouseFinger, out t));
        Assert.Equal((TouchPhase.Moved, new Vector2(30, -10)), (t.Phase, t.DeltaPosition));
        // A released finger can still be read for this frame, with phase Ended.
        Frame(false, pos: new Vector2(130, 90));
        Assert.True(Ridgeline.Engine.Input.TryGetTouch(PointerFeeder.MouseFinger, out t));
        Assert.Equal(TouchPhase.Ended, t.Phase);
    }

    [Fact]
    public void With_the_cursor_free_a_click_reaches_a_widget_but_a_captured_click_does_not()
    {
        var canvas = new GameObject("menu").AddComponent<Canvas>();
        var go = new GameObject("start", canvas.Transform);
        // The clicks below go to (700, 350), which is (600, 300) plus half of (200, 100).
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(600, 300), new Vector2(200, 100));
        var button = go.AddComponent<Button>();

        // A full press and release while captured must leave the count at 0, although the position
        // is the one that clicks the button once the cursor is free.
        Frame(true, pos: new Vector2(700, 350));
        Frame(true, pos: new Vector2(700, 350), left: true);
        Frame(true, pos: new Vector2(700, 350));
        Assert.Equal(0, button.ClickCount);

        Frame(false, pos: new Vector2(700, 350), left: true);
        Frame(false, pos: new Vector2(700, 350));
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_clicks_a_widget_once()
    {
        var canvas = new GameObject("menu").AddComponent<Canvas>();
        var go = new GameObject("start", canvas.Transform);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(600, 300), new Vector2(200, 100));
        var button = go.AddComponent<Button>();
        var at = new Vector2(700, 350);
        Frame(false, pos: at);

        // The button reads as up in both frames, so only the press count tells the feeder that a
        // click took place. The second frame leaves room for the release to arrive.
        Frame(false, pos: at, presses: 1); // down and up inside one frame
        Frame(false, pos: at);
        Assert.Equal(1, button.ClickCount);

        Frame(false, pos: at, left: true);
        // The button reads as held throughout, yet the press count must end the first hold as a
        // click. The count therefore goes from 1 to 2 here, and to 3 when the second hold is let
        // go.
        Frame(false, pos: at, left: true, presses: 1); // let go and pressed again within a frame
        Frame(false, pos: at, left: true);
        Assert.Equal(2, button.ClickCount);
        Frame(false, pos: at);
        Frame(false, pos: at);
        Assert.Equal(3, button.ClickCount);
    }

    [Fact]
    public void The_right_stick_aims_through_the_virtual_finger_and_up_looks_up()
    {
        Frame(false, stick: new Vector2(0, 1));
        Assert.Equal(TouchPhase.Began, Aim().Phase);
        Frame(false, stick: new Vector2(0, 1));
        var t = Aim();
        Assert.Equal(TouchPhase.Moved, t.Phase);
        Assert.Equal(0f, t.DeltaPosition.X, 3);
        // 0.02 is the frame time that Frame passes in, so the two numbers must change together.
        // The sign flips because stick up is positive while screen up is negative.
        Assert.Equal(-PointerFeeder.StickSpeed * 0.02f, t.DeltaPosition.Y, 2); // full deflection, screen up
        Frame(false, stick: new Vector2(0.05f, 0)); // inside the dead zone: let go
        Assert.Equal(TouchPhase.Ended, Aim().Phase);
    }
}
