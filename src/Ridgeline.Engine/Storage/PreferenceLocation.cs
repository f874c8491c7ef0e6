namespace Ridgeline.Engine.Storage;

/// <summary>Where the preference file lives.</summary>
public static class PreferenceLocation
{
    public const string AppFolder = "ridgeline";

    /// <summary>
    /// The folder given with <c>--profile</c> wins; otherwise the XDG data folder when set,
    /// else <c>~/.local/share/ridgeline</c>.
    /// </summary>
    public static string Resolve(string? profileDir)
    {
        if (profileDir is not null) return profileDir;
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, AppFolder);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
