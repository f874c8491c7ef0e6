using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Bench;

/// <summary>
/// One path query across a 200 x 200 unit battlefield (rolling terrain, 300 obstacles: crates,
/// walls, houses; goal: at most 1 ms) and one frame of 30 agents walking their paths (goal: at
/// most 0.3 ms). Queries cycle through 64 fixed pairs of far-apart points so no single lucky
/// path decides the figure.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int AgentCount = 30;

    private NavigationSystem _system = null!;
    private readonly List<Vector3> _corners = new();
    private Vector3[] _from = null!, _to = null!;
    private NavMeshAgent[] _agents = null!;
    private Vector3[] _targets = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.ResetAll();
        Log.ToConsole = false;
        var random = new Random(11);

        var data = new TerrainData(201, 200f, new Vector3(-100f, 0f, -100f));
        data.Fill((x, z) => 3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 1.5f * MathF.Sin(z * 0.11f));
        new GameObject("terrain").AddComponent<TerrainCollider>().Terrain = data;

        for (int i = 0; i < 300; i++)
        {
            var obj = new GameObject("cover" + i);
            float x = random.NextSingle() * 190f - 95f, z = random.NextSingle() * 190f - 95f;
            obj.Transform.Position = new Vector3(x, data.SampleHeight(x, z) + 1f, z);
            obj.Transform.EulerAngles = new Vector3(0f, random.NextSingle() * 90f, 0f);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = (i % 10) switch
            {
                0 => new Vector3(8f, 5f, 6f),                         // house
                < 4 => new Vector3(12f + random.NextSingle() * 8f, 2f, 0.6f), // wall
                _ => new Vector3(1f + random.NextSingle() * 2f, 1.5f, 1f + random.NextSingle() * 2f), // crates
            };
        }

        _system = World.Current.GetSystem<NavigationSystem>();
        _system.Rebuild();

        _from = new Vector3[64];
        _to = new Vector3[64];
        for (int i = 0; i < _from.Length; i++)
        {
            // Opposite sides of the field: the long queries a flanking soldier makes.
            float a = random.NextSingle() * MathF.Tau;
            _from[i] = new Vector3(MathF.Cos(a) * 90f, 0f, MathF.Sin(a) * 90f);
            _to[i] = new Vector3(-MathF.Cos(a) * 90f + random.NextSingle() * 10f, 0f, -MathF.Sin(a) * 90f);
        }

        _agents = new NavMeshAgent[AgentCount];
        _targets = new Vector3[AgentCount * 2];
        for (int i = 0; i < AgentCount; i++)
        {
            var go = new GameObject("soldier" + i);
            var agent = go.AddComponent<NavMeshAgent>();
            agent.Speed = 3.5f;
            agent.Warp(_from[i]);
            _targets[2 * i] = _to[i];
            _targets[2 * i + 1] = _from[i];
            agent.SetDestination(_to[i]);
            _agents[i] = agent;
        }
    }

    [Benchmark]
    public int PathQueryAcrossTheField()
    {
        int i = _next++ & 63;
        _system.CalculatePath(_from[i], _to[i], _corners);
        return _corners.Count;
    }

    [Benchmark]
    public int FrameOfThirtyWalkingAgents()
    {
        _system.Update(1f / 60f);
        // An agent at the end of its trip turns back (a path query about once a minute of walking each).
        int walking = 0;
        for (int i = 0; i < _agents.Length; i++)
        {
            var a = _agents[i];
            if (a.HasPath)
            {
                walking++;
                continue;
            }
            var target = Vector3.DistanceSquared(a.Transform.Position, _targets[2 * i]) < 4f ? _targets[2 * i + 1] : _targets[2 * i];
            a.SetDestination(target);
        }
        return walking;
    }
}
