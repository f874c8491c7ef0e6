using System.Diagnostics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Services;

/// <summary>
/// Opens store and web pages in the system browser. Only absolute http and https addresses
/// without spaces, quotes or control characters pass; anything else is refused with a log line.
/// </summary>
public static class LinkOpener
{
    public const int MaxLength = 2048;

    public static bool IsOpenable(string? url) => Check(url) == null;

    /// <summary>Why the address may not be opened, or null when it may.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "the address is empty";
        if (url.Length > MaxLength) return "the address is too long";
        if (url[0] == '-') return "the address starts with a dash";
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '`' or '\\' or '<' or '>')
                return "the address holds a space, a quote or a control character";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "the address is not absolute";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return $"\"{uri.Scheme}\" addresses are not opened";
        if (string.IsNullOrEmpty(uri.Host)) return "the address names no host";
        return null;
    }

    /// <summary>Hands the address to the browser; false (with a warning) when it is refused.</summary>
    public static bool Open(string? url)
    {
        var why = Check(url);
        if (why != null)
        {
            Log.Warning($"link not opened ({why}): {Printable(url)}");
            return false;
        }
        ServicePlatform.Launcher.Launch(url!);
        return true;
    }

    private static string Printable(string? url)
    {
        if (url == null) return "(none)";
        var s = new string(url.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return url.Length > 200 ? s + "…" : s;
    }
}

/// <summary>
/// The desktop's opener (xdg-open, open, or explorer on Windows) started directly, never through
/// a shell, with the address as its one argument.
/// </summary>
public sealed class SystemBrowser : ILinkLauncher
{
    public static ProcessStartInfo StartInfo(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(url);
        return info;
    }

    public void Launch(string url)
    {
        try
        {
            var p = Process.Start(StartInfo(url));
            if (p == null) return;
            // Reap the opener when it ends so it leaves no zombie behind.
            _ = p.WaitForExitAsync().ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"the browser could not be started: {e.Message}");
        }
    }
}
