using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Desktop.Input;

using EngineInput = Ridgeline.Engine.Input;

/// <summary>
/// What the mouse and right stick did in one frame, already in engine terms. <see cref="LeftDown"/>
/// is the left button at the end of the frame; <see cref="LeftPresses"/> counts its presses during
/// the frame, so a click that began and ended between two frames is still seen.
/// </summary>
internal readonly record struct PointerFrame(
    bool Captured,
    Vector2 MousePosition,
    Vector2 MouseDelta,
    bool LeftDown,
    Vector2 RightStick,
    float DeltaTime,
    int LeftPresses = 0);

/// <summary>
/// Turns a desktop mouse and a gamepad stick into the touch model the game was made for. Captured
/// (in play): mouse motion is the engine's mouse delta, which the aiming turns into a view turn
/// directly. Free (menus, pause): the left button is a real finger at the cursor, so it clicks
/// widgets, and a drag on empty screen aims like a finger would. The right stick moves a virtual
/// finger the widgets never see. The first frame, and the frames right after the cursor is
/// captured or freed, report jumps and are ignored.
/// </summary>
internal sealed class PointerFeeder
{
    public const int MouseFinger = 0;
    public const int AimFinger = 10;
    /// <summary>Pixels per second at full stick deflection.</summary>
    public const float StickSpeed = 900f;
    public const float StickDeadZone = 0.15f;
    private const int SettleFrames = 2;

    private bool? _captured;
    private int _settle = SettleFrames;
    private bool _mouseDown, _aimDown;

    public void Feed(in PointerFrame f)
    {
        if (_captured != f.Captured)
        {
            _captured = f.Captured;
            _settle = SettleFrames;
            ReleaseMouse();
        }
        bool settling = _settle > 0;
        if (settling) _settle--;

        // The motion is counted once, from the window's own delta, and not while settling.
        EngineInput.PlaceMouse(f.MousePosition);
        if (!settling) EngineInput.AddMouseDelta(f.MouseDelta);

        // The captured mouse aims through the engine's mouse delta (raw, no easing); only the
        // stick drives the virtual finger, with the touch path's easing.
        var aim = Vector2.Zero;
        var stick = f.RightStick;
        bool stickActive = stick.Length() > StickDeadZone;
        if (stickActive)
        {
            // Square response: fine control near the centre, fast turns at the edge. Stick up looks up, like the mouse.
            float m = (stick.Length() - StickDeadZone) / (1f - StickDeadZone);
            var dir = Vector2.Normalize(stick);
            aim += new Vector2(dir.X, -dir.Y) * (m * m * StickSpeed * f.DeltaTime);
        }

        bool wantAim = stickActive;
        if (wantAim && !_aimDown)
        {
            EngineInput.PointerDown(AimFinger, new Vector2(Ridgeline.Engine.Rendering.Screen.Width * 0.5f,
                Ridgeline.Engine.Rendering.Screen.Height * 0.5f), isVirtual: true);
            _aimDown = true;
        }
        else if (!wantAim && _aimDown)
        {
            EngineInput.PointerUp(AimFinger);
            _aimDown = false;
        }
        if (_aimDown && aim != Vector2.Zero) EngineInput.PointerMoveBy(AimFinger, aim);

        if (!f.Captured)
        {
            if (f.LeftPresses > 0)
            {
                // A new press: one still held from before was released in between.
                ReleaseMouse();
                EngineInput.PointerDown(MouseFinger, f.MousePosition, fromMouse: true);
                _mouseDown = true;
                // Pressed and let go within the frame: the widgets see the press now, the release next frame.
                if (!f.LeftDown) ReleaseMouse();
            }
            else if (f.LeftDown && !_mouseDown)
            {
                EngineInput.PointerDown(MouseFinger, f.MousePosition, fromMouse: true);
                _mouseDown = true;
            }
            else if (f.LeftDown) EngineInput.PointerMove(MouseFinger, f.MousePosition);
            else ReleaseMouse();
        }
    }

    private void ReleaseMouse()
    {
        if (!_mouseDown) return;
        EngineInput.PointerUp(MouseFinger);
        _mouseDown = false;
    }

    /// <summary>Lifts every finger (focus lost).</summary>
    public void ReleaseAll()
    {
        ReleaseMouse();
        if (_aimDown) EngineInput.PointerUp(AimFinger);
        _aimDown = false;
        _settle = SettleFrames;
    }
}
