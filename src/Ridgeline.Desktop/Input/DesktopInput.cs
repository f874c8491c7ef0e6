using System.Numerics;
using Raylib_cs;
using Ridgeline.Engine;
using Time = Ridgeline.Engine.Time;
using EngineKey = Ridgeline.Engine.Key;
using EngineInput = Ridgeline.Engine.Input;
using EngineMouse = Ridgeline.Engine.MouseButton;
using EnginePadAxis = Ridgeline.Engine.GamepadAxis;
using EnginePadButton = Ridgeline.Engine.GamepadButton;

namespace Ridgeline.Desktop.Input;

/// <summary>
/// Feeds the window's keyboard, mouse and first gamepad into the engine's input model once per
/// frame, before the world steps. What each device does in the game is decided by the engine's
/// bindings table (<see cref="InputBindings.Table"/>); this class only translates devices.
/// </summary>
public static class DesktopInput
{
    private static readonly PointerFeeder Feeder = new();
    private static bool _cursorApplied;
    private static bool _wasFocused = true;

    /// <summary>Keys read each frame: every engine key with its raylib code.</summary>
    private static readonly (EngineKey key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();

    private static readonly (EnginePadButton button, Raylib_cs.GamepadButton raylib)[] PadMap =
    {
        (EnginePadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (EnginePadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (EnginePadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (EnginePadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (EnginePadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (EnginePadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (EnginePadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (EnginePadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (EnginePadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (EnginePadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (EnginePadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (EnginePadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (EnginePadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (EnginePadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    /// <summary>Play captures the cursor (mouse motion aims); menus free it. Same flag as <see cref="EngineInput.CursorCaptured"/>.</summary>
    public static bool CursorCaptured
    {
        get => EngineInput.CursorCaptured;
        set => EngineInput.CursorCaptured = value;
    }

    private static readonly List<MouseEvent> MouseEvents = new();
    // Read every frame while no pad is connected: one array, not one a frame.
    private static readonly EnginePadAxis[] PadAxes = Enum.GetValues<EnginePadAxis>();
    private static readonly bool[] EventButtonDown = new bool[3];
    private static bool _hookTried;

    /// <summary>Frame by frame print of what the devices did (RIDGELINE_INPUT_TRACE=1), for finding lost input.</summary>
    public static bool Trace { get; set; } = Environment.GetEnvironmentVariable("RIDGELINE_INPUT_TRACE") == "1";

    /// <summary>Takes mouse buttons and the wheel as events from the window from now on (once the window exists).</summary>
    public static void Attach()
    {
        if (_hookTried) return;
        _hookTried = true;
        // A desktop player starts with the mouse and keyboard; a pad or a touch screen takes over once used.
        EngineInput.ActiveDevice = InputDevice.KeyboardMouse;
        if (Trace) Ridgeline.Engine.UI.Button.AnyClicked += b => Console.WriteLine($"input frame {Time.FrameCount}: click {b.Name}");
        // RIDGELINE_INPUT_EVENTS=0 keeps raylib's per-frame state, to compare the two.
        if (Environment.GetEnvironmentVariable("RIDGELINE_INPUT_EVENTS") == "0")
        {
            Log.Warning("input: mouse events switched off; a click shorter than a frame can be missed");
            return;
        }
        if (WindowEvents.Install(WindowHandle()))
        {
            Log.Debug("input: mouse buttons and wheel are read as events");
            return;
        }
        // Measured under Xvfb with instant clicks: without events a press and release inside one frame is lost.
        Log.Warning($"input: mouse events unavailable ({WindowEvents.FailureReason}); " +
            "reading the per-frame button state, so a click shorter than a frame can be missed");
    }

    private static unsafe IntPtr WindowHandle() => (IntPtr)Raylib.GetWindowHandle();

    /// <summary>Gives the window back its own event functions (before it closes).</summary>
    public static void Detach()
    {
        WindowEvents.Uninstall();
        _hookTried = false;
    }

    public static void Poll()
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused && _wasFocused)
        {
            EngineInput.ReleaseAll();
            Feeder.ReleaseAll();
            WindowEvents.Discard();
            Array.Clear(EventButtonDown);
        }
        _wasFocused = focused;

        ApplyCursor();
        PollKeys(focused);
        int leftPresses = PollMouseButtons(focused);

        if (Trace) TraceView();
        if (Trace && focused && Raylib.GetMouseDelta() != Vector2.Zero)
            Console.WriteLine($"input frame {Time.FrameCount}: mouse moved {Raylib.GetMouseDelta()} ({(EngineInput.CursorCaptured ? "captured" : "free")})");
        var stick = PollGamepad();
        Feeder.Feed(new PointerFrame(
            EngineInput.CursorCaptured,
            Raylib.GetMousePosition(),
            focused ? Raylib.GetMouseDelta() : Vector2.Zero,
            focused && MouseDown(0),
            stick,
            Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f),
            leftPresses));

        EngineInput.BeginFrame();
    }

    /// <summary>
    /// Keys from raylib's press queue as well as its held state: a key pressed and released
    /// within one frame is in the queue though no longer down, and still counts as one press.
    /// </summary>
    private static void PollKeys(bool focused)
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (!focused) continue;
            var key = FromRaylib((KeyboardKey)code);
            if (key == EngineKey.None) continue;
            EngineInput.SetKey(key, true);
            if (Trace) Console.WriteLine($"input frame {Time.FrameCount}: key {key} pressed");
        }
        foreach (var (key, raylib) in KeyMap)
        {
            bool down = focused && Raylib.IsKeyDown(raylib);
            if (Trace && !down && EngineInput.GetKey(key)) Console.WriteLine($"input frame {Time.FrameCount}: key {key} released");
            EngineInput.SetKey(key, down);
        }
    }

    /// <summary>Feeds the mouse buttons and wheel in event order; returns the left button's presses this frame.</summary>
    private static int PollMouseButtons(bool focused)
    {
        int leftPresses = 0;
        if (WindowEvents.Installed)
        {
            WindowEvents.Drain(MouseEvents);
            foreach (var e in MouseEvents)
            {
                if (!focused) continue;
                if (e.IsWheel)
                {
                    EngineInput.AddMouseWheel(e.Wheel);
                    continue;
                }
                if (e.Button is < 0 or > 2) continue;
                EventButtonDown[e.Button] = e.Down;
                EngineInput.SetMouseButton((EngineMouse)e.Button, e.Down);
                if (e.Down && e.Button == 0) leftPresses++;
                if (Trace) Console.WriteLine($"input frame {Time.FrameCount}: mouse {(EngineMouse)e.Button} {(e.Down ? "down" : "up")}");
            }
            return leftPresses;
        }
        for (int b = 0; b < 3; b++)
            EngineInput.SetMouseButton((EngineMouse)b, focused && MouseDown(b));
        float wheel = Raylib.GetMouseWheelMove();
        if (focused && wheel != 0f && float.IsFinite(wheel)) EngineInput.AddMouseWheel(wheel);
        return 0;
    }

    private static bool MouseDown(int button) =>
        WindowEvents.Installed ? EventButtonDown[button] : Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)button);

    private static EngineKey FromRaylib(KeyboardKey code)
    {
        foreach (var (key, raylib) in KeyMap)
            if (raylib == code) return key;
        return EngineKey.None;
    }

    private static Vector3 _lastView;

    /// <summary>The view's angles whenever the last frame turned it: how far and how long a mouse move turns it.</summary>
    private static void TraceView()
    {
        var cam = Ridgeline.Engine.Rendering.Camera.Main;
        if (cam == null || cam.IsDestroyed) return;
        var now = cam.Transform.EulerAngles;
        if (Vector3.Distance(now, _lastView) > 1e-4f)
            Console.WriteLine(FormattableString.Invariant(
                $"input frame {Time.FrameCount}: view yaw {MathUtil.Signed(now.Y):0.000} pitch {-MathUtil.Signed(now.X):0.000} at {Time.UnscaledTime:0.000} s"));
        _lastView = now;
    }

    private static void ApplyCursor()
    {
        bool want = EngineInput.CursorCaptured;
        if (want == _cursorApplied) return;
        if (want) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        if (Trace) Console.WriteLine($"input frame {Time.FrameCount}: cursor {(want ? "captured" : "free")}");
        _cursorApplied = want;
    }

    /// <summary>Reads pad 0 into the engine; returns its right stick (+Y up).</summary>
    private static Vector2 PollGamepad()
    {
        bool available = Raylib.IsGamepadAvailable(0);
        EngineInput.GamepadConnected = available;
        if (!available)
        {
            foreach (var (button, _) in PadMap) EngineInput.SetGamepadButton(button, false);
            foreach (var a in PadAxes) EngineInput.SetGamepadAxis(a, 0f);
            return Vector2.Zero;
        }
        foreach (var (button, raylib) in PadMap) EngineInput.SetGamepadButton(button, Raylib.IsGamepadButtonDown(0, raylib));
        float Axis(Raylib_cs.GamepadAxis a) => Raylib.GetGamepadAxisMovement(0, a);
        // Raylib: sticks +Y down, triggers -1 (rest) .. 1 (full).
        EngineInput.SetGamepadAxis(EnginePadAxis.LeftX, Axis(Raylib_cs.GamepadAxis.LeftX));
        EngineInput.SetGamepadAxis(EnginePadAxis.LeftY, -Axis(Raylib_cs.GamepadAxis.LeftY));
        var right = new Vector2(Axis(Raylib_cs.GamepadAxis.RightX), -Axis(Raylib_cs.GamepadAxis.RightY));
        EngineInput.SetGamepadAxis(EnginePadAxis.RightX, right.X);
        EngineInput.SetGamepadAxis(EnginePadAxis.RightY, right.Y);
        EngineInput.SetGamepadAxis(EnginePadAxis.LeftTrigger, (Axis(Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        EngineInput.SetGamepadAxis(EnginePadAxis.RightTrigger, (Axis(Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        return right;
    }

    private static (EngineKey, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(EngineKey, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((EngineKey.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((EngineKey.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((EngineKey.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new (EngineKey, KeyboardKey)[]
        {
            (EngineKey.Space, KeyboardKey.Space), (EngineKey.Enter, KeyboardKey.Enter), (EngineKey.Escape, KeyboardKey.Escape),
            (EngineKey.Tab, KeyboardKey.Tab), (EngineKey.Backspace, KeyboardKey.Backspace), (EngineKey.Delete, KeyboardKey.Delete),
            (EngineKey.Insert, KeyboardKey.Insert), (EngineKey.Home, KeyboardKey.Home), (EngineKey.End, KeyboardKey.End),
            (EngineKey.PageUp, KeyboardKey.PageUp), (EngineKey.PageDown, KeyboardKey.PageDown),
            (EngineKey.Up, KeyboardKey.Up), (EngineKey.Down, KeyboardKey.Down), (EngineKey.Left, KeyboardKey.Left), (EngineKey.Right, KeyboardKey.Right),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftControl, KeyboardKey.LeftControl), (EngineKey.RightControl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
            (EngineKey.Minus, KeyboardKey.Minus), (EngineKey.Equals, KeyboardKey.Equal), (EngineKey.Comma, KeyboardKey.Comma),
            (EngineKey.Period, KeyboardKey.Period), (EngineKey.Slash, KeyboardKey.Slash), (EngineKey.Semicolon, KeyboardKey.Semicolon),
            (EngineKey.Apostrophe, KeyboardKey.Apostrophe), (EngineKey.LeftBracket, KeyboardKey.LeftBracket),
            (EngineKey.RightBracket, KeyboardKey.RightBracket), (EngineKey.Backslash, KeyboardKey.Backslash), (EngineKey.Grave, KeyboardKey.Grave),
        });
        return map.ToArray();
    }
}
