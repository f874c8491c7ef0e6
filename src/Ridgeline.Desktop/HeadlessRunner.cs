using System.Diagnostics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Services;

namespace Ridgeline.Desktop;

/// <summary>The game loop without a window or sound, at a fixed 1/60 s a frame.</summary>
internal static class HeadlessRunner
{
    public const int DefaultFrames = 60;

    public static int Run(LaunchOptions o)
    {
        if (o.ScreenshotPath != null) Log.Warning("--screenshot needs a window; ignored with --headless");
        int frames = o.BenchFrames ?? o.Frames ?? DefaultFrames;
        if (o.Frames == null && o.BenchFrames == null) Log.Warning($"--headless without --frames: running {DefaultFrames} frames");
        Screen.SetSize(o.Width, o.Height);
        GameSetup.OpenPreferences(o);
        try
        {
            GameSetup.StartScene(o);
            var list = new RenderList();
            var stats = new FrameStats();
            var sw = new Stopwatch();
            for (int i = 0; i < frames && !Application.QuitRequested; i++)
            {
                sw.Restart();
                World.Current.Step(1f / 60f);
                // Build the draw list too, so a headless run exercises what a drawn frame reads.
                list.Build(World.Current);
                Ridgeline.Engine.Storage.Prefs.Flush();
                stats.Add(sw.Elapsed.TotalMilliseconds);
            }
            if (o.BenchFrames != null) Console.WriteLine(stats.Report($"headless {World.Current.Scenes.ActiveScene}"));
            Log.Debug($"headless run finished after {stats.Count} frames in scene {World.Current.Scenes.ActiveScene}");
            return 0;
        }
        finally
        {
            GameSetup.ClosePreferences();
        }
    }

    /// <summary>
    /// Plays --level (1 when not given) to its end with the game at the controls. A --profile is
    /// played with and saved to; without one the run is a fresh player kept in memory, so the
    /// player's own saved game is never touched by it.
    /// </summary>
    public static int Autoplay(LaunchOptions o, int frames)
    {
        if (o.ScreenshotPath != null) Log.Warning("--screenshot needs a window; ignored with --headless");
        Screen.SetSize(o.Width, o.Height);
        int level = o.Level ?? 1;
        if (o.ProfileDir == null)
            return Ridgeline.Game.Autoplay.AutoplayRunner.RunHeadless(level, frames, Console.Out, null, Console.Error);
        Ridgeline.Engine.Storage.SqlitePreferenceStore store;
        try
        {
            store = Ridgeline.Engine.Storage.SqlitePreferenceStore.Open(Ridgeline.Engine.Storage.PreferenceLocation.Resolve(o.ProfileDir));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[error] the profile in {o.ProfileDir} could not be opened: {e.Message}");
            return (int)Ridgeline.Game.Autoplay.AutoplayOutcome.Faulted;
        }
        using (store) return Ridgeline.Game.Autoplay.AutoplayRunner.RunHeadless(level, frames, Console.Out, store, Console.Error);
    }

    /// <summary>
    /// Plays --journey N missions from the main menu through its buttons, with the store on disk: the
    /// --profile given (played with and saved to), else a fresh profile in a temporary folder removed
    /// at the end. 0 when nothing logged an error and every mission ended.
    /// </summary>
    public static int Journey(LaunchOptions o, int missions)
    {
        if (o.ScreenshotPath != null) Log.Warning("--screenshot needs a window; ignored with --headless");
        if (o.Level != null) Log.Warning("--level is ignored by --journey: the journey picks the next unlocked level itself");
        Screen.SetSize(o.Width, o.Height);
        string? temporary = o.ProfileDir == null ? Directory.CreateTempSubdirectory("ridgeline-journey-").FullName : null;
        string folder = PreferenceLocation.Resolve(o.ProfileDir ?? temporary);
        try
        {
            SqlitePreferenceStore store;
            try
            {
                store = SqlitePreferenceStore.Open(folder);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[error] the profile in {folder} could not be opened: {e.Message}");
                return (int)Ridgeline.Game.Autoplay.AutoplayOutcome.Faulted;
            }
            using (store)
            {
                Console.WriteLine(temporary != null ? $"journey: a fresh profile in {folder}" : $"journey: profile {folder}");
                ServiceSettings.Load(Path.Combine(AppContext.BaseDirectory, ServiceSettings.FileName), o.Server);
                var report = Ridgeline.Game.Autoplay.JourneyRunner.Run(missions, store, Console.Out, Console.Error, store.FilePath);
                return report.ExitCode;
            }
        }
        finally
        {
            if (temporary != null)
            {
                try
                {
                    Directory.Delete(temporary, recursive: true);
                }
                catch (IOException e)
                {
                    Console.WriteLine($"[warning] the journey's profile {temporary} could not be removed: {e.Message}");
                }
            }
        }
    }
}
