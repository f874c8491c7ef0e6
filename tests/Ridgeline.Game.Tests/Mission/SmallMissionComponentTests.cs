/*
 * Tests two small mission components inside a headless engine that runs only when a test steps it.
 * The sound test writes preferences, adds the component and reads the mute flags it leaves in
 * static fields. The spawner tests share one helper for a spawner with a two-second interval, move
 * the clock by seconds, and find the drops by their enemy tag. One test scripts the random
 * generator so that position and scale can be checked exactly.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Tests.Mission;

public class SmallMissionComponentTests
{
    [Theory]
    [InlineData("yes", "no", true, false)]
    [InlineData("no", "yes", false, true)]
    [InlineData(null, null, false, false)]
    [InlineData("YES", "maybe", false, false)]
    public void Sound_settings_become_the_mute_flags(string? music, string? audio, bool musicMuted, bool soundMuted)
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        // A null case leaves its key unwritten, which covers a player with no saved settings.
        // Values must be stored before the component is added, because the flags are read straight
        // afterwards without a frame.
        if (music != null) Prefs.SetString(PrefKeys.Music, music);
        if (audio != null) Prefs.SetString(PrefKeys.Audio, audio);
        new GameObject("sound").AddComponent<GameManager1>();
        Assert.Equal((musicMuted, soundMuted), (GameManager1.isMusicMute, GameManager1.isSoundMute));
    }

    /// <summary>
    /// The enemy tag is the only thing the template sets, and the tests count drops by it.
    /// </summary>
    private static readonly Template Loose = new("loose_target", root => root.Tag = Tags.Enemy);

    private static Ridgeline.Game.Mission.Spawner TimedSpawner(float cap)
    {
        var spawner = new GameObject("spawner").AddComponent<Ridgeline.Game.Mission.Spawner>();
        spawner.Transform.Position = new Vector3(100f, 0f, 0f);
        spawner.ObjectSpawn = Loose;
        spawner.ObjectCount = cap;
        spawner.Radiun = 10;
        spawner.TimeSpawn = 2f;
        return spawner;
    }

    [Fact]
    public void The_timed_spawner_drops_its_first_target_once_the_interval_has_passed_and_then_one_per_interval()
    {
        using var host = new HeadlessHost();
        TimedSpawner(cap: 5);
        // The clock reads 1.9 s here, 2.1 s after the next step and 4.15 s at the end, so it
        // crosses the 2 s and 4 s marks once each.
        host.StepSeconds(1.9f);
        Assert.Empty(GameObject.FindGameObjectsWithTag(Tags.Enemy));
        host.StepSeconds(0.2f);
        var first = Assert.Single(GameObject.FindGameObjectsWithTag(Tags.Enemy));
        Assert.Equal(20f, first.Transform.Position.Y);
        // A radius of 10 around x = 100 gives whole offsets from -10 to 9, hence 109 and not 110
        // as the upper bound.
        Assert.InRange(first.Transform.Position.X, 90f, 109f);
        Assert.InRange(first.Transform.LocalScale.X, 5f, 19f);
        host.StepSeconds(2.05f);
        Assert.Equal(2, GameObject.FindGameObjectsWithTag(Tags.Enemy).Length);
    }

    [Fact]
    public void The_timed_spawner_stops_at_its_count_of_targets()
    {
        using var host = new HeadlessHost();
        TimedSpawner(cap: 2);
        // Twenty seconds is time for about ten drops, so only the cap can hold the number at two.
        host.StepSeconds(20f);
        Assert.Equal(2, GameObject.FindGameObjectsWithTag(Tags.Enemy).Length);
    }

    [Fact]
    public void The_timed_spawner_without_a_template_does_nothing()
    {
        using var host = new HeadlessHost();
        var spawner = TimedSpawner(cap: 2);
        spawner.ObjectSpawn = null;
        host.StepSeconds(5f);
        Assert.Empty(GameObject.FindGameObjectsWithTag(Tags.Enemy));
    }

    [Fact]
    public void The_timed_spawner_is_invisible_and_drops_each_target_scattered_scaled_and_under_its_parent()
    {
        using var host = new HeadlessHost();
        var spawner = TimedSpawner(cap: 5);
        var look = spawner.GameObject.AddComponent<Ridgeline.Engine.Rendering.MeshRenderer>();
        var parent = new GameObject("targets");
        parent.Transform.Position = new Vector3(0f, 0f, 50f);
        spawner.parent = parent;
        // The renderer is switched off during the first frame, so one must run before the check.
        host.Step();
        Assert.False(look.Enabled);

        // Draws are used in the order x, z, scale: -10 + 0.25 * 20 = -5, -10 + 0.75 * 20 = 5, and
        // 5 + 0.5 * 15 = 12.5, cut to 12.
        GameRandom.Script(0.25, 0.75, 0.5); // x -5, z +5, scale 12
        host.StepSeconds(2.05f);

        var made = Assert.Single(GameObject.FindGameObjectsWithTag(Tags.Enemy));
        Assert.Same(parent.Transform, made.Transform.Parent);
        // The parent stands at z = 50 yet the target is at z = 5, so the drop point is a world
        // position that parenting does not shift.
        Assert.Equal(new Vector3(95f, 20f, 5f), made.Transform.Position);
        Assert.Equal(new Vector3(12f, 12f, 12f), made.Transform.LocalScale);
    }
}
