/*
 * Checks which trigger enter and exit calls the physics makes, how often and in what order. Each
 * test builds colliders through Scene or as game objects, hangs a logging component on those it
 * watches, advances the HeadlessHost and compares the logged lines with a fixed list. Whole lists
 * are compared, so a repeated, missing or misplaced call fails as surely as a wrong one. The logs
 * must be attached before the host steps, since they hold only what was reported after that.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Tests.Physics;

public class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class afresh for each test case, so each case has its own host, and
    /// Dispose ends it before the next one starts.
    /// </summary>
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// A line names the event and the other object, so the two sides of one contact expect
    /// different names: the zone logs the bullet, the bullet logs the zone.
    /// </summary>
    private static readonly string[] expected = new[] { "enter:bullet", "exit:bullet" };
    private static readonly string[] expectedArray = new[] { "enter:zone", "exit:zone" };
    private static readonly string[] expectedArray0 = new[] { "enter:zone" };
    private static readonly string[] expectedArray1 = new[] { "enter:crate", "exit:crate" };

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData(150f, 1f)]  // a bullet: 3 units a step against a 1-unit trigger, jumps right over it
    [InlineData(80f, 1f)]   // a rocket: 1.6 units a step
    [InlineData(150f, 0.2f)]
    [InlineData(5f, 1f)]    // slow enough to be inside for several steps
    public void A_projectile_enters_a_thin_trigger_exactly_once_and_leaves_it_once(float speed, float thickness)
    {
        // With a thickness of 1 the zone spans z 9.8 to 10.8. At 3 units a step the bullet stands
        // at 9 and then 12, never inside it, so only a test along the path between steps can find
        // the crossing.
        var zone = Scene.Box("zone", new Vector3(0, 0, 10.3f), new Vector3(2, 2, thickness), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var bullet = Scene.Projectile(Vector3.Zero, speed);
        var bulletLog = bullet.GameObject.AddComponent<ContactLog>();

        // Time to fly 20 units plus 0.2 s to spare: at speed 5 that is 4.2 s and 21 units, well
        // past the zone, so the exit is due at each speed.
        _host.StepSeconds(20f / speed + 0.2f);

        Assert.True(bullet.Transform.Position.Z > 15f);
        Assert.Equal(expected, zoneLog.Lines);
        Assert.Equal(expectedArray, bulletLog.Lines);
    }

    [Fact]
    public void Trigger_calls_reach_the_rigid_body_root_of_a_child_collider_too()
    {
        var soldier = new GameObject("soldier");
        soldier.Transform.Position = new Vector3(0, 0, 10);
        soldier.AddComponent<Rigidbody>().IsKinematic = true;
        var rootLog = soldier.AddComponent<ContactLog>();
        var head = new GameObject("head", soldier.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        head.AddComponent<SphereCollider>().Radius = 0.3f;
        var headLog = head.AddComponent<ContactLog>();
        // Centred on the head, which stands at the soldier's (0, 0, 10) plus its local (0, 1.5,
        // 0). The soldier itself has no collider, so what its log receives can only come through
        // the head.
        var zone = Scene.Box("zone", new Vector3(0, 1.5f, 10), Vector3.One, trigger: true);

        _host.Step(3);

        Assert.Equal(expectedArray0, headLog.Lines);
        Assert.Equal(expectedArray0, rootLog.Lines);
        // Moving the zone away, not the soldier, must end the contact as well.
        zone.Transform.Position = new Vector3(50, 0, 0);
        _host.Step(2);
        Assert.Equal(expectedArray, rootLog.Lines);
    }

    [Fact]
    public void Two_static_colliders_never_report_and_colliders_of_one_body_ignore_each_other()
    {
        var zone = Scene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        // Fully inside the zone, but neither object has a Rigidbody, so the overlap must stay
        // silent.
        Scene.Box("crate", Vector3.Zero, Vector3.One);
        var soldier = new GameObject("soldier");
        soldier.Transform.Position = new Vector3(20, 0, 0);
        soldier.AddComponent<Rigidbody>().IsKinematic = true;
        soldier.AddComponent<BoxCollider>().IsTrigger = true;
        var soldierLog = soldier.AddComponent<ContactLog>();
        // Overlaps the soldier's own trigger box, yet it is a child without a Rigidbody of its
        // own, so both colliders belong to the soldier's body.
        Scene.Box("arm", new Vector3(0.5f, 0, 0), Vector3.One, parent: soldier.Transform);

        _host.Step(5);

        Assert.Empty(zoneLog.Lines);
        Assert.Empty(soldierLog.Lines);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(40f)]
    public void Zones_made_out_of_order_among_colliders_that_come_and_go_are_each_entered_once_in_turn(float speed)
    {
        // Made in an order far from their order along the path, so the broad phase's sorted list
        // has to take each one in among the rest; one is gone before the projectile gets there.
        int[] made = { 5, 1, 7, 3, 0, 6, 2, 4 };
        var zones = new BoxCollider[made.Length];
        // Zone k is centred at z = 4 + 3k and is 1 deep, which leaves gaps of 2: the bullet leaves
        // one zone before it reaches the next, and the log has a single right order.
        foreach (int k in made)
            zones[k] = Scene.Box($"zone{k}", new Vector3(0, 0, 4 + 3f * k), new Vector3(2, 2, 1), trigger: true);
        var bullet = Scene.Projectile(Vector3.Zero, speed);
        var log = bullet.GameObject.AddComponent<ContactLog>();
        // Crates off the path that join and leave between steps (shots, spawns, wrecks).
        var crates = new List<GameObject>();
        // These 12 steps carry the bullet 1.2 units at speed 5, short of the first zone, and 9.6
        // at speed 40, so there the crates come and go while zones are being crossed.
        for (int step = 0; step < 12; step++)
        {
            crates.Add(Scene.Box($"crate{step}", new Vector3(10f + step, 0, 30f - 2f * step), Vector3.One).GameObject);
            if (step % 3 == 2)
            {
                World.Current.Destroy(crates[0]);
                crates.RemoveAt(0);
            }
            // Zone 6 lies at z = 22 and the bullet has made one step by now, so neither its enter
            // nor its exit may appear.
            if (step == 1) World.Current.Destroy(zones[6].GameObject);
            _host.Step(1);
        }
        _host.StepSeconds(30f / speed + 0.2f);

        Assert.True(bullet.Transform.Position.Z > 30f);
        var expectedLines = Enumerable.Range(0, made.Length).Where(k => k != 6).SelectMany(k => new[] { $"enter:zone{k}", $"exit:zone{k}" });
        Assert.Equal(expectedLines, log.Lines);
        var physics = World.Current.GetSystem<PhysicsSystem>();
        // The sweep must hold as many colliders as are registered: a destroyed one left behind or
        // a new one not taken in would make the counts differ.
        Assert.Equal(physics.ColliderCount, physics.SweptColliders);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pairs_standing_in_triggers_at_load_are_reported_in_registration_order_whether_or_not_the_load_sorted_the_sweep(bool loaded)
    {
        // Zones made in an order far from their order along X, each with soldiers already inside
        // it; the load puts the sweep in place order, the first step's sort otherwise.
        TriggerOrderLog.All.Clear();
        int[] made = { 4, 0, 3, 5, 1, 2 };
        foreach (int k in made)
        {
            var zone = Scene.Box($"zone{k}", new Vector3(6f * k, 0, 0), new Vector3(4, 4, 4), trigger: true);
            zone.GameObject.AddComponent<TriggerOrderLog>();
        }
        foreach (int k in Standing)
        {
            var soldier = new GameObject($"soldier{k}");
            soldier.Transform.Position = new Vector3(6f * k + 0.5f, 0, 0);
            soldier.AddComponent<Rigidbody>().IsKinematic = true;
            soldier.AddComponent<BoxCollider>();
        }
        if (loaded) World.Current.NotifySceneLoaded("test");

        _host.Step(2);

        // Zones in the order made, each with the soldier standing in it.
        Assert.Equal(InRegistrationOrder, TriggerOrderLog.All);
    }

    /// <summary>
    /// The soldiers are made in another order than the zones, so the expected list, 0, 3, 5, 2,
    /// matches neither the soldiers' order (2, 5, 0, 3) nor the order along X (0, 2, 3, 5). Zones 4
    /// and 1 stay empty.
    /// </summary>
    private static readonly int[] Standing = { 2, 5, 0, 3 };
    private static readonly string[] InRegistrationOrder = { "zone0:soldier0", "zone3:soldier3", "zone5:soldier5", "zone2:soldier2" };

    private sealed class TriggerOrderLog : Component
    {
        /// <summary>
        /// One list for all zones, because the order between zones is what is tested. Being static
        /// it outlives a test case, so the test clears it first.
        /// </summary>
        public static readonly List<string> All = new();
        protected override void OnTriggerEnter(Collider other) => All.Add($"{Name}:{other.Name}");
    }

    [Fact]
    public void A_dynamic_body_falling_into_a_trigger_zone_is_reported_once()
    {
        var zone = Scene.Box("zone", new Vector3(0, 2, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var crate = Scene.Box("crate", new Vector3(0, 6, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // The Rigidbody is not kinematic, and there is no floor, so the crate falls from 6 through
        // the zone at 1.5 to 2.5 and on below 0, which makes the exit due too.
        crate.GameObject.AddComponent<Rigidbody>();

        _host.StepSeconds(2f);

        Assert.True(crate.Transform.Position.Y < 0f);
        Assert.Equal(expectedArray1, zoneLog.Lines);
    }
}
