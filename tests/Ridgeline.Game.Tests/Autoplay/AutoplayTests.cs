using Ridgeline.Game.Autoplay;

namespace Ridgeline.Game.Tests.Autoplay;

public class AutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)] // a rifleman among the first enemies
    public void The_harness_wins_the_level_headless_from_the_start_button_to_the_end(int level)
    {
        var output = new StringWriter();
        int code = AutoplayRunner.RunHeadless(level, 60 * 600, output);

        var line = output.ToString().TrimEnd();
        Assert.Equal(0, code);
        Assert.Single(line.Split('\n'));
        Assert.StartsWith($"autoplay level {level}: won, kills ", line);
    }

    [Fact]
    public void A_run_that_cannot_finish_in_its_frames_reports_a_timeout()
    {
        var output = new StringWriter();
        Assert.Equal((int)AutoplayOutcome.TimedOut, AutoplayRunner.RunHeadless(1, 10, output));
        Assert.Contains("not over after 10 frames", output.ToString());
    }
}
