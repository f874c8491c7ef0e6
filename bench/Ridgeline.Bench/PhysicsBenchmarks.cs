/*
 * Times ray casts and a physics step against scenes that Setup builds once, in three separate
 * worlds: scattered colliders, a pile of crates and a hilly terrain. The casts are given no world,
 * so World.Current decides what they hit. Setup leaves the collider world current, and a benchmark
 * that needs another one sets it and puts the collider world back before it returns. The
 * benchmarks share one counter to walk through 256 prepared rays, and a Jitter2 world of static
 * boxes serves the comparison.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using PhysicsApi = Ridgeline.Engine.Physics.Physics;

namespace Ridgeline.Bench;

/// <summary>
/// Ray casts against a battlefield of 500 colliders (goal: at most 5 µs each) and one physics
/// step with 50 boxes piled in contact (goal: at most 2 ms). Jitter2's own tree ray against the
/// same boxes is measured alongside for comparison.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks : IDisposable
{
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    private int _next;
    private PhysicsSystem _stepSystem = null!;
    private Jitter2.World _jitter = null!;
    private World _queryWorld = null!, _stepWorld = null!, _terrainWorld = null!;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.ResetAll();
        Log.ToConsole = false;
        _queryWorld = World.Current;
        var random = new Random(7);
        _jitter = new Jitter2.World();
        for (int i = 0; i < 500; i++)
        {
            var obj = new GameObject("c" + i) { Layer = i % 4 };
            var p = new Vector3(random.NextSingle() * 400f - 200f, random.NextSingle() * 4f, random.NextSingle() * 400f - 200f);
            obj.Transform.Position = p;
            obj.Transform.EulerAngles = new Vector3(0, random.NextSingle() * 360f, 0);
            var size = new Vector3(1f + random.NextSingle() * 3f, 2f, 1f + random.NextSingle() * 3f);
            // The kinds take turns by index: 167 capsules, 167 boxes and 166 spheres among the
            // 500.
            if (i % 3 == 0) obj.AddComponent<CapsuleCollider>().Height = 2f;
            else if (i % 3 == 1) obj.AddComponent<BoxCollider>().Size = size;
            else obj.AddComponent<SphereCollider>().Radius = 1f;

            // Jitter2's world gets an unrotated box at the same centre for each index, also where
            // the engine's collider is a capsule or a sphere.
            var body = _jitter.CreateRigidBody();
            body.AddShape(new BoxShape(size.X, size.Y, size.Z));
            body.Position = p;
            body.MotionType = Jitter2.Dynamics.MotionType.Static;
        }
        _jitter.Step(0.02f, false);
        // Shots from a hillside across the field, as the rifle casts them.
        _origins = new Vector3[256];
        _directions = new Vector3[256];
        for (int i = 0; i < _origins.Length; i++)
        {
            // The rays start at z = -220, 20 units outside the field, whose colliders have their
            // centres between -200 and 200 on x and z.
            _origins[i] = new Vector3(random.NextSingle() * 40f - 20f, 3f, -220f);
            var target = new Vector3(random.NextSingle() * 400f - 200f, random.NextSingle() * 3f, random.NextSingle() * 400f - 200f);
            _directions[i] = Vector3.Normalize(target - _origins[i]);
        }

        // From here on a fresh world is filled; the 500 colliders stay reachable only through
        // _queryWorld.
        ProcessState.ResetAll();
        _stepWorld = World.Current;
        _stepSystem = World.Current.GetSystem<PhysicsSystem>();
        _stepSystem.AllowSleeping = false; // measure the pile awake, as at first contact
        var data = new TerrainData(65, 128f, new Vector3(-64f, 0f, -64f));
        var terrain = new GameObject("terrain").AddComponent<TerrainCollider>();
        terrain.Terrain = data;
        for (int i = 0; i < 50; i++)
        {
            // Two layers of 5 by 5 at a pitch of 1.01: crate 37 gets x = 2, z = 7 % 5 = 2 and y =
            // 1, so it stands on crate 12.
            int x = i % 5, z = (i / 5) % 5, y = i / 25;
            var crate = new GameObject("crate" + i);
            crate.Transform.Position = new Vector3(x * 1.01f, 0.5f + y * 1.01f, z * 1.01f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        }
        // Two simulated seconds let the crates fall into contact before the step is timed.
        for (int i = 0; i < 100; i++) World.Current.Step(0.02f);

        // Rolling hills, 200 × 200 samples two units apart.
        ProcessState.ResetAll();
        _terrainWorld = World.Current;
        // 200 samples make 199 intervals, hence 398 units at two units each; the heights run from
        // 2 to 10.
        var hills = new TerrainData(200, 398f, new Vector3(-199f, 0f, -199f));
        hills.Fill((x, z) => 6f + 4f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f));
        new GameObject("hills").AddComponent<TerrainCollider>().Terrain = hills;
        World.Current = _queryWorld;
    }

    [Benchmark]
    public bool Raycast_against_500_colliders()
    {
        // The mask keeps the index within 0 to 255 even after the counter overflows to negative
        // values.
        int i = _next++ & 255;
        return PhysicsApi.Raycast(_origins[i], _directions[i], out _, 1000f, PhysicsApi.AllLayers);
    }

    [Benchmark]
    public bool Raycast_against_500_colliders_one_layer()
    {
        int i = _next++ & 255;
        // The mask holds only layer 1, which Setup gave to the 125 colliders with i % 4 == 1.
        return PhysicsApi.Raycast(_origins[i], _directions[i], out _, 1000f, 1 << 1);
    }

    [Benchmark]
    public bool Jitter_tree_raycast_against_500_boxes()
    {
        int i = _next++ & 255;
        return _jitter.DynamicTree.RayCast(_origins[i], _directions[i], 1000f, null, null, out _, out _, out _);
    }

    /// <summary>The rifle's shot also meets the ground: a long, low ray over the height field.</summary>
    [Benchmark]
    public bool Raycast_across_a_200x200_terrain()
    {
        World.Current = _terrainWorld;
        int i = _next++ & 255;
        // The lift takes the start from y = 3 to 15, above the highest hill at 10, and the tilt of
        // -0.03 then leads the ray down towards the ground.
        bool hit = PhysicsApi.Raycast(_origins[i] + new Vector3(0, 12f, 0), _directions[i] + new Vector3(0, -0.03f, 0), out _, 1000f);
        World.Current = _queryWorld;
        return hit;
    }

    [Benchmark]
    public void Physics_step_with_50_bodies_in_contact()
    {
        World.Current = _stepWorld;
        // Only the physics system is stepped, so the other work of a world step stays out of the
        // figure.
        _stepSystem.FixedStep(0.02f);
        World.Current = _queryWorld;
    }

    public void Dispose()
    {
        _jitter?.Dispose();
        GC.SuppressFinalize(this);
    }
}
