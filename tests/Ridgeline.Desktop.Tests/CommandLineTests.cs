/*
 * Checks command-line handling at two levels. CommandLine.Parse turns an argument array into an
 * options object whose Problems list holds what was refused. CommandLine.Handle adds the outcome a
 * program needs: an exit code, or null to go on and run, with its text sent to the two writers it
 * is given. Each row holds a whole command line that is split at single spaces, so no value in it
 * can contain a space.
 */
namespace Ridgeline.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row gives a command line, the property it should fill and that property's value as
    /// text. The rows also fix the spelling rules: a value may follow a space or an equals sign,
    /// "--FRAMES" works like "--frames", and "ZOOM" is stored as "zoom".
    /// </summary>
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
    [InlineData("--render-scale 0.5", "RenderScale", "0.5")]
    [InlineData("--aa", "AntiAlias", "True")]
    [InlineData("--look 2", "Look", "2")]
    [InlineData("--journey 90", "Journey", "90")]
    [InlineData("--check-content", "CheckContent", "True")]
    [InlineData("--preview harbour", "Preview", "harbour")]
    public void Each_option_sets_its_value(string line, string field, string expected)
    {
        var o = CommandLine.Parse(line.Split(' '));
        // Turning the property into text lets one theory cover strings, numbers and flags. The
        // size is rebuilt from Width and Height, so "1920X1080" comes back as "1920x1080". The
        // scale uses the invariant culture, or 0.5 would read "0,5" on some machines. An unknown
        // property name throws, so a misspelt row fails.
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
            "RenderScale" => o.RenderScale.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "AntiAlias" => o.AntiAlias.ToString(),
            "Look" => o.Look.ToString()!,
            "Journey" => o.Journey.ToString()!,
            "CheckContent" => o.CheckContent.ToString(),
            "Preview" => o.Preview!,
            _ => throw new ArgumentException(field),
        };
        Assert.Equal(expected, actual);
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

    /// <summary>
    /// Each row pairs a bad line with a word its message must contain. That is the option's name,
    /// except that a stray argument is named itself. In the last row the valid "--frames 5" must
    /// not hide the missing value after "--level".
    /// </summary>
    [Theory]
    [InlineData("--size 12x34", "--size")]
    [InlineData("--size wide", "--size")]
    [InlineData("--size 800x", "--size")]
    [InlineData("--size 0x0", "--size")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--bench -5", "--bench")]
    [InlineData("--fps-cap", "--fps-cap")]
    [InlineData("--fps-cap -1", "--fps-cap")]
    [InlineData("--level", "--level")]
    [InlineData("--level 0", "--level")]
    [InlineData("--level 91", "--level")]
    [InlineData("--level abc", "--level")]
    [InlineData("--demo dance", "--demo")]
    [InlineData("--render-scale 0.1", "--render-scale")]
    [InlineData("--render-scale big", "--render-scale")]
    [InlineData("--look -1", "--look")]
    [InlineData("--scene", "--scene")]
    [InlineData("--warp", "--warp")]
    [InlineData("--headless stray", "stray")]
    [InlineData("--frames 5 --level", "--level")]
    public void A_bad_value_or_an_unknown_option_exits_2_with_its_reason_and_the_usage(string line, string named)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int? exit = CommandLine.Handle(line.Split(' '), output, error, out var o);
        Assert.Equal(CommandLine.UsageExitCode, exit);
        Assert.NotEmpty(o.Problems);
        Assert.Contains(o.Problems, p => p.Contains(named, StringComparison.Ordinal));
        string text = error.ToString();
        Assert.StartsWith("Ridgeline: ", text, StringComparison.Ordinal);
        Assert.Contains(named, text, StringComparison.Ordinal);
        Assert.Contains(CommandLine.Usage, text, StringComparison.Ordinal);
        // The complaint goes to the error writer alone, so a caller reading normal output sees
        // nothing.
        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// Both ends of the range are accepted, while the rows with 0 and 91 above show that the next
    /// values out are refused.
    /// </summary>
    [Theory]
    [InlineData("--level 1", 1)]
    [InlineData("--level 90", 90)]
    [InlineData("--level=45", 45)]
    public void Levels_one_to_ninety_are_accepted(string line, int level)
    {
        Assert.Null(CommandLine.Handle(line.Split(' '), TextWriter.Null, TextWriter.Null, out var o));
        Assert.Equal(level, o.Level);
    }

    /// <summary>
    /// The last row shows that help is still given when another option comes first.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help")]
    public void Help_lists_every_option_and_exits_0(string line)
    {
        var output = new StringWriter();
        Assert.Equal(0, CommandLine.Handle(line.Split(' '), output, TextWriter.Null, out _));
        string help = output.ToString();
        foreach (var name in new[] { "--scene", "--level", "--profile", "--size", "--fullscreen", "--frames", "--screenshot",
                     "--bench", "--headless", "--autoplay", "--demo", "--msaa", "--fps-cap", "--help" })
            Assert.Contains(name, help, StringComparison.Ordinal);
        Assert.Contains("1-90", help, StringComparison.Ordinal);
    }

    /// <summary>
    /// FramesToRun is derived: a screenshot alone gives 5 frames, but an explicit count wins, so
    /// adding "--frames 40" gives 40.
    /// </summary>
    [Theory]
    [InlineData("--screenshot a.png", 5)]
    [InlineData("--screenshot a.png --frames 40", 40)]
    [InlineData("--frames 9", 9)]
    public void A_screenshot_waits_a_few_frames_unless_told_how_many(string line, int frames)
    {
        Assert.Equal(frames, CommandLine.Parse(line.Split(' ')).FramesToRun);
    }
}
