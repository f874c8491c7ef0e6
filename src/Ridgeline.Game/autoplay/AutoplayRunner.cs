using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Autoplay;

/// <summary>How a headless autoplay run ended (its exit code).</summary>
public enum AutoplayOutcome { Won = 0, Lost = 1, TimedOut = 2, Faulted = 3 }

/// <summary>
/// Plays one level of the mission scene headless, from the start button to "game_is_ended",
/// with the <see cref="autoplay_driver"/> at the controls, and reports it in one line. Every
/// warning and error the game logs on the way is printed; a run that logged an error (a caught
/// exception among them) ends with <see cref="AutoplayOutcome.Faulted"/> whatever its result.
/// </summary>
public static class AutoplayRunner
{
    /// <summary>Frame length of a headless run: 60 frames a second of game time.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// Plays the level; 0 when it was won, 1 when lost, 2 when it did not end within the frames
    /// (or the level does not exist), 3 when the game logged an error.
    /// </summary>
    /// <param name="store">The saved game to play with (a profile); null plays a fresh player kept in memory.</param>
    /// <param name="errors">Where error lines go; the output when null.</param>
    /// <param name="content">What the mission is built from; the game's own levels when null.</param>
    public static int RunHeadless(int level, int maxFrames, TextWriter output, IPreferenceStore? store = null,
        TextWriter? errors = null, MissionContent? content = null)
    {
        errors ??= output;
        if (level < 1 || level > LevelTables.LevelCount)
        {
            errors.WriteLine($"autoplay: there is no level {level}; levels run from 1 to {LevelTables.LevelCount}");
            return (int)AutoplayOutcome.TimedOut;
        }
        using var host = new HeadlessHost(catchExceptions: true) { FrameTime = FrameTime };
        int errorCount = 0;
        void Print(LogEntry e)
        {
            if (e.Level == LogLevel.Warning) output.WriteLine("[warning] " + e.Text);
            else if (e.Level == LogLevel.Error)
            {
                errorCount++;
                errors.WriteLine("[error] " + e.Text);
            }
        }
        Log.AddSink(Print);
        try
        {
            if (store != null) Prefs.Store = store;
            else
            {
                // A fresh player, as the first run sets one up: the starting items, nothing bought,
                // no armour worn.
                Prefs.Store = new MemoryPreferenceStore();
                SavedState.InitialiseFirstRun();
                Prefs.SetInt(PrefKeys.armour_selected, -1);
            }
            GameManager.level_no = level;
            int code = Play(host, level, maxFrames, output, content ?? MissionContent.Levels);
            Prefs.Flush();
            if (errorCount == 0) return code;
            errors.WriteLine($"autoplay level {level}: {errorCount} error line(s) logged; failing the run");
            return (int)AutoplayOutcome.Faulted;
        }
        finally
        {
            Log.RemoveSink(Print);
        }
    }

    private static int Play(HeadlessHost host, int level, int maxFrames, TextWriter output, MissionContent content)
    {
        MissionObjects? built = null;
        host.RegisterScene(SceneNames.mission, () => built = MissionScene.Build(content));
        host.LoadScene(SceneNames.mission);
        if (built == null)
        {
            Log.Error($"autoplay level {level}: the mission scene did not build");
            return (int)AutoplayOutcome.TimedOut;
        }
        var driver = new GameObject("autoplay").AddComponent<autoplay_driver>();
        driver.start_button = built.StartButton;

        int frames = 0;
        while (frames < maxFrames && !built.Gui.is_game_ended)
        {
            host.Step();
            Prefs.Flush();
            frames++;
        }

        var outcome = !built.Gui.is_game_ended ? AutoplayOutcome.TimedOut
            : built.Gui.game_status ? AutoplayOutcome.Won : AutoplayOutcome.Lost;
        string how = outcome switch
        {
            AutoplayOutcome.Won => "won",
            AutoplayOutcome.Lost => "lost",
            _ => $"not over after {frames} frames",
        };
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"autoplay level {GameManager.level_no}: {how}, kills {GameManager.soldier_killed}, humvees {GameManager.humvee_destroyed} of {built.Manager.max_humvee}, helicopters {GameManager.heli_destroyed} of {built.Manager.max_heli}, shots {driver.shots}, medic kits {driver.medic_kits_used}, air strikes {driver.air_strikes_used}, rockets {driver.rockets_fired}, barrels {driver.barrels_shot}, game time {Time.GameTime:0.0} s"));
        // A run that was not won says what was still out there, so a loss reads as a fight lost
        // and an unfinished run points at what never came into sight.
        if (outcome != AutoplayOutcome.Won)
        {
            foreach (var tag in new[] { Tags.enemy_soldier, Tags.Enemy })
                foreach (var o in GameObject.FindGameObjectsWithTag(tag))
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  still there: {o.Name} at ({o.Transform.Position.X:0.0}, {o.Transform.Position.Y:0.0}, {o.Transform.Position.Z:0.0})"));
        }
        return (int)outcome;
    }
}
