namespace Ridgeline.Engine;

public enum InputSourceKind { Key, MouseButton, MouseWheel, GamepadButton, GamepadAxis }

/// <summary>When a binding counts: always, or only with the cursor captured (play) or free (menus).</summary>
public enum BindingContext { Always, CursorCaptured, CursorFree }

/// <summary>
/// One row of the bindings table: a named action fed by one physical source. As a button, a
/// gamepad axis counts as held beyond <see cref="Threshold"/>; as an axis, every source adds
/// its value × <see cref="Scale"/> (keys and buttons give 1 while held).
/// </summary>
public sealed record InputBinding(string Action, InputSourceKind Kind, int Code,
    BindingContext Context = BindingContext.Always, float Scale = 1f, float Threshold = 0.5f)
{
    public static InputBinding ForKey(string action, Key key, BindingContext context = BindingContext.Always) =>
        new(action, InputSourceKind.Key, (int)key, context);

    public static InputBinding ForMouse(string action, MouseButton button, BindingContext context = BindingContext.Always) =>
        new(action, InputSourceKind.MouseButton, (int)button, context);

    public static InputBinding ForWheel(string action, float scale = 1f) =>
        new(action, InputSourceKind.MouseWheel, 0, BindingContext.Always, scale);

    public static InputBinding ForPad(string action, GamepadButton button) =>
        new(action, InputSourceKind.GamepadButton, (int)button);

    public static InputBinding ForPadAxis(string action, GamepadAxis axis, float scale = 1f, float threshold = 0.5f) =>
        new(action, InputSourceKind.GamepadAxis, (int)axis, BindingContext.Always, scale, threshold);

    public override string ToString() => $"{Action} <- {Kind} {Describe()} ({Context})";

    private string Describe() => Kind switch
    {
        InputSourceKind.Key => ((Key)Code).ToString(),
        InputSourceKind.MouseButton => ((MouseButton)Code).ToString(),
        InputSourceKind.GamepadButton => ((GamepadButton)Code).ToString(),
        InputSourceKind.GamepadAxis => ((GamepadAxis)Code).ToString(),
        _ => "wheel",
    };
}

/// <summary>
/// The one table that maps physical inputs to the game's actions. Game code asks for actions
/// (<see cref="Input.GetButton"/>, <see cref="Input.GetAxis"/>) and never for a device; rebinding
/// means editing <see cref="Table"/>.
/// </summary>
public static class InputBindings
{
    public const string Fire = "fire";
    public const string Zoom = "zoom";
    public const string ZoomWheel = "zoom_wheel";
    public const string Reload = "reload";
    public const string HoldBreath = "breath";
    public const string Pause = "pause";
    public const string AimX = "aim_x";
    public const string AimY = "aim_y";
    /// <summary>Brings the rocket launcher up and fires it while held.</summary>
    public const string RocketFire = "rocket_fire";
    /// <summary>Switches between the rifle and the rocket launcher.</summary>
    public const string SwitchWeapon = "switch_weapon";
    /// <summary>Calls in an air strike (the HUD's air strike button).</summary>
    public const string AirStrike = "air_strike";
    /// <summary>Uses a medic kit (the HUD's medic kit button).</summary>
    public const string MedicKit = "medic_kit";
    /// <summary>Skips the kill camera to its end.</summary>
    public const string SkipKillCamera = "skip_kill_camera";
    /// <summary>Goes back one panel in the menus.</summary>
    public const string Back = "back";

    public static List<InputBinding> Table { get; } = Defaults();

