/*
 * Checks who is told about a collision, how a kinematic body pushes a dynamic one, and that a
 * simulation repeats exactly. Each run creates and disposes its own HeadlessHost inside the
 * method, which lets the repeat test simulate the same pile twice from a new start.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using PhysicsApi = Ridgeline.Engine.Physics.Physics;

namespace Ridgeline.Engine.Tests.Physics;

public class ContactTests
{
    private static readonly string[] expected = new[] { "collide:terrain" };
    /// <summary>
    /// The ground is told the name of the child collider that touched it, not that of the soldier
    /// who owns the body.
    /// </summary>
    private static readonly string[] expectedArray = new[] { "collide:legs" };

    [Fact]
    public void A_collision_reaches_the_child_collider_object_and_its_body_root_once_each()
    {
        using var host = new HeadlessHost();
        Scene.TerrainObject(Scene.Terrain(height: (_, _) => 0f));
        var soldier = new GameObject("soldier");
        soldier.Transform.Position = new Vector3(0, 3, 0);
        soldier.AddComponent<Rigidbody>();
        var rootLog = soldier.AddComponent<ContactLog>();
        // With a parent given, the position is local: the box reaches from 1 below the soldier's
        // origin up to the origin itself. That is why the soldier rests at y = 1 on ground at 0.
        var legs = Scene.Box("legs", new Vector3(0, -0.5f, 0), new Vector3(0.5f, 1f, 0.5f), parent: soldier.Transform);
        var legsLog = legs.GameObject.AddComponent<ContactLog>();
        var groundLog = World.Current.FindByName("terrain")!.AddComponent<ContactLog>();

        host.StepSeconds(3f);

        Assert.Equal(expected, legsLog.Lines);
        Assert.Equal(expected, rootLog.Lines);
        Assert.Equal(expectedArray, groundLog.Lines);
        Assert.True(groundLog.Collisions[0].Normal.Y < -0.9f, "the ground's normal points away from the soldier");
        // The body rests with the legs' bottom on the ground.
        Assert.InRange(soldier.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_shoves_a_dynamic_one()
    {
        using var host = new HeadlessHost();
        PhysicsApi.Gravity = Vector3.Zero;
        var crate = Scene.Box("crate", new Vector3(0, 0, 3), Vector3.One);
        var crateBody = crate.GameObject.AddComponent<Rigidbody>();
        var log = crate.GameObject.AddComponent<ContactLog>();
        var ram = Scene.Box("ram", Vector3.Zero, Vector3.One);
        ram.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        ram.GameObject.AddComponent<Projectile>().Speed = 5f;

        // The facing sides are 2 units apart, so at 5 units a second the ram arrives after 0.4
        // seconds and pushes for the rest.
        host.StepSeconds(1.5f);

        Assert.Contains("collide:ram", log.Lines);
        Assert.True(crateBody.Velocity.Z > 1f, $"crate velocity {crateBody.Velocity}");
        // Both boxes are 1 deep, so touching centres are 1 apart; 0.9 tolerates a slight overlap.
        Assert.True(crate.Transform.Position.Z > ram.Transform.Position.Z + 0.9f, "pushed ahead, not passed through");
    }

    private static float[] RunPile()
    {
        using var host = new HeadlessHost();
        Scene.TerrainObject(Scene.Terrain(height: (x, z) => 0.1f * x));
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            // Integer arithmetic spreads the boxes over three columns and four rows. Box 7 gets x
            // = 1 * 0.6, y = 2 + 7.7 = 9.7 and z = 2 * 0.4 = 0.8.
            var box = Scene.Box("b" + i, new Vector3(i % 3 * 0.6f, 2f + i * 1.1f, i / 3 * 0.4f), new Vector3(0.5f, 1f, 0.7f));
            box.Transform.EulerAngles = new Vector3(i * 7, i * 13, 0);
            bodies.Add(box.GameObject.AddComponent<Rigidbody>());
        }
        host.StepSeconds(3f);
        // Four numbers per box, 48 in all, in creation order so that two runs can be compared
        // entry by entry.
        return bodies.SelectMany(b => new[] { b.Transform.Position.X, b.Transform.Position.Y, b.Transform.Position.Z, b.Transform.Rotation.W }).ToArray();
    }

    [Fact]
    public void The_same_scene_settles_identically_every_run()
    {
        var first = RunPile();
        var second = RunPile();

        // Compared without a tolerance: a difference in the last bit already counts as a different
        // run.
        Assert.Equal(first, second);
        // Guards against two runs that agree only because everything is zero.
        Assert.Contains(first, v => v != 0f);
    }
}
