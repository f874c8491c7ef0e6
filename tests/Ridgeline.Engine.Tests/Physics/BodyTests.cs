/*
 * Checks how rigid bodies behave in the engine by building small scenes in code, running a
 * headless host for a set number of frames or seconds, and comparing poses, velocities and contact
 * logs with values that can be worked out by hand. The host comes first, since objects, time
 * settings and physics queries are reached through shared static state such as `World.Current`,
 * `Time` and the physics API. Tests that need plain motion set gravity to zero before their first
 * step. Expected numbers assume unit boxes, 60 frames a second and a 0.02 s physics step, so
 * changing one of those shifts the tolerances.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using PhysicsApi = Ridgeline.Engine.Physics.Physics;

namespace Ridgeline.Engine.Tests.Physics;

public class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts on its own
    /// host, created before the test body builds its objects.
    /// </summary>
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The whole log expected from a landing, compared line by line: a second contact call, for
    /// instance after a small bounce, would fail the test.
    /// </summary>
    private static readonly string[] expected = new[] { "collide:terrain" };

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Gives the box its body on the same GameObject, so tests can reach collider, transform and
    /// body from the returned value. The position is the box's centre: a unit crate at rest on
    /// ground of height 1 sits at Y = 1.5.
    /// </summary>
    private static Rigidbody Crate(string name, Vector3 position, float size = 1f)
    {
        var box = Scene.Box(name, position, new Vector3(size));
        return box.GameObject.AddComponent<Rigidbody>();
    }

    [Theory]
    [InlineData(0f, 0f)]       // over a grid vertex
    [InlineData(3.3f, -7.9f)]  // inside a cell
    public void A_body_falling_onto_terrain_comes_to_rest_on_the_height_field_surface(float x, float z)
    {
        var data = Scene.Terrain(height: (lx, lz) => 2f + 0.02f * lx - 0.01f * lz);
        Scene.TerrainObject(data);
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(x, 12f, z);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.AngularDrag = 5f; // stops it rolling down the gentle slope for long
        var log = ball.AddComponent<ContactLog>();

        _host.StepSeconds(6f);

        var p = ball.Transform.Position;
        float surface = data.SampleHeight(p.X, p.Z);
        // The vertical gap times the normal's Y is the distance square to the slope. With
        // gradients of 0.02 and -0.01, n.Y is about 0.99975, so a 0.5 radius shows as a vertical
        // gap of about 0.5001.
        var n = data.SampleNormal(p.X, p.Z);
        // The ball's centre sits one radius off the surface, along its normal.
        Assert.InRange((p.Y - surface) * n.Y, 0.45f, 0.56f);
        Assert.True(rb.Velocity.Length() < 0.3f, $"still moving at {rb.Velocity}");
        Assert.Equal(1, log.Count("collide:terrain"));
    }

    [Fact]
    public void A_box_landing_on_terrain_gets_one_collision_call_with_an_upward_normal()
    {
        Scene.TerrainObject(Scene.Terrain(height: (_, _) => 1f));
        var rb = Crate("crate", new Vector3(0.2f, 4f, 0.4f));
        var log = rb.GameObject.AddComponent<ContactLog>();

        _host.StepSeconds(3f);

        Assert.Equal(expected, log.Lines);
        var hit = log.Collisions[0];
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal}");
        // A fall from 4 to 1.5 ends at about 7 units a second, so -3 is passed easily; the value
        // has to be the speed before the contact stopped the crate.
        Assert.True(hit.RelativeVelocity.Y < -3f, $"relative velocity {hit.RelativeVelocity}");
        Assert.InRange(rb.Transform.Position.Y, 1.45f, 1.55f);
        Assert.True(rb.IsSleeping);
    }

    [Fact]
    public void A_ball_rolling_over_a_large_terrain_crosses_its_tiles_smoothly_and_only_tiles_near_it_are_built()
    {
        // 256 x 256 cells of one unit: 64 x 64 tiles of four cells, of which the ball passes a handful.
        var data = Scene.Terrain(resolution: 257, size: 256f, height: (_, _) => 1f);
        Scene.TerrainObject(data);
        var ball = new GameObject("ball");
        // Y = 1.5 is the ground's height plus the radius, so the ball starts touching the surface
        // and any later change of height comes from the rolling.
        ball.Transform.Position = new Vector3(-60.3f, 1.5f, 0.5f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        var log = ball.AddComponent<ContactLog>();
        _host.Step();
        rb.Velocity = new Vector3(9f, 0f, 0f);

        // Seeded with the opposite extremes so the first sample replaces both.
        float lowest = float.MaxValue, highest = float.MinValue;
        // 180 frames are three seconds, at most 27 units at 9 units a second, so the ball ends no
        // further than about x = -33. Passing -40 needs an average of roughly 6.8.
        for (int i = 0; i < 180; i++)
        {
            _host.Step();
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
            highest = MathF.Max(highest, ball.Transform.Position.Y);
        }

        // Tile borders crossed every four units (x = -60, -56, ..., -40) without a bump or a catch.
        Assert.True(ball.Transform.Position.X > -40f, $"ball at {ball.Transform.Position}");
        Assert.InRange(lowest, 1.45f, 1.55f);
        Assert.InRange(highest, 1.45f, 1.55f);
        Assert.True(rb.Velocity.X > 5f, $"slowed to {rb.Velocity}");
        Assert.Contains("collide:terrain", log.Lines);
        // The path spans about eight tiles lengthwise, and the ball's edge at z = 0 touches the
        // row beside it. The limit of 24 allows for neighbours while staying far below the 4096
        // tiles of the full terrain.
        int tiles = World.Current.GetSystem<PhysicsSystem>().TriangleTilesBuilt;
        Assert.InRange(tiles, 3, 24);
    }

    [Fact]
    public void An_explosion_pushes_nearby_bodies_away_and_upwards_and_leaves_far_ones_alone()
    {
        PhysicsApi.Gravity = Vector3.Zero;
        // The bodies lie level with the blast at distances 3, 2 and 30 against a radius of 10.
        // With gravity off and no height difference, the upward speed can only come from the lift
        // argument, 1.
        var east = Crate("east", new Vector3(3, 0, 0));
        var west = Crate("west", new Vector3(-2, 0, 0));
        var far = Crate("far", new Vector3(0, 0, 30));
        _host.Step();

        foreach (var rb in new[] { east, west, far })
            rb.AddExplosionForce(500f, Vector3.Zero, 10f, 1f, ForceMode.Impulse);
        _host.Step(3);

        Assert.True(east.Velocity.X > 0f && east.Velocity.Y > 0f, $"east {east.Velocity}");
        Assert.True(west.Velocity.X < 0f && west.Velocity.Y > 0f, $"west {west.Velocity}");
        Assert.True(west.Velocity.Length() > east.Velocity.Length(), "nearer is pushed harder");
        Assert.Equal(Vector3.Zero, far.Velocity);
        Assert.True(east.Transform.Position.X > 3f);
    }

    [Fact]
    public void Forces_scale_with_mass_and_impulses_act_at_once()
    {
        PhysicsApi.Gravity = Vector3.Zero;
        var light = Crate("light", new Vector3(0, 0, 0));
        var heavy = Crate("heavy", new Vector3(10, 0, 0));
        heavy.Mass = 4f;
        _host.Step();

        light.AddForce(new Vector3(0, 0, 50f));
        heavy.AddForce(new Vector3(0, 0, 50f));
        _host.Step(); // one physics step at 60 frames a second with a 0.02 s step
        // 50 units of force over 0.02 s give the light crate, of mass 1, a speed of 1, and the
        // heavy one 0.25.
        Assert.Equal(light.Velocity.Z / 4f, heavy.Velocity.Z, 3);
        Assert.Equal(50f * Time.FixedDeltaTime, light.Velocity.Z, 2);

        heavy.AddForce(new Vector3(8f, 0, 0), ForceMode.Impulse);
        // Read without a step in between: 8 / 4 = 2 must be there as soon as the impulse is given.
        Assert.Equal(2f, heavy.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_stays_put_until_switched_to_dynamic_then_falls()
    {
        var para = Crate("paratrooper", new Vector3(0, 20, 0));
        para.IsKinematic = true;
        _host.StepSeconds(1f);
        Assert.Equal(20f, para.Transform.Position.Y, 4);

        para.IsKinematic = false;
        _host.StepSeconds(1f);

        // About g·t²/2 ≈ 4.9 units in a second of free fall.
        Assert.InRange(para.Transform.Position.Y, 14.5f, 15.6f);
        Assert.True(para.Velocity.Y < -9f);
    }

    [Fact]
    public void A_kinematic_body_reports_the_velocity_its_transform_moved_at()
    {
        var bullet = Scene.Projectile(Vector3.Zero, 150f);
        var rb = bullet.GetComponent<Rigidbody>()!;

        _host.Step(5);

        // At 60 frames a second, 150 units a second is 2.5 units a frame. Dividing that by the
        // 0.02 s physics step would read 125, so the speed must be measured over the time the move
        // really took.
        Assert.Equal(150f, rb.Velocity.Z, 1);
    }

    [Fact]
    public void A_dynamic_body_moved_by_code_continues_from_its_new_place()
    {
        PhysicsApi.Gravity = Vector3.Zero;
        var rb = Crate("crate", Vector3.Zero);
        rb.Velocity = new Vector3(1, 0, 0);
        _host.Step(10);

        rb.Transform.Position = new Vector3(0, 50, 0);
        _host.Step(1);

        // Ten frames at speed 1 had carried the crate to about x = 0.17. After the move, X may
        // only hold one more step of travel, so a body continuing from its old place would fail
        // the 0.05 limit.
        Assert.InRange(rb.Transform.Position.Y, 49.99f, 50.01f);
        Assert.InRange(rb.Transform.Position.X, 0f, 0.05f);
        // The ray starts below the crate and points up, which proves that queries find the
        // collider at its new place as well.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 40, 0), Vector3.UnitY, out var hit));
        Assert.Same(rb.GameObject, hit.GameObject);
    }

    [Fact]
    public void Frozen_rotation_and_disabled_gravity_are_honoured()
    {
        Scene.TerrainObject(Scene.Terrain(height: (x, _) => 0.5f * x)); // a steep slope
        var rb = Crate("crate", new Vector3(0, 30, 0));
        rb.FreezeRotation = true;
        var floating = Crate("floating", new Vector3(10, 60, 10));
        floating.UseGravity = false;

        // From a height of 30, a fall to height 0 takes about 2.5 s, leaving time on the slope for
        // a free crate to tilt. The floating one would have dropped some 44 units had gravity
        // reached it.
        _host.StepSeconds(3f);

        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
        Assert.Equal(60f, floating.Transform.Position.Y, 3);
    }

    [Fact]
    public void Nothing_moves_while_time_stands_still()
    {
        var rb = Crate("crate", new Vector3(0, 10, 0));
        Time.TimeScale = 0f;

        _host.Step(30);

        // Compared without a tolerance: half a second of frames would otherwise drop the crate by
        // about 1.2 units.
        Assert.Equal(10f, rb.Transform.Position.Y);
    }

    [Fact]
    public void A_non_kinematic_body_is_not_a_navigation_obstacle()
    {
        var crate = Crate("crate", Vector3.Zero).GetComponent<BoxCollider>()!;
        var wall = Scene.Box("wall", new Vector3(5, 0, 0), Vector3.One);
        var mover = Crate("lift", new Vector3(-5, 0, 0));
        mover.IsKinematic = true;

        // No step is run first, so the answer has to follow from the components as they stand: a
        // dynamic body rules its collider out, while a collider with no body or a kinematic one
        // counts.
        Assert.False(crate.IsNavigationObstacle);
        Assert.True(wall.IsNavigationObstacle);
        Assert.True(mover.GetComponent<BoxCollider>()!.IsNavigationObstacle);
    }

    [Fact]
    public void Unloading_a_scene_leaves_the_physics_empty()
    {
        _host.RegisterScene("a", () =>
        {
            Scene.TerrainObject(Scene.Terrain());
            Crate("crate", new Vector3(0, 10, 0));
        });
        _host.RegisterScene("b", () => { });
        _host.LoadScene("a");
        _host.Step(5);
        // Fetched before the second scene loads, so the zero counts below are read from the very
        // system that held the terrain and the crate.
        var system = World.Current.GetSystem<PhysicsSystem>();
        Assert.Equal(2, system.ColliderCount);

        _host.LoadScene("b");
        _host.Step(2);

        Assert.Equal(0, system.ColliderCount);
        Assert.Equal(0, system.BodyCount);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY));
    }

    /// <summary>The shape types of a body in the dynamics, in the order they were added.</summary>
    private static string[] ShapeKinds(Rigidbody rb) =>
        rb.Body!.Shapes.Select(s => ((Jitter2.Collision.Shapes.TransformedShape)s).OriginalShape.GetType().Name).ToArray();

    [Fact]
    public void A_body_adds_its_colliders_shapes_in_the_order_they_joined_not_the_order_of_its_objects()
    {
        // The order decides which of two touching shapes a contact is reported for first.
        var root = new GameObject("soldier");
        // The child's sphere joins before the root's box, so a walk from the root down would put
        // the box first and fail the check.
        var head = new GameObject("head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        head.AddComponent<SphereCollider>().Radius = 0.15f;
        root.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.5f, 0.5f);
        var arm = new GameObject("arm", root.Transform);
        arm.AddComponent<CapsuleCollider>().Radius = 0.1f;
        var rb = root.AddComponent<Rigidbody>();
        _host.Step(2);
        Assert.Equal(["SphereShape", "BoxShape", "CapsuleShape"], ShapeKinds(rb));

        // A collider taken out from under the body by code stays with it until it is switched
        // off and on again, as it always did: a shape rebuild still finds it.
        head.Transform.SetParent(null);
        arm.AddComponent<SphereCollider>().Radius = 0.05f;
        _host.Step(2);
        Assert.Equal(["SphereShape", "BoxShape", "CapsuleShape", "SphereShape"], ShapeKinds(rb));
        // Switching the collider off and on makes it look for its body again. Its object no longer
        // has the soldier as parent, so its sphere leaves the front of the list, and the sphere
        // left at the end is the arm's.
        head.GetComponent<SphereCollider>()!.Enabled = false;
        head.GetComponent<SphereCollider>()!.Enabled = true;
        _host.Step(2);
        Assert.Equal(["BoxShape", "CapsuleShape", "SphereShape"], ShapeKinds(rb));
        Assert.Empty(_host.Log.Errors);
    }
}
