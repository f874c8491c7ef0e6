using Ridgeline.Desktop.Ui;

namespace Ridgeline.Desktop.Tests;

public class UiTextLayoutTests
{
    // Letters step 10 and are drawn from 1 to 9, 10 to 30 down. Marks have no advance and, as the
    // font draws them, their outline lies left of their origin (-6..-2); above marks 2..7 down, below marks 32..37.
    private static TextLayout.Metrics Metrics(int cp) =>
        !TextLayout.IsMark(cp) ? new(10f, 1f, 8f, 10f, 20f)
        : TextLayout.IsBelowMark(cp) ? new(0f, -6f, 4f, 32f, 5f)
        : new(0f, -6f, 4f, 2f, 5f);

    private static float InkCentre(TextLayout.Glyph g) => g.X + Metrics(g.Codepoint).InkLeft + Metrics(g.Codepoint).InkWidth / 2f;

    private static readonly float[] expected = new[] { 0f, 11f, 22f };

    [Fact]
    public void Plain_letters_step_on_by_their_width_and_the_spacing()
    {
        var g = TextLayout.Place("abc", Metrics, 1f, out float width);
        Assert.Equal(expected, g.Select(x => x.X));
        Assert.Equal(32f, width);
    }

    [Theory]
    [InlineData("\uFE91\u064E\uFE90")] // beh, fatha, beh
    [InlineData("\uFE91\u064F\uFE90")] // damma
    [InlineData("\uFE91\u0650\uFE90")] // kasra, under the letter
    public void A_vowel_mark_is_centred_on_the_drawn_letter_and_the_pen_stays(string visual)
    {
        var g = TextLayout.Place(visual, Metrics, 1f, out float width);
        Assert.Equal(0f, g[0].X);
        Assert.Equal(InkCentre(g[0]), InkCentre(g[1]), 3);
        Assert.Equal(0f, g[1].Y);
        Assert.Equal(11f, g[2].X);
        Assert.Equal(21f, width);
    }

    [Theory]
    [InlineData("\uFE92\u0651\u064E")] // shadda then fatha
    [InlineData("\uFE92\u064E\u0651")] // fatha then shadda: the shadda still sits nearest the letter
    public void A_fatha_with_a_shadda_is_stacked_over_it_not_drawn_on_top_of_it(string visual)
    {
        var g = TextLayout.Place(visual, Metrics, 1f, out _);
        var shadda = g.Single(x => x.Codepoint == 0x0651);
        var fatha = g.Single(x => x.Codepoint == 0x064E);
        Assert.Equal(0f, shadda.Y);
        // The fatha's outline ends above the shadda's top.
        Assert.True(fatha.Y + 2f + 5f < shadda.Y + 2f, $"fatha at {fatha.Y} overlaps the shadda");
        Assert.Equal(InkCentre(g[0]), InkCentre(shadda), 3);
        Assert.Equal(InkCentre(g[0]), InkCentre(fatha), 3);
    }

    [Fact]
    public void A_mark_below_and_a_mark_above_the_same_letter_keep_their_places()
    {
        var g = TextLayout.Place("\uFE92\u0651\u0650", Metrics, 1f, out _);
        Assert.All(g.Skip(1), x => Assert.Equal(0f, x.Y));
    }

    [Fact]
    public void An_empty_line_has_no_width_and_a_lone_mark_is_drawn_where_it_stands()
    {
        Assert.Empty(TextLayout.Place("", Metrics, 1f, out float empty));
        Assert.Equal(0f, empty);
        var g = TextLayout.Place("\u064E", Metrics, 1f, out float lone);
        Assert.Equal(0f, Assert.Single(g).X);
        Assert.Equal(4f, lone);
    }
}
