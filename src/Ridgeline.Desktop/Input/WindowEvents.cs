using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ridgeline.Engine;

namespace Ridgeline.Desktop.Input;

/// <summary>One mouse event as the window system delivered it, in order.</summary>
internal readonly record struct MouseEvent(int Button, bool Down, float Wheel)
{
    public bool IsWheel => Button < 0;
}

/// <summary>
/// Mouse buttons and the wheel as events, not as a per-frame state. raylib keeps only the last
/// state of each button between two frames, so a press and release that land in one frame (a
/// quick click, a touchpad tap) vanish, and two wheel notches in one frame count as one. raylib
/// gives no event API for them, but its window library (GLFW, built into the raylib native
/// library) calls a per-window function for each event. We put our own function in front of
/// raylib's in that window's table: it records the event, then hands it on to raylib, so
/// raylib's own state stays exactly as before.
///
/// The table is found in the window record by its shape: the six pointers from the mouse-button
/// to the character function are raylib's own code, the size function too, and the
/// character-with-modifiers slot beside them is empty (raylib never sets it). When no single
/// place has that shape (another raylib build), nothing is changed and <see cref="Installed"/>
/// stays false; the caller then falls back to the per-frame state and says so.
/// </summary>
internal static unsafe class WindowEvents
{
    // Slots of the window's callback table, in pointer-sized steps from its first (position) slot.
    private const int SizeSlot = 1, MouseButtonSlot = 9, ScrollSlot = 12, CharacterSlot = 14, CharModsSlot = 15;
    private const int ScanBytes = 4096;

    private static readonly List<MouseEvent> Pending = new();
    private static IntPtr _mouseButtonSlot, _scrollSlot;
    private static IntPtr _raylibMouseButton, _raylibScroll;

    public static bool Installed { get; private set; }

    /// <summary>Why the hook is not in place, for the log; null when it is.</summary>
    public static string? FailureReason { get; private set; }

    /// <summary>Puts the event recorder in front of raylib's own for the given window.</summary>
    public static bool Install(IntPtr windowHandle)
    {
        if (Installed) return true;
        if (windowHandle == IntPtr.Zero)
        {
            FailureReason = "no window handle";
            return false;
        }
        if (!TryFindNativeCode(out ulong lo, out ulong hi))
        {
            FailureReason = "the raylib library was not found among the loaded code";
            return false;
        }
        int table = FindCallbackTable(windowHandle, lo, hi);
        if (table < 0)
        {
            FailureReason = "the window's event table was not recognised";
            return false;
        }
        _mouseButtonSlot = windowHandle + table + MouseButtonSlot * IntPtr.Size;
        _scrollSlot = windowHandle + table + ScrollSlot * IntPtr.Size;
        _raylibMouseButton = Marshal.ReadIntPtr(_mouseButtonSlot);
        _raylibScroll = Marshal.ReadIntPtr(_scrollSlot);
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> button = &OnMouseButton;
        delegate* unmanaged[Cdecl]<IntPtr, double, double, void> scroll = &OnScroll;
        Marshal.WriteIntPtr(_mouseButtonSlot, (IntPtr)button);
        Marshal.WriteIntPtr(_scrollSlot, (IntPtr)scroll);
        Installed = true;
        FailureReason = null;
        return true;
    }

    /// <summary>Gives raylib its own functions back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        Marshal.WriteIntPtr(_mouseButtonSlot, _raylibMouseButton);
        Marshal.WriteIntPtr(_scrollSlot, _raylibScroll);
        Installed = false;
        Pending.Clear();
    }

    /// <summary>Moves the events since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<MouseEvent> into)
    {
        into.Clear();
        into.AddRange(Pending);
        Pending.Clear();
    }

    /// <summary>Forgets events not yet taken (focus lost).</summary>
    public static void Discard() => Pending.Clear();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: action 1 press, 0 release. Runs on the main thread inside raylib's event poll.
        if (action is 0 or 1) Pending.Add(new MouseEvent(button, action == 1, 0f));
        if (_raylibMouseButton != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_raylibMouseButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        if (double.IsFinite(y) && y != 0) Pending.Add(new MouseEvent(-1, false, (float)y));
        if (_raylibScroll != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)_raylibScroll)(window, x, y);
    }

    /// <summary>The byte offset of the callback table in the window record, or -1 unless exactly one place fits.</summary>
    internal static int FindCallbackTable(IntPtr window, ulong codeStart, ulong codeEnd)
    {
        bool IsCode(int offset)
        {
            ulong v = (ulong)Marshal.ReadIntPtr(window, offset);
            return v >= codeStart && v < codeEnd;
        }

        int found = -1;
        int last = ScanBytes - (CharModsSlot + 2) * IntPtr.Size;
        for (int at = 0; at <= last; at += IntPtr.Size)
        {
            if (!IsCode(at + SizeSlot * IntPtr.Size)) continue;
            bool run = true;
            for (int s = MouseButtonSlot; s <= CharacterSlot && run; s++) run = IsCode(at + s * IntPtr.Size);
            if (!run || Marshal.ReadIntPtr(window, at + CharModsSlot * IntPtr.Size) != IntPtr.Zero) continue;
            if (found >= 0) return -1;
            found = at;
        }
        return found;
    }

    /// <summary>The executable range of the loaded raylib library, from the process's memory map.</summary>
    private static bool TryFindNativeCode(out ulong lo, out ulong hi)
    {
        lo = ulong.MaxValue;
        hi = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!line.Contains("libraylib", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 2 || !parts[1].Contains('x')) continue;
                var range = parts[0].Split('-');
                lo = Math.Min(lo, ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                hi = Math.Max(hi, ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
        }
        catch (IOException e)
        {
            Log.Debug($"window events: memory map unreadable: {e.Message}");
        }
        return hi > lo;
    }
}
