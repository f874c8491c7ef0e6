/*
 * Plays a first run from the language question to a second won mission, using a real SQLite store
 * in a temporary folder. JourneyRunner presses the buttons and returns a report, which is checked
 * against the printed text. The store is then closed and opened again, so the last checks read
 * what reached the disk and not what was in memory.
 */
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Autoplay;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Tests.Autoplay;

public class JourneyTests
{
    private static readonly string[] expected = new[] { "language_1", "play_button", "mission_0", "level_1" };

    [Fact]
    public void A_first_run_goes_through_the_language_question_the_panels_and_the_armory_buys_and_two_missions_are_won_and_saved_to_disk()
    {
        // A fresh GUID keeps parallel or repeated runs from finding each other's saves, which
        // would make this no longer a first run.
        string folder = Path.Combine(Path.GetTempPath(), "ridgeline-journey-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            JourneyReport report;
            using (var store = SqlitePreferenceStore.Open(folder))
            {
                // Coins before the first start (a gift): the first values must keep them, and the armory can sell.
                store.SetInt(PrefKeys.total_coins, 400);
                report = JourneyRunner.Run(2, store, output, storeFile: store.FilePath);
            }
            // The block above has disposed the SQLite store, so Prefs must not go on pointing at
            // it.
            Prefs.Store = new MemoryPreferenceStore();

            string text = output.ToString();
            // Passing the printed text as the message shows the whole journey when it fails.
            Assert.True(report.ExitCode == 0, text);
            Assert.Equal((2, 2, 0, 0, 0), (report.Missions, report.Won, report.Lost, report.Unfinished, report.Errors));
            // The first mission is reached through the first-run question and the menu's panels, the
            // second through the results' next button.
            Assert.Equal(expected, report.Presses.Take(4));
            Assert.Contains("continue_button", report.Presses);
            Assert.Contains("shop_play", report.Presses);
            Assert.Equal("level_success_next", report.Presses[^1]);
            // The 400 coins given at the start already cover the price of 300.
            Assert.Contains("rifle 2 (300)", report.Purchases); // the next rifle, as soon as it is affordable
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.StartsWith("journey mission 1: level 1 won", lines[0]);
            Assert.StartsWith("journey mission 2: level 2 won", lines[1]);
            Assert.StartsWith("journey: missions 2, won 2, lost 0, unfinished 0, levels cleared 2 of 90", lines[^1]);

            using var reopened = SqlitePreferenceStore.Open(folder);
            // Clearing levels 1 and 2 opens level 3.
            Assert.Equal(3, reopened.GetInt(PrefKeys.levels_unlocked));
            Assert.Equal(report.Coins, reopened.GetInt(PrefKeys.total_coins));
            Assert.Equal(1, reopened.GetInt(PrefKeys.weapons_unlocked(2)));
        }
        finally
        {
            Prefs.Store = new MemoryPreferenceStore();
            // The reopened store is disposed as the try block ends, before this runs, so its file
            // is closed when the folder is deleted.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