    public static List<InputBinding> Defaults() => new()
    {
        // In play the captured mouse is the rifle; with the cursor free its buttons belong to the widgets.
        InputBinding.ForMouse(Fire, MouseButton.Left, BindingContext.CursorCaptured),
        InputBinding.ForPadAxis(Fire, GamepadAxis.RightTrigger),
        InputBinding.ForMouse(Zoom, MouseButton.Right, BindingContext.CursorCaptured),
        InputBinding.ForPadAxis(Zoom, GamepadAxis.LeftTrigger),
        InputBinding.ForWheel(ZoomWheel),
        InputBinding.ForPad(ZoomWheel, GamepadButton.DpadUp) with { Scale = 1f },
        InputBinding.ForPad(ZoomWheel, GamepadButton.DpadDown) with { Scale = -1f },
        InputBinding.ForKey(Reload, Key.R),
        InputBinding.ForPad(Reload, GamepadButton.West),
        InputBinding.ForKey(HoldBreath, Key.LeftShift),
        InputBinding.ForKey(HoldBreath, Key.RightShift),
        InputBinding.ForPad(HoldBreath, GamepadButton.LeftBumper),
        InputBinding.ForKey(Pause, Key.Escape),
        InputBinding.ForPad(Pause, GamepadButton.Start),
        InputBinding.ForKey(RocketFire, Key.F),
        InputBinding.ForPad(RocketFire, GamepadButton.North),
        InputBinding.ForKey(SwitchWeapon, Key.G),
        InputBinding.ForPad(SwitchWeapon, GamepadButton.RightBumper),
        InputBinding.ForKey(AirStrike, Key.Alpha1),
        InputBinding.ForPad(AirStrike, GamepadButton.DpadLeft),
        InputBinding.ForKey(MedicKit, Key.Alpha2),
        InputBinding.ForPad(MedicKit, GamepadButton.DpadRight),
        InputBinding.ForKey(SkipKillCamera, Key.Space),
        InputBinding.ForKey(SkipKillCamera, Key.Enter),
        InputBinding.ForPad(SkipKillCamera, GamepadButton.South),
        InputBinding.ForKey(Back, Key.Escape),
        InputBinding.ForKey(Back, Key.Backspace),
        InputBinding.ForPad(Back, GamepadButton.East),
        InputBinding.ForPadAxis(AimX, GamepadAxis.RightX),
        InputBinding.ForPadAxis(AimY, GamepadAxis.RightY),
    };

    /// <summary>Puts the default table back (process reset, "restore defaults" in options).</summary>
    public static void RestoreDefaults()
    {
        Table.Clear();
        Table.AddRange(Defaults());
    }

    private static bool IsKeyOrMouse(InputBinding b) => b.Kind is InputSourceKind.Key or InputSourceKind.MouseButton;

    /// <summary>The keyboard or mouse binding a player sees and changes for an action (its first one), or null.</summary>
    public static InputBinding? Primary(string action) => Table.FirstOrDefault(b => b.Action == action && IsKeyOrMouse(b));

    /// <summary>
    /// Puts a key or mouse button in place of the action's first keyboard or mouse binding (keeping
    /// its context; a new row when it had none). The pad's bindings stay. The same source taken from
    /// another action is handed the key this action gave up (the two swap), so one key never fires two actions.
    /// </summary>
    public static void Rebind(string action, InputSourceKind kind, int code)
    {
        if (kind is not (InputSourceKind.Key or InputSourceKind.MouseButton))
            throw new ArgumentException("only keys and mouse buttons can be rebound", nameof(kind));
        int at = Table.FindIndex(b => b.Action == action && IsKeyOrMouse(b));
        var previous = at >= 0 ? Table[at] : null;
        var context = previous?.Context ?? BindingContext.Always;
        var binding = new InputBinding(action, kind, code, context);
        if (at >= 0) Table[at] = binding;
        else Table.Add(binding);
        for (int i = 0; i < Table.Count; i++)
        {
            var other = Table[i];
            if (other.Action == action || other.Kind != kind || other.Code != code) continue;
            // The two actions swap: the other one takes the key this action gave up.
            if (previous != null && !(previous.Kind == kind && previous.Code == code))
                Table[i] = other with { Kind = previous.Kind, Code = previous.Code };
            else Table.RemoveAt(i--);
        }
    }

    /// <summary>"Key:R", "Mouse:Left": how a rebound source is saved.</summary>
    public static string ToText(InputBinding b) => b.Kind switch
    {
        InputSourceKind.Key => "Key:" + (Key)b.Code,
        InputSourceKind.MouseButton => "Mouse:" + (MouseButton)b.Code,
        _ => "",
    };

    /// <summary>Reads a saved source back; false for anything that is not a known key or mouse button.</summary>
    public static bool TryParse(string? text, out InputSourceKind kind, out int code)
    {
        kind = InputSourceKind.Key;
        code = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0) return false;
        string type = text[..colon], name = text[(colon + 1)..];
        if (type == "Key" && Enum.TryParse<Key>(name, out var key) && Enum.IsDefined(key) && key != Key.None)
        {
            code = (int)key;
            return true;
        }
        if (type == "Mouse" && Enum.TryParse<MouseButton>(name, out var mouse) && Enum.IsDefined(mouse))
        {
            kind = InputSourceKind.MouseButton;
            code = (int)mouse;
            return true;
        }
        return false;
    }
}
