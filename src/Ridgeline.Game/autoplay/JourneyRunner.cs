using System.Diagnostics;
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Autoplay;

/// <summary>What one journey came to, for the caller and the tests.</summary>
public sealed class JourneyReport
{
    public int Missions, Won, Lost, Unfinished, Errors;
    public int LevelsUnlocked, Coins;
    public readonly List<string> Purchases = new();
    /// <summary>Coins held when each tenth level (10, 20 ...) was first won; index = level / 10.</summary>
    public readonly SortedDictionary<int, int> CoinsAtTens = new();
    /// <summary>Names of the buttons pressed between missions, in order.</summary>
    public IReadOnlyList<string> Presses = Array.Empty<string>();
    public int ExitCode => Errors > 0 ? (int)AutoplayOutcome.Faulted : Unfinished > 0 ? (int)AutoplayOutcome.TimedOut : 0;
}

/// <summary>
/// The whole game headless, as a player goes through it: the menu on the profile given (a fresh one
/// answers the language question first), the next level chosen through the mission and level panels,
/// the mission played by the <see cref="autoplay_driver"/>, the results taken through their buttons,
/// and so on for the missions asked. One line a mission, a memory line every
/// <see cref="SoakEvery"/> missions, and a summary. Every warning is printed; an error fails the run.
/// </summary>
public static class JourneyRunner
{
    public const int SoakEvery = 50;
    /// <summary>Frames a mission may take before the player gives it up (ten minutes of game time).</summary>
    public const int MissionFrameLimit = 60 * 600;
    /// <summary>Frames the menu may take to reach the next mission; longer means the player is stuck.</summary>
    public const int MenuFrameLimit = 60 * 60;

    public static JourneyReport Run(int missions, IPreferenceStore store, TextWriter output, TextWriter? errors = null,
        string? storeFile = null)
    {
        errors ??= output;
        var report = new JourneyReport();
        using var host = new HeadlessHost(catchExceptions: true) { FrameTime = AutoplayRunner.FrameTime };
        void Print(LogEntry e)
        {
            if (e.Level == LogLevel.Warning) output.WriteLine("[warning] " + e.Text);
            else if (e.Level == LogLevel.Error)
            {
                report.Errors++;
                errors.WriteLine("[error] " + e.Text);
            }
        }
        Log.AddSink(Print);
        try
        {
            Prefs.Store = store;
            Frontend.Settings.SettingsStartup.Init();
            GameScenes.RegisterAll(host.World.Scenes);
            host.LoadScene(SceneNames.main_menu);
            Play(host, missions, report, output, storeFile);
            Prefs.Flush();
        }
        catch (Exception e)
        {
            report.Errors++;
            errors.WriteLine($"[error] the journey stopped: {e}");
        }
        finally
        {
            Log.RemoveSink(Print);
        }
        report.LevelsUnlocked = Prefs.GetInt(PrefKeys.levels_unlocked, 1);
        report.Coins = Prefs.GetInt(PrefKeys.total_coins);
        output.WriteLine(Summary(report));
        return report;
    }

