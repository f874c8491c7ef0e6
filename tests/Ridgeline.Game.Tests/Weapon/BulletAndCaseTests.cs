/*
 * Tests the two kinds of visible bullet and the spent case that falls from the rifle. Bullets are
 * given a target and stepped until they should have arrived, while Heard components record the
 * messages delivered. Case drops a small body onto a floor, and its tests watch for the sound and
 * the puff. Travel times follow from distance and speed, so the positions and the stepped seconds
 * in a test belong together and must be changed together.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Weapon;

/// <summary>The visible player bullets and the spent case.</summary>
public class BulletAndCaseTests
{
    /// <summary>
    /// Places an object with the given tag and a Heard recorder, through which a test reads the
    /// messages the object received.
    /// </summary>
    private static (GameObject target, Heard heard) Target(string tag, Vector3 at)
    {
        var obj = new GameObject("target") { Tag = tag };
        obj.Transform.Position = at;
        return (obj, obj.AddComponent<Heard>());
    }

    /// <summary>
    /// Tags are case-sensitive: Enemy is hit and enemy is not. The simple bullet further down has
    /// it the other way round, so the two sets must not be merged.
    /// </summary>
    [Theory]
    [InlineData(Tags.enemy_soldier, 1)]
    [InlineData(Tags.Enemy, 1)]
    [InlineData(Tags.enemy, 0)]
    [InlineData(GameObject.Untagged, 0)]
    public void A_player_bullet_damages_only_enemies_on_arrival_and_alerts_once(string tag, int hits)
    {
        using var host = new HeadlessHost();
        var (target, heard) = Target(tag, new Vector3(0f, 0f, 30f));
        var gunObject = new GameObject("rifle");
        var gun = gunObject.AddComponent<Gun>();
        // A bystander well off the bullet's path. It takes no hit, so a start_shooting message it
        // receives can only come from the general alarm.
        var (_, soldier) = Target(Tags.enemy_soldier, new Vector3(50f, 0f, 0f));
        var bullet = new GameObject("bullet").AddComponent<player_bullet_mover>();
        bullet.target = target.Transform.Position;
        bullet.target_object = target;
        bullet.damage_is = 40f;
        host.Step();
        // The test never hands the rifle to the bullet; the bullet finds it by itself during its
        // first frame, so a Gun must already exist.
        Assert.Same(gun, bullet.gun_script);

        host.StepSeconds(0.05f);
        Assert.False(bullet.IsDestroyed); // 300 units a second: not there yet
        // 30 units at 300 units a second take 0.1 s: under way at 0.05 s, arrived by 0.15 s.
        host.StepSeconds(0.1f);

        Assert.True(bullet.IsDestroyed);
        // Repeating the value zero times gives an empty sequence, so one assertion covers both the
        // damaged and the spared tags. Below, hits serves in the same way as the expected number
        // of alerts.
        Assert.Equal(Enumerable.Repeat<object?>(40f, hits), heard.Arguments(Messages.damage_is));
        Assert.Equal(hits == 1, Gun.flag_alarmed);
        Assert.Equal(hits, soldier.Count(Messages.start_shooting));
    }

    [Fact]
    public void A_player_bullet_whose_target_is_gone_delivers_nothing_and_disappears()
    {
        using var host = new HeadlessHost();
        var (target, _) = Target(Tags.enemy_soldier, new Vector3(0f, 0f, 10f));
        var bullet = new GameObject("bullet").AddComponent<player_bullet_mover>();
        bullet.target = target.Transform.Position;
        bullet.target_object = target;
        host.Step();
        // Ten units take about two frames at 60 a second, so removing the target after the first
        // frame leaves the bullet flying at something already gone.
        Component.Destroy(target);
        host.StepSeconds(0.2f);
        Assert.True(bullet.IsDestroyed);
        Assert.False(Gun.flag_alarmed);
    }

    [Fact]
    public void A_player_bullet_aimed_at_the_origin_removes_itself()
    {
        using var host = new HeadlessHost();
        var bullet = new GameObject("bullet").AddComponent<player_bullet_mover>();
        // No target was set, so the field still holds the zero vector. The bullet takes that as
        // having nowhere to go, which means the origin cannot be used as a real target.
        host.Step();
        Assert.True(bullet.IsDestroyed);
    }

    [Theory]
    [InlineData(Tags.enemy, 1)]
    [InlineData(Tags.enemy_soldier, 0)]
    [InlineData(Tags.Enemy, 0)]
    public void A_simple_bullet_gives_the_bullet_damage_only_to_lower_case_enemies(string tag, int hits)
    {
        using var host = new HeadlessHost();
        // This bullet carries no damage value of its own; the amount comes from the shared
        // bullet_manager.
        bullet_manager.Instance.bullet_damage_capacity = 33f;
        var (target, heard) = Target(tag, new Vector3(0f, 0f, 100f));
        var bullet = new GameObject("bullet").AddComponent<simple_bullet_mover>();
        bullet.SendMessage(Messages.set_final_target, target.Transform.Position);
        bullet.SendMessage(Messages.set_final_gb, target);
        // Checked before any frame runs: receiving the target must turn the bullet at once, not in
        // its first update.
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, bullet.Transform.Rotation), new Vec3Near());

        host.StepSeconds(0.05f);
        Assert.False(bullet.IsDestroyed); // 1000 units a second
        // 100 units at 1000 units a second take 0.1 s, so the bullet is half way at the check
        // above and has arrived after this wait.
        host.StepSeconds(0.1f);

        Assert.True(bullet.IsDestroyed);
        Assert.Equal(Enumerable.Repeat<object?>(33f, hits), heard.Arguments(Messages.damage_is));
    }

    [Fact]
    public void A_simple_bullet_is_frozen_while_time_stands_still()
    {
        using var host = new HeadlessHost();
        var bullet = new GameObject("bullet").AddComponent<simple_bullet_mover>();
        bullet.set_final_target(new Vector3(0f, 0f, 100f));
        // Set before the first frame, so the bullet has had no chance to move and must still be
        // exactly at its starting point.
        Time.TimeScale = 0f;
        host.Step(10);
        Assert.Equal(Vector3.Zero, bullet.Transform.Position);
    }

    /// <summary>
    /// Does nothing when built; tests recognise a puff by comparing an object's Template with this
    /// instance.
    /// </summary>
    private static readonly Template Puff = new("landing_puff", _ => { });

    /// <summary>
    /// The floor is one unit thick and centred at -0.5, so its top lies at height 0 and the case
    /// falls one unit onto it. Without sounds, the Sounds field is left untouched.
    /// </summary>
    private static (ShellDrop drop, AudioSource source) Case(bool withSounds)
    {
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var obj = new GameObject("case");
        obj.Transform.Position = new Vector3(0f, 1f, 0f);
        obj.AddComponent<SphereCollider>().Radius = 0.02f;
        obj.AddComponent<Rigidbody>().Mass = 0.02f;
        var source = obj.AddComponent<AudioSource>();
        var drop = obj.AddComponent<ShellDrop>();
        drop.ParticleHit = Puff;
        if (withSounds) drop.Sounds = new[] { SoundSynth.CaseClink() };
        return (drop, source);
    }

    [Fact]
    public void A_case_clinks_and_puffs_when_it_lands()
    {
        using var host = new HeadlessHost();
        var (drop, source) = Case(withSounds: true);
        host.Step();
        Assert.Same(source, drop.audiosource);
        Assert.True(host.StepUntil(() => source.IsPlaying, 200));
        Assert.Contains(host.World.Objects, o => o.Template == Puff && !o.IsDestroyed);
        // The puff must clean itself up: none may remain 3.5 s after landing.
        host.StepSeconds(3.5f);
        Assert.DoesNotContain(host.World.Objects, o => o.Template == Puff && !o.IsDestroyed);
    }

    [Fact]
    public void A_case_without_sounds_lands_silently_but_still_puffs()
    {
        using var host = new HeadlessHost();
        var (drop, source) = Case(withSounds: false);
        host.Step();
        // The object does have an AudioSource, but with no sounds to play the case does not pick
        // it up, so code using this field has to expect null.
        Assert.Null(drop.audiosource);
        Assert.True(host.StepUntil(() => host.World.Objects.Any(o => o.Template == Puff), 200));
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.3f, 0.5f)]
    public void A_case_clinks_at_the_time_scale_pitch_but_not_below_half(float timeScale, float pitch)
    {
        using var host = new HeadlessHost();
        var (_, source) = Case(withSounds: true);
        host.Step();
        Time.TimeScale = timeScale;
        host.Step();
        // The pitch is the larger of the time scale and 0.5: a scale of 0.3 gives 0.5, a scale of
        // 1 stays 1.
        Assert.Equal(pitch, source.Pitch, 4);
    }

    /// <summary>
    /// Treats vectors closer than 0.0001 as equal, to absorb rounding in the rotation. The constant
    /// hash keeps the comparer's contract, since two vectors that count as equal must not differ in
    /// hash code.
    /// </summary>
    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
