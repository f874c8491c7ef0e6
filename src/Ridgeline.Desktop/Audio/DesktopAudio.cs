namespace Ridgeline.Desktop.Audio;

public static class DesktopAudio
{
    public static void Init() { }

    public static void Update() { }

    public static void Shutdown() { }
}
