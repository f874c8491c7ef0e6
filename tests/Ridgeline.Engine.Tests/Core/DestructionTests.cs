using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;

namespace Ridgeline.Engine.Tests.Core;

public class DestructionTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.02f };

    public DestructionTests() => Journal.Lines.Clear();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    // Each argument is one frame's losses (names, comma-separated); an object "n1" is made after
    // frame 1, and so on. The world closes its list up from the first place lost, so a place left
    // stale by an earlier frame would keep a destroyed object in it or drop a live one.
    [Theory]
    [InlineData("o7", "o6")]
    [InlineData("o0", "o1")]
    [InlineData("o2,o5", "o6", "o7,o3")]
    [InlineData("o4", "o7,o1", "n2")]
    [InlineData("", "o3", "n1,o0")]
    [InlineData("o5,o2", "n1", "n2,o6")]
    public void The_world_lists_the_objects_left_in_the_order_made_frame_after_frame(params string[] frames)
    {
        var alive = new List<GameObject>();
        for (int i = 0; i < 8; i++) alive.Add(new GameObject($"o{i}"));
        var all = new List<GameObject>(alive);
        _host.Step();

        for (int f = 0; f < frames.Length; f++)
        {
            foreach (var name in frames[f].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var obj = all.Single(o => o.Name == name);
                Component.Destroy(obj);
                alive.Remove(obj);
            }
            _host.Step();
            Assert.Equal(alive.Select(o => o.Name), _host.World.Objects.Select(o => o.Name));
            var made = new GameObject($"n{f + 1}");
            alive.Add(made);
            all.Add(made);
        }
        _host.Step();
        Assert.Equal(alive.Select(o => o.Name), _host.World.Objects.Select(o => o.Name));
    }

    // The same for the update list, closed up from its first gap: each argument is one frame's
    // parts switched off (a part moved by an earlier frame must still be found at its new place).
    [Theory]
    [InlineData("c5", "c4")]
    [InlineData("c1,c3", "c4", "c5,c2")]
    [InlineData("c0", "c5,c1", "c2")]
    public void The_world_updates_the_parts_left_in_the_order_enabled_frame_after_frame(params string[] frames)
    {
        var obj = new GameObject("parts");
        var alive = new List<Lifecycle>();
        for (int i = 0; i < 6; i++)
        {
            var c = obj.AddComponent<Lifecycle>();
            c.Id = $"c{i}";
            alive.Add(c);
        }
        var all = new List<Lifecycle>(alive);
        _host.Step();

        foreach (var frame in frames)
        {
            foreach (var id in frame.Split(','))
            {
                var c = all.Single(x => x.Id == id);
                c.Enabled = false;
                alive.Remove(c);
            }
            _host.Step();
            Journal.Lines.Clear();
            _host.Step();
            Assert.Equal(alive.Select(c => $"{c.Id}.Update"), Journal.Lines.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));
        }
    }

    // More than the world holds without growing, due at times out of the order asked, one destroyed
    // at once while it waits: each goes at its time, once, in the order asked among those due together.
    [Fact]
    public void Delayed_destroys_each_go_once_at_their_time_in_the_order_asked()
    {
        const int count = 150;
        var objects = new GameObject[count];
        var delays = new float[count];
        for (int i = 0; i < count; i++)
        {
            objects[i] = new GameObject($"d{i}");
            objects[i].AddComponent<Lifecycle>().Id = $"d{i}";
            delays[i] = (i * 7 % 5 + 1) * 0.1f;
            Component.Destroy(objects[i], delays[i]);
        }
        Component.Destroy(objects[3]);
        Journal.Lines.Clear();

        // Looked at half-way between due times.
        _host.StepSeconds(0.05f);
        for (int step = 1; step <= 5; step++)
        {
            Journal.Lines.Clear();
            _host.StepSeconds(0.1f);
            var expected = Enumerable.Range(0, count)
                .Where(i => i != 3 && MathF.Round(delays[i] * 10f) == step)
                .SelectMany(i => new[] { $"d{i}.OnDisable", $"d{i}.OnDestroy" });
            Assert.Equal(expected, Journal.Lines.Where(l => l.EndsWith(".OnDisable", StringComparison.Ordinal) || l.EndsWith(".OnDestroy", StringComparison.Ordinal)));
            for (int i = 0; i < count; i++)
                Assert.Equal(i == 3 || MathF.Round(delays[i] * 10f) <= step, objects[i].IsDestroyed);
        }
    }
}
