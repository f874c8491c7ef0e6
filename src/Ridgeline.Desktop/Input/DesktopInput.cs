namespace Ridgeline.Desktop.Input;

public static class DesktopInput
{
    public static bool CursorCaptured { get; set; }

    public static void Poll() { }
}
