/*
 * Compiles single ridge terms with ReliefTerm.Compile and checks either the height function it
 * returns or the text it adds to the caller's fault list.
 */
using Ridgeline.Game.Content.Environments;

namespace Ridgeline.Game.Tests.Content;

/// <summary>A ridge with a sway winds: its crest (or a river bed's deepest line) follows the sine.</summary>
public class ReliefSwayTests
{
    [Theory]
    [InlineData("z", -10f)]
    [InlineData("z", 25f)]
    [InlineData("x", 7f)]
    [InlineData("x", -33f)]
    public void A_swaying_ridge_is_highest_on_its_winding_line(string along, float u)
    {
        var term = new ReliefTerm { Kind = "ridge", Along = along, Centre = 4f, Width = 3f, Height = 2f, Sway = 6f, SwayFreq = 0.05f, SwayPhase = 0.3f };
        var faults = new List<string>();
        var height = ReliefTerm.Compile(new[] { term }, "relief", faults);
        Assert.Empty(faults);

        // At u = -10 this is 4 + 6 * sin(-0.2), about 2.81. The crest can only lie between -2 and
        // 10, so the scan from -20 to 20 contains it.
        float expected = 4f + 6f * MathF.Sin(u * 0.05f + 0.3f);
        float best = 0f, top = float.NegativeInfinity;
        for (float v = -20f; v <= 20f; v += 0.05f)
        {
            // The coordinate that drives the sine goes first for "z" and second for "x".
            float h = along == "z" ? height(u, v) : height(v, u);
            if (h > top) (top, best) = (h, v);
        }
        // Samples lie 0.05 apart, so the best one may miss the true crest slightly.
        Assert.Equal(expected, best, 0.06f);
        Assert.Equal(2f, top, 0.01f);
    }

    [Fact]
    public void A_sway_without_its_frequency_is_a_fault()
    {
        var term = new ReliefTerm { Kind = "ridge", Along = "z", Centre = 0f, Width = 3f, Height = 2f, Sway = 6f };
        var faults = new List<string>();
        ReliefTerm.Compile(new[] { term }, "relief", faults);
        Assert.Equal("relief[0] (ridge): needs sway_freq", Assert.Single(faults));
    }
}
