using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine;

/// <summary>
/// The game's view of the player's hands: touches, keys, mouse, gamepad and named actions, frozen
/// per frame. Backends (the desktop window, tests) inject raw changes between frames; then
/// <see cref="BeginFrame"/> latches them into the frame's state and lets the UI take its pointer
/// events, so every component in the frame sees the same picture.
/// Screen positions are pixels from the TOP-LEFT corner, +Y down.
/// </summary>
public static class Input
{
    private sealed class Pointer
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Delta;
        public bool Began, UpPending, Canceled, IsVirtual, FromMouse;
    }

    private static readonly List<Pointer> Pointers = new();
    private static readonly List<Touch> FrameTouches = new();
    private static readonly EdgeSet<Key> Keys = new();
    private static readonly EdgeSet<MouseButton> MouseButtons = new();
    private static readonly EdgeSet<GamepadButton> PadButtons = new();
    private static readonly EdgeSet<string> InjectedActions = new();
    private static readonly Dictionary<GamepadAxis, float> PadAxes = new();
    private static readonly Dictionary<string, float> InjectedAxes = new(StringComparer.Ordinal);
    private static HashSet<string> _actionsDown = new(StringComparer.Ordinal);
    private static HashSet<string> _actionsPrevious = new(StringComparer.Ordinal);
    private static Vector2 _rawMouse, _mouseDeltaAccum;
    private static float _wheelAccum;


    // ----- frame view: touches -----
    public static int TouchCount => FrameTouches.Count;
    public static IReadOnlyList<Touch> Touches => FrameTouches;
    public static Touch GetTouch(int index) => FrameTouches[index];

    public static bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in FrameTouches)
            if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    // ----- frame view: keys, mouse, gamepad -----
    public static bool GetKey(Key key) => Keys.Down(key);
    public static bool GetKeyDown(Key key) => Keys.Pressed(key);
    public static bool GetKeyUp(Key key) => Keys.Released(key);
    public static bool AnyKey => Keys.AnyDown;
    public static bool AnyKeyDown => Keys.AnyPressed;

    public static bool GetMouseButton(MouseButton b) => MouseButtons.Down(b);
    public static bool GetMouseButtonDown(MouseButton b) => MouseButtons.Pressed(b);
    public static bool GetMouseButtonUp(MouseButton b) => MouseButtons.Released(b);
    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public static float MouseWheel { get; private set; }

    public static bool GamepadConnected { get; set; }
    public static float GetGamepadAxis(GamepadAxis axis) => PadAxes.TryGetValue(axis, out var v) ? v : 0f;
    public static bool GetGamepadButton(GamepadButton b) => PadButtons.Down(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => PadButtons.Pressed(b);
    public static bool GetGamepadButtonUp(GamepadButton b) => PadButtons.Released(b);

    /// <summary>
    /// The device last used: a key, a mouse button, mouse motion or the wheel make it the keyboard
    /// and mouse; a pad button or a stick past its dead zone the pad; a real finger touch. Starts as
    /// touch; a desktop backend sets it to the keyboard and mouse when its window opens.
    /// </summary>
    public static InputDevice ActiveDevice { get; set; } = InputDevice.Touch;

    /// <summary>Stick deflection that counts as using the pad.</summary>
    public const float PadUseThreshold = 0.35f;

    /// <summary>True while play holds the cursor (mouse motion aims); bindings may depend on it.</summary>
    public static bool CursorCaptured { get; set; }

    // ----- frame view: actions -----
    public static bool GetButton(string action) => _actionsDown.Contains(action);
    public static bool GetButtonDown(string action) => _actionsDown.Contains(action) && !_actionsPrevious.Contains(action);
    public static bool GetButtonUp(string action) => !_actionsDown.Contains(action) && _actionsPrevious.Contains(action);

    /// <summary>The sum of an action's bound sources this frame plus any injected value.</summary>
    public static float GetAxis(string action)
    {
        float sum = InjectedAxes.TryGetValue(action, out var injected) ? injected : 0f;
        foreach (var b in InputBindings.Table)
        {
            if (b.Action != action || !ContextHolds(b.Context)) continue;
            sum += b.Kind switch
            {
                InputSourceKind.MouseWheel => MouseWheel * b.Scale,
                InputSourceKind.GamepadAxis => GetGamepadAxis((GamepadAxis)b.Code) * b.Scale,
                _ => SourceHeld(b) ? b.Scale : 0f,
            };
        }
        return sum;
    }

    // ----- injection (backends and tests), applied at the next BeginFrame -----
    /// <param name="fromMouse">The desktop mouse acting as a finger: it counts as using the mouse, not touch.</param>
    public static void PointerDown(int id, Vector2 position, bool isVirtual = false, bool fromMouse = false)
    {
        var p = Find(id);
        if (p != null && !p.UpPending) { PointerMove(id, position); return; }
        // A fresh press while the last release is not yet reported queues behind it: that release
        // is seen first and the new press the frame after, so neither is lost.
        Pointers.Add(new Pointer { Id = id, Position = position, Began = true, IsVirtual = isVirtual, FromMouse = fromMouse });
    }

    public static void PointerMove(int id, Vector2 position)
    {
        var p = Find(id);
        if (p == null || p.UpPending) return;
        p.Delta += position - p.Position;
        p.Position = position;
    }

    /// <summary>Relative motion (captured mouse, stick): the position wraps inside the screen, the delta does not.</summary>
    public static void PointerMoveBy(int id, Vector2 delta)
    {
        var p = Find(id);
        if (p == null || p.UpPending) return;
        p.Delta += delta;
        float w = Math.Max(1, UiScreen.Width), h = Math.Max(1, UiScreen.Height);
        var pos = p.Position + delta;
        p.Position = new Vector2(pos.X - MathF.Floor(pos.X / w) * w, pos.Y - MathF.Floor(pos.Y / h) * h);
    }

    public static void PointerUp(int id, bool canceled = false)
    {
        var p = Find(id);
        if (p == null || p.UpPending) return;
        p.UpPending = true;
        p.Canceled = canceled;
    }

    public static bool IsPointerDown(int id)
    {
        var p = Find(id);
        return p != null && !p.UpPending;
    }

    /// <summary>Touch-style injection: Began presses, Moved/Stationary move, Ended/Canceled release.</summary>
    public static void SetTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        switch (phase)
        {
            case TouchPhase.Began: PointerDown(fingerId, position); break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary: PointerMove(fingerId, position); break;
            case TouchPhase.Ended: PointerMove(fingerId, position); PointerUp(fingerId); break;
            case TouchPhase.Canceled: PointerUp(fingerId, true); break;
        }
    }

    public static void SetKey(Key key, bool down) => Keys.Set(key, down);
    public static void SetMouseButton(MouseButton button, bool down) => MouseButtons.Set(button, down);

    public static void SetMousePosition(Vector2 position)
    {
        _mouseDeltaAccum += position - _rawMouse;
        _rawMouse = position;
    }

    /// <summary>
    /// Moves the cursor's position without counting it as motion: for a backend that reports the
    /// motion itself through <see cref="AddMouseDelta"/> (and leaves out the jumps of a capture).
    /// </summary>
    public static void PlaceMouse(Vector2 position) => _rawMouse = position;

    /// <summary>Relative mouse motion when the cursor is captured (the position does not move).</summary>
    public static void AddMouseDelta(Vector2 delta) => _mouseDeltaAccum += delta;

    public static void AddMouseWheel(float notches) => _wheelAccum += notches;
    public static void SetGamepadAxis(GamepadAxis axis, float value) => PadAxes[axis] = float.IsFinite(value) ? value : 0f;
    public static void SetGamepadButton(GamepadButton button, bool down) => PadButtons.Set(button, down);

    /// <summary>Holds or releases an action directly (tests, on-screen controls), whatever the bindings say.</summary>
    public static void SetButton(string action, bool down) => InjectedActions.Set(action, down);

    /// <summary>An axis value that stays until set again.</summary>
    public static void SetAxis(string action, float value)
    {
        if (value == 0f || !float.IsFinite(value)) InjectedAxes.Remove(action);
        else InjectedAxes[action] = value;
    }

    // ----- the frame -----

    /// <summary>Latches everything injected since the last call into this frame's state.</summary>
    public static void BeginFrame()
    {
        LatchTouches();
        Keys.Latch();
        MouseButtons.Latch();
        PadButtons.Latch();
        InjectedActions.Latch();

        MousePosition = _rawMouse;
        MouseDelta = _mouseDeltaAccum;
        _mouseDeltaAccum = Vector2.Zero;
        MouseWheel = _wheelAccum;
        _wheelAccum = 0f;

        LatchActions();
        NoteDevice();
        World.Current.FindSystem<UiSystem>()?.ProcessPointers();
    }

    private static readonly HashSet<int> LatchedIds = new();

    private static void LatchTouches()
    {
        FrameTouches.Clear();
        LatchedIds.Clear();
        for (int i = 0; i < Pointers.Count; i++)
        {
            var p = Pointers[i];
            // One state per finger and frame: a press queued behind its own release waits a frame.
            if (!LatchedIds.Add(p.Id)) continue;
            TouchPhase phase;
            if (p.Began)
            {
                // A press always shows as Began first, even when the release came in the same batch.
                phase = TouchPhase.Began;
                p.Began = false;
                p.Delta = Vector2.Zero;
            }
            else if (p.UpPending) phase = p.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
            else phase = p.Delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;

            FrameTouches.Add(new Touch(p.Id, phase, p.Position, p.Delta, p.IsVirtual));
            p.Delta = Vector2.Zero;
            if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Pointers.RemoveAt(i);
                i--;
            }
        }
    }

    private static void NoteDevice()
    {
        if (Keys.AnyPressed || MouseButtons.AnyPressed || MouseDelta != Vector2.Zero || MouseWheel != 0f)
            ActiveDevice = InputDevice.KeyboardMouse;
        if (PadButtons.AnyPressed) ActiveDevice = InputDevice.Gamepad;
        foreach (var v in PadAxes.Values)
        {
            // Triggers rest at 0 and sticks at the centre; only a real push counts.
            if (MathF.Abs(v) > PadUseThreshold) { ActiveDevice = InputDevice.Gamepad; break; }
        }
        foreach (var t in FrameTouches)
            if (t.Phase == TouchPhase.Began && !t.IsVirtual && !FromMousePointer(t.FingerId)) ActiveDevice = InputDevice.Touch;
    }

    private static bool FromMousePointer(int id) => Find(id) is { FromMouse: true };

    private static void LatchActions()
    {
        (_actionsPrevious, _actionsDown) = (_actionsDown, _actionsPrevious);
        _actionsDown.Clear();
        foreach (var a in InjectedActions.CurrentlyDown) _actionsDown.Add(a);
        foreach (var b in InputBindings.Table)
            if (ContextHolds(b.Context) && SourceHeld(b)) _actionsDown.Add(b.Action);
    }

    private static bool ContextHolds(BindingContext c) => c switch
    {
        BindingContext.CursorCaptured => CursorCaptured,
        BindingContext.CursorFree => !CursorCaptured,
        _ => true,
    };

    private static bool SourceHeld(InputBinding b) => b.Kind switch
    {
        InputSourceKind.Key => Keys.Down((Key)b.Code),
        InputSourceKind.MouseButton => MouseButtons.Down((MouseButton)b.Code),
        InputSourceKind.GamepadButton => PadButtons.Down((GamepadButton)b.Code),
        InputSourceKind.GamepadAxis => GetGamepadAxis((GamepadAxis)b.Code) * MathF.Sign(b.Scale == 0 ? 1 : b.Scale) > b.Threshold,
        _ => false,
    };

    /// <summary>The newest pointer with this id (an older one may only be waiting to report its release).</summary>
    private static Pointer? Find(int id)
    {
        for (int i = Pointers.Count - 1; i >= 0; i--)
            if (Pointers[i].Id == id) return Pointers[i];
        return null;
    }

    /// <summary>Forgets every held input (focus lost, process reset).</summary>
    public static void ReleaseAll()
    {
        foreach (var p in Pointers) { if (!p.UpPending) { p.UpPending = true; p.Canceled = true; } }
        foreach (var k in Keys.CurrentlyDown.ToArray()) Keys.Set(k, false);
        foreach (var b in MouseButtons.CurrentlyDown.ToArray()) MouseButtons.Set(b, false);
        foreach (var b in PadButtons.CurrentlyDown.ToArray()) PadButtons.Set(b, false);
        foreach (var a in InjectedActions.CurrentlyDown.ToArray()) InjectedActions.Set(a, false);
        PadAxes.Clear();
        InjectedAxes.Clear();
    }

    internal static void Reset()
    {
        Pointers.Clear();
        FrameTouches.Clear();
        LatchedIds.Clear();
        Keys.Clear();
        MouseButtons.Clear();
        PadButtons.Clear();
        InjectedActions.Clear();
        PadAxes.Clear();
        InjectedAxes.Clear();
        _actionsDown.Clear();
        _actionsPrevious.Clear();
        _rawMouse = _mouseDeltaAccum = Vector2.Zero;
        _wheelAccum = 0f;
        MousePosition = MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        GamepadConnected = false;
        CursorCaptured = false;
        ActiveDevice = InputDevice.Touch;
        InputBindings.RestoreDefaults();
    }
}
