/*
 * Drives humvees and helicopters through arrival, firing, damage and destruction in a headless
 * host, and checks that the mission is won when the last of them is gone. Vehicles are
 * instantiated from templates and given a spawn id by message before the first frame, and that id
 * selects their destination from a position list found under a tag. The lists must therefore exist
 * before the host steps. Kills are read from the static counters on GameManager, while wrecks and
 * projectiles are counted by object name in the world.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Content.Vehicles;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Tests.Mission.MissionFixture;

namespace Ridgeline.Game.Tests.Enemies;

public class VehicleTests
{
    /// <summary>A position list under an object with the given tag.</summary>
    private static class_of_trans Points(string tag, params Vector3[] at)
    {
        var obj = new GameObject(tag) { Tag = tag };
        var list = obj.AddComponent<class_of_trans>();
        // The order of the arguments becomes the list index, which the tests below match against a
        // vehicle's spawn id.
        for (int i = 0; i < at.Length; i++) list.trasn.Add(SoldierField.Marker($"{tag}_{i}", at[i], obj.Transform));
        return list;
    }

    /// <summary>
    /// Sends the id straight after instantiation, so the controller has it by the time its first
    /// frame runs.
    /// </summary>
    private static GameObject Humvee(Vector3 at, int spawnId)
    {
        var humvee = Component.Instantiate(VehicleTemplates.Humvee, at, Quaternion.Identity);
        humvee.SendMessage(Messages.set_spawn_id, spawnId);
        return humvee;
    }

    private static GameObject Heli(Vector3 at, int spawnId)
    {
        var heli = Component.Instantiate(VehicleTemplates.Heli, at, Quaternion.Identity);
        // Helicopters take their id through a different message from humvees; the two are not
        // interchangeable here.
        heli.SendMessage(Messages.my_spawn_id, spawnId);
        return heli;
    }

    /// <summary>
    /// Counts bullets and rockets together, so a test need not know which of the two a vehicle's
    /// gun fires.
    /// </summary>
    private static int Projectiles() => SoldierField.CountNamed("enemy_bullet") + SoldierField.CountNamed("enemy_rocket");

    [Fact]
    public void A_humvee_drives_to_the_end_point_of_its_start_stops_short_of_it_and_only_then_fires()
    {
        using var host = new HeadlessHost();
        SoldierField.Build(level: 10);
        // Start and end lists run in parallel: spawn id 1 starts at (60, 0, 60) and belongs to the
        // end point (20, 0, 20), about 57 units away.
        Points(Tags.humvee_spawn_pos, new Vector3(-60f, 0f, 60f), new Vector3(60f, 0f, 60f));
        var ends = new[] { new Vector3(-20f, 0f, 20f), new Vector3(20f, 0f, 20f) };
        Points(Tags.humvee_end_pos, ends);
        var humvee = Humvee(new Vector3(60f, 0f, 60f), spawnId: 1);
        var ctl = humvee.GetComponent<humvee_controller>()!;
        var gun = humvee.GetComponentInChildren<enemy_weapon_controller>()!;

        host.Step();
        Assert.True(ctl.is_moving);
        int firedOnTheWay = 0;
        Assert.True(host.StepUntil(() =>
        {
            // Checked as the frames go by, so even a single shot fired during the drive is
            // counted. Testing for projectiles after the stop alone could not tell when they were
            // fired.
            if (ctl.is_moving && Projectiles() > 0) firedOnTheWay++;
            return !ctl.is_moving;
        }, 60 * 30));
        Assert.Equal(0, firedOnTheWay);
        float left = Vector3.Distance(humvee.Transform.Position, ends[1]);
        Assert.InRange(ctl.stopping_distance, 5f, 14f);
        // The humvee must halt just inside its stopping distance. With a distance of 10, for
        // example, it has to stand between 9 and 10 units from the end point.
        Assert.InRange(left, ctl.stopping_distance - 1f, ctl.stopping_distance);
        Assert.True(gun.can_fire);

        host.StepSeconds(2f);
        Assert.True(Projectiles() > 0);
        // Two seconds of firing must not move it: the remaining distance may differ by no more
        // than a hundredth of a unit.
        Assert.InRange(Vector3.Distance(humvee.Transform.Position, ends[1]), left - 0.01f, left + 0.01f);
    }

    [Fact]
    public void A_helicopter_flies_to_the_hover_point_of_its_start_turns_to_the_player_and_fires()
    {
        using var host = new HeadlessHost();
        var field = SoldierField.Build(level: 10);
        var hovers = new[] { new Vector3(-30f, 25f, 40f), new Vector3(0f, 28f, 50f), new Vector3(30f, 25f, 40f) };
        Points(Tags.heli_dest_pos, hovers);
        var heli = Heli(new Vector3(0f, 50f, 140f), spawnId: 2);
        var ctl = heli.GetComponent<heli_controller>()!;
        var gun = heli.GetComponentInChildren<enemy_weapon_controller>()!;

        // Permission to fire comes last, after the flight and the turn, so waiting for it lets the
        // checks below look at both.
        Assert.True(host.StepUntil(() => gun.can_fire, 60 * 60));
        Assert.False(ctl.flying);
        Assert.True(Vector3.Distance(heli.Transform.Position, hovers[2]) < heli_controller.ArriveDistance);
        var toPlayer = Vector3.Normalize(field.Player.Transform.Position - heli.Transform.Position);
        // A dot product above 0.999 between two unit vectors means the nose points within about
        // 2.6 degrees of the player.
        Assert.True(Vector3.Dot(heli.Transform.Forward, toPlayer) > 0.999f);

        var hover = heli.Transform.Position;
        host.StepSeconds(3f);
        Assert.True(Projectiles() > 0);
        // Exact equality: the helicopter has to hang still while it fires, without drift.
        Assert.Equal(hover, heli.Transform.Position);
    }

    [Fact]
    public void A_helicopter_with_a_spawn_id_beyond_its_hover_points_picks_one_of_them()
    {
        using var host = new HeadlessHost();
        SoldierField.Build();
        var list = Points(Tags.heli_dest_pos, new Vector3(-30f, 25f, 40f), new Vector3(30f, 25f, 40f));
        // Index 5 does not exist in a list of two. Either point is a valid answer, so the test
        // asks for membership and not for a given index.
        var heli = Heli(new Vector3(0f, 50f, 140f), spawnId: 5);
        host.Step();
        Assert.Contains(heli.GetComponent<heli_controller>()!.temp_target, list.trasn);
    }

    /// <summary>
    /// A vehicle dies when its health falls below zero, not when it reaches it, which is why a hit
    /// that lands exactly on zero still needs one more. The explode rows carry an amount of 0
    /// because that call takes none.
    /// </summary>
    public static TheoryData<string, string, float, int> Hits => new()
    {
        // vehicle, how it is hit, amount, hits until destroyed
        { "heli", "damage_is", 24f, 2 },     // 24 leaves it at 0: still flying
        { "heli", "damage_is", 50f, 1 },     // one rifle body shot
        { "humvee", "damage_is", 50f, 3 },   // 100, 50, 0, then below
        { "humvee", "damage", 1000f, 1 },    // the air strike
        { "heli", "damage", 1000f, 1 },
        { "humvee", "explode", 0f, 1 },      // a rocket, whatever the health
        { "heli", "explode", 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_vehicle_is_destroyed_once_by_its_hits_and_later_hits_during_its_explosion_change_nothing(
        string kind, string message, float amount, int hitsToDestroy)
    {
        using var host = new HeadlessHost();
        SoldierField.Build(level: 10);
        var vehicle = kind == "heli" ? Heli(new Vector3(0f, 30f, 60f), 0) : Humvee(new Vector3(0f, 0f, 40f), 0);
        host.Step();
        // Collected while the vehicle is alive, so that Hit can still call the controllers
        // directly after the object has been destroyed.
        var controllers = vehicle.GetComponents<Component>()
            .Where(c => c is heli_controller or humvee_controller).ToArray();

        // Calls the controller methods without going through SendMessage, so the late hits reach
        // the controller whatever messaging does with a destroyed object.
        void Hit()
        {
            foreach (var c in controllers)
            {
                switch (c, message)
                {
                    case (heli_controller h, "damage_is"): h.damage_is(amount); break;
                    case (heli_controller h, "damage"): h.damage((int)amount); break;
                    case (heli_controller h, _): h.explode(); break;
                    case (humvee_controller v, "damage_is"): v.damage_is(amount); break;
                    case (humvee_controller v, "damage"): v.damage((int)amount); break;
                    case (humvee_controller v, _): v.explode(); break;
                }
            }
        }

        // Delivers all hits but the last and expects survival after each. For a count of 3 it runs
        // twice; for a count of 1 it does not run.
        for (int i = 1; i < hitsToDestroy; i++)
        {
            if (message == "explode") break;
            vehicle.SendMessage(message, amount);
            Assert.False(vehicle.IsDestroyed);
        }
        vehicle.SendMessage(message, amount);
        Assert.True(vehicle.IsDestroyed);
        // Hits that were already on their way when it blew up.
        Hit();
        Hit();
        host.Step(30);

        int destroyed = kind == "heli" ? GameManager.heli_destroyed : GameManager.humvee_destroyed;
        int other = kind == "heli" ? GameManager.humvee_destroyed : GameManager.heli_destroyed;
        // The tuple checks both counters at once: one kill for the vehicle's own kind in spite of
        // the two late hits, and none for the other kind.
        Assert.Equal((1, 0), (destroyed, other));
        Assert.Equal(1, SoldierField.CountNamed(kind == "heli" ? "helicopter_wreck" : "humvee_wreck"));
    }

    [Fact]
    public void A_helicopter_wreck_falls_to_the_ground_and_smokes_there()
    {
        using var host = new HeadlessHost();
        SoldierField.Build(level: 10);
        var ground = new GameObject("ground");
        // A box one unit high centred at -0.5 has its top at height 0, which is where the wreck
        // has to come to rest. It is centred under the helicopter at Z 60.
        ground.Transform.Position = new Vector3(0f, -0.5f, 60f);
        ground.AddComponent<Ridgeline.Engine.Physics.BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var heli = Heli(new Vector3(0f, 30f, 60f), 0);
        host.Step();
        heli.SendMessage(Messages.damage_is, 50f);
        // Looked up before another frame is stepped, so the wreck must appear in the same call
        // that destroys the helicopter. Single also fails if there were two.
        var wreck = World.Current.Objects.Single(o => !o.IsDestroyed && o.Name == "helicopter_wreck");
        host.Step(60 * 4);
        Assert.True(wreck.GetComponent<vehicle_wreck>()!.landed);
        Assert.Equal(0f, wreck.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_mission_is_won_only_after_the_last_vehicle_of_the_level_is_destroyed()
    {
        using var host = new HeadlessHost();
        SoldierField.Build(level: 1);
        var spawnerObject = new GameObject("spawner") { Tag = Tags.enemy_spawner };
        // Kept inactive while the component is added and its arrays are filled, so that it does
        // not start up without them.
        spawnerObject.SetActive(false);
        var spawner = spawnerObject.AddComponent<enemy_spawner>();
        spawner.number_of_humvees = new[] { 0, 1 };
        spawner.number_of_helis = new[] { 0, 1 };
        spawnerObject.SetActive(true);
        // Switched off again so that it brings no vehicles of its own into the count; the two
        // below are placed by hand.
        spawner.Enabled = false;
        var manager = GameObject.FindWithTag(Tags.ingamegui)!.GetComponent<GameManager>()!;
        // The detector read its quotas when the HUD was made, before the spawner existed.
        manager.max_humvee = 1;
        manager.max_heli = 1;
        var humvee = Humvee(new Vector3(0f, 0f, 40f), 0);
        var heli = Heli(new Vector3(0f, 30f, 60f), 0);
        host.Step();
        // With the waves marked as done, the vehicles are all that still holds back the end of the
        // mission.
        GameManager.waves_completed = true;

        host.Step(60);
        Assert.False(manager.game_end_called);
        humvee.SendMessage(Messages.explode);
        host.Step(60);
        // One of the two vehicles is gone, and a full second later the mission must still be
        // running.
        Assert.False(manager.game_end_called);
        heli.SendMessage(Messages.damage_is, 50f);
        host.Step(60);
        Assert.True(manager.game_end_called);
        Assert.True(manager.is_game_status);
    }
}
