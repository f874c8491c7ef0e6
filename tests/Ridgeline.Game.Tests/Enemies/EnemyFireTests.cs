/*
 * Checks the soldiers' projectiles and the mounted gun that fires them. Shot makes one projectile
 * and aims it; stepping the host flies it, and the player's probe lists the damage that arrives.
 * Gun sets up an enemy_weapon_controller, whose shots are judged by counting objects with a
 * template's name or by reading their targets. Where chance decides, GameRandom.Script supplies
 * the draws, so it must be called just before the step that uses them. Fire is also tied to the
 * game mode and to the kill camera flag.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Tests.Enemies;

public class EnemyFireTests
{
    /// <summary>
    /// The target is set after creation but before any step, so the first frame of flight already
    /// has it. Vector3.Zero counts as no target, and a real aim point must therefore differ from
    /// it.
    /// </summary>
    private static enemy_bullet_mover Shot(Template template, Vector3 from, Vector3 to)
    {
        var obj = Component.Instantiate(template, from, Quaternion.Identity);
        var mover = obj.GetComponent<enemy_bullet_mover>()!;
        mover.target = to;
        return mover;
    }

    /// <summary>
    /// Damage rises in steps and not with each level: 1 and 5 both give 2, then 7 gives 3, 9 gives
    /// 4 and 20 gives 5.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(5, 2f)]
    [InlineData(7, 3f)]
    [InlineData(9, 4f)]
    [InlineData(20, 5f)]
    public void A_bullet_hurts_by_the_level(int level, float damage)
    {
        using var host = new HeadlessHost();
        SoldierField.Build(level);
        var bullet = Shot(SoldierTemplates.EnemyBullet, new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 50f));
        // Damage is read after a frame, which gives the bullet time to take its value from the
        // level.
        host.Step();
        Assert.Equal(damage, bullet.damage);
    }

    [Fact]
    public void A_bullet_through_the_player_hurts_once_and_flies_on_to_its_aim_point()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build(level: 9);
        var p = SoldierField.PlayerAt;
        // The line runs from 30 units in front of the player's position to 6 units beyond it, so
        // the bullet has to go on flying after the hit.
        var bullet = Shot(SoldierTemplates.EnemyBullet, p + new Vector3(0f, 1f, 30f), p + new Vector3(0f, 1f, -6f));
        host.StepUntil(() => bullet.Transform.Position == bullet.target, 200);

        // On arrival the bullet is still in the scene, and it has up to 60 frames to leave. The
        // damage list is checked again after that, to catch a second hit at the end of the flight.
        Assert.False(Gone(bullet));
        Assert.Equal(expected, field.PlayerProbe.Damage);
        host.StepUntil(() => Gone(bullet), 60);
        Assert.True(Gone(bullet));
        Assert.Single(field.PlayerProbe.Damage);
    }

    [Fact]
    public void A_bullet_aimed_exactly_at_the_player_hurts_even_when_the_last_frame_has_no_physics_step()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        var aim = SoldierField.PlayerAt + new Vector3(0f, 1.6f, 0f);
        // Frames of 1/60 s against 50 physics steps a second: some frames carry no step.
        for (int start = 0; start < 6; start++)
        {
            var bullet = Shot(SoldierTemplates.EnemyBullet, aim + new Vector3(0f, 0f, 20f + start * 0.7f), aim);
            Assert.True(host.StepUntil(() => Gone(bullet), 120));
        }
        Assert.Equal(6, field.PlayerProbe.Damage.Count);
    }

    /// <summary>Answers the rocket's own blast messages in place of the launcher's blast component.</summary>
    public sealed class BlastProbe : Component
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Both messages are written down, so the test can tell that a landing sends show_explosion
        /// once and does not send Active.
        /// </summary>
        public void show_explosion() => Heard.Add(Messages.show_explosion);
        public void Active() => Heard.Add(Messages.Active);
    }

    /// <summary>
    /// A rocket cut down to its mover, with the probe where the blast component would be. The
    /// kinematic body leaves the movement to the mover, and the trigger collider reports contact
    /// without pushing anything.
    /// </summary>
    private static readonly Template BareRocket = new("bare_rocket", root =>
    {
        var body = root.AddComponent<Ridgeline.Engine.Physics.Rigidbody>();
        body.IsKinematic = true;
        var trigger = root.AddComponent<Ridgeline.Engine.Physics.SphereCollider>();
        trigger.IsTrigger = true;
        root.AddComponent<enemy_bullet_mover>().is_rocket = true;
        root.AddComponent<BlastProbe>();
    });
    /// <summary>
    /// The damage of one bullet at level 9.
    /// </summary>
    private static readonly float[] expected = new[] { 4f };

    /// <summary>
    /// The draw picks a whole number from 1 to 4 and 3 is the one that splashes: 0.0 gives 1, 0.5
    /// gives 3 and 0.99 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0.5, true)]   // a draw of 3 from [1, 5)
    [InlineData(0.0, false)]
    [InlineData(0.99, false)]
    public void A_rocket_blasts_where_it_lands_and_splashes_the_player_one_time_in_four(double draw, bool splashed)
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        var rocket = Shot(BareRocket, new Vector3(30f, 1f, 0f), new Vector3(30f, 1f, 3f));
        var blast = rocket.GetComponent<BlastProbe>()!;
        // Scripted once the rocket exists and before it moves, so the draw is there for the
        // landing.
        GameRandom.Script(draw);
        host.StepUntil(() => rocket.GameObject.IsDestroyed, 60);

        Assert.Equal(new[] { Messages.show_explosion }, blast.Heard);
        Assert.Equal(splashed ? new[] { enemy_bullet_mover.RocketSplash } : Array.Empty<float>(), field.PlayerProbe.Damage);
        Assert.Equal(2f, rocket.damage); // a rocket keeps its authored damage
    }

    [Fact]
    public void A_rocket_through_the_player_hurts_with_its_own_damage_and_blasts()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        var p = SoldierField.PlayerAt;
        var rocket = Shot(SoldierTemplates.EnemyRocket, p + new Vector3(0f, 1f, 20f), p + new Vector3(0f, 1f, -5f));
        host.StepUntil(() => rocket.Transform.Position == rocket.target, 200);

        // One entry means that the direct hit is not followed by splash damage from the same
        // rocket.
        Assert.Equal(new[] { SoldierTemplates.RocketDamage }, field.PlayerProbe.Damage);
        var blast = rocket.GetComponent<enemy_rocket_blast>()!;
        Assert.True(blast.exploded && blast.struck);
    }

    [Fact]
    public void An_unaimed_projectile_stays_where_it_was_made()
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        // Had the zero target been taken as a place, the bullet would have flown towards the
        // origin.
        var bullet = Shot(SoldierTemplates.EnemyBullet, new Vector3(3f, 1f, 3f), Vector3.Zero);
        host.Step(30);
        Assert.False(Gone(bullet));
        Assert.Equal(new Vector3(3f, 1f, 3f), bullet.Transform.Position);
    }

    // ----- the mounted gun -----

    private static enemy_weapon_controller Gun(bool rockets = false, float minDistance = 0f, float rate = 0.04f)
    {
        enemy_weapon_controller gun = null!;
        World.Current.Construct(() =>
        {
            var obj = new GameObject("mounted_gun");
            obj.Transform.Position = new Vector3(0f, 5f, 60f);
            gun = obj.AddComponent<enemy_weapon_controller>();
            gun.bullet_template = SoldierTemplates.EnemyBullet;
            gun.rocket_template = SoldierTemplates.EnemyRocket;
            gun.has_rocket = rockets;
            gun.min_distance = minDistance;
            gun.fire_rate = rate;
        });
        return gun;
    }

    private static int Count(Template t) => SoldierField.CountNamed(t.Name);

    // A bullet at its aim point leaves the scene: destroyed, or put away to be fired again.
    private static bool Gone(enemy_bullet_mover b) => b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy;

    [Fact]
    public void At_a_rate_of_0_04_and_30_frames_a_second_the_gun_fires_every_second_frame()
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        var gun = Gun();
        gun.start_firing();
        // One frame is 0.033 s, short of the rate, and two are 0.067 s, past it. The surplus is
        // not carried over to the next shot; if it were, 0.67 s would give about 16 bullets and
        // not 10.
        host.Step(20, 1f / 30f);
        // 20 frames; the first shot is due once 0.04 s have passed, at frame 2.
        Assert.Equal(10, Count(SoldierTemplates.EnemyBullet));
    }

    [Fact]
    public void Shots_go_up_to_three_units_right_of_and_above_the_players_start()
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        var gun = Gun();
        gun.start_firing();
        host.Step(40);
        var targets = World.Current.FindObjectsOfType<enemy_bullet_mover>().Select(b => b.target - SoldierField.PlayerAt).ToList();
        // Assert.All passes on an empty list, so this makes sure there were shots to judge. The
        // sideways offset must also be a whole number, 0 to 3, and the depth that of the player.
        Assert.NotEmpty(targets);
        Assert.All(targets, d => Assert.True(d.X is >= 0f and <= 3f && d.Y is >= 0f and <= 3f && d.Z == 0f && d.X == MathF.Floor(d.X), $"{d}"));
    }

    [Fact]
    public void A_rocket_gun_re_decides_after_each_rocket_and_after_fifty_bullets()
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        var gun = Gun(rockets: true, rate: 0.01f);
        GameRandom.Script(0.9); // starts with rockets
        // The gun makes its first choice in this frame, before it is told to fire. Choosing
        // rockets replaces the rate of 0.01 with RocketRate.
        host.Step();
        Assert.True(gun.fire_rocket_on);
        Assert.Equal(enemy_weapon_controller.RocketRate, gun.fire_rate);
        gun.start_firing();

        // The order of the draws is the order in which the gun asks for them: two for the aim of
        // the rocket, then one for the choice that follows it.
        GameRandom.Script(0.0, 0.0, 0.1); // aim, aim, then the coin: bullets
        host.StepSeconds(3.1f);
        Assert.Equal(1, Count(SoldierTemplates.EnemyRocket));
        Assert.False(gun.fire_rocket_on);
        // Going back to bullets must restore the rate the gun was given, or it would go on firing
        // at the pace of rockets.
        Assert.Equal(0.01f, gun.fire_rate);

        // Stops one bullet short of fifty, because earlier shots would use up the scripted draws
        // for their own aim and leave the choice to chance.
        host.StepUntil(() => gun.bullet_counter == 49, 400);
        Assert.False(gun.fire_rocket_on);
        GameRandom.Script(0.0, 0.0, 0.9); // the 50th bullet's aim, then the coin: rockets
        host.StepUntil(() => gun.bullet_counter == 50, 10);
        Assert.True(gun.fire_rocket_on);
        Assert.Equal(0, gun.number_of_fire);
    }

    [Theory]
    [InlineData(InGameGUI.ModePaused)]
    [InlineData(InGameGUI.ModeOver)]
    [InlineData(InGameGUI.ModeWaiting)]
    public void The_gun_holds_fire_outside_play_and_resumes_with_it(int mode)
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build();
        var gun = Gun();
        gun.start_firing();
        host.Step();
        // The count is taken after the mode has changed, so a bullet fired in the frame before is
        // part of it and the next 30 frames must add none.
        field.Gui.Mode = mode;
        int before = Count(SoldierTemplates.EnemyBullet);
        host.Step(30);
        Assert.Equal(before, Count(SoldierTemplates.EnemyBullet));
        field.Gui.Mode = InGameGUI.ModePlay;
        // Three frames are 0.05 s, just over the 0.04 s between shots, so one is due.
        host.Step(3);
        Assert.True(Count(SoldierTemplates.EnemyBullet) > before);
    }

    [Fact]
    public void The_gun_opens_fire_by_itself_once_the_player_is_in_range()
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        var gun = Gun(minDistance: 50f);
        host.Step(30);
        Assert.False(gun.can_fire);
        // This offset is about 40.3 units from the player, inside the range of 50. start_firing is
        // not called in this test; the gun has to raise can_fire itself.
        gun.Transform.Position = SoldierField.PlayerAt + new Vector3(0f, 5f, 40f);
        host.Step(6);
        Assert.True(gun.can_fire);
        Assert.True(Count(SoldierTemplates.EnemyBullet) > 0);
    }

    [Fact]
    public void Nothing_fires_while_the_kill_camera_runs()
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        var gun = Gun();
        gun.start_firing();
        // The flag goes up after start_firing and before the first step, so not even the opening
        // shot may leave. Five frames after it drops, 0.08 s have passed and a shot is due.
        golden_watch.set(true);
        host.Step(30);
        Assert.Equal(0, Count(SoldierTemplates.EnemyBullet));
        golden_watch.set(false);
        host.Step(5);
        Assert.True(Count(SoldierTemplates.EnemyBullet) > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gun_without_its_projectiles_says_so_once_and_keeps_trying_without_firing(bool rockets)
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        var gun = Gun(rockets: rockets, rate: 0.01f);
        // The templates are taken away before the first step, so each attempt to fire finds
        // nothing. At this rate a bullet is due in each of the 120 frames, yet one warning is
        // allowed.
        gun.bullet_template = null;
        gun.rocket_template = null;
        gun.start_firing();
        host.Step(120);

        Assert.Empty(World.Current.FindObjectsOfType<enemy_bullet_mover>());
        var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.Contains("no projectile template")).ToList();
        Assert.Single(warnings);
        // A failed attempt must not switch the gun off.
        Assert.True(gun.can_fire);
    }

    [Theory]
    [InlineData(0.0f, 1)]   // straight through the middle
    [InlineData(0.5f, 1)]   // grazing: within the bullet's radius of the 0.4 body
    [InlineData(0.7f, 0)]   // clear of it
    public void A_bullet_hurts_when_its_flight_passes_through_or_grazes_the_players_volume(float sideways, int hits)
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build(level: 1);
        // Both ends of the flight are shifted by the same amount, so the bullet keeps this
        // distance from the player's middle all the way. With a body of 0.4, a hit at 0.5 and a
        // miss at 0.7 place the bullet's reach between 0.1 and 0.3.
        var p = SoldierField.PlayerAt + new Vector3(sideways, 0.9f, 0f);
        Shot(SoldierTemplates.EnemyBullet, p + new Vector3(0f, 0f, 40f), p + new Vector3(0f, 0f, -10f));
        host.Step(60);
        Assert.Equal(hits, field.PlayerProbe.Damage.Count);
    }
}
