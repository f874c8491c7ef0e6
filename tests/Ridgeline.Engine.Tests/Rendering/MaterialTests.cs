/*
 * Checks how a Material combines its base colour with its tint, how clones keep their colours
 * apart, and what is given when a colour or a whole material is missing. The colour tests work on
 * bare Material objects; a HeadlessHost is made where the log or a game object is needed.
 */
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine.Tests.RenderingTests;

public class MaterialTests
{
    [Fact]
    public void The_tint_is_white_until_set_and_multiplies_the_drawn_colour()
    {
        var m = new Material(new Color(0.8f, 0.4f, 0.2f));
        // White is only the answer for an unset tint, not a stored value, which is why HasProperty
        // is still false on the next line.
        Assert.Equal(Color.White, m.GetColor(Material.TintColorProperty));
        Assert.False(m.HasProperty(Material.TintColorProperty));
        Assert.True(m.HasProperty(Material.ColorProperty));
        Assert.False(m.IsTransparent);
        m.SetColor("_TintColor", new Color(1f, 1f, 1f, 0.25f));
        Assert.True(m.HasProperty(Material.TintColorProperty));
        Assert.Equal(0.25f, m.GetColor("_TintColor").A);
        // Base times tint, channel by channel: the white tint leaves 0.8, 0.4, 0.2 alone and its
        // alpha brings 1 down to 0.25, which also turns the material transparent.
        Assert.Equal(new Color(0.8f, 0.4f, 0.2f, 0.25f), m.EffectiveColor);
        Assert.True(m.IsTransparent);
        // The base colour set by its name is the one drawn.
        m.SetColor(Material.ColorProperty, Color.Blue);
        Assert.Equal(Color.Blue, m.Color);
        Assert.Equal(Color.Blue.WithAlpha(0.25f), m.EffectiveColor);
    }

    [Fact]
    public void A_clone_fades_without_touching_the_shared_material()
    {
        var shared = new Material(Color.Red);
        var own = shared.Clone();
        own.TintColor = Color.White.WithAlpha(0.1f);
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.EffectiveColor);
        Assert.Equal(Color.Blue.WithAlpha(0.1f), own.EffectiveColor);
        // A clone of a faded material starts as faded, with its own named colours.
        own.SetColor(Material.ZenithColorProperty, Color.Green);
        var again = own.Clone();
        Assert.Equal(Color.Blue.WithAlpha(0.1f), again.EffectiveColor);
        Assert.True(again.HasProperty(Material.TintColorProperty));
        Assert.Equal(Color.Green, again.GetColor(Material.ZenithColorProperty));
        // The name was set on the clone after cloning, so the two must not share one table of
        // colours.
        Assert.False(shared.HasProperty(Material.ZenithColorProperty));
    }

    [Fact]
    public void Asking_for_a_colour_the_material_lacks_warns_and_gives_white()
    {
        using var host = new HeadlessHost();
        var m = new Material(Color.Red, name: "rock");
        Assert.Equal(Color.White, m.GetColor("_Glow"));
        // The warning must name both the colour and the material, or the log would not tell which
        // one to look at.
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("_Glow") && e.Text.Contains("rock"));
        m.SetColor("", Color.Blue);
        Assert.Equal(Color.Red, m.Color);
    }

    [Fact]
    public void A_renderer_without_a_material_draws_in_the_default_grey()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        Assert.False(r.HasOwnMaterial);
        Assert.Same(MeshRenderer.DefaultMaterial, r.Material);
    }
}
