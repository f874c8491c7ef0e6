using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Showcase;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Services;

namespace Ridgeline.Desktop;

/// <summary>What both the window and the headless run do before the first frame and after the last.</summary>
internal static class GameSetup
{
    public const string FallbackScene = ShowcaseScene.Name;

    private static SqlitePreferenceStore? _store;

    public static void OpenPreferences(LaunchOptions o)
    {
        try
        {
            _store = SqlitePreferenceStore.Open(PreferenceLocation.Resolve(o.ProfileDir));
            Prefs.Store = _store;
        }
        catch (Exception e)
        {
            Log.Error($"preferences could not be opened ({e.Message}); this run keeps them in memory only");
        }
        // The services read their settings once the preference store is there (it may name the server).
        ServiceSettings.Load(Path.Combine(AppContext.BaseDirectory, ServiceSettings.FileName), o.Server);
    }

    public static void ClosePreferences()
    {
        try
        {
            Prefs.Flush();
            _store?.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"preferences could not be saved at exit: {e.Message}");
        }
        _store = null;
    }

    /// <summary>Registers the scenes and opens the one asked for (the menu, or the mission with --level; the showcase if unknown).</summary>
    public static void StartScene(LaunchOptions o)
    {
        var scenes = World.Current.Scenes;
        Ridgeline.Game.Frontend.Settings.SettingsStartup.Init();
        GameScenes.RegisterAll(scenes);
        ShowcaseScene.Register(scenes);
        if (o.Level is int level) GameManager.level_no = level;
        env_start_meta.forced_preset = o.Look;
        // The game opens on its menu; a level asked for on the command line goes straight into that mission.
        string scene = o.Scene ?? (o.Level != null ? SceneNames.mission : SceneNames.main_menu);
        if (!scenes.IsRegistered(scene))
        {
            Log.Warning($"scene \"{scene}\" is not known (known: {string.Join(", ", scenes.Names)}); opening {FallbackScene}");
            scene = FallbackScene;
        }
        try
        {
            scenes.Load(scene);
        }
        catch (Exception e) when (scene != FallbackScene)
        {
            // A scene that cannot be built should not keep the program from starting.
            Log.Error($"scene \"{scene}\" failed to build ({e.Message}); opening {FallbackScene}");
            scenes.Load(FallbackScene);
        }
    }
}
