/*
 * Checks the UI layer end to end without a window: tests build canvases and widgets, feed fake
 * input, step a headless host and read back rectangles, click counts, slider values or the UI's
 * lists. The Screens helpers do the building, and each test class owns a host that is created
 * before the objects and disposed after the test. Input, UiScreen and UiSystem.Current are reached
 * statically, so a test has no handle to pass around and depends on its host already being set up.
 * Input calls show up in widgets after a Step, while geometry and directly set values can be read
 * at once.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine.Tests.UI;

using Input = Ridgeline.Engine.Input;
using Text = Ridgeline.Engine.UI.Text;

/// <summary>A small screen: a canvas with a button and a panel that can cover it.</summary>
internal static class Screens
{
    /// <summary>
    /// Puts the canvas on a new root object. Tests that pass no sort order get 0, so two such
    /// canvases tie on sort order.
    /// </summary>
    public static Canvas Canvas(string name = "canvas", int sortOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// Places by the top-left corner: a zero anchor makes topLeft count from the parent's top-left.
    /// The position is therefore relative to the parent, not to the screen, when the parent is
    /// another widget.
    /// </summary>
    public static T Widget<T>(Component parent, string name, Vector2 topLeft, Vector2 size) where T : Component, new()
    {
        var obj = new GameObject(name, parent.Transform);
        // The rectangle goes on before the widget, so it is already there with its size when T is
        // added.
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, topLeft, size);
        return obj.AddComponent<T>();
    }
}

/// <summary>
/// Layout only: rectangles are read straight after being set, with no Step in between.
/// </summary>
public class AnchoringTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this field gives every case
    /// its own host, and Dispose ends it before the next case of the class begins.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().UseInput();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    // A HUD corner widget (anchored bottom-right, 20 units in) and a full-width bar at the top,
    // at the design size and at a bigger, wider window: scaled by height, corners follow edges.
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 1080, 1.5f)]
    public void Anchored_widgets_scale_with_the_window_height_and_stay_on_their_edges(int w, int h, float k)
    {
        // The window size is set before the canvas is made, and the expected scale is height /
        // 720: 1080 / 720 = 1.5 for both larger sizes, whatever their width.
        UiScreen.Set(w, h);
        var canvas = Screens.Canvas();
        var corner = new GameObject("fire", canvas.Transform).AddComponent<RectTransform>();
        // Anchor (1, 1) ties the widget to the bottom-right, and negative offsets move it inwards.
        // From the window's right edge to the widget's left is 20 + 100 = 120 units, and from the
        // bottom to its top 20 + 50 = 70. At 1920 x 1080 that gives X = 1920 - 180 = 1740 and Y =
        // 1080 - 105 = 975.
        corner.Place(Vector2.One, new Vector2(-20, -20), new Vector2(100, 50));
        var bar = new GameObject("bar", canvas.Transform).AddComponent<RectTransform>();
        // With the anchors apart on X the bar stretches, and SizeDelta.X is added to the parent's
        // width instead of being the width. At 1920 x 1080 the bar is 1920 - 40 * 1.5 = 1860 wide
        // and starts at 30. On Y the anchors meet, so 30 is the plain height.
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(-40, 30); // 20 in on each side, 30 high

        Assert.Equal(k, canvas.ScaleFactor, 4);
        var r = corner.ScreenRect;
        Assert.Equal(w - 120 * k, r.X, 2);
        Assert.Equal(h - 70 * k, r.Y, 2);
        Assert.Equal(100 * k, r.Width, 2);
        var b = bar.ScreenRect;
        Assert.Equal(20 * k, b.X, 2);
        Assert.Equal(w - 40 * k, b.Width, 2);
        Assert.Equal(0, b.Y, 2);
        Assert.Equal(30 * k, b.Height, 2);
    }

    /// <summary>
    /// The expected numbers need a 1280 x 720 screen, where one unit is one pixel and the centre is
    /// (640, 360).
    /// </summary>
    [Fact]
    public void A_child_is_placed_inside_its_parent_rectangle_with_its_pivot()
    {
        var canvas = Screens.Canvas();
        var panel = new GameObject("panel", canvas.Transform).AddComponent<RectTransform>();
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200)); // centred: 440..840 x 260..460
        var child = new GameObject("child", panel.Transform).AddComponent<RectTransform>();
        // The anchor is the panel's top-right corner, (840, 260). The offset moves the pivot to
        // (830, 270), and as the pivot is the child's own top-right corner, its left edge is 830 -
        // 50 = 780.
        child.AnchorMin = child.AnchorMax = new Vector2(1, 0);
        child.Pivot = new Vector2(1, 0);
        child.AnchoredPosition = new Vector2(-10, 10);
        child.SizeDelta = new Vector2(50, 20);

        Assert.Equal(new UiRect(780, 270, 50, 20), child.ScreenRect);
    }
}

/// <summary>
/// Covers which widget a press reaches and when it becomes a click. Coordinates are in pixels at
/// scale 1, so widget positions and pointer positions can be compared directly.
/// </summary>
public class PointerRoutingTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().UseInput();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Steps once while the pointer is down and once after it lifts, so press and release fall in
    /// separate frames. On return the click has been handled and ClickCount can be read.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Input.PointerDown(0, at);
        _host.Step();
        Input.PointerUp(0);
        _host.Step();
    }

    [Fact]
    public void The_topmost_widget_takes_the_click_and_hides_the_one_under_it()
    {
        var canvas = Screens.Canvas();
        var under = Screens.Widget<Button>(canvas, "under", new Vector2(100, 100), new Vector2(200, 100));
        var over = Screens.Widget<Button>(canvas, "over", new Vector2(150, 120), new Vector2(200, 100));

        Tap(new Vector2(200, 150)); // both rects: the later sibling is on top
        Assert.Equal((0, 1), (under.ClickCount, over.ClickCount));
        Tap(new Vector2(110, 110)); // only the lower one
        Assert.Equal((1, 1), (under.ClickCount, over.ClickCount));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        var top = Screens.Canvas("top", sortOrder: 5);
        var bottom = Screens.Canvas("bottom", sortOrder: 0);
        // Both buttons cover the same square, so only the canvas order can decide the click. The
        // top canvas is created first to show that creation order does not win.
        var a = Screens.Widget<Button>(top, "a", new Vector2(0, 0), new Vector2(100, 100));
        var b = Screens.Widget<Button>(bottom, "b", new Vector2(0, 0), new Vector2(100, 100));

        Tap(new Vector2(50, 50));
        Assert.Equal((1, 0), (a.ClickCount, b.ClickCount));
        // The draw list runs from back to front, the reverse of the order in which widgets are
        // offered a press.
        Assert.Equal(new Graphic[] { b, a }, UiSystem.Current.DrawList());
    }

    /// <summary>
    /// The tap at (120, 120) lies inside both fire (100..200) and resume (50..250). The panel
    /// covers the screen, so fire can only be clicked once the panel is off.
    /// </summary>
    [Fact]
    public void A_hidden_panel_and_its_children_get_nothing_and_stop_hiding_what_is_under_them()
    {
        var canvas = Screens.Canvas();
        var fire = Screens.Widget<Button>(canvas, "fire", new Vector2(100, 100), new Vector2(100, 100));
        var pause = Screens.Widget<Panel>(canvas, "pause panel", new Vector2(0, 0), new Vector2(1280, 720));
        var resume = Screens.Widget<Button>(pause, "resume", new Vector2(50, 50), new Vector2(200, 200));

        Tap(new Vector2(120, 120));
        Assert.Equal((0, 1), (fire.ClickCount, resume.ClickCount));

        pause.GameObject.SetActive(false);
        Tap(new Vector2(120, 120));
        Assert.Equal((1, 1), (fire.ClickCount, resume.ClickCount));
        Assert.DoesNotContain(resume, UiSystem.Current.DrawList());
    }

    /// <summary>
    /// The label is the later sibling and covers the whole button. Nothing here turns its
    /// raycasting off, so the test relies on Text letting presses through by default.
    /// </summary>
    [Fact]
    public void A_non_raycast_label_on_a_button_lets_the_press_through_to_it()
    {
        var canvas = Screens.Canvas();
        var button = Screens.Widget<Button>(canvas, "button", new Vector2(0, 0), new Vector2(100, 40));
        var label = Screens.Widget<Text>(canvas, "label", new Vector2(0, 0), new Vector2(100, 40));
        label.Value = "GO";
        Tap(new Vector2(10, 10));
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void A_held_button_reports_pressed_every_frame_and_clicks_once_on_release()
    {
        var canvas = Screens.Canvas();
        var fire = Screens.Widget<Button>(canvas, "fire", new Vector2(1100, 500), new Vector2(150, 150));
        var shooter = new GameObject("rifle").AddComponent<HoldProbe>();
        shooter.Button = fire;

        // The probe runs for 13 frames in all, 10 of them with the pointer down. IsPressed must
        // hold for 10, but WasPressedThisFrame for just one.
        Input.PointerDown(0, new Vector2(1150, 550));
        _host.Step(10);
        Input.PointerUp(0);
        _host.Step(3);

        Assert.Equal(10, shooter.FramesHeld);
        Assert.Equal(1, shooter.FirstFrames);
        Assert.Equal(1, fire.ClickCount);
    }

    [Fact]
    public void Releasing_after_sliding_off_a_button_does_not_click_it()
    {
        var canvas = Screens.Canvas();
        var b = Screens.Widget<Button>(canvas, "b", new Vector2(0, 0), new Vector2(100, 100));
        Input.PointerDown(0, new Vector2(50, 50));
        _host.Step();
        // Moves outside the button's 0..100 range with the pointer still down. That alone drops
        // IsPressed, and the release then happens off the button.
        Input.PointerMove(0, new Vector2(300, 50));
        _host.Step();
        Assert.False(b.IsPressed);
        Input.PointerUp(0);
        _host.Step();
        Assert.Equal(0, b.ClickCount);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_is_hidden_mid_press_does_not_click()
    {
        var canvas = Screens.Canvas();
        var locked = Screens.Widget<Button>(canvas, "locked", new Vector2(0, 0), new Vector2(100, 100));
        locked.Interactable = false;
        Tap(new Vector2(50, 50));
        Assert.Equal(0, locked.ClickCount);

        // Set apart from the locked button at x 200..300, so that one cannot take this press.
        var b = Screens.Widget<Button>(canvas, "b", new Vector2(200, 0), new Vector2(100, 100));
        Input.PointerDown(0, new Vector2(250, 50));
        _host.Step();
        // The step while hidden lets the UI notice and cancel the press. Showing the button again
        // before the release must not revive it, although the pointer is still over it.
        b.GameObject.SetActive(false);
        _host.Step();
        b.GameObject.SetActive(true);
        Input.PointerUp(0);
        _host.Step();
        Assert.Equal(0, b.ClickCount);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_click_sends_its_operation_to_the_target_object_and_runs_its_callback()
    {
        var canvas = Screens.Canvas();
        var receiver = new GameObject("menu").AddComponent<Receiver>();
        var b = Screens.Widget<Button>(canvas, "start", new Vector2(0, 0), new Vector2(100, 100));
        // Targets are called by method name, so nameof keeps the string right after a rename. One
        // target is a component and the other its object, and the second also carries an argument.
        b.AddTarget(receiver, nameof(Receiver.start_play));
        b.AddTarget(receiver.GameObject, nameof(Receiver.select_mission), 2);
        int called = 0;
        b.OnClick = () => called++;

        Tap(new Vector2(1, 1));
        Assert.Equal(1, called);
        // Calls records both messages in one list, so this checks the order in which targets were
        // added as well as the argument.
        Assert.Equal(new object?[] { "start_play", 2 }, receiver.Calls);
    }

    /// <summary>
    /// Pointer 0 starts on the slider (x 1200..1240, y 100..500) and pointer 1 on empty screen. The
    /// answer depends on where the press began, not on where the pointer is now.
    /// </summary>
    [Fact]
    public void A_drag_that_began_on_a_widget_is_over_the_ui_and_one_on_empty_screen_is_not()
    {
        var canvas = Screens.Canvas();
        Screens.Widget<Slider>(canvas, "zoom", new Vector2(1200, 100), new Vector2(40, 400));
        Input.PointerDown(0, new Vector2(1210, 300));
        Input.PointerDown(1, new Vector2(600, 300));
        _host.Step();
        Input.PointerMove(0, new Vector2(600, 250)); // slides off the slider: still the UI's drag
        _host.Step();

        var ui = UiSystem.Current;
        Assert.True(ui.IsPointerOverUi(0));
        Assert.False(ui.IsPointerOverUi(1));
        Input.PointerUp(0);
        _host.Step();
        Assert.True(ui.IsPointerOverUi(0)); // still in the frame it lifts
        _host.Step();
        Assert.False(ui.IsPointerOverUi(0));
    }

    /// <summary>
    /// No pointer touches the button. Unlike a pointer press, which clicks on release, the action
    /// clicks on the way down: ClickCount is already 1 while the mouse button is held, and holding
    /// adds no more.
    /// </summary>
    [Fact]
    public void An_input_action_holds_and_clicks_a_bound_button()
    {
        var canvas = Screens.Canvas();
        var fire = Screens.Widget<Button>(canvas, "fire", new Vector2(0, 0), new Vector2(10, 10));
        fire.InputAction = InputBindings.Fire;
        Input.CursorCaptured = true;
        Input.SetMouseButton(MouseButton.Left, true);
        _host.Step();
        Assert.True(fire.IsPressed && fire.WasPressedThisFrame);
        _host.Step(4);
        Assert.True(fire.IsPressed);
        Assert.Equal(1, fire.ClickCount);
        Input.SetMouseButton(MouseButton.Left, false);
        _host.Step();
        Assert.False(fire.IsPressed);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_game_carries_on()
    {
        // A second host that catches exceptions replaces the fixture's host for this test. It must
        // exist before the canvas is made, because new objects are not told which host they belong
        // to.
        using var host = new HeadlessHost(catchExceptions: true).UseInput();
        var canvas = Screens.Canvas();
        var b = Screens.Widget<Button>(canvas, "b", new Vector2(0, 0), new Vector2(100, 100));
        b.OnClick = () => throw new InvalidOperationException("boom");
        Input.PointerDown(0, new Vector2(5, 5));
        // Press and release both come before the first step, so this also needs a tap shorter than
        // a frame to count as a click.
        Input.PointerUp(0);
        host.Step(2);
        Assert.Contains(host.Log.Errors, e => e.Contains("boom"));
    }

    /// <summary>
    /// Samples the button from a component's Update, as game code would. Button must be set before
    /// the first step, since Update reads it without a null check.
    /// </summary>
    private sealed class HoldProbe : Component
    {
        public Button? Button;
        public int FramesHeld, FirstFrames;
        protected override void Update()
        {
            if (Button!.IsPressed) FramesHeld++;
            if (Button.WasPressedThisFrame) FirstFrames++;
        }
    }

    /// <summary>
    /// Its methods are found by name through AddTarget, so they must stay public and keep their
    /// signatures in line with the arguments passed.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<object?> Calls = new();
        public void start_play() => Calls.Add("start_play");
        public void select_mission(object? n) => Calls.Add(n);
    }
}

public class SliderTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().UseInput();
    /// <summary>
    /// The values Only_real_changes_notify_and_quiet_sets_do_not should see. In
    /// Values_are_clamped_and_rounded a parameter of the same name hides this field.
    /// </summary>
    private static readonly float[] expected = new[] { 5f, 10f };

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The track is 200 pixels wide from x = 100, so one pixel is 1/200 of the range. The limits
    /// are set here, before a test sets any value.
    /// </summary>
    private static Slider Make(float min, float max, bool whole = false)
    {
        var canvas = Screens.Canvas();
        var s = Screens.Widget<Slider>(canvas, "s", new Vector2(100, 100), new Vector2(200, 20));
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        return s;
    }

    /// <summary>
    /// Whole-number sliders round (2.6 gives 3) and still keep to the limits (9 gives 4). NaN needs
    /// handling of its own, because comparisons with it are false and an ordinary clamp would let
    /// it through; it has to end as 0, this row's minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(1f, 4f, true, 2.6f, 3f)]
    [InlineData(1f, 4f, true, 9f, 4f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Values_are_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        var s = Make(min, max, whole);
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    /// <summary>
    /// Changes are judged after clamping: 50 becomes 10 and notifies, then 11 also becomes 10 and
    /// is no change. The final value of 3 proves that the quiet set did store its value.
    /// </summary>
    [Fact]
    public void Only_real_changes_notify_and_quiet_sets_do_not()
    {
        var s = Make(0, 10);
        var seen = new List<float>();
        s.OnValueChanged = seen.Add;
        s.Value = 5;
        s.Value = 5;
        s.Value = 50; // clamps to 10
        s.Value = 11; // still 10
        s.SetValueWithoutNotify(3);
        Assert.Equal(expected, seen);
        Assert.Equal(3f, s.Value);
    }

    [Fact]
    public void Pressing_and_dragging_along_the_track_sets_the_value()
    {
        var s = Make(0, 100); // track at x 100..300
        var seen = new List<float>();
        s.OnValueChanged = seen.Add;
        // The press itself moves the value, before any drag: (150 - 100) / 200 = 0.25 of 100, so
        // 25. Then 250 gives 75, and 900 is past the end and stops at 100. The release adds no
        // fourth notification.
        Input.PointerDown(0, new Vector2(150, 110));
        _host.Step();
        Assert.Equal(25f, s.Value, 3);
        Input.PointerMove(0, new Vector2(250, 140)); // off the track vertically: still dragging
        _host.Step();
        Assert.Equal(75f, s.Value, 3);
        Input.PointerMove(0, new Vector2(900, 140));
        _host.Step();
        Assert.Equal(100f, s.Value);
        Input.PointerUp(0);
        _host.Step();
        Assert.False(s.IsDragging);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_vertical_slider_fills_from_the_bottom()
    {
        var s = Make(0, 1);
        // The top stays at y = 100 because the slider is placed by its top-left corner. Screen Y
        // grows downwards, so the value is measured up from 300: (300 - 250) / 200 = 0.25.
        s.RectTransform.SizeDelta = new Vector2(20, 200); // y 100..300
        s.Direction = SliderDirection.BottomToTop;
        Input.PointerDown(0, new Vector2(110, 250));
        _host.Step();
        Assert.Equal(0.25f, s.Value, 3);
    }

    /// <summary>
    /// The wheel works without a pointer on the slider. From the minimum 1, three notches of step 1
    /// give 4; ten back would give -6, which clamps to 1.
    /// </summary>
    [Fact]
    public void The_mouse_wheel_moves_a_slider_bound_to_its_axis()
    {
        var s = Make(1, 8, whole: true);
        s.WheelAxis = InputBindings.ZoomWheel;
        s.WheelStep = 1;
        Input.AddMouseWheel(3);
        _host.Step();
        Assert.Equal(4f, s.Value);
        Input.AddMouseWheel(-10);
        _host.Step();
        Assert.Equal(1f, s.Value);
    }

    [Fact]
    public void A_slider_sends_its_new_value_to_a_message_target()
    {
        var s = Make(0, 10);
        var r = new GameObject("scope").AddComponent<ZoomReceiver>();
        s.AddTarget(r, nameof(ZoomReceiver.set_zoom));
        // There is no Step before the check, so the message has to be delivered during the
        // assignment itself.
        s.Value = 4;
        Assert.Equal(4f, r.Zoom);
    }

    private sealed class ZoomReceiver : Component
    {
        public float Zoom;
        public void set_zoom(float z) => Zoom = z;
    }
}

/// <summary>
/// Checks the widgets' own arithmetic on rectangles passed in or set directly. No input or canvas
/// is involved, so the host is made without UseInput.
/// </summary>
public class WidgetGeometryTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The bar is 200 x 40. A quarter from the left is 50 wide at x = 0, and from the right it
    /// starts at 200 - 50 = 150. Half from the bottom starts at y = 20. An amount of 7 is held to 1
    /// and fills the whole bar.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0f, 0f, 50f, 40f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 150f, 0f, 50f, 40f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 0f, 20f, 200f, 20f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 0f, 0f, 200f, 20f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 7f, 0f, 0f, 200f, 40f)]
    public void Linear_fills_cover_their_share_from_the_origin_edge(FillMethod m, FillOrigin o, float amount,
        float x, float y, float w, float h)
    {
        var img = new GameObject("bar").AddComponent<Image>();
        img.FillMethod = m;
        img.FillOrigin = o;
        img.FillAmount = amount;
        Assert.Equal(new UiRect(x, y, w, h), img.FilledPart(new UiRect(0, 0, 200, 40)));
    }

    /// <summary>
    /// Angles are in degrees, with -90 at the top and 180 at the left, and grow clockwise. A
    /// quarter clockwise from the top ends at -90 + 90 = 0; half anticlockwise ends at -90 - 180 =
    /// -270. The end is not wrapped into 0..360, so a full turn from 180 reaches 540.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Top, true, 0.25f, -90f, 0f)]
    [InlineData(FillOrigin.Top, false, 0.5f, -90f, -270f)]
    [InlineData(FillOrigin.Left, true, 1f, 180f, 540f)]
    public void Radial_fills_sweep_from_their_origin_in_their_direction(FillOrigin o, bool clockwise, float amount,
        float start, float end)
    {
        var img = new GameObject("ring").AddComponent<Image>();
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = o;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        // The circle is centred in the rectangle, 10 + 50 = 60 and 10 + 30 = 40, and its radius is
        // half the shorter side, 60 / 2 = 30.
        var (center, radius, s, e) = img.RadialFill(new UiRect(10, 10, 100, 60));
        Assert.Equal((new Vector2(60, 40), 30f, start, end), (center, radius, s, e));
    }

    /// <summary>
    /// The left and top edges count as hits and the right edge does not: x runs from 10 up to but
    /// not including 10 + 65 = 75, so 74 hits and 75 misses.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, true)]
    [InlineData(10f, 10f, true)]
    [InlineData(74f, 42f, true)]
    [InlineData(75f, 20f, false)]
    [InlineData(9f, 20f, false)]
    public void A_screen_texture_hit_test_covers_its_pixel_rectangle(float x, float y, bool hit)
    {
        var t = new GameObject("legacy").AddComponent<GuiTexture>();
        t.PixelRect = new UiRect(10, 10, 65, 33);
        Assert.Equal(hit, t.HitTest(new Vector2(x, y)));
        // (20, 20) is inside the rectangle, so only the inactive object can make this a miss.
        t.GameObject.SetActive(false);
        Assert.False(t.HitTest(new Vector2(20, 20)));
    }

    /// <summary>
    /// Shares run from 0 at the left or top to 1 at the right or bottom. UpperRight is the row that
    /// would fail if the two axes were swapped.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 1f, 1f)]
    [InlineData(TextAlignment.UpperRight, 1f, 0f)]
    public void Text_alignment_splits_into_horizontal_and_vertical_shares(TextAlignment a, float h, float v)
    {
        var t = new GameObject("label").AddComponent<Text>();
        t.Alignment = a;
        Assert.Equal((h, v), (t.HorizontalAlign, t.VerticalAlign));
    }
}

/// <summary>
/// Looks at the UI's lists of canvases and screen pictures rather than at widgets or input.
/// </summary>
public class UiRegistrationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    // The UI's lists must lose a canvas or a screen picture however it goes (its object, a parent,
    // the component alone, an object switched off first), and keep the others when anything else goes.
    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    [InlineData("switched off")]
    public void Canvases_and_screen_pictures_leave_the_ui_when_they_go(string how)
    {
        var ui = _host.World.GetSystem<UiSystem>();
        // The kept pair stays alive throughout, so a removal that clears too much shows up as well
        // as one that clears too little.
        var keptCanvas = new GameObject("kept canvas").AddComponent<Canvas>();
        var keptPicture = new GameObject("kept picture").AddComponent<GuiTexture>();
        var parent = new GameObject("panel");
        var holder = new GameObject("holder", parent.Transform);
        var canvas = holder.AddComponent<Canvas>();
        var picture = holder.AddComponent<GuiTexture>();
        var bystander = new GameObject("bystander");
        // One step before the first check, so the new objects have been through a frame by the
        // time the lists are read.
        _host.Step();
        Assert.Contains(canvas, ui.Canvases.ToArray());
        Assert.Contains(picture, ui.ScreenTextures());

        // The bystander has neither a canvas nor a picture, so its removal must leave the canvas
        // list as it was, in creation order.
        Component.Destroy(bystander);
        _host.Step();
        Assert.Equal(new[] { keptCanvas, canvas }, ui.Canvases.ToArray());

        switch (how)
        {
            case "object": Component.Destroy(holder); break;
            case "parent": Component.Destroy(parent); break;
            // Here the holder object survives and only its two components go, so the lists cannot
            // rely on an object being destroyed.
            case "component":
                Component.Destroy(canvas);
                Component.Destroy(picture);
                break;
            default:
                // The step between lets the UI run a frame with the holder inactive, so the
                // destruction that follows hits an object already switched off.
                holder.SetActive(false);
                _host.Step();
                Component.Destroy(holder);
                break;
        }
        _host.Step();
        Assert.Equal(new[] { keptCanvas }, ui.Canvases.ToArray());
        Assert.Equal(new[] { keptPicture }, ui.ScreenTextures());
    }
}
