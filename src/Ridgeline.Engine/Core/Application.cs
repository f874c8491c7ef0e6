namespace Ridgeline.Engine;

/// <summary>The running program as the game sees it: window focus and quitting.</summary>
public static class Application
{
    private static bool _focused = true;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? FocusChanged;

    public static bool IsFocused => _focused;

    /// <summary>Set once a quit was asked for; the host closes the window at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Called by the host every frame with the window's focus.</summary>
    public static void SetFocused(bool focused)
    {
        if (focused == _focused) return;
        _focused = focused;
        FocusChanged?.Invoke(focused);
    }

    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        _focused = true;
        QuitRequested = false;
        FocusChanged = null;
    }
}
