/*
 * Tests how a level gets its look: which preset env_start_meta picks, what it writes to the global
 * RenderSettings, the shadows baked into the ground, and the toner that strips shadows and mesh
 * colliders. The preset tests assemble a small environment with Build, usually seed the random
 * draw with seed_looks, and call choose_and_apply. The battlefield tests run BattlefieldBuilder
 * instead and pin the look through the static forced_preset. That field outlives a host, so it is
 * reset in a finally block.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Tests.Looks;

/// <summary>The level's light preset: how it is chosen, and what it sets.</summary>
public class EnvironmentPresetTests
{
    /// <summary>
    /// Four different colours, none of them white or black, so a colour found in the settings
    /// identifies one preset and cannot be mistaken for the values the tests start from.
    /// </summary>
    private static readonly Color[] Colours = { new(0.1f, 0.2f, 0.3f), new(0.4f, 0.5f, 0.6f), new(0.7f, 0.8f, 0.9f), new(0.9f, 0.6f, 0.3f) };
    private static readonly int[] expected = new[] { 2 };
    private static readonly int[] int32Array = new[] { 1, 1, 1 };
    /// <summary>
    /// Sequences are indexed by the level number itself, so slot 0 is only filler for levels that
    /// start at 1. Here level 1 reads preset 1.
    /// </summary>
    private static readonly int[] int32Array0 = new[] { 0, 1 };
    private static readonly int[] int32Array1 = new[] { 0, 1, 2 };
    private static readonly float[] expectedArray = new[] { 0.002f };
    /// <summary>
    /// Level 1 reads entry 9, which is out of range for a list of four presets.
    /// </summary>
    private static readonly int[] int32Array2 = new[] { 0, 9 };

    /// <summary>Four presets, a sun, and (optionally) an "env" object asking for no fog.</summary>
    private static (env_start_meta meta, Light sun, Material[] skies) Build(start_effects mode, int[] sequence,
        int randomAfter = 0, fog_checker fog = fog_checker.use_fog, bool shouldNotFog = false)
    {
        var sun = new GameObject("sun").AddComponent<Light>();
        // White matches none of the presets, so a recoloured sun can be told from an untouched
        // one.
        sun.Color = Color.White;
        var env = new GameObject("env") { Tag = Tags.env };
        env.AddComponent<array_start_pos>().should_not_fog = shouldNotFog;
        var meta = env.AddComponent<env_start_meta>();
        var skies = Colours.Select((c, i) => RenderSettings.MakeSkybox(c)).ToArray();
        meta.skyboxes.AddRange(skies);
        meta.ambient_color.AddRange(Colours);
        meta.public_seq_array.AddRange(sequence);
        meta.random_after_no = randomAfter;
        meta.start_effects_type = mode;
        meta.fog_value = fog;
        meta.dir_light = sun;
        return (meta, sun, skies);
    }

    /// <summary>
    /// Sky, ambient light and fog must all come from the same index. The sky is compared by
    /// reference, so an equal-looking copy of the material would fail.
    /// </summary>
    private static void AssertApplied(env_start_meta meta, Material[] skies, int p)
    {
        Assert.Equal(p, meta.chosen_preset);
        Assert.Same(skies[p], RenderSettings.Skybox);
        Assert.Equal(Colours[p], RenderSettings.AmbientLight);
        Assert.Equal(Colours[p], RenderSettings.FogColor);
    }

    [Theory]
    [InlineData(5, -1, false)] // -1: a random preset
    [InlineData(5, 2, true)]
    [InlineData(9, 2, false)]  // beyond the sequence: random
    public void Public_sequence_fixes_a_level_unless_its_entry_is_minus_one(int level, int entry, bool fixedPreset)
    {
        // Collects the presets drawn over 40 runs. The run number is the seed, so the draws repeat
        // from one execution to the next. Level 9 lies past the seven entries, so the entry 2 in
        // that row is never reached.
        var seen = new HashSet<int>();
        for (int run = 0; run < 40; run++)
        {
            using var host = new HeadlessHost();
            env_start_meta.seed_looks(run);
            var seq = new[] { 0, 0, 0, 0, 0, entry, 0 };
            var (meta, _, skies) = Build(start_effects.public_seq, seq);
            meta.choose_and_apply(level);
            AssertApplied(meta, skies, meta.chosen_preset);
            seen.Add(meta.chosen_preset);
        }
        // A fixed level must give preset 2 in all 40 runs, while a random one only has to show
        // more than one preset.
        if (fixedPreset) Assert.Equal(expected, seen.ToArray());
        else Assert.True(seen.Count > 1, $"random presets drawn: {string.Join(",", seen)}");
    }

    [Fact]
    public void Random_after_follows_the_sequence_up_to_its_last_level_then_draws_and_recolours_the_sun_either_way()
    {
        // Levels 1 to 3 must give presets 3, 1 and 2. Levels 4 and 5 also have entries here, both
        // 3, but randomAfter is 3, so those must be ignored in favour of a draw.
        var seq = new[] { 0, 3, 1, 2, 3, 3, 3 };
        var late = new HashSet<int>();
        for (int run = 0; run < 30; run++)
            for (int level = 1; level <= 5; level++)
            {
                using var host = new HeadlessHost();
                // Level stays below 10, so each pair of run and level gets its own seed; run 2
                // with level 4 gives 24.
                env_start_meta.seed_looks(run * 10 + level);
                var (meta, sun, skies) = Build(start_effects.random_after, seq, randomAfter: 3);
                meta.choose_and_apply(level);
                if (level <= 3) Assert.Equal(seq[level], meta.chosen_preset);
                else late.Add(meta.chosen_preset);
                AssertApplied(meta, skies, meta.chosen_preset);
                Assert.Equal(Colours[meta.chosen_preset], sun.Color);
            }
        Assert.True(late.Count > 1, "levels after the last sequenced one should be random");
    }

    [Fact]
    public void Sequence_mode_leaves_sky_light_and_fog_as_authored()
    {
        using var host = new HeadlessHost();
        var sky = RenderSettings.MakeSkybox(Color.Black);
        // These starting values differ from what the presets would set, so a write by
        // choose_and_apply would show up below. A chosen_preset of -1 stands for no preset
        // applied.
        RenderSettings.Skybox = sky;
        RenderSettings.AmbientLight = Color.White;
        RenderSettings.FogColor = Color.Black;
        RenderSettings.FogDensity = 0.05f;
        var (meta, sun, _) = Build(start_effects.seq, int32Array);
        meta.choose_and_apply(1);
        Assert.Equal(-1, meta.chosen_preset);
        Assert.Same(sky, RenderSettings.Skybox);
        Assert.Equal(Color.White, RenderSettings.AmbientLight);
        Assert.Equal((Color.Black, 0.05f), (RenderSettings.FogColor, RenderSettings.FogDensity));
        Assert.Equal(Color.White, sun.Color);
    }

    [Fact]
    public void No_fog_changes_sky_and_ambient_but_not_the_fog()
    {
        using var host = new HeadlessHost();
        RenderSettings.FogColor = Color.Black;
        RenderSettings.FogDensity = 0.05f;
        // Sky and ambient light must follow preset 1 while the fog keeps both its colour and its
        // density, so no_fog means hands off the fog, not fog removed.
        var (meta, _, skies) = Build(start_effects.public_seq, int32Array0, fog: fog_checker.no_fog);
        meta.choose_and_apply(1);
        Assert.Same(skies[1], RenderSettings.Skybox);
        Assert.Equal(Colours[1], RenderSettings.AmbientLight);
        Assert.Equal((Color.Black, 0.05f), (RenderSettings.FogColor, RenderSettings.FogDensity));
    }

    [Theory]
    [InlineData(start_effects.random, true)]
    [InlineData(start_effects.random_after, true)]
    [InlineData(start_effects.public_seq, false)]
    public void A_battlefield_without_fog_gets_the_lowest_density_in_the_random_modes_only(start_effects mode, bool lowest)
    {
        var densities = new HashSet<float>();
        for (int run = 0; run < 10; run++)
        {
            using var host = new HeadlessHost();
            env_start_meta.seed_looks(100 + run);
            // Level 1 comes before randomAfter, so the random_after row still takes its preset
            // from the sequence. The lowest density therefore follows from the mode and not from
            // whether a preset was actually drawn.
            var (meta, _, _) = Build(mode, int32Array1, randomAfter: 2, shouldNotFog: true);
            meta.choose_and_apply(1);
            Assert.InRange(RenderSettings.FogDensity, 0.002f, 0.003f);
            densities.Add(RenderSettings.FogDensity);
        }
        // Ten seeds must collapse to the single value 0.002 in the random modes. In public_seq the
        // no-fog wish has no such effect, and the density must vary between 0.002 and 0.003.
        if (lowest) Assert.Equal(expectedArray, densities.ToArray());
        else Assert.True(densities.Count > 1);
    }

    [Fact]
    public void A_missing_colour_or_an_out_of_range_entry_is_reported_and_never_throws()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (meta, _, skies) = Build(start_effects.public_seq, int32Array2);
        meta.choose_and_apply(1);
        // The bad entry 9 must still end in a valid preset, with a log line saying so.
        Assert.InRange(meta.chosen_preset, 0, skies.Length - 1);
        Assert.Contains(log.Lines, l => l.Contains("is not in the list"));

        var (short_, _, _) = Build(start_effects.random, Array.Empty<int>());
        // Leaves three ambient colours for four skies. With the lists out of step nothing may be
        // applied: chosen_preset stays -1 and the ambient light keeps what the first half of the
        // test left there.
        short_.ambient_color.RemoveAt(0);
        var before = RenderSettings.AmbientLight;
        short_.choose_and_apply(1);
        Assert.Equal(-1, short_.chosen_preset);
        Assert.Equal(before, RenderSettings.AmbientLight);
    }

    /// <summary>
    /// Yields one row for each environment and look in the tables, so a look added there is tested
    /// without touching this class.
    /// </summary>
    public static TheoryData<int, int> EveryLook()
    {
        var data = new TheoryData<int, int>();
        for (int env = 0; env < Environments.Layouts.Count; env++)
            for (int look = 0; look < Environments.Layouts[env].Looks.Count; look++)
                data.Add(env, look);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLook))]
    public void Each_battlefield_look_sets_sky_ambient_sun_and_fog_as_its_table_says(int environment, int look)
    {
        using var host = new HeadlessHost();
        var layout = Environments.Layouts[environment];
        var row = layout.Looks[look];
        var sun = new GameObject("sun").AddComponent<Light>();
        // Has to be set before the battlefield is built and stay set through the first frame. The
        // finally block clears it even when the build throws, or later tests would inherit this
        // look.
        env_start_meta.forced_preset = look;
        try
        {
            var root = new GameObject("battlefield");
            host.World.Construct(() => BattlefieldBuilder.Build(root, layout, LevelVariant.Default));
            host.Step();
        }
        finally
        {
            env_start_meta.forced_preset = null;
        }
        var sky = RenderSettings.Skybox;
        Assert.NotNull(sky);
        Assert.Equal(row.Zenith, RenderSettings.SkyZenithColor);
        Assert.Equal(row.CloudCover, RenderSettings.CloudCover);
        Assert.Equal(row.Colour, RenderSettings.AmbientLight);
        Assert.Equal(row.Colour, RenderSettings.FogColor);
        // The horizon is the fog, so the far ground melts into the sky.
        Assert.Equal(RenderSettings.FogColor, RenderSettings.SkyHorizonColor);
        Assert.Equal(row.Colour, sun.Color);
        // The base range of 0.002 to 0.003 is multiplied by the look's own scale, so a FogScale of
        // 2 would allow 0.004 to 0.006. A layout that should not fog must sit at the low end.
        float low = 0.002f * row.FogScale, high = 0.003f * row.FogScale;
        if (layout.ShouldNotFog) Assert.Equal(low, RenderSettings.FogDensity, 5);
        else Assert.InRange(RenderSettings.FogDensity, low, high);
        Assert.Equal(row.SunElevation, sun.Transform.EulerAngles.X, 2);
        // Brings the table's azimuth into 0 to 360 before comparing, because the remainder of a
        // negative number is negative in C#. An azimuth of -30 becomes 330, and 390 becomes 30.
        Assert.Equal((row.SunAzimuth % 360f + 360f) % 360f, sun.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Every_battlefield_has_at_least_two_distinct_looks_and_the_early_levels_use_more_than_one()
    {
        foreach (var layout in Environments.Layouts)
        {
            // Two looks count as distinct when either the zenith or the colour differs, so copies
            // of one row do not satisfy the minimum.
            Assert.True(layout.Looks.Select(l => (l.Zenith, l.Colour)).Distinct().Count() >= 2, layout.Name);
        }
        // Slot 0 is skipped because levels start at 1. The range check below also rules out -1, so
        // the sequence never asks for a random preset.
        Assert.True(EnvironmentLooks.Sequence.Skip(1).Distinct().Count() >= 2);
        Assert.All(EnvironmentLooks.Sequence.Skip(1), p => Assert.InRange(p, 0, 2));
    }
}

/// <summary>The battlefield's baked ground light.</summary>
public class BattlefieldShadingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void After_the_first_frame_the_ground_carries_structure_shadows_and_a_restart_reuses_them(int environment)
    {
        TerrainLightmap? first;
        var layout = Environments.Layouts[environment];
        // The first host is disposed before the second opens, so the lightmap can only be shared
        // if its cache lives outside the world.
        using (var host = new HeadlessHost())
        {
            first = Build(host, layout);
            Assert.NotNull(first);
            int shaded = 0;
            // Reads the first value of each pair and counts it as shaded below 128. Length / 2 is
            // the number of pairs, so the upper bound below allows at most a quarter of them to be
            // dark.
            for (int i = 0; i < first!.Texels.Length; i += 2) if (first.Texels[i] < 128) shaded++;
            // Some ground lies in shadow, most of it in the sun.
            Assert.InRange(shaded, 50, first.Texels.Length / 2 / 4);
            Assert.Contains(SceneBake.Current, s => s.step == "shadow bake");
        }
        using (var host = new HeadlessHost())
        {
            var again = Build(host, layout);
            // Reference equality proves that the second build took over the earlier lightmap
            // instead of baking an equal one.
            Assert.Same(first, again);
            Assert.Contains(SceneBake.Current, s => s.step == "shadow bake" && s.cached);
        }
    }

    /// <summary>
    /// Uses the same sun angles and preset on each call, so two builds of one layout ask for the
    /// same bake. Single throws unless the world holds exactly one terrain renderer.
    /// </summary>
    private static TerrainLightmap? Build(HeadlessHost host, BattlefieldLayout layout)
    {
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(48f, 35f, 0f);
        env_start_meta.forced_preset = 0;
        try
        {
            var root = new GameObject("battlefield");
            host.World.Construct(() => BattlefieldBuilder.Build(root, layout, LevelVariant.Default));
            host.Step(2);
        }
        finally
        {
            env_start_meta.forced_preset = null;
        }
        return host.World.FindObjectsOfType<TerrainRenderer>().Single().Lightmap;
    }
}

public class SceneTonerTests
{
    [Fact]
    public void After_the_toner_no_mesh_casts_or_receives_shadows_and_no_mesh_collider_is_left()
    {
        using var host = new HeadlessHost();
        var cube = Primitives.Cube(1f);
        var withCollider = new GameObject("rock");
        MeshRenderer.Attach(withCollider, cube);
        withCollider.AddComponent<Ridgeline.Engine.Physics.MeshCollider>().SetMesh(cube.Vertices, cube.Indices);
        var plain = new GameObject("crate");
        var plainRenderer = MeshRenderer.Attach(plain, cube);
        // Has colliders but no renderer, so the toner is also tested on mesh colliders that a
        // search through the renderers would miss.
        var loose = new GameObject("collider only");
        loose.AddComponent<Ridgeline.Engine.Physics.MeshCollider>().SetMesh(cube.Vertices, cube.Indices);
        var box = loose.AddComponent<Ridgeline.Engine.Physics.BoxCollider>();

        new GameObject("toner").AddComponent<env_component_toner>();
        host.Step();

        Assert.All(host.World.FindObjectsOfType<MeshRenderer>(), r => Assert.False(r.CastShadows || r.ReceiveShadows));
        Assert.Empty(host.World.FindObjectsOfType<Ridgeline.Engine.Physics.MeshCollider>());
        // The box collider shares its object with a removed mesh collider, so its survival shows
        // that the toner removes the component and not the whole object.
        Assert.False(box.IsDestroyed);
        Assert.False(plainRenderer.IsDestroyed);
    }
}
