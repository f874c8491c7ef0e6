/*
 * Fires the rifle at chosen targets on a headless range and checks who is told what: the soldiers,
 * the barrel, the voice, the music and the player. Each test opens a HeadlessHost, builds the
 * range through Ready, aims, fires, then reads messages kept by listener objects or the miss
 * counters on the gun. Shoot settles the hit before it returns, so results can be read without
 * stepping a frame. The alert flag Gun.flag_alarmed is static and belongs to no single range;
 * tests that do not set it count on it being false once a new host is up.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Weapon;

/// <summary>What one shot does to what it hits.</summary>
public class GunHitTests
{
    /// <summary>Builds the range, lets the rifle start, and leaves it ready to fire (fire rate passed).</summary>
    private static RifleRange Ready(HeadlessHost host, int level = 4, int clipSize = 5)
    {
        // The defaults feed the expected numbers: at level 4 a body hit does 50 and a head hit
        // 150, so the two can be told apart by damage alone. Five rounds are enough because no
        // test here fires more than three shots.
        var r = RifleRange.Build(level, clipSize);
        host.Step(30);
        return r;
    }

    /// <summary>Fires once and lets the rifle become ready again.</summary>
    private static void Fire(HeadlessHost host, RifleRange r)
    {
        // The hit is resolved inside Shoot; the second of stepping serves only to bring the rifle
        // back to ready, so that a following Fire is not refused. Tests that need one shot call
        // Shoot directly.
        r.Gun.Shoot();
        host.StepSeconds(1f);
    }

    /// <summary>
    /// Levels 3 and 4 sit on either side of the change: a body hit does 150 up to level 3 and 50
    /// from level 4, while a head hit stays at 150.
    /// </summary>
    [Theory]
    [InlineData(1, false, 150f)]
    [InlineData(3, false, 150f)]
    [InlineData(3, true, 150f)]
    [InlineData(4, false, 50f)]
    [InlineData(4, true, 150f)]
    [InlineData(90, false, 50f)]
    [InlineData(90, true, 150f)]
    public void An_enemy_hit_sends_the_level_and_body_part_damage_to_the_soldier_root(int level, bool head, float expected)
    {
        using var host = new HeadlessHost();
        var r = Ready(host, level);
        if (head) r.AimAtHead(); else r.AimAtBody();

        r.Gun.Shoot();

        // Comparing with a one-element array checks the value and also that the message came once.
        // The value is a boxed float, so an int 50 would not match 50f.
        Assert.Equal(new object?[] { expected }, r.SoldierHeard.Arguments(Messages.damage_is));
        Assert.Equal(0, r.BystanderHeard.Count(Messages.damage_is));
        Assert.Equal(0, r.Gun.bullet_missed);
    }

    [Fact]
    public void A_head_hit_shows_the_marker_and_calls_the_head_shot_voice_line()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        var marker = new GameObject("head_shot_blip");
        // Starting inactive means that the ActiveSelf check can only pass if the shot switched the
        // marker on.
        marker.SetActive(false);
        r.Gun.head_shot_obj = marker;
        r.AimAtHead();

        r.Gun.Shoot();

        Assert.True(marker.ActiveSelf);
        Assert.Equal(1, r.Voice.Count(Messages.play_head_shot));
    }

    /// <summary>
    /// The gun's head_shot_obj is left unset here. The voice line depends on the marker, but the
    /// damage does not: at level 4 only a head hit gives 150, which proves that the hit was still
    /// classed as one.
    /// </summary>
    [Fact]
    public void A_head_hit_without_a_marker_logs_it_skips_the_voice_line_and_still_counts_as_a_head_shot()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        r.AimAtHead();

        r.Gun.Shoot();

        Assert.True(host.Log.Contains("head shot blip is missing"));
        Assert.Equal(0, r.Voice.Count(Messages.play_head_shot));
        Assert.Equal(new object?[] { 150f }, r.SoldierHeard.Arguments(Messages.damage_is));
    }

    /// <summary>
    /// Three hits, two on the body and one on the head, give three damage messages but a single
    /// alert. The first hit raises flag_alarmed, and later hits find it set, so start_shooting and
    /// change_music are not sent again. The bystander is never hit, yet hears the alert too.
    /// </summary>
    [Fact]
    public void The_first_enemy_hit_alerts_every_soldier_and_changes_the_music_once()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        r.AimAtBody();

        Fire(host, r);
        Fire(host, r);
        r.AimAtHead();
        Fire(host, r);

        Assert.True(Gun.flag_alarmed);
        Assert.Equal(3, r.SoldierHeard.Count(Messages.damage_is));
        Assert.Equal(1, r.SoldierHeard.Count(Messages.start_shooting));
        Assert.Equal(1, r.BystanderHeard.Count(Messages.start_shooting));
        Assert.Equal(new object?[] { 2 }, r.Music.Arguments(Messages.change_music));
    }

    /// <summary>
    /// A shot that strikes nothing raises bullet_missed but not cons_bullet_miss, so it cannot
    /// build towards the health penalty, and the voice stays silent.
    /// </summary>
    [Fact]
    public void A_shot_into_the_sky_counts_a_miss_only()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        r.AimAtSky();

        Fire(host, r);
        Fire(host, r);

        Assert.Equal(2, r.Gun.bullet_missed);
        Assert.Equal(0, r.Gun.cons_bullet_miss);
        Assert.Empty(r.Voice.Log);
        Assert.Equal(0, r.PlayerHeard.Count(Messages.make_damage));
    }

    [Fact]
    public void A_miss_on_scenery_always_calls_the_voice_line_the_first_time_then_on_a_coin_toss()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        r.AimAtWall();

        GameRandom.Script(0.9); // would say no, but the first miss of the mission is certain
        Fire(host, r);
        Assert.Equal(1, r.Voice.Count(Messages.play_dont_waste_bulet));
        // The certain first miss need not use up its scripted 0.9. Clearing the script stops a
        // leftover value from being drawn in place of the one set for the next shot.
        GameRandom.ClearScript();

        GameRandom.Script(0.9); // draws 1: silent
        Fire(host, r);
        Assert.Equal(1, r.Voice.Count(Messages.play_dont_waste_bulet));

        GameRandom.Script(0.1); // draws 0: the voice line
        Fire(host, r);
        Assert.Equal(2, r.Voice.Count(Messages.play_dont_waste_bulet));
        // The voice spoke twice, but all three shots count in both the total and the streak: the
        // coin toss decides only the sound.
        Assert.Equal((3, 3), (r.Gun.bullet_missed, r.Gun.cons_bullet_miss));
    }

    [Fact]
    public void A_blocker_hit_is_a_miss_that_calls_the_voice_line_every_time()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        r.AimAtBlocker();

        // A 0.9 silences a repeated miss on the wall, so three voice lines in spite of three such
        // values show that a blocker hit does not depend on the toss.
        GameRandom.Script(0.9, 0.9, 0.9);
        Fire(host, r);
        Fire(host, r);
        Fire(host, r);

        Assert.Equal(3, r.Voice.Count(Messages.play_dont_waste_bulet));
        Assert.Equal(3, r.Gun.bullet_missed);
    }

    [Fact]
    public void Misses_without_a_voice_object_are_silent_and_still_counted()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        // The voice object goes after the range has started, so the gun has to cope with its
        // absence at the moment of the miss. One blocker and one wall shot cover both ways of
        // reaching the voice line.
        Component.Destroy(r.Voice.GameObject);
        r.AimAtBlocker();
        Fire(host, r);
        r.AimAtWall();
        Fire(host, r);

        Assert.Equal((2, 2), (r.Gun.bullet_missed, r.Gun.cons_bullet_miss));
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Levels 7 and 8 mark the change from a 12 point penalty to 6.
    /// </summary>
    [Theory]
    [InlineData(1, 12f)]
    [InlineData(7, 12f)]
    [InlineData(8, 6f)]
    [InlineData(90, 6f)]
    public void Two_misses_in_a_row_after_the_alert_cost_the_player_health_by_level(int level, float expected)
    {
        using var host = new HeadlessHost();
        var r = Ready(host, level);
        // The body hit raises the alert and leaves the streak at 0. The wall then makes it 1,
        // which costs nothing, and the blocker makes it 2, which sends make_damage and sets the
        // streak back to 0. Using two kinds of target shows that they share one streak.
        r.AimAtBody();
        Fire(host, r);
        r.AimAtWall();

        Fire(host, r);
        Assert.Equal(0, r.PlayerHeard.Count(Messages.make_damage));
        r.AimAtBlocker();
        Fire(host, r);

        Assert.Equal(new object?[] { expected }, r.PlayerHeard.Arguments(Messages.make_damage));
        Assert.Equal(0, r.Gun.cons_bullet_miss);
    }

    [Fact]
    public void Misses_before_the_alert_are_not_punished_nor_is_a_third_in_a_row()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        r.AimAtWall();
        Fire(host, r);
        Fire(host, r);
        Assert.Equal(2, r.Gun.cons_bullet_miss);

        // The penalty belongs to the miss that brings the streak to exactly two. Here the next
        // miss takes it from 2 to 3, so nothing is sent, and the streak is not reset either.
        Gun.flag_alarmed = true; // alerted by someone else, with the streak already at two
        Fire(host, r);

        Assert.Equal(3, r.Gun.cons_bullet_miss);
        Assert.Equal(0, r.PlayerHeard.Count(Messages.make_damage));
    }

    [Fact]
    public void A_hit_on_an_enemy_ends_the_miss_streak()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        // With the alert already on, the streak runs 1, 0, 1. Had the body hit not cleared it, the
        // last miss would have reached 2 and cost the player health.
        Gun.flag_alarmed = true;
        r.AimAtWall();
        Fire(host, r);
        r.AimAtBody();
        Fire(host, r);
        r.AimAtWall();
        Fire(host, r);

        Assert.Equal(1, r.Gun.cons_bullet_miss);
        Assert.Equal(0, r.PlayerHeard.Count(Messages.make_damage));
    }

    [Fact]
    public void A_barrel_hit_explodes_it_neither_counts_nor_clears_the_streak_but_checks_the_penalty()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        Gun.flag_alarmed = true;
        r.AimAtWall();
        Fire(host, r);
        r.AimAtBarrel();
        Fire(host, r);

        // The wall miss left both counters at 1, and the barrel hit changes neither. The next wall
        // miss therefore brings the streak to 2 and triggers the penalty, which would not happen
        // if the barrel had cleared it.
        Assert.Equal(1, r.BarrelHeard.Count(Messages.explode_barrel));
        Assert.Equal((1, 1), (r.Gun.bullet_missed, r.Gun.cons_bullet_miss));

        r.AimAtWall();
        Fire(host, r);
        Assert.Equal(1, r.PlayerHeard.Count(Messages.make_damage));
    }

    [Fact]
    public void The_shot_passes_through_the_players_own_layer()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        r.AimAtBody();
        r.Gun.Shoot();
        Assert.Equal(1, r.SoldierHeard.Count(Messages.damage_is));
    }

    // ----- the last soldier -----

    private static readonly Template GoldenStandIn = new("golden_stand_in", root => root.AddComponent<Heard>());

    /// <summary>
    /// Both hit zones are tried because the golden bullet replaces the damage for the head as well
    /// as for the body.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_on_the_last_soldier_launches_the_golden_bullet_instead_of_damage(bool head)
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        var muzzle = new GameObject("golden_bullet_pos");
        muzzle.Transform.Position = new Vector3(0.3f, 1.4f, 1f);
        r.Gun.golden_bullet_pos = muzzle.Transform;
        r.Gun.golden_bullet_obj = GoldenStandIn;
        // Destroying the bystander leaves one soldier standing, which is the condition for the
        // golden bullet.
        Component.Destroy(r.Bystander);
        if (head) r.AimAtHead(); else r.AimAtBody();

        r.Gun.Shoot();

        // An instance keeps a reference to the template that it was made from, which is how the
        // launched bullet is found among the world's objects.
        var bullets = host.World.Objects.Where(o => o.Template == GoldenStandIn && !o.IsDestroyed).ToArray();
        var bullet = Assert.Single(bullets);
        Assert.Equal(muzzle.Transform.Position, bullet.Transform.Position);
        Assert.Equal(Quaternion.Identity, bullet.Transform.Rotation);
        var heard = bullet.GetComponent<Heard>()!;
        // The order is part of the check: the target point arrives first and the soldier second,
        // and the lines below read the log by those positions.
        Assert.Equal(new[] { Messages.set_final_target, Messages.set_final_gb }, heard.Log.Select(e => e.Message));
        var point = (Vector3)heard.Log[0].Argument!;
        // Height tells a head hit from a body hit. It is compared to one decimal place, which
        // leaves room for small differences between the aimed point and the point struck.
        Assert.Equal(head ? RifleRange.HeadPoint.Y : RifleRange.BodyPoint.Y, point.Y, 1);
        Assert.Same(r.Soldier, heard.Log[1].Argument);

        // The launch takes the place of the normal hit: the soldier is told to stop moving but
        // receives no damage from this shot, and the alert is not raised. The rifle still enters
        // its cooldown.
        Assert.Equal(0, r.SoldierHeard.Count(Messages.damage_is));
        Assert.Equal(1, r.SoldierHeard.Count(Messages.golden_shot_stop_navmesh_agent));
        Assert.False(Gun.flag_alarmed);
        Assert.Equal(Gun.StateCooldown, r.Gun.gunState);
    }

    [Fact]
    public void With_one_soldier_left_a_barrel_is_still_just_a_barrel()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        // Both conditions for the golden bullet are met, a template and a single soldier, so only
        // the choice of target keeps it from launching.
        r.Gun.golden_bullet_obj = GoldenStandIn;
        Component.Destroy(r.Bystander);
        r.AimAtBarrel();

        r.Gun.Shoot();

        Assert.Equal(1, r.BarrelHeard.Count(Messages.explode_barrel));
        Assert.DoesNotContain(host.World.Objects, o => o.Template == GoldenStandIn);
    }

    [Fact]
    public void Without_a_golden_bullet_template_the_last_soldier_takes_a_normal_shot()
    {
        using var host = new HeadlessHost();
        var r = Ready(host);
        // One soldier is left but golden_bullet_obj is unset, so the shot falls back to the usual
        // body damage of 50 for level 4.
        Component.Destroy(r.Bystander);
        r.AimAtBody();

        r.Gun.Shoot();

        Assert.Equal(new object?[] { 50f }, r.SoldierHeard.Arguments(Messages.damage_is));
    }
}
