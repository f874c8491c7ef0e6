using System.Numerics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Engine.Tests.RenderingTests;

/// <summary>The generated surface textures and the baked ground light.</summary>
public class SurfaceLookTests
{
    [Fact]
    public void Every_surface_texture_tiles_keeps_the_colour_on_average_and_differs_from_the_others()
    {
        ProceduralTextures.WarmAll();
        int n = ProceduralTextures.Size;
        var seen = new List<byte[]>();
        var pictures = Enum.GetValues<Surface>().Select(s => (name: s.ToString(), px: ProceduralTextures.For(s)))
            .Append(("clouds", ProceduralTextures.Clouds()));
        foreach (var (s, px) in pictures)
        {
            Assert.Equal(n * n, px.Length);
            double mean = px.Average(b => (double)b);
            if (s != "clouds") Assert.InRange(mean, 100, 150); // 128 leaves the colour as it is
            // Across the seam the step is no bigger than between neighbours inside the picture.
            double seam = 0, inside = 0;
            for (int y = 0; y < n; y++)
            {
                seam += Math.Abs(px[y * n] - px[y * n + n - 1]);
                inside += Math.Abs(px[y * n + n / 2] - px[y * n + n / 2 - 1]);
            }
            Assert.True(seam <= inside * 2.5 + n * 2, $"{s}: seam {seam / n:0.0} vs inside {inside / n:0.0}");
            // Not flat: something a player can see under the scope.
            if (s != nameof(Surface.Plain)) Assert.True(px.Max() - px.Min() > 20, $"{s} is flat");
            seen.Add(px);
        }
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.Same(ProceduralTextures.For(Surface.Wood), ProceduralTextures.For(Surface.Wood));
    }

    [Fact]
    public void The_pictures_come_back_from_the_cache_file_and_a_damaged_file_is_remade()
    {
        var folder = Directory.CreateTempSubdirectory("ridgeline-cache-").FullName;
        var before = ProceduralTextures.CacheFolder;
        try
        {
            ProceduralTextures.CacheFolder = folder;
            ProceduralTextures.ClearMemory();
            Assert.False(ProceduralTextures.WarmAll()); // made, and written
            var rock = ProceduralTextures.For(Surface.Rock).ToArray();
            var file = Assert.Single(Directory.GetFiles(folder));

            ProceduralTextures.ClearMemory();
            Assert.True(ProceduralTextures.WarmAll()); // read back
            Assert.Equal(rock, ProceduralTextures.For(Surface.Rock));

            File.WriteAllBytes(file, new byte[100]);
            ProceduralTextures.ClearMemory();
            Assert.False(ProceduralTextures.WarmAll());
            Assert.Equal(rock, ProceduralTextures.For(Surface.Rock));
            Assert.True(new FileInfo(file).Length > 100);
        }
        finally
        {
            ProceduralTextures.CacheFolder = before;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_wall_shades_the_ground_away_from_the_sun_and_darkens_its_foot_but_not_the_open_field()
    {
        var terrain = new TerrainData(33, 64f, new Vector3(-32f, 0f, -32f));
        // A wall 10 long (x), 4 high, thin, at the origin; the sun low in the south (shining north, +z).
        var wall = new ShadowBox(new Vector3(0f, 2f, 0f), new Vector3(5f, 2f, 0.3f), 0f);
        var sun = Vector3.Normalize(new Vector3(0f, -1f, 1.5f));
        var map = TerrainLightmap.Bake(terrain, new[] { wall }, sun, resolution: 128);

        Assert.True(map.SunAt(0f, 3f) < 0.2f, "behind the wall (north) should be in shadow");
        Assert.True(map.SunAt(0f, -3f) > 0.9f, "in front of the wall (south) is lit");
        Assert.True(map.SunAt(0f, 12f) > 0.9f, "beyond the shadow's length is lit");
        Assert.True(map.SkyAt(0f, -0.6f) < 0.8f, "the foot of the wall is darker");
        Assert.True(map.SkyAt(20f, 20f) > 0.99f);

        // Turned a quarter round (now long along z), with the sun low in the west, it shades the east side.
        var east = Vector3.Normalize(new Vector3(1.5f, -1f, 0f));
        var turned = TerrainLightmap.Bake(terrain, new[] { wall with { YawDegrees = 90f } }, east, resolution: 128);
        Assert.True(turned.SunAt(3f, 2f) < 0.2f);
        Assert.True(turned.SunAt(-3f, 2f) > 0.9f);
    }
}
