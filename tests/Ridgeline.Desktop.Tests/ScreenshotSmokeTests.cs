/*
 * Runs the desktop program through the shared DisplayFixture and judges it only from outside: by
 * its exit code, its printed output and the pixels of the PNG it saves. Tests that need a picture
 * go through Shoot, which gives each launch its own profile directory and output path; the
 * headless tests start the program directly and read its text. Picture checks count colours inside
 * rectangles of a 1280x720 frame, so moving a widget, a cube or the horizon in a scene can break
 * them.
 */
namespace Ridgeline.Desktop.Tests;

/// <summary>The real program, in a real (virtual) window: it starts, draws and saves what it drew.</summary>
public class ScreenshotSmokeTests : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// Limit for one launch, not for a whole test: a test that takes two shots may use it twice.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly DisplayFixture _display;

    public ScreenshotSmokeTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// Runs one scene in a fresh profile and returns the decoded image. The Guid in the file name
    /// keeps two runs of the same scene apart.
    /// </summary>
    private PngImage Shoot(string scene, int frames = 8)
    {
        var path = Path.Combine(Path.GetTempPath(), $"ridgeline-{scene}-{Guid.NewGuid():N}.png");
        var profile = Directory.CreateTempSubdirectory("ridgeline-profile-").FullName;
        try
        {
            var (code, output) = _display.Run($"--scene {scene} --frames {frames} --screenshot \"{path}\" --profile \"{profile}\"", Timeout);
            // Checked before the file, so a crash is reported with the program's own output and
            // not just as a missing screenshot.
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.True(File.Exists(path), $"no screenshot written: {output}");
            return PngImage.Load(path);
        }
        finally
        {
            // File.Delete accepts a file that is not there, so a failed run still ends with its
            // own assertion message.
            File.Delete(path);
            // An exception thrown here would replace the test's result, so a directory that cannot
            // be removed is left behind.
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }

    [DisplayFact]
    public void The_showcase_draws_sky_ground_and_the_widgets()
    {
        var img = Shoot("showcase");
        Assert.Equal((1280, 720), (img.Width, img.Height));
        int total = img.Width * img.Height;

        // Not one flat colour: a blank or failed frame would be.
        var first = img[0, 0];
        Assert.True(img.Count(0, 0, img.Width, img.Height, (r, g, b) => (r, g, b) != (first.r, first.g, first.b)) > total / 2);

        // Sunset sky above the panel's right: warm near the horizon, cooler and darker overhead.
        int warmSky = img.Count(640, 0, 1280, 300, (r, g, b) => r > 170 && r > b + 40);
        Assert.True(warmSky > 20_000, $"warm sky pixels: {warmSky}");
        // Bytes widen to int, so r - 30 may go below zero without wrapping. Red may lead blue by
        // up to 29.
        int coolSky = img.Count(420, 0, 1280, 40, (r, g, b) => b > r - 30 && b > 80);
        Assert.True(coolSky > 1_000, $"zenith-coloured pixels: {coolSky}");

        // Grass in the lower half.
        int grass = img.Count(0, 400, 1280, 720, (r, g, b) => g > r && g > b + 10);
        Assert.True(grass > 100_000, $"grass pixels: {grass}");

        // The showcase button's green, where the widget panel puts it.
        int button = img.Count(36, 124, 206, 172, (r, g, b) => Near(r, 51) && Near(g, 82) && Near(b, 46));
        Assert.True(button > 2_000, $"button-coloured pixels: {button}");
    }

    [DisplayFact]
    public void Things_to_the_right_appear_on_the_right_and_turning_right_moves_them_left()
    {
        static bool Red(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;
        static bool Blue(byte r, byte g, byte b) => b > 200 && r < 60 && g < 60;
        static bool Green(byte r, byte g, byte b) => g > 200 && r < 60 && b < 60;

        var straight = Shoot("showcase_axes", frames: 3);
        double red = straight.MeanX(Red), blue = straight.MeanX(Blue);
        // Blue needs its lower bound because a negative mean would otherwise pass as "left of
        // 640".
        Assert.True(red > 640 && blue >= 0 && blue < 640, $"red (+X) at x={red}, blue (-X) at x={blue}");
        Assert.True(straight.Count(0, 0, 1280, 360, Green) > 1000, "green (+Y) is not in the upper half");
        // Exactly zero, so a picture drawn upside down fails here.
        Assert.Equal(0, straight.Count(0, 360, 1280, 720, Green));

        var turned = Shoot("showcase_axes_yaw", frames: 3);
        double redTurned = turned.MeanX(Red);
        Assert.True(redTurned >= 0 && redTurned < red - 100, $"after a yaw to the right red went from x={red} to x={redTurned}");
    }

    [DisplayFact]
    public void An_overlay_camera_draws_its_layer_over_the_world_even_from_behind()
    {
        static bool Red(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;
        static bool Yellow(byte r, byte g, byte b) => r > 200 && g > 200 && b < 60;
        // Baseline without the overlay: the red lost between the two shots is set against the
        // yellow gained. With 2,000 yellow pixels, red must fall by more than 1,800.
        var plain = Shoot("showcase_axes", frames: 3);
        var img = Shoot("showcase_overlay", frames: 3);
        int yellow = img.Count(0, 0, 1280, 720, Yellow);
        Assert.True(yellow > 1500, $"yellow pixels: {yellow}");
        // The block sits behind the red cube, so every yellow pixel used to be red: it is drawn on top.
        Assert.True(plain.Count(0, 0, 1280, 720, Red) - img.Count(0, 0, 1280, 720, Red) > yellow * 0.9,
            "the overlay block is hidden behind the world instead of drawn over it");
        // The sky and the other cubes are still there underneath.
        Assert.True(img.Count(0, 0, 1280, 720, (r, g, b) => b > 200 && r < 60 && g < 60) > 1000);
    }

    [DisplayFact]
    public void Headless_runs_step_the_same_scene_without_a_window()
    {
        var profile = Directory.CreateTempSubdirectory("ridgeline-profile-").FullName;
        try
        {
            var (code, output) = _display.Run($"--headless --frames 30 --scene showcase --profile \"{profile}\"", Timeout);
            Assert.True(code == 0, $"exit code {code}: {output}");
            // An error can be logged while the exit code is still 0, so the text is checked as
            // well.
            Assert.DoesNotContain("[error]", output);
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }

    [DisplayFact]
    public void Headless_autoplay_plays_a_level_to_its_end_and_reports_it_in_one_line()
    {
        var (code, output) = _display.Run("--headless --autoplay --level 1", Timeout);
        Assert.True(code == 0, $"exit code {code}: {output}");
        // Fails on no match as well as on two, and returns the one line found. Trimming also drops
        // a trailing carriage return.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            l => l.StartsWith("autoplay level 1:", StringComparison.Ordinal));
        Assert.Contains("won", line);
        Assert.Matches(@"kills \d+, humvees \d+ of \d+, helicopters \d+ of \d+, shots \d+, medic kits \d+, air strikes \d+, rockets \d+, barrels \d+, game time [0-9.]+ s", line);
    }

    /// <summary>
    /// Both ends count: a target of 51 accepts 37 to 65.
    /// </summary>
    private static bool Near(byte v, int target) => Math.Abs(v - target) <= 14;
}
