/*
 * Checks how enemy_damage takes hits and blasts, and what a death sets off. The first tests use a
 * bare object with health only, where probes and named empty templates record the reports and
 * effects; the later ones spawn whole soldiers on a SoldierField. Damage comes in as messages, and
 * the first lethal one retags the soldier, adds to GameManager.soldier_killed and leads to its
 * behaviours stopping and its body being removed. Messages after death must not count, report or
 * bleed again, though a blast still shows its explosion.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Tests.Mission;

namespace Ridgeline.Game.Tests.Enemies;

public class EnemyDamageTests
{
    /// <summary>
    /// These templates build nothing but an object with a name of its own, so an effect can be
    /// proved by counting objects of that name.
    /// </summary>
    private static readonly Template Boom = new("boom_probe", _ => { });
    private static readonly Template BarrelBoom = new("barrel_boom_probe", _ => { });
    private static readonly Template Splash = new("blood_probe", _ => { });

    /// <summary>A soldier with health only, its bar replaced by a probe.</summary>
    private static (enemy_damage health, SoldierProbe bar) Soldier()
    {
        var root = new GameObject("soldier") { Tag = Tags.enemy_soldier };
        var health = root.AddComponent<enemy_damage>();
        // health_dis_contrl is given the probe's object, and the probe's Health list keeps each
        // reported value in order.
        var bar = new GameObject("bar", root.Transform).AddComponent<SoldierProbe>();
        health.health_dis_contrl = bar.GameObject;
        health.blood_template = Splash;
        health.explosion_template = Boom;
        health.barrel_explosion = BarrelBoom;
        return (health, bar);
    }

    /// <summary>
    /// Health starts at 100 and the fraction of a hit is dropped: 33.9 takes 33 and leaves 67,
    /// while 0.9 takes nothing yet still reports 100. Health is not held at zero, so a hit of 150
    /// reports -50. Exactly 0 is already death.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50f }, new[] { 50 }, false)]
    [InlineData(new[] { 33.9f }, new[] { 67 }, false)]
    [InlineData(new[] { 150f }, new[] { -50 }, true)]
    [InlineData(new[] { 50f, 50f }, new[] { 50, 0 }, true)]
    [InlineData(new[] { 150f, 50f, 10000f }, new[] { -50 }, true)] // nothing after death
    [InlineData(new[] { 0.9f }, new[] { 100 }, false)]
    public void Hits_take_whole_points_report_the_health_and_kill_at_zero(float[] hits, int[] reported, bool dead)
    {
        using var host = new HeadlessHost();
        MissionFixture.Hud();
        var (health, bar) = Soldier();
        host.Step();
        foreach (var h in hits) health.GameObject.SendMessage(Messages.damage_is, h);

        Assert.Equal(reported, bar.Health);
        Assert.Equal(dead, health.is_dead);
        Assert.Equal(dead ? Tags.dead_soldier : Tags.enemy_soldier, health.Tag);
        Assert.Equal(dead ? 1 : 0, GameManager.soldier_killed);
        // Blood is tied to the reports: one splash for each, so the two hits that follow a death
        // in the fifth case add none.
        Assert.Equal(reported.Length, SoldierField.CountNamed(Splash.Name));
    }

    [Theory]
    [InlineData(Messages.die_with_air_strike, "boom_probe")]
    [InlineData(Messages.die_with_barrel_explosion, "barrel_boom_probe")]
    public void A_blast_kills_from_full_health_with_its_explosion_even_when_already_dead(string message, string explosion)
    {
        using var host = new HeadlessHost();
        MissionFixture.Hud();
        var (health, bar) = Soldier();
        host.Step();

        health.GameObject.SendMessage(message);
        // A blast goes through the same health as a bullet: 100 less 1000 gives the -900 reported.
        Assert.Equal(new[] { -900 }, bar.Health);
        Assert.True(health.is_dead);
        Assert.Equal(1, SoldierField.CountNamed(explosion));

        // The second blast finds a dead soldier. It must show its explosion again, but the report
        // list stays at one entry and the kill count at 1.
        health.GameObject.SendMessage(message);
        Assert.Equal(2, SoldierField.CountNamed(explosion));
        Assert.Single(bar.Health);
        Assert.Equal(1, GameManager.soldier_killed);
    }

    [Fact]
    public void A_death_is_counted_once_on_the_hud_voiced_and_leaves_the_living_soldiers()
    {
        using var host = new HeadlessHost();
        var (_, gui, _) = MissionFixture.Hud();
        gui.enemies_killed_count = MissionFixture.Label("kills");
        // Stands in the scene under the tag for voices, so the line spoken at a kill has a
        // receiver that counts it.
        var voice = MissionFixture.Probe(Tags.interactive_sound);
        var (health, _) = Soldier();
        host.Step();

        health.GameObject.SendMessage(Messages.damage_is, 100f);
        // Checked without a step, since the tag has to change within the message itself; code that
        // looks for living soldiers in the same frame must not find this one.
        Assert.Empty(GameObject.FindGameObjectsWithTag(Tags.enemy_soldier));
        health.GameObject.SendMessage(Messages.die_with_air_strike);
        health.GameObject.SendMessage(Messages.damage_is, 50f);

        Assert.Equal(1, GameManager.soldier_killed);
        Assert.Equal("1", gui.enemies_killed_count.Value);
        Assert.Equal(1, voice.Count(Messages.play_you_spotted));
    }

    [Fact]
    public void A_dead_assault_soldier_stops_both_behaviours_drops_its_colliders_and_is_removed_after_its_fall()
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        var soldier = SoldierField.Spawn(SoldierTemplates.Assault, new Vector3(0f, 0f, 20f), 0, alarmed: true);
        host.Step(3);
        var attack = soldier.GetComponent<enemy_attacking_1>()!;
        Assert.True(attack.Enabled);

        soldier.SendMessage(Messages.damage_is, 150f);
        // One frame passes before the behaviours and colliders are read, so they may be switched
        // off then and need not be off inside the message.
        host.Step();
        Assert.False(attack.Enabled);
        Assert.False(soldier.GetComponent<enemy_movement2>()!.Enabled);
        Assert.All(soldier.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));
        var animator = soldier.GetComponent<Ridgeline.Engine.Animation.Animator>()!;
        // The two parameters differ in case alone, and both have to be set.
        Assert.True(animator.GetBool("Dead") && animator.GetBool("dead"));

        host.StepSeconds(1.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag(SoldierControllers.DeadTag));
        Assert.False(soldier.IsDestroyed);
        // The linger time is read from a fresh soldier_remains, so the test follows its default
        // value. With the 1.5 s already stepped, the body has linger plus 2 s in all to disappear.
        host.StepSeconds(new soldier_remains().linger + 0.5f);
        Assert.True(soldier.IsDestroyed);
    }

    [Fact]
    public void Bodies_killed_in_one_frame_are_removed_one_frame_apart_each_once_its_time_is_up()
    {
        // An air strike kills a group at once: removing all their objects in one frame was a hitch.
        using var host = new HeadlessHost();
        SoldierField.Build();
        var soldiers = Enumerable.Range(0, 3)
            .Select(i => SoldierField.Spawn(SoldierTemplates.Assault, new Vector3(4f * i, 0f, 20f), 0, alarmed: true)).ToList();
        host.Step(3);
        // No step separates the three messages, so all the deaths fall in one frame, as in an air
        // strike.
        foreach (var s in soldiers) s.SendMessage(Messages.damage_is, 150f);

        // Null means the body is still there; otherwise the entry is the first frame at which it
        // was found destroyed.
        var removedAt = new int?[soldiers.Count];
        int frame = 0;
        // The limit of 1800 frames turns a body that never goes into a failed check below instead
        // of an endless loop.
        while (removedAt.Any(r => r == null) && frame < 60 * 30)
        {
            host.Step();
            frame++;
            for (int i = 0; i < soldiers.Count; i++)
                if (removedAt[i] == null && soldiers[i].IsDestroyed) removedAt[i] = frame;
        }

        Assert.All(removedAt, r => Assert.NotNull(r));
        // Sorting leaves open which body goes first. If the earliest goes at frame 200 the list
        // must read 200, 201, 202; two removed together would give 200, 200, 201 and fail.
        var order = removedAt.Select(r => r!.Value).OrderBy(r => r).ToArray();
        // Not before the body has lain its time (the fall plus the linger), then one per frame.
        Assert.True(order[0] >= (int)(new soldier_remains().linger * 60f), $"first body went at frame {order[0]}");
        Assert.Equal(new[] { order[0], order[0] + 1, order[0] + 2 }, order);
    }

    [Fact]
    public void The_alarm_reaches_a_rifleman_and_the_freeze_reaches_the_assault_behaviours()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        // The rifleman's firing point is laid before he is spawned, ready for the alarm to send
        // him to it.
        field.FiringPoint(new Vector3(5f, 0f, 10f));
        var rifleman = SoldierField.Spawn(SoldierTemplates.Rifleman, new Vector3(0f, 0f, 20f), 0, alarmed: false);
        var assault = SoldierField.Spawn(SoldierTemplates.Assault, new Vector3(5f, 0f, 20f), 0, alarmed: true);
        host.Step(3);

        rifleman.SendMessage(Messages.start_shooting);
        var movement = rifleman.GetComponent<enemy_movement1>()!;
        Assert.True(movement.firing_mode_activated);
        Assert.True(rifleman.GetComponent<Ridgeline.Engine.Animation.Animator>()!.GetBool("scared_run"));

        var attack = assault.GetComponent<enemy_attacking_1>()!;
        Assert.True(attack.is_running);
        // The freeze has to clear is_running inside the message, as no frame is stepped before the
        // check.
        assault.SendMessage(Messages.golden_shot_stop_navmesh_agent);
        Assert.False(attack.is_running);
    }

    [Fact]
    public void One_spawn_id_reaches_every_component_of_the_assault_soldier()
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        // An id of 4 is used because 0 is what an int field holds when nobody has set it, and
        // would pass without any delivery.
        var soldier = SoldierField.Spawn(SoldierTemplates.Assault, Vector3.Zero, 4, alarmed: false);
        Assert.Equal(4, soldier.GetComponent<enemy_properties>()!.my_id);
        Assert.Equal(4, soldier.GetComponent<enemy_movement2>()!.my_spawn_id_is);
        Assert.Equal(4, soldier.GetComponent<enemy_attacking_1>()!.my_spawn_id_is);
        Assert.DoesNotContain(host.Log.Errors, e => e.Contains(Messages.my_spawn_id));
    }

    /// <summary>
    /// The target holds 100 points: 40 and 50 leave it 10, 40 and 60 use it up exactly and remove
    /// it, and a single 250 does so with plenty to spare.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40f, 50f }, false)]
    [InlineData(new[] { 40f, 60f }, true)]
    [InlineData(new[] { 250f }, true)]
    public void A_destructible_target_goes_once_its_health_is_used_up(float[] hits, bool gone)
    {
        using var host = new HeadlessHost();
        var target = new GameObject("crate").AddComponent<enemy_damage_manager>();
        foreach (var h in hits) target.GameObject.SendMessage(Messages.damage_is, h);
        Assert.Equal(gone, target.GameObject.IsDestroyed);
    }
}
