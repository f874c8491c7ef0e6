/*
 * Renders battlefield layouts to a pixel array and looks for known colours in it. Pixels are
 * stored row by row from the top, so index / size is the row and index % size the column. No world
 * or host is needed, since the picture comes straight from the layout.
 */
using Ridgeline.Game.Content.Environments;

namespace Ridgeline.Game.Tests.Content;

/// <summary>The overhead picture marks the vantage, the starts and the structures where they are.</summary>
public class BattlefieldPreviewTests
{
    [Fact]
    public void The_vantage_is_drawn_at_the_bottom_centre_the_starts_above_it_and_a_structure_in_its_own_colour()
    {
        var layout = Environments.Named("harbour");
        const int size = 256;
        var pixels = BattlefieldPreview.Render(layout, size);
        Assert.Equal(size * size, pixels.Length);

        // The search finds the first match, which lies in the marker's top row, so the starts must
        // be above the whole marker.
        int vantage = Array.FindIndex(pixels, c => c == BattlefieldPreview.VantageColour);
        Assert.True(vantage >= 0, "no vantage drawn");
        int vy = vantage / size, vx = vantage % size;
        Assert.InRange(vx, size / 2 - 12, size / 2 + 12);

        var starts = Enumerable.Range(0, pixels.Length).Where(i => pixels[i] == BattlefieldPreview.StartColour).ToList();
        Assert.NotEmpty(starts);
        Assert.All(starts, i => Assert.True(i / size < vy, "an enemy start drawn below the vantage (south of the player)"));

        var warehouse = layout.Structures.First(s => s.Name == "warehouse_west");
        // Structures are drawn at 80% of their own colour, and the match is exact, so this factor
        // must agree with the renderer's.
        var shaded = new Ridgeline.Engine.Color(warehouse.Colour.R * 0.8f, warehouse.Colour.G * 0.8f, warehouse.Colour.B * 0.8f);
        Assert.Contains(pixels, c => c == shaded);
    }

    [Fact]
    public void A_river_is_drawn_as_water_across_the_whole_picture()
    {
        var layout = Environments.Named("river_valley");
        Assert.NotNull(layout.WaterLevel);
        const int size = 128;
        var pixels = BattlefieldPreview.Render(layout, size);
        // Water is told by its hue: more blue than green, and over one and a half times as much
        // blue as red.
        static bool Water(Ridgeline.Engine.Color c) => c.B > c.G && c.B > c.R * 1.5f;

        // The river crosses the valley from edge to edge (only the bridge's causeway breaks it), and
        // takes a small share of the picture.
        var wet = Enumerable.Range(0, size).Where(x => Enumerable.Range(0, size).Any(y => Water(pixels[y * size + x]))).ToList();
        Assert.Contains(0, wet);
        Assert.Contains(size - 1, wet);
        Assert.True(wet.Count > size * 9 / 10, $"water in {wet.Count} of {size} columns");
        // For size 128 this allows 128 to 3276 pixels, so a flooded valley fails as surely as a
        // dry one.
        Assert.InRange(pixels.Count(Water), size, size * size / 5);
    }
}
