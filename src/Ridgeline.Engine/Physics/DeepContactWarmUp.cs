using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Round shapes held deep in the ground and in each other, stepped on the physics warm-up's
/// worker. The dynamics refines such overlaps with a search of its own (a shot bird sunk in the
/// ground, a landed paratrooper in a new soldier's capsule), which nothing else in the warm-up
/// reaches: the first mission ran it on code compiled ahead, a third to a half slower, until the
/// runtime's optimised recompile caught up most of a minute in. Held there for more steps than the runtime
/// counts before it recompiles, when the warm-up runs once the runtime counts calls. Their
/// contacts also go through a dictionary of the exact types the physics system keeps its contacts
/// in: the first contact of a process looked up that type's own entries in its step.
/// </summary>
internal static class DeepContactWarmUp
{
    /// <summary>Steps held deep: more than the runtime's thirty calls before it recompiles a method.</summary>
    private const int Steps = 40;

    public static void Run(float dt)
    {
        var world = new JWorld { SolveMode = SolveMode.Deterministic, Gravity = new Vector3(0f, -9.81f, 0f) };
        world.NarrowPhaseFilter = PhysicsSystem.WarmUpFilter();

        // Six triangles round a shared vertex at the origin, as a ground tile's cells meet.
        var verts = new JVector[] { new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0f, 1f), new(0f, 0f, 1f), new(-1f, 0f, 0f), new(-1f, 0f, -1f), new(0f, 0f, -1f) };
        var mesh = new TriangleMesh(verts, new[] { 0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 5, 4, 0, 6, 5, 0, 1, 6 });
        var ground = world.CreateRigidBody();
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;

        // A soldier's standing hit capsule, as a static collider's body holds it.
        var post = world.CreateRigidBody();
        post.AddShape(new CapsuleShape(0.3f, 1f));
        post.Position = new Vector3(4f, 0.8f, 0f);
        post.MotionType = MotionType.Static;

        var arbiters = new Dictionary<Arbiter, (Collider a, Collider b)>();
        // A bird's ball over the shared vertex, a lying body's capsule across an edge, a paratrooper's capsule in the post.
        var held = new (RigidBody body, JVector position, JQuaternion orientation)[3];
        held[0] = (Held(world, new SphereShape(0.3f), JMatrix.Identity, arbiters), new JVector(0.05f, 0.12f, 0.03f), JQuaternion.Identity);
        held[1] = (Held(world, new CapsuleShape(0.25f, 0.8f), JMatrix.CreateRotationZ(MathF.PI / 2f), arbiters), new JVector(0.4f, 0.1f, 0.45f), JQuaternion.Identity);
        held[2] = (Held(world, new CapsuleShape(0.3f, 1f), JMatrix.Identity, arbiters), new JVector(4.2f, 0.9f, 0.1f), JQuaternion.Identity);
        for (int i = 0; i < Steps; i++)
        {
            foreach (var (body, position, orientation) in held)
            {
                body.Position = position;
                body.Orientation = orientation;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                body.SetActivationState(true);
            }
            world.Step(dt, false);
        }
        foreach (var (arbiter, _) in arbiters) arbiters.Remove(arbiter);
        world.Clear();
        world.Dispose();
    }

    private static RigidBody Held(JWorld world, RigidBodyShape shape, JMatrix placement, Dictionary<Arbiter, (Collider a, Collider b)> arbiters)
    {
        var body = world.CreateRigidBody();
        // Moving bodies' shapes are placed on their body, as the game's are.
        body.AddShape(new TransformedShape(shape, JVector.Zero, placement));
        body.BeginCollide += arbiter =>
        {
            if (!arbiters.ContainsKey(arbiter)) arbiters[arbiter] = default;
        };
        body.EndCollide += arbiter => arbiters.Remove(arbiter, out _);
        return body;
    }
}
