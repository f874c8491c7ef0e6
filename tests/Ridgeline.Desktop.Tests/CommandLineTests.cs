namespace Ridgeline.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--scene showcase", "Scene", "showcase")]
    [InlineData("--scene=1", "Scene", "1")]
    [InlineData("--level 7", "Level", "7")]
    [InlineData("--profile /tmp/p", "ProfileDir", "/tmp/p")]
    [InlineData("--size 800x600", "Size", "800x600")]
    [InlineData("--size=1920X1080", "Size", "1920x1080")]
    [InlineData("--fullscreen", "Fullscreen", "True")]
    [InlineData("--frames 12", "Frames", "12")]
    [InlineData("--screenshot out/shot.png", "ScreenshotPath", "out/shot.png")]
    [InlineData("--bench 600", "BenchFrames", "600")]
    [InlineData("--headless", "Headless", "True")]
    [InlineData("--autoplay", "Autoplay", "True")]
    [InlineData("--msaa", "Msaa", "True")]
    [InlineData("--fps-cap 30", "FpsCap", "30")]
    [InlineData("--FRAMES 3", "Frames", "3")]
    [InlineData("--demo golden", "Demo", "golden")]
    [InlineData("--demo=ZOOM", "Demo", "zoom")]
    public void Each_option_sets_its_value(string line, string field, string expected)
    {
        var o = CommandLine.Parse(line.Split(' '));
        string actual = field switch
        {
            "Scene" => o.Scene!,
            "Level" => o.Level.ToString()!,
            "ProfileDir" => o.ProfileDir!,
            "Size" => $"{o.Width}x{o.Height}",
            "Fullscreen" => o.Fullscreen.ToString(),
            "Frames" => o.Frames.ToString()!,
            "ScreenshotPath" => o.ScreenshotPath!,
            "BenchFrames" => o.BenchFrames.ToString()!,
            "Headless" => o.Headless.ToString(),
            "Autoplay" => o.Autoplay.ToString(),
            "Msaa" => o.Msaa.ToString(),
            "FpsCap" => o.FpsCap.ToString(),
            "Demo" => o.Demo!,
            _ => throw new ArgumentException(field),
        };
        Assert.Equal(expected, actual);
        Assert.Empty(o.Unknown);
        Assert.Empty(o.Problems);
    }

    [Fact]
    public void No_options_mean_a_normal_windowed_run()
    {
        var o = CommandLine.Parse(Array.Empty<string>());
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Fullscreen || o.Headless || o.Msaa);
        Assert.Null(o.Scene);
        Assert.Null(o.FramesToRun);
        Assert.Equal(0, o.FpsCap);
        Assert.Null(o.Demo);
    }

    [Theory]
    [InlineData("--size 12x34")]
    [InlineData("--size wide")]
    [InlineData("--size 800x")]
    [InlineData("--frames 0")]
    [InlineData("--frames ten")]
    [InlineData("--bench -5")]
    [InlineData("--fps-cap")]
    [InlineData("--level")]
    [InlineData("--demo dance")]
    public void A_bad_or_missing_value_keeps_the_default_and_is_reported(string line)
    {
        var o = CommandLine.Parse(line.Split(' '));
        var fresh = new LaunchOptions();
        Assert.Single(o.Problems);
        Assert.Equal((fresh.Width, fresh.Height), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.BenchFrames);
        Assert.Null(o.Level);
        Assert.Equal(0, o.FpsCap);
        Assert.Null(o.Demo);
    }

    [Fact]
    public void Unknown_options_are_kept_aside_and_the_rest_still_parses()
    {
        using var log = new Engine.LogCapture();
        Engine.Log.ToConsole = false;
        try
        {
            var o = CommandLine.ParseAndReport(new[] { "--warp", "--headless", "stray", "--frames", "5", "--level", "--msaa" });
            Assert.Equal(new[] { "--warp", "stray" }, o.Unknown);
            Assert.True(o.Headless);
            Assert.Equal(5, o.Frames);
            Assert.True(o.Msaa);
            // "--level" had no value (the next word is an option): reported, and --msaa still counts.
            Assert.Null(o.Level);
            Assert.Contains(log.Entries, e => e.Level == Engine.LogLevel.Warning && e.Text.Contains("--warp"));
            Assert.Contains(log.Entries, e => e.Level == Engine.LogLevel.Warning && e.Text.Contains("--level"));
        }
        finally
        {
            Engine.Log.ToConsole = true;
        }
    }

    [Theory]
    [InlineData("--screenshot a.png", 5)]
    [InlineData("--screenshot a.png --frames 40", 40)]
    [InlineData("--frames 9", 9)]
    public void A_screenshot_waits_a_few_frames_unless_told_how_many(string line, int frames)
    {
        Assert.Equal(frames, CommandLine.Parse(line.Split(' ')).FramesToRun);
    }
}
