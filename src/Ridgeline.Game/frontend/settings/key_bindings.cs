using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Frontend.Settings;

/// <summary>
/// The player's own keys: which actions can be rebound, saving a new key under a key of our own,
/// putting the saved keys into the bindings table at start, and going back to the defaults.
/// </summary>
public static class key_bindings
{
    public const string KeyPrefix = "ridgeline_binding_";

    /// <summary>Rebindable actions with the string key of their name.</summary>
    public static readonly (string Action, string Name)[] Actions =
    {
        (InputBindings.Fire, Str.action_fire),
        (InputBindings.Zoom, Str.action_zoom),
        (InputBindings.Reload, Str.action_reload),
        (InputBindings.HoldBreath, Str.action_breath),
        (InputBindings.RocketFire, Str.action_rocket),
        (InputBindings.SwitchWeapon, Str.action_switch),
        (InputBindings.Pause, Str.action_pause),
    };

    /// <summary>Binds and saves a key or mouse button for an action.</summary>
    public static void Set(string action, InputSourceKind kind, int code)
    {
        InputBindings.Rebind(action, kind, code);
        // Rebinding can hand another action its default back: save every rebindable action as it now stands.
        foreach (var (a, _) in Actions)
            if (InputBindings.Primary(a) is { } b) Prefs.SetString(KeyPrefix + a, InputBindings.ToText(b));
    }

    /// <summary>Puts every saved key into the table; a saved value that cannot be read is reported and skipped.</summary>
    public static void Load()
    {
        foreach (var (action, _) in Actions)
        {
            var saved = Prefs.GetString(KeyPrefix + action, "");
            if (saved.Length == 0) continue;
            if (InputBindings.TryParse(saved, out var kind, out int code)) InputBindings.Rebind(action, kind, code);
            else Log.Warning($"controls: saved key \"{saved}\" for {action} is not a key or mouse button; keeping the default");
        }
    }

    /// <summary>Back to the default keys, also for the next start.</summary>
    public static void Reset()
    {
        InputBindings.RestoreDefaults();
        foreach (var (action, _) in Actions) Prefs.SetString(KeyPrefix + action, "");
    }

    /// <summary>What a binding is called on screen ("R", "LEFT MOUSE", "ESC").</summary>
    public static string Describe(InputBinding? b)
    {
        if (b == null) return "—";
        if (b.Kind == InputSourceKind.MouseButton)
            return (MouseButton)b.Code switch { MouseButton.Left => "MOUSE 1", MouseButton.Right => "MOUSE 2", _ => "MOUSE 3" };
        var key = (Key)b.Code;
        return key switch
        {
            >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
            Key.Escape => "ESC",
            Key.LeftShift => "L-SHIFT",
            Key.RightShift => "R-SHIFT",
            Key.LeftControl => "L-CTRL",
            Key.RightControl => "R-CTRL",
            Key.LeftAlt => "L-ALT",
            Key.RightAlt => "R-ALT",
            _ => key.ToString().ToUpperInvariant(),
        };
    }
}
