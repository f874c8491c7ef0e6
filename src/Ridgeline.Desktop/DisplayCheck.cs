using System.Runtime.InteropServices;

namespace Ridgeline.Desktop;

/// <summary>
/// Tells, before the window library is touched, whether a graphical display can be reached:
/// without one the window library crashes the process instead of reporting an error.
/// </summary>
internal static partial class DisplayCheck
{
    public static bool IsAvailable(out string why)
    {
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            why = string.IsNullOrEmpty(wayland)
                ? "no display is set (DISPLAY is empty)"
                : "only a Wayland display is set; the game needs X (DISPLAY, e.g. through XWayland)";
            return false;
        }
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0)
            {
                why = $"the display {x} cannot be opened";
                return false;
            }
            _ = XCloseDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib the window library cannot start either; let it report what it finds.
        }
        why = "";
        return true;
    }

    public static string Message(string why) =>
        $"Ridgeline needs a graphical display: {why}.\n" +
        "Start it from a desktop session with ./play.sh, or run it without a window with --headless " +
        "(e.g. ./play.sh --headless --autoplay --level 1).";

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
