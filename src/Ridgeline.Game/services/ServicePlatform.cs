using System.Net.NetworkInformation;

namespace Ridgeline.Game.Services;

/// <summary>Puts text on the system clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>Hands an address to the system's browser.</summary>
public interface ILinkLauncher
{
    void Launch(string url);
}

/// <summary>
/// What the services need from the machine, replaceable for tests: the network's presence, today's
/// date, the clipboard, the browser and the HTTP transport. The desktop sets the clipboard.
/// </summary>
public static class ServicePlatform
{
    public static Func<bool> NetworkAvailable { get; set; } = DefaultNetworkAvailable;
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;
    public static IClipboard? Clipboard { get; set; }
    public static ILinkLauncher Launcher { get; set; } = new SystemBrowser();
    public static IServiceTransport Transport { get; set; } = new HttpServiceTransport();

    static ServicePlatform() => Core.GameProcessState.Register(Reset);

    /// <summary>Back to the machine's own services (the clipboard stays as the host set it).</summary>
    public static void Reset()
    {
        NetworkAvailable = DefaultNetworkAvailable;
        UtcNow = () => DateTime.UtcNow;
        Launcher = new SystemBrowser();
        Transport = new HttpServiceTransport();
    }

    private static bool DefaultNetworkAvailable()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
