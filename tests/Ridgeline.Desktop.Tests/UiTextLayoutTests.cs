using Ridgeline.Desktop.Ui;

namespace Ridgeline.Desktop.Tests;

public class UiTextLayoutTests
{
    // Letters 10 wide, marks 4 wide, spacing 1.
    private static float Advance(int cp) => TextLayout.IsMark(cp) ? 4f : 10f;

    [Fact]
    public void Plain_letters_step_on_by_their_width_and_the_spacing()
    {
        var g = TextLayout.Place("abc", Advance, 1f, out float width);
        Assert.Equal(new[] { 0f, 11f, 22f }, g.Select(x => x.X));
        Assert.Equal(32f, width);
    }

    [Fact]
    public void A_vowel_mark_sits_over_the_letter_before_it_and_the_pen_stays()
    {
        // Shaped visual order keeps each haraka right after its letter: beh, fatha, beh.
        var g = TextLayout.Place("\uFE91\u064E\uFE90", Advance, 1f, out float width);
        Assert.Equal(0f, g[0].X);
        Assert.Equal(3f, g[1].X); // centred over the 10-wide letter
        Assert.Equal(11f, g[2].X);
        Assert.Equal(21f, width);
    }

    [Fact]
    public void An_empty_line_has_no_width_and_a_lone_mark_is_drawn_where_it_stands()
    {
        Assert.Empty(TextLayout.Place("", Advance, 1f, out float empty));
        Assert.Equal(0f, empty);
        var g = TextLayout.Place("\u064E", Advance, 1f, out float lone);
        Assert.Equal(0f, Assert.Single(g).X);
        Assert.Equal(4f, lone);
    }
}
