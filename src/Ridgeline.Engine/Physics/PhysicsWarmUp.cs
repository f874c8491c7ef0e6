using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Runs a throwaway simulation once per process, beside the first scene build: a box dropped
/// onto a floor and a patch of triangles until it rests. The code of the first real contact
/// (the first spent case landing, tens of milliseconds of compiling) is then ready before play.
/// It runs on a worker thread: it owns its own dynamics world and touches nothing of the game's,
/// so the scene build does not wait for it (the compiled code is shared by every thread). The code
/// warm-up runs it once more when its own work is done (<see cref="RunAgainOnceCounted"/>). The
/// first world's own simulation is made beside it (<see cref="TakeSimulation"/>).
/// </summary>
internal static class PhysicsWarmUp
{
    private static bool _done;
    private static volatile Task? _running;
    private static volatile Exception? _fault;
    private static Task<JWorld>? _simulation;

    private static int _simulationStarted;

    /// <summary>
    /// Starts making the process's first simulation on a worker of its own (once per process), for
    /// the first world that asks (<see cref="TakeSimulation"/>): made on the game's thread in the
    /// first scene build, its first-use code and its large tree cost that build 15-30 ms. The
    /// warm-up itself still starts at the scene's first collider: started with the build, it
    /// took cores from the build's first half on a busy machine.
    /// </summary>
    public static void PrepareSimulation()
    {
        if (Interlocked.Exchange(ref _simulationStarted, 1) != 0) return;
        _simulation = Task.Factory.StartNew(MakeSimulation, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Starts the warm-up on a worker thread (once per process).</summary>
    public static void EnsureDone(float dt)
    {
        if (_done) return;
        _done = true;
        _dt = dt;
        _running = Task.Factory.StartNew(() =>
        {
            try { Run(dt); }
            catch (Exception e) { _fault = e; }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static JWorld MakeSimulation()
    {
        // The accessors to the per-thread storage compiled here, for the game's thread to find
        // ready; a fault there is the game thread's to report, when it makes its own.
        TryPrepareThisThread();
        return JitterStorage.MadeOnWorker(PhysicsSystem.MakeSimulation);
    }

    /// <summary>Whether a simulation made ahead waits for the next world that asks (tests).</summary>
    internal static bool SimulationWaiting => Volatile.Read(ref _simulation) != null;

    /// <summary>
    /// The simulation made ahead (waited for if still being made), once per process; null once
    /// taken or if making it failed (the fault is reported, and the caller makes its own).
    /// </summary>
    internal static JWorld? TakeSimulation()
    {
        var made = Interlocked.Exchange(ref _simulation, null);
        if (made == null) return null;
        try
        {
            var world = made.GetAwaiter().GetResult();
            JitterStorage.SayHeldWarning();
            return world;
        }
        catch (Exception e)
        {
            Log.Warning($"physics: the first simulation could not be made ahead ({e.Message}); made now");
            return null;
        }
    }

    private static float _dt = 0.02f;

    /// <summary>
    /// Steps a second throwaway world once the runtime counts calls (after 100 ms without new code):
    /// the dynamics' code then reaches the runtime's optimised recompile before play instead of
    /// running its first mission on code compiled ahead and, for its vector code, unoptimised.
    /// </summary>
    internal static void RunAgainOnceCounted()
    {
        _running?.Wait();
        Thread.Sleep(150);
        try { Run(_dt); }
        catch (Exception e) { _fault = e; }
    }

    /// <summary>Waits for a warm-up under way (tests that time the first contact, the process reset).</summary>
    public static void Wait()
    {
        _running?.Wait();
        // A fault there is said by the world that takes it.
        _simulation?.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
    }

    /// <summary>Logs, on the game's thread, a fault the worker met (once): the game plays on, only colder.</summary>
    public static void ReportFault()
    {
        var fault = _fault;
        if (fault == null) return;
        _fault = null;
        Log.Warning($"physics warm-up failed; the first contacts may stall: {fault.Message}");
    }

    /// <summary>
    /// The dynamics keeps the scratch queues and lists of its island split per thread: a worker's do
    /// not serve the game's thread, which made its own in the step of its first split (two bodies
    /// parting: about 0.1 ms in the frame of the first helicopter wave). Made here, on the thread that
    /// steps, with no world touched (a second call finds them made). Should a later version of the
    /// library keep them elsewhere, a warning says so and the first split makes them as before.
    /// </summary>
    public static void PrepareThisThread()
    {
        if (TryPrepareThisThread() is { } e)
            Log.Warning($"physics: the island search storage is not where it was ({e.Message}); the first split makes it");
    }

    private static MissingMemberException? TryPrepareThisThread()
    {
        try
        {
            // With room for the bodies on either side of a split: made empty, each grew at its first.
            LeftSearchQueue(null).EnsureCapacity(SplitBodies);
            RightSearchQueue(null).EnsureCapacity(SplitBodies);
            VisitedBodiesLeft(null).EnsureCapacity(SplitBodies);
            VisitedBodiesRight(null).EnsureCapacity(SplitBodies);
            // The deep-overlap search keeps its polytope's buffers per thread too (35 KB, made at a
            // thread's first deep pair: a landed paratrooper in a walking soldier). Made by one search
            // of two throwaway balls, shapes of no world (and so of no shape number).
            var ball = SupportPrimitives.CreateSphere(0.5f);
            bool muted = PhysicsLibraryLog.MutedOnThisThread;
            PhysicsLibraryLog.MutedOnThisThread = true;
            try { NarrowPhase.Collision(in ball, in ball, JQuaternion.Identity, new JVector(0.1f, 0f, 0f), out _, out _, out _, out _); }
            finally { PhysicsLibraryLog.MutedOnThisThread = muted; }
            return null;
        }
        catch (MissingMemberException e)
        {
            return e;
        }
    }

    private const string IslandHelper = "Jitter2.Collision.IslandHelper, Jitter2";

    /// <summary>Bodies one side of an island split is searched through without its storage growing.</summary>
    private const int SplitBodies = 32;

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_LeftSearchQueue")]
    private static extern Queue<RigidBody> LeftSearchQueue([UnsafeAccessorType(IslandHelper)] object? helper);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_RightSearchQueue")]
    private static extern Queue<RigidBody> RightSearchQueue([UnsafeAccessorType(IslandHelper)] object? helper);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_VisitedBodiesLeft")]
    private static extern List<RigidBody> VisitedBodiesLeft([UnsafeAccessorType(IslandHelper)] object? helper);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_VisitedBodiesRight")]
    private static extern List<RigidBody> VisitedBodiesRight([UnsafeAccessorType(IslandHelper)] object? helper);

    private static void Run(float dt)
    {
        // Its deep pairs are made deep on purpose: the library's notices about them are not play's.
        PhysicsLibraryLog.MutedOnThisThread = true;
        try { RunMuted(dt); }
        finally { PhysicsLibraryLog.MutedOnThisThread = false; }
    }

    private static void RunMuted(float dt)
    {
        WarmBookkeeping();
        WarmBookkeeping();
        // The same mode as the game's worlds: its contact ordering is code of its own.
        var world = new JWorld { SolveMode = SolveMode.Deterministic, Gravity = new Vector3(0f, -9.81f, 0f) };
        // The game's own filters, as its worlds have them: their code is first run here.
        world.NarrowPhaseFilter = PhysicsSystem.WarmUpFilter();
        var hits = new List<(object a, object b, Vector3 point, Vector3 normal, Vector3 velocity)>();

        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(4f, 0.5f, 4f));
        floor.Position = new Vector3(0f, -0.25f, 0f);
        floor.MotionType = MotionType.Static;

        var patch = world.CreateRigidBody();
        var verts = new JVector[] { new(2f, 0f, -2f), new(2f, 0f, 2f), new(6f, 0f, 2f), new(6f, 0f, -2f) };
        var mesh = new TriangleMesh(verts, new[] { 0, 1, 2, 0, 2, 3 });
        patch.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        patch.MotionType = MotionType.Static;

        // A standing capsule (a soldier's hit volume) for a falling sphere to land on.
        var post = world.CreateRigidBody();
        post.AddShape(new CapsuleShape(0.3f, 1f));
        post.Position = new Vector3(8f, 0.8f, 0f);
        post.MotionType = MotionType.Static;

        // Boxes onto the floor and the patch; a capsule and a sphere too, whose contacts are code of their own.
        for (int k = 0; k < 4; k++)
        {
            var box = world.CreateRigidBody();
            RigidBodyShape shape = k switch
            {
                < 2 => new TransformedShape(new BoxShape(0.2f), JVector.Zero, JMatrix.Identity),
                2 => new CapsuleShape(0.1f, 0.3f),
                _ => new SphereShape(0.1f),
            };
            box.AddShape(shape);
            box.Position = k == 3 ? new Vector3(8f, 2f, 0.05f) : new Vector3(k * 4f, 1f, 0.3f);
            box.Velocity = new Vector3(0.5f, 0f, 0f);
            box.EnableCcd = k == 1;
            box.BeginCollide += arbiter => hits.Add((arbiter.Body1, arbiter.Body2, (Vector3)arbiter.Body1.Position, Vector3.UnitY, Vector3.Zero));
            box.EndCollide += _ => { };
        }
        // The worker that searches deep overlaps ahead starts here, and runs its first search, not
        // in the frame of the first such pair in play (a thread made there, its search set up).
        var ahead = new ContactsAhead(world) { WaitForWorker = true, Throwaway = true };
        world.BroadPhaseFilter = ahead;
        for (int i = 0; i < 90; i++)
        {
            ahead.BeginStep();
            world.Step(dt, false);
            ahead.EndStep();
            ahead.Send();
        }
        ahead.BeginStep();
        ahead.EndStep();
        foreach (var (a, b, point, normal, velocity) in hits.ToArray()) _ = (a, b, point + normal + velocity);
        world.Clear();
        world.Dispose();
        DeepContactWarmUp.Run(dt);
    }

    /// <summary>
    /// The collections the physics system keeps its contacts, triggers and query answers in hold
    /// our own value types, which code compiled ahead cannot carry: they were compiled on the
    /// game's thread in the frame of the first contact, trigger or listed ray (two milliseconds
    /// each on a first start). Throwaway ones used here make that code ready.
    /// </summary>
    private static void WarmBookkeeping()
    {
        var ids = new HashSet<ulong> { 1 };
        _ = ids.Contains(2);
        _ = ids.Remove(1);

        var owners = new Dictionary<ulong, (Collider collider, RigidBodyShape shape)> { [1] = (null!, null!) };
        _ = owners.TryGetValue(1, out _) && owners.Remove(1);

        // Keyed by arbiter in the system; any class key runs the same compiled code.
        var arbiters = new Dictionary<object, (Collider a, Collider b)>();
        var key = new object();
        if (!arbiters.ContainsKey(key)) arbiters[key] = (null!, null!);
        foreach (var (k, _) in arbiters) _ = k;
        _ = arbiters.Remove(key, out _) && arbiters.Count == 0;

        var counts = new Dictionary<long, int>();
        counts.TryGetValue(3L, out int n);
        counts[3L] = n + 1;
        _ = counts.Remove(3L);

        var pairs = new Dictionary<long, (Collider trigger, Collider other)> { [4L] = (null!, null!) };
        _ = pairs.TryGetValue(4L, out _);
        foreach (var (k, _) in pairs) _ = k;
        _ = pairs.Remove(4L);
        pairs.Clear();

        var enters = new List<(Collider a, Collider b, bool enter)> { (null!, null!, true) };
        foreach (var (_, _, enter) in enters) _ = enter;
        enters.Clear();

        var hits = new List<(Collider a, Collider b, Vector3 point, Vector3 normalTowardsA, Vector3 relativeVelocityOfA)> { default };
        foreach (var (_, _, point, _, _) in hits) _ = point;
        hits.Clear();

        var candidates = new List<(int triggerSlot, int otherSlot, Collider trigger, Collider other)> { (2, 0, null!, null!), (1, 0, null!, null!) };
        candidates.Sort((x, y) => x.triggerSlot.CompareTo(y.triggerSlot));
        foreach (var (slot, _, _, _) in candidates) _ = slot;
        candidates.Clear();

        var listed = new List<RaycastHit> { default, default };
        (listed[0], listed[1]) = (listed[1], listed[0]);
        foreach (var hit in listed) _ = hit.Distance;
        listed.Clear();

        PhysicsSystem.WarmOverlaps();
        PhysicsSystem.PrepareDelivery();

        // The ray cast itself is vector code the runtime compiles at its first use.
        var empty = new PhysicsSystem();
        _ = empty.Raycast(Vector3.Zero, -Vector3.UnitY, 1f, -1, false, out _);
        empty.RaycastAll(Vector3.Zero, -Vector3.UnitY, 1f, -1, false, listed);
    }
}
