/*
 * Checks what a barrel explosion does to the objects around it, with a headless host stepping the
 * frames by hand. A test builds its host first, then places barrels and listeners, steps once,
 * calls explode_barrel and steps again, because the blast reaches others one frame after the call.
 * Soldiers are either probes that list the messages they hear or real ones whose health and tag
 * are read. The kill radius of 6 and the wound radius of 15 set the distances used here.
 * SoundProbe stands in for the radio and the music.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Core;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Tests.Mission;
using static Ridgeline.Game.Tests.Survival.SupportFixture;

namespace Ridgeline.Game.Tests.Survival;

public class BarrelTests
{
    /// <summary>
    /// The template is assigned by hand right after the component is added, so it is in place
    /// before the test's first step and before explode_barrel.
    /// </summary>
    private static on_barrel_explode Barrel(Vector3 at, string name = "barrel")
    {
        var obj = new GameObject(name) { Tag = Tags.explosion_barrel };
        obj.Transform.Position = at;
        var barrel = obj.AddComponent<on_barrel_explode>();
        barrel.destroy_template = Ridgeline.Game.Content.Support.SupportTemplates.BarrelExplosion;
        return barrel;
    }

    /// <summary>
    /// Both limits are exclusive: 5.99 kills but 6 wounds, and 14.99 wounds but 15 does not. A null
    /// strike means the soldier is alerted without being hurt.
    /// </summary>
    [Theory]
    [InlineData(4f, Messages.die_with_barrel_explosion)]
    [InlineData(5.99f, Messages.die_with_barrel_explosion)]
    [InlineData(6f, Messages.damage_is)]
    [InlineData(10f, Messages.damage_is)]
    [InlineData(14.99f, Messages.damage_is)]
    [InlineData(15f, null)]
    [InlineData(20f, null)]
    public void A_blast_kills_close_wounds_farther_and_alerts_every_soldier(float distance, string? strike)
    {
        using var host = new HeadlessHost();
        var barrel = Barrel(new Vector3(3f, 1f, 40f));
        // The offset runs along one axis, so its length is the distance under test.
        var soldier = Probe(Tags.enemy_soldier, barrel.Transform.Position + new Vector3(0f, 0f, distance));
        host.Step();

        barrel.explode_barrel();
        Assert.Empty(soldier.Heard); // the blast waits a frame
        host.Step();

        // Order matters in this comparison: the kill or wound message must arrive before the
        // alert.
        var expected = strike == null ? new[] { Messages.start_shooting } : new[] { strike, Messages.start_shooting };
        Assert.Equal(expected, soldier.Heard);
        if (strike == Messages.damage_is) Assert.Equal(on_barrel_explode.BlastWound, soldier.damage_taken);
        Assert.True(barrel.IsDestroyed);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Real_soldiers_near_the_barrel_die_and_count_those_farther_lose_half_their_health()
    {
        using var host = new HeadlessHost();
        var (_, gui, _) = MissionFixture.Hud();
        var barrel = Barrel(Vector3.Zero);
        // At 5.99 this soldier is just inside the kill radius, while the one at 12 falls in the
        // wound band between 6 and 15.
        var near = Soldier(new Vector3(6f - 0.01f, 0f, 0f), "near");
        var mid = Soldier(new Vector3(0f, 0f, 12f), "mid");
        host.Step();
        // The kill counter is static and outlives a host, so it is zeroed here to make the count
        // of 1 below belong to this blast.
        Ridgeline.Game.Mission.GameManager.soldier_killed = 0;

        barrel.explode_barrel();
        host.Step(2);

        Assert.True(near.is_dead);
        Assert.Equal(Tags.dead_soldier, near.Tag);
        Assert.False(mid.is_dead);
        Assert.Equal(50, mid.health_value);
        Assert.Equal(1, Ridgeline.Game.Mission.GameManager.soldier_killed);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// The barrels stand 4 apart, so each blast sets off its neighbour but not the barrel 8 away.
    /// The chain therefore moves one barrel per frame, and the far one, 22 from the third, stays
    /// whole.
    /// </summary>
    [Fact]
    public void A_barrel_within_the_blast_goes_up_a_frame_later_and_a_chain_never_comes_back_round()
    {
        using var host = new HeadlessHost();
        var first = Barrel(Vector3.Zero, "first");
        var second = Barrel(new Vector3(4f, 0f, 0f), "second");
        var third = Barrel(new Vector3(8f, 0f, 0f), "third");
        var far = Barrel(new Vector3(30f, 0f, 0f), "far");
        var soldier = Probe(Tags.enemy_soldier, new Vector3(11f, 0f, 0f));
        host.Step();

        first.explode_barrel();
        host.Step();
        Assert.True(first.IsDestroyed);
        // The second barrel is already marked as exploded, but its own blast is still to come in
        // the next step, which is what then marks the third.
        Assert.True(second.exploded);
        Assert.False(third.exploded);
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.True(third.exploded);
        // One step carries the third blast. The spare steps give a repeated explosion time to show
        // up as extra messages in the soldier's list.
        host.Step(3);

        Assert.True(third.IsDestroyed);
        Assert.False(far.IsDestroyed);
        Assert.False(far.exploded);
        // 11 from the first (wound), 7 from the second (wound), 3 from the third (kill).
        Assert.Equal(new[] { Messages.damage_is, Messages.start_shooting, Messages.damage_is, Messages.start_shooting,
            Messages.die_with_barrel_explosion, Messages.start_shooting }, soldier.Heard);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_blast_cues_the_radio_and_the_combat_music_and_works_without_them()
    {
        using var host = new HeadlessHost();
        var radio = new GameObject("radio") { Tag = Tags.interactive_sound }.AddComponent<SoundProbe>();
        var music = new GameObject("music") { Tag = Tags.ingame_music }.AddComponent<SoundProbe>();
        var barrel = Barrel(Vector3.Zero);
        host.Step();
        barrel.explode_barrel();
        host.Step();
        Assert.Equal(new[] { Messages.barrel_shot_sound }, radio.Heard);
        Assert.Equal(new[] { Messages.change_music + ":2" }, music.Heard);

        // With both listeners switched off, the second blast has to finish and log no error.
        radio.GameObject.SetActive(false);
        music.GameObject.SetActive(false);
        var lone = Barrel(Vector3.Zero, "lone");
        lone.explode_barrel();
        host.Step(2);
        Assert.True(lone.IsDestroyed);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_explosion_flashes_burns_smokes_throws_debris_and_kicks_a_near_player_view()
    {
        using var host = new HeadlessHost();
        var player = new GameObject("player") { Tag = Tags.Player };
        var view = new GameObject("view", player.Transform).AddComponent<Ridgeline.Game.Weapon.FPSController>();
        var barrel = Barrel(new Vector3(0f, 0f, 30f));
        host.Step();
        barrel.explode_barrel();

        // No step follows explode_barrel here, so the effects and the view kick must come from the
        // call itself and not from the delayed blast.
        var kinds = World.Current.FindObjectsOfType<Ridgeline.Engine.Rendering.BillboardEffect>().Select(e => e.Kind).ToHashSet();
        // The first argument is the required subset: further effect kinds may be present without
        // failing the test.
        Assert.Superset(new HashSet<Ridgeline.Engine.Rendering.EffectKind>
        {
            Ridgeline.Engine.Rendering.EffectKind.MuzzleFlash, Ridgeline.Engine.Rendering.EffectKind.Explosion,
            Ridgeline.Engine.Rendering.EffectKind.Smoke, Ridgeline.Engine.Rendering.EffectKind.Spark,
        }, kinds);
        Assert.True(view.localCameraRotationOffset.Length() > 0.5f);
        // The kick has faded to exactly nothing at the edge of its reach, whereas the barrel 30
        // away turns the view by more than 0.5.
        Assert.Equal(0f, camera_shake.KickAt(4f, camera_shake.Reach));
    }
}

/// <summary>Records the radio's and the music's cues.</summary>
public sealed class SoundProbe : Component
{
    public readonly List<string> Heard = new();
    public void barrel_shot_sound() => Heard.Add(Messages.barrel_shot_sound);
    /// <summary>
    /// The track is joined on after a colon, so a call with track 2 ends in ":2" and a wrong track
    /// fails the comparison.
    /// </summary>
    public void change_music(int track) => Heard.Add(Messages.change_music + ":" + track);
}
