/*
 * Measures what sending a message by name costs, alone and inside a busy frame. Setup fills one
 * world with a lone target, 500 objects of four components each and a Sender aimed at the first
 * 200 of them, then steps once so that the timed calls find everything started. The first
 * benchmark messages the lone target directly; the second steps the world, where Sender's Update
 * makes the sends.
 */
using BenchmarkDotNet.Attributes;
using Ridgeline.Engine;

namespace Ridgeline.Bench;

/// <summary>Cost of the message mechanism and of a busy frame.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private GameObject _target = null!;
    private GameObject[] _sendTargets = null!;
    /// <summary>
    /// Boxed once, so that the benchmark does not add a box of its own to the allocations of each
    /// send.
    /// </summary>
    private readonly object _boxedDamage = 50f;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.ResetAll();
        Log.ToConsole = false;
        _target = new GameObject("soldier");
        _target.AddComponent<Mover>();
        _target.AddComponent<Receiver>();
        _target.AddComponent<Mover>();
        _target.AddComponent<Receiver>();

        // 2,000 components doing trivial per-frame work, on 500 objects.
        _sendTargets = new GameObject[200];
        for (int i = 0; i < 500; i++)
        {
            var o = new GameObject("obj" + i);
            o.AddComponent<Mover>();
            o.AddComponent<Mover>();
            o.AddComponent<Mover>();
            o.AddComponent<Receiver>();
            if (i < 200) _sendTargets[i] = o;
        }
        var sender = new GameObject("sender").AddComponent<Sender>();
        sender.Targets = _sendTargets;
        World.Current.Step(1f / 60f); // Start everything
    }

    /// <summary>One send to an object with four components, two of which answer.</summary>
    [Benchmark]
    public void SendMessage_to_four_components() => _target.SendMessage("damage_is", _boxedDamage);

    /// <summary>One frame: 2,000 components' Update plus 200 sends.</summary>
    [Benchmark]
    public static void Frame_with_2000_components_and_200_sends() => World.Current.Step(1f / 60f);

    public sealed class Mover : Component
    {
        public float Phase;
        protected override void Update() => Phase += Time.DeltaTime;
    }

    public sealed class Receiver : Component
    {
        /// <summary>
        /// Floats near 1e9 lie 64 apart: a hit of 1 rounds back to the same value and one of 50
        /// takes off 64, so Health stays far from zero over a long run.
        /// </summary>
        public float Health = 1e9f;
        public void damage_is(float amount) => Health -= amount;
    }

    public sealed class Sender : Component
    {
        public GameObject[] Targets = Array.Empty<GameObject>();
        private readonly object _arg = 1f;

        protected override void Update()
        {
            for (int i = 0; i < Targets.Length; i++) Targets[i].SendMessage("damage_is", _arg);
        }
    }
}
