/*
 * Runs whole missions without a display through AutoplayRunner and checks the exit code and the
 * printed result. The code reports the outcome and the writers receive the text, so most tests
 * need only those two. Between them the tests cover wins, timeouts, refused levels, logged errors
 * and warnings, and a profile whose items are spent. The last test builds the mission scene
 * itself, because it has to set the player's damage between steps.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Autoplay;

namespace Ridgeline.Game.Tests.Autoplay;

public class AutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)] // a rifleman among the first enemies
    [InlineData(7)] // a humvee and a helicopter to destroy before the end
    [InlineData(18)] // a bird over the pass and a paratrooper in each wave
    public void The_harness_wins_the_level_headless_from_the_start_button_to_the_end(int level)
    {
        var output = new StringWriter();
        // The second argument is a limit in frames: 60 * 600 is ten minutes of play at 60 frames a
        // second.
        int code = AutoplayRunner.RunHeadless(level, 60 * 600, output);

        var line = output.ToString().TrimEnd();
        Assert.Equal(0, code);
        // A win prints exactly one line, so a stray warning or error line would fail here.
        Assert.Single(line.Split('\n'));
        Assert.StartsWith($"autoplay level {level}: won, kills ", line);
    }

    [Fact]
    public void A_run_that_cannot_finish_in_its_frames_reports_a_timeout()
    {
        var output = new StringWriter();
        // Ten frames are far too few to win, so the run must end by its limit and say so, not
        // report a loss.
        Assert.Equal((int)AutoplayOutcome.TimedOut, AutoplayRunner.RunHeadless(1, 10, output));
        Assert.Contains("not over after 10 frames", output.ToString());
    }
}

public class AutoplayHonestyTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(91)]
    [InlineData(-3)]
    public void A_level_that_does_not_exist_is_refused_instead_of_playing_level_one(int level)
    {
        var output = new StringWriter();
        // The refusal must come back as exit code 2 with a message, for numbers below the range as
        // well as above it.
        Assert.Equal(2, AutoplayRunner.RunHeadless(level, 600, output));
        Assert.Contains($"there is no level {level}", output.ToString());
        Assert.DoesNotContain("won", output.ToString());
    }

    /// <summary>
    /// Throws only when the template is built, so the failure happens inside the running mission
    /// and not while the content is put together.
    /// </summary>
    private static readonly Template Broken = new("broken_soldier", _ => throw new InvalidOperationException("a broken template"));

    [Fact]
    public void A_run_that_logs_an_error_prints_it_and_fails_whatever_its_result()
    {
        // The with expression makes a changed copy, so the shared content that other tests play
        // stays whole.
        var levels = MissionContent.Levels;
        // Level 1's first enemies are made from template 0: make that one throw as it is built.
        var content = levels with { Enemies = new[] { Broken, levels.Enemies[1] } };
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = AutoplayRunner.RunHeadless(1, 600, output, errors: errors, content: content);

        // The logged error decides the exit code, yet the normal result line is still written to
        // output, as the last check confirms.
        Assert.Equal((int)AutoplayOutcome.Faulted, code);
        Assert.Contains("[error] ", errors.ToString());
        Assert.Contains("a broken template", errors.ToString());
        Assert.Contains("error line(s) logged", errors.ToString());
        Assert.Contains("autoplay level 1: ", output.ToString());
    }

    [Fact]
    public void Warnings_are_printed_with_the_result()
    {
        var levels = MissionContent.Levels;
        // No enemy templates at all: the spawner warns that its waves are empty.
        var content = levels with { Enemies = Array.Empty<Template>() };
        var output = new StringWriter();
        AutoplayRunner.RunHeadless(2, 600, output, content: content);
        Assert.Contains("[warning] enemy spawner: no soldier template; waves are empty", output.ToString());
    }

    [Fact]
    public void A_profile_is_played_with_and_what_the_mission_spends_is_taken_from_it()
    {
        // The profile's player wears armour of type 0, of which it holds one.
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.armour_selected, 0);
        store.SetInt(PrefKeys.shield(0), 1);
        var output = new StringWriter();
        Assert.Equal(0, AutoplayRunner.RunHeadless(1, 60 * 600, output, store: store));
        // The one piece of armour is used up, so its count falls to 0 and the selection becomes
        // -1. The default of 99 would reveal a key that had gone missing.
        Assert.Equal((-1, 0), (store.GetInt(PrefKeys.armour_selected, 99), store.GetInt(PrefKeys.shield(0), 99)));
    }
}

public class AutoplayItemTests
{
    [Fact]
    public void The_harness_spends_a_medic_kit_when_badly_hurt_and_the_air_strike_once_the_kits_are_gone()
    {
        using var host = new Ridgeline.Engine.Hosting.HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        SavedState.InitialiseFirstRun();
        // Set after the first-run values, so that exactly one kit is held, and before the scene is
        // built.
        Prefs.SetInt(PrefKeys.medic_pack_count, 1);
        GameManager.level_no = 5;
        MissionObjects? built = null;
        host.RegisterScene(SceneNames.mission, () => built = MissionScene.Build(MissionContent.Levels));
        host.LoadScene(SceneNames.mission);
        var driver = new GameObject("autoplay").AddComponent<autoplay_driver>();
        // LoadScene has already run the factory, so built is set; the driver gets its button
        // before its first step.
        driver.start_button = built!.StartButton;
        host.Step(5);

        built.Player.overall_damage = autoplay_driver.MedicKitAt + 1f;
        host.Step(2);
        Assert.Equal((1, 0), (driver.medic_kits_used, driver.air_strikes_used));
        // The kit heals all the damage, which also keeps the driver from acting again until the
        // damage is raised below.
        Assert.Equal(0f, built.Player.overall_damage);

        // The driver waits ItemPause between items, so a second emergency before then would go
        // unanswered.
        host.StepSeconds(autoplay_driver.ItemPause + 0.1f);
        // The only kit is gone by now, which leaves the air strike as the item to use.
        built.Player.overall_damage = autoplay_driver.AirStrikeAt + 1f;
        host.Step(2);
        Assert.Equal((1, 1), (driver.medic_kits_used, driver.air_strikes_used));
        Assert.Equal(1, built.Gui.total_air_strikes);
    }
}
