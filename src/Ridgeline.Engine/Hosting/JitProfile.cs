using System.Runtime;

namespace Ridgeline.Engine.Hosting;

/// <summary>
/// The runtime's record of the methods a run had to compile (those the ahead-of-time code cannot
/// hold: generic collections over the game's own value types, mostly). The next start compiles
/// them on worker threads from the first moment, so the first shot, the first blast and the kill
/// camera of the first mission no longer stop the frame to compile. The record lives in the
/// user's cache folder; without it (the very first start, or a folder that cannot be written)
/// the game runs the same, only colder.
/// </summary>
public static class JitProfile
{
    /// <summary>Whether an earlier run's record was found at start (for the benches' reports).</summary>
    public static bool FoundEarlierRecord { get; private set; }

    public static void Start(string folder, string name)
    {
        try
        {
            Directory.CreateDirectory(folder);
            FoundEarlierRecord = File.Exists(Path.Combine(folder, name));
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Debug($"no compile record kept ({e.Message}); the next start compiles as it goes");
        }
    }
}
