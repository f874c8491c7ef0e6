/*
 * Tests the static Input state by injecting raw pointer, key, mouse and gamepad events, stepping a
 * headless host, and reading what the new frame shows. An injected event becomes visible at the
 * next Step, so the order inject, step, read carries the meaning of each test. TouchPhaseTests
 * follows fingers through their phases, and KeyAndActionTests covers held state, one-frame edges
 * and the actions bound to them. Input and InputBindings.Table are shared static state, which is
 * why each test starts from a host of its own set up with UseInput.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;

namespace Ridgeline.Engine.Tests.Input;

using Input = Ridgeline.Engine.Input;

public class TouchPhaseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this host lives for one test and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().UseInput();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Checks the count before reading index 0, so a missing or left-over touch fails here and not
    /// as a puzzling phase mismatch in the caller.
    /// </summary>
    private static Touch Only()
    {
        Assert.Equal(1, Input.TouchCount);
        return Input.GetTouch(0);
    }

    [Fact]
    public void A_press_moves_holds_and_lifts_through_every_phase_then_disappears()
    {
        // Finger id 3 sits at index 0, which shows that the id is carried through and is not the
        // touch's place in the list.
        Input.PointerDown(3, new Vector2(100, 200));
        _host.Step();
        var t = Only();
        Assert.Equal((3, TouchPhase.Began, new Vector2(100, 200), Vector2.Zero), (t.FingerId, t.Phase, t.Position, t.DeltaPosition));

        _host.Step();
        Assert.Equal(TouchPhase.Stationary, Only().Phase);

        // The last frame left the finger at (100, 200), so ending at (125, 180) gives (25, -20);
        // counting only the second move would give (15, -10).
        Input.PointerMove(3, new Vector2(110, 190));
        Input.PointerMove(3, new Vector2(125, 180));
        _host.Step();
        t = Only();
        Assert.Equal(TouchPhase.Moved, t.Phase);
        Assert.Equal(new Vector2(25, -20), t.DeltaPosition); // both moves of the frame add up

        _host.Step();
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (Only().Phase, Only().DeltaPosition));

        // A release carries no position, so the Ended touch must keep the last one moved to. It
        // stays listed for that one frame.
        Input.PointerUp(3);
        _host.Step();
        Assert.Equal((TouchPhase.Ended, new Vector2(125, 180)), (Only().Phase, Only().Position));

        _host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_still_shows_began_then_ended()
    {
        // Both events arrive before any frame has run. The release has to wait a frame, so the tap
        // takes three steps: Began, Ended, gone.
        Input.PointerDown(0, new Vector2(5, 5));
        Input.PointerUp(0);
        _host.Step();
        Assert.Equal(TouchPhase.Began, Only().Phase);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Only().Phase);
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_release_and_a_new_press_between_two_frames_show_as_ended_then_began()
    {
        Input.PointerDown(0, new Vector2(5, 5));
        _host.Step();
        // Three events wait on a finger that is already down, and they are spread over three
        // frames: first release, new press at x = 40, second release. Only also proves that the
        // old and new press are never listed together.
        Input.PointerUp(0);
        Input.PointerDown(0, new Vector2(40, 5));
        Input.PointerUp(0); // and a whole second click before the next frame
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Only().Phase);
        _host.Step();
        Assert.Equal((TouchPhase.Began, new Vector2(40, 5)), (Only().Phase, Only().Position));
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Only().Phase);
    }

    [Fact]
    public void Two_fingers_keep_their_own_ids_and_phases()
    {
        Input.PointerDown(0, new Vector2(10, 10));
        _host.Step();
        Input.PointerDown(1, new Vector2(500, 300));
        Input.PointerMove(0, new Vector2(20, 10));
        _host.Step();

        Assert.Equal(2, Input.TouchCount);
        // Looks touches up by finger id, so the checks do not depend on the order in which the two
        // are listed.
        Assert.True(Input.TryGetTouch(0, out var a));
        Assert.True(Input.TryGetTouch(1, out var b));
        Assert.Equal(TouchPhase.Moved, a.Phase);
        Assert.Equal(TouchPhase.Began, b.Phase);

        // A canceled release ends in Canceled where a plain one ends in Ended. Finger 0 gets no
        // event in this frame, so it must fall back from Moved to Stationary.
        Input.PointerUp(1, canceled: true);
        _host.Step();
        Assert.True(Input.TryGetTouch(1, out b));
        Assert.Equal(TouchPhase.Canceled, b.Phase);
        Assert.True(Input.TryGetTouch(0, out a));
        Assert.Equal(TouchPhase.Stationary, a.Phase);
    }

    [Fact]
    public void Relative_motion_reports_the_full_delta_while_the_position_wraps_on_screen()
    {
        // 1270 + 30 = 1300 leaves the screen and comes back at 20, a wrap of 1280. The delta must
        // stay 30 and not become 20 - 1270 = -1250.
        Input.PointerDown(0, new Vector2(1270, 360), isVirtual: true);
        _host.Step();
        Input.PointerMoveBy(0, new Vector2(30, 0));
        _host.Step();
        var t = Only();
        Assert.True(t.IsVirtual);
        Assert.Equal(new Vector2(30, 0), t.DeltaPosition);
        Assert.Equal(20f, t.Position.X, 3);
    }

    [Fact]
    public void Every_component_in_a_frame_sees_the_same_touches()
    {
        var probe = new GameObject("probe").AddComponent<TouchProbe>();
        Input.PointerDown(0, new Vector2(1, 1));
        _host.Step();
        Input.PointerMove(0, new Vector2(4, 1)); // injected between frames: next frame's business
        Assert.Equal(new[] { TouchPhase.Began }, probe.Seen);
        _host.Step();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved }, probe.Seen);
    }

    /// <summary>
    /// Samples the first touch from inside Update, adding at most one phase per update, so Seen is
    /// the history as game code meets it.
    /// </summary>
    private sealed class TouchProbe : Component
    {
        public readonly List<TouchPhase> Seen = new();
        protected override void Update()
        {
            if (Ridgeline.Engine.Input.TouchCount > 0) Seen.Add(Ridgeline.Engine.Input.GetTouch(0).Phase);
        }
    }
}

public class KeyAndActionTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().UseInput();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Reads the level and both edges of a key together; pressed and released each hold for a
    /// single frame, while down lasts as long as the key is held.
    /// </summary>
    private static (bool down, bool pressed, bool released) State(Key k) =>
        (Input.GetKey(k), Input.GetKeyDown(k), Input.GetKeyUp(k));

    [Fact]
    public void A_held_key_is_pressed_once_down_while_held_and_released_once()
    {
        Input.SetKey(Key.R, true);
        _host.Step();
        Assert.Equal((true, true, false), State(Key.R));
        _host.Step();
        Assert.Equal((true, false, false), State(Key.R));
        Input.SetKey(Key.R, false);
        _host.Step();
        Assert.Equal((false, false, true), State(Key.R));
        _host.Step();
        Assert.Equal((false, false, false), State(Key.R));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_not_lost()
    {
        // By the time the frame runs the key is already up again, so reading only its latest state
        // would miss the tap. The press is shown first and the release one frame later.
        Input.SetKey(Key.Space, true);
        Input.SetKey(Key.Space, false);
        _host.Step();
        Assert.Equal((true, true, false), State(Key.Space));
        _host.Step();
        Assert.Equal((false, false, true), State(Key.Space));
    }

    /// <summary>
    /// No bindings are set up here: the cases rely on the default table that a new host starts
    /// with.
    /// </summary>
    [Theory]
    [InlineData(InputBindings.Reload, Key.R)]
    [InlineData(InputBindings.HoldBreath, Key.LeftShift)]
    [InlineData(InputBindings.Pause, Key.Escape)]
    public void Bound_keys_drive_their_actions(string action, Key key)
    {
        Input.SetKey(key, true);
        _host.Step();
        Assert.True(Input.GetButton(action));
        Assert.True(Input.GetButtonDown(action));
        _host.Step();
        Assert.True(Input.GetButton(action));
        Assert.False(Input.GetButtonDown(action));
        Input.SetKey(key, false);
        _host.Step();
        Assert.False(Input.GetButton(action));
        Assert.True(Input.GetButtonUp(action));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_left_mouse_button_fires_only_while_the_cursor_is_captured(bool captured, bool fires)
    {
        // The raw button reads as held in both cases; capture decides only whether it drives the
        // Fire action.
        Input.CursorCaptured = captured;
        Input.SetMouseButton(MouseButton.Left, true);
        _host.Step();
        Assert.True(Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(fires, Input.GetButton(InputBindings.Fire));
    }

    [Fact]
    public void Triggers_count_as_held_past_half_way_and_sticks_feed_axes()
    {
        Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.3f);
        Input.SetGamepadAxis(GamepadAxis.RightX, -0.75f);
        _host.Step();
        Assert.False(Input.GetButton(InputBindings.Fire));
        Assert.Equal(-0.75f, Input.GetAxis(InputBindings.AimX));

        // The trigger went from 0.3, not held, to 0.9, held, so crossing half way between two
        // frames counts as the press edge.
        Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.9f);
        _host.Step();
        Assert.True(Input.GetButtonDown(InputBindings.Fire));
    }

    [Fact]
    public void Wheel_notches_count_for_one_frame_only()
    {
        Input.AddMouseWheel(1);
        Input.AddMouseWheel(1);
        _host.Step();
        Assert.Equal(2f, Input.GetAxis(InputBindings.ZoomWheel));
        _host.Step();
        Assert.Equal(0f, Input.GetAxis(InputBindings.ZoomWheel));
    }

    [Fact]
    public void Rebinding_an_action_takes_effect_at_the_next_frame()
    {
        // The old binding must go first, because adding T alone would leave R driving the action
        // too. Both keys are then held, so releasing T while R stays down shows which one counts.
        InputBindings.Table.RemoveAll(b => b.Action == InputBindings.Reload);
        InputBindings.Table.Add(InputBinding.ForKey(InputBindings.Reload, Key.T));
        Input.SetKey(Key.R, true);
        Input.SetKey(Key.T, true);
        _host.Step();
        Assert.True(Input.GetButton(InputBindings.Reload));
        Input.SetKey(Key.T, false);
        _host.Step();
        Assert.False(Input.GetButton(InputBindings.Reload)); // R no longer reloads
    }

    [Fact]
    public void A_new_host_starts_with_nothing_held_and_the_default_bindings()
    {
        // Leaves a held key, a finger and an emptied table behind, then starts a second host while
        // the first still exists; the static state must be reset by that start and not by a
        // Dispose.
        Input.SetKey(Key.A, true);
        Input.PointerDown(0, Vector2.One);
        InputBindings.Table.Clear();
        _host.Step();
        using var fresh = new HeadlessHost().UseInput();
        fresh.Step();
        Assert.False(Input.GetKey(Key.A));
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(InputBindings.Defaults(), InputBindings.Table);
    }
}