    private static void Play(HeadlessHost host, int missions, JourneyReport report, TextWriter output, string? storeFile)
    {
        var player = new journey_player();
        report.Presses = player.presses;
        InGameGUI? current = null;
        autoplay_driver? driver = null;
        int missionFrames = 0, menuFrames = 0;
        int level = 0, coinsBefore = 0, pressesBefore = 0;
        string route = "";
        while (report.Missions < missions)
        {
            host.Step();
            Prefs.Flush();
            var gui = World.Current.Scenes.ActiveScene == SceneNames.mission ? GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>() : null;
            if (gui != null && gui != current)
            {
                // A mission scene was built (a level chosen, the next level, another try): a driver takes the controls.
                current = gui;
                driver = new GameObject("autoplay").AddComponent<autoplay_driver>();
                driver.start_button = GameObject.Find("start_button")?.GetComponent<Engine.UI.Button>();
                missionFrames = menuFrames = 0;
                level = GameManager.level_no;
                coinsBefore = Prefs.GetInt(PrefKeys.total_coins);
                route = string.Join(" > ", player.presses.Skip(pressesBefore));
                pressesBefore = player.presses.Count;
            }
            if (current != null && !current.IsDestroyed && World.Current.Scenes.ActiveScene == SceneNames.mission)
            {
                missionFrames++;
                if (current.is_game_ended && driver != null)
                {
                    Finish(report, current, driver, level, coinsBefore, route, output, player);
                    driver = null;
                    if (report.Missions % SoakEvery == 0) output.WriteLine(SoakLine(report.Missions, storeFile));
                    if (report.Missions >= missions) break;
                }
                else if (!current.is_game_ended && missionFrames > MissionFrameLimit && driver != null)
                {
                    report.Missions++;
                    report.Unfinished++;
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"journey mission {report.Missions}: level {level} not over after {missionFrames} frames (waves done {GameManager.waves_completed}, humvees {GameManager.humvee_destroyed} of {current.GetComponent<GameManager>()?.max_humvee}, helicopters {GameManager.heli_destroyed} of {current.GetComponent<GameManager>()?.max_heli}); left through the pause menu"));
                    // What never came down, so an unfinished mission points at its cause.
                    foreach (var tag in new[] { Tags.enemy_soldier, Tags.Enemy })
                        foreach (var o in GameObject.FindGameObjectsWithTag(tag))
                            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                                $"  still there: {o.Name} at ({o.Transform.Position.X:0.0}, {o.Transform.Position.Y:0.0}, {o.Transform.Position.Z:0.0})"));
                    player.shopper.bought.Clear();
                    driver.Enabled = false;
                    driver = null;
                    if (report.Missions >= missions) break;
                }
                if (driver == null && !current.is_game_ended) player.GiveUp();
                else player.Step();
            }
            else
            {
                if (++menuFrames > MenuFrameLimit)
                {
                    Log.Error($"journey: stuck in scene \"{World.Current.Scenes.ActiveScene}\" for {menuFrames} frames; presses so far: {string.Join(", ", player.presses.TakeLast(10))}");
                    return;
                }
                player.Step();
            }
        }
    }

    private static void Finish(JourneyReport report, InGameGUI gui, autoplay_driver driver, int level, int coinsBefore, string route,
        TextWriter output, journey_player player)
    {
        report.Missions++;
        bool won = gui.game_status;
        if (won) report.Won++;
        else report.Lost++;
        int coins = Prefs.GetInt(PrefKeys.total_coins);
        if (won && level % 10 == 0 && !report.CoinsAtTens.ContainsKey(level)) report.CoinsAtTens[level] = coins;
        player.Played(level, won, LevelTables.LevelCount);
        report.Purchases.AddRange(player.shopper.bought);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"journey mission {report.Missions}: level {level} {(won ? "won" : "lost")}, kills {GameManager.soldier_killed}, medic kits {driver.medic_kits_used}, air strikes {driver.air_strikes_used}, rockets {driver.rockets_fired}, coins {coins - coinsBefore:+0;-0;0} = {coins}, purchases {(player.shopper.bought.Count == 0 ? "none" : string.Join(", ", player.shopper.bought))}, game time {mission_stats.Elapsed:0.0} s; via {route}"));
        player.shopper.bought.Clear();
    }

    /// <summary>Managed memory after a full collection, live objects, open handles and the store's size.</summary>
    public static string SoakLine(int missions, string? storeFile)
    {
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        int handles = OpenHandles();
        long storeBytes = 0;
        if (storeFile != null)
            foreach (var f in new[] { storeFile, storeFile + "-wal", storeFile + "-shm" })
                if (File.Exists(f)) storeBytes += new FileInfo(f).Length;
        return string.Create(CultureInfo.InvariantCulture,
            $"soak after {missions} missions: managed {managed / 1048576.0:0.0} MB, objects {World.Current.Objects.Count}, routines {World.Current.RunningRoutines}, delayed calls {World.Current.PendingDelayedCalls}, handles {handles}, store {storeBytes / 1024.0:0} KB, working set {Environment.WorkingSet / 1048576.0:0} MB");
    }

    private static int OpenHandles()
    {
        try
        {
            // Linux: the open file descriptors; elsewhere the process's own count.
            if (Directory.Exists("/proc/self/fd")) return Directory.GetFileSystemEntries("/proc/self/fd").Length;
            using var self = Process.GetCurrentProcess();
            return self.HandleCount;
        }
        catch (IOException)
        {
            return -1;
        }
    }

    public static string Summary(JourneyReport r)
    {
        string curve = r.CoinsAtTens.Count == 0 ? "none"
            : string.Join(", ", r.CoinsAtTens.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}: {p.Value}")));
        return string.Create(CultureInfo.InvariantCulture,
            $"journey: missions {r.Missions}, won {r.Won}, lost {r.Lost}, unfinished {r.Unfinished}, levels cleared {Math.Min(r.LevelsUnlocked, LevelTables.LevelCount + 1) - 1} of {LevelTables.LevelCount}, coins {r.Coins}, purchases {r.Purchases.Count}, errors {r.Errors}; coins when first winning level {curve}");
    }
}
