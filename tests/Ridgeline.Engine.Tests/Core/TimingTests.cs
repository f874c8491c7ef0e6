using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;

namespace Ridgeline.Engine.Tests.Core;

public class TimingTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.01f };
    // Frame numbers as counted during a frame (the first frame is 0); frames of 0.01 s, so a tenth
    // ends in the 11th frame after the start (ten float steps fall just short of it).
    private static readonly string[] StepperMarks =
    {
        "step 0 at 0", "step 1 at 10",
        "step 0 at 20", "step 0 at 20",
        "step 0 at 25", "step 1 at 30", "step 1 at 35",
    };
    private static readonly string[] SequenceMarks = { "tenth 0", "tenth 1", "deeper", "deeper next", "inner", "inner waited", "after inner", "released" };

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    // One real second of frames at various time scales: a 0.6 s delay fires only when game time
    // has reached it (never at scale 0, after 1.2 real seconds at scale 0.5).
    [Theory]
    [InlineData(0f, 1.0f, 0)]
    [InlineData(0.5f, 1.0f, 0)]
    [InlineData(0.5f, 1.3f, 1)]
    [InlineData(1f, 0.5f, 0)]
    [InlineData(1f, 0.7f, 1)]
    public void Delayed_calls_and_routine_waits_run_on_game_time(float scale, float realSeconds, int expected)
    {
        var obj = new GameObject("timer");
        var counter = obj.AddComponent<Counter>();
        var waiter = obj.AddComponent<Waiter>();
        Time.TimeScale = scale;

        counter.Invoke("tick", 0.6f);
        waiter.StartCoroutine("wait_then_count", 0.6f);
        _host.StepSeconds(realSeconds);

        Assert.Equal(expected, counter.Fired);
        Assert.Equal(expected, waiter.Steps);
    }

    [Fact]
    public void Several_pending_calls_of_one_name_each_fire_once()
    {
        var counter = new GameObject("spawner").AddComponent<Counter>();
        counter.Invoke("tick", 0.1f);
        counter.Invoke("tick", 0.2f);
        counter.Invoke("tick", 0.3f);

        _host.StepSeconds(0.15f);
        Assert.Equal(1, counter.Fired);
        _host.StepSeconds(1f);
        Assert.Equal(3, counter.Fired);
        Assert.False(counter.IsInvoking("tick"));
    }

    [Fact]
    public void Cancelling_drops_every_pending_call_of_that_name()
    {
        var counter = new GameObject("spawner").AddComponent<Counter>();
        counter.Invoke("tick", 0.1f);
        counter.Invoke("tick", 0.2f);
        counter.CancelInvoke("tick");
        _host.StepSeconds(1f);
        Assert.Equal(0, counter.Fired);
    }

    [Fact]
    public void Destroying_the_object_drops_its_delayed_calls_and_routines()
    {
        var obj = new GameObject("soldier");
        var counter = obj.AddComponent<Counter>();
        var waiter = obj.AddComponent<Waiter>();
        counter.Invoke("tick", 0.1f);
        waiter.StartCoroutine("every_frame");
        Assert.Equal(1, waiter.Steps); // first step runs at once

        Component.Destroy(obj);
        _host.StepSeconds(1f);

        Assert.Equal(0, counter.Fired);
        Assert.Equal(1, waiter.Steps);
        Assert.Equal(0, _host.World.RunningRoutines);
    }

    // Fired, cancelled and orphaned calls are kept for reuse: a reused one must carry only its new
    // owner, name and due time.
    [Fact]
    public void Delayed_calls_made_after_others_fired_or_were_dropped_fire_once_for_their_own_owner()
    {
        var a = new GameObject("a").AddComponent<Counter>();
        var b = new GameObject("b").AddComponent<Counter>();
        var gone = new GameObject("gone").AddComponent<Counter>();
        a.Invoke("tick", 0.05f);
        gone.Invoke("tick", 0.05f);
        Component.Destroy(gone.GameObject);
        _host.StepSeconds(0.1f);
        Assert.Equal(1, a.Fired);

        a.Invoke("tick", 0.05f);
        a.CancelInvoke("tick");
        _host.Step();
        b.Invoke("tick", 0.3f);
        a.Invoke("tick", 0.5f);
        _host.StepSeconds(0.2f);
        Assert.Equal(0, b.Fired);
        Assert.True(a.IsInvoking("tick"));
        _host.StepSeconds(0.15f);
        Assert.Equal(1, b.Fired);
        Assert.Equal(1, a.Fired);
        _host.StepSeconds(0.3f);
        Assert.Equal(1, b.Fired);
        Assert.Equal(2, a.Fired);
        Assert.Equal(0, gone.Fired);
        Assert.Equal(0, _host.World.PendingDelayedCalls);
    }

    [Fact]
    public void Routines_survive_a_disabled_component_but_stop_with_an_inactive_object()
    {
        var obj = new GameObject("hud");
        var waiter = obj.AddComponent<Waiter>();
        waiter.StartCoroutine("every_frame");
        waiter.Enabled = false;
        _host.Step(5);
        Assert.Equal(6, waiter.Steps);

        obj.SetActive(false);
        _host.Step(5);
        Assert.Equal(6, waiter.Steps);
        obj.SetActive(true);
        _host.Step(5);
        Assert.Equal(6, waiter.Steps);
    }

    [Fact]
    public void Stop_by_name_ends_only_routines_of_that_name()
    {
        var waiter = new GameObject("w").AddComponent<Waiter>();
        waiter.StartCoroutine("every_frame");
        waiter.StartCoroutine("until_flag");
        waiter.StopCoroutine("every_frame");
        _host.Step(3);
        Assert.Equal(1, waiter.Steps);
        waiter.Flag = true;
        _host.Step(1);
        Assert.Equal(2, waiter.Steps);
    }

    // One wait object yielded again waits its whole time again; a nested iterator runs at once and
    // hands back to the one it came from; a wait-while holds until its condition fails.
    [Fact]
    public void Kept_wait_objects_nested_iterators_and_wait_while_resume_in_order_at_their_times()
    {
        var seq = new GameObject("seq").AddComponent<Sequencer>();
        seq.StartCoroutine("sequence");
        _host.StepSeconds(0.5f);
        Assert.DoesNotContain(seq.Marks, m => m.mark == "released");
        seq.Hold = false;
        _host.Step();

        Assert.Equal(SequenceMarks, seq.Marks.Select(m => m.mark));
        // A tenth takes 11 frames of 0.01 s (ten float steps fall just short of it).
        double[] at = { 0.11, 0.22, 0.22, 0.23, 0.23, 0.34, 0.34, 0.51 };
        for (int i = 0; i < at.Length; i++) Assert.InRange(seq.Marks[i].at, at[i] - 0.005, at[i] + 0.005);
        Assert.Equal(0, _host.World.RunningRoutines);
    }

    // The runner reuses an ended routine's bookkeeping: a handle kept from that run must stay done,
    // stop nothing when stopped, and a routine waiting on it must not wait for the next one.
    [Fact]
    public void A_handle_from_an_ended_run_stays_done_and_stops_nothing_once_its_bookkeeping_serves_another()
    {
        var waiter = new GameObject("w").AddComponent<Waiter>();
        var first = waiter.StartCoroutine("wait_then_count", 0.05f);
        _host.StepSeconds(0.1f);
        Assert.True(first!.Value.IsDone);

        var second = waiter.StartCoroutine("every_frame");
        Assert.False(second!.Value.IsDone);
        Assert.True(first.Value.IsDone);
        Component.StopCoroutine(first);
        int steps = waiter.Steps;
        _host.Step(3);
        Assert.Equal(steps + 3, waiter.Steps);

        var after = new GameObject("after").AddComponent<Sequencer>();
        after.StartCoroutine(AwaitThenMark(first.Value, after));
        Assert.Equal("awaited", Assert.Single(after.Marks).mark);
        Component.StopCoroutine(second);
        _host.Step(2);
        Assert.Equal(steps + 3, waiter.Steps);
        Assert.True(second.Value.IsDone);
    }

    private static System.Collections.IEnumerator AwaitThenMark(Routine awaited, Sequencer into)
    {
        yield return awaited;
        into.Marks.Add(("awaited", Time.GameTime));
    }

    // Kept steps run like the iterator they replace, start again from the first step once ended or
    // stopped, and a run begun while the last still goes on gets a body of its own.
    [Fact]
    public void Kept_routine_steps_run_in_order_again_after_ending_or_stopping_and_apart_when_runs_overlap()
    {
        var s = new GameObject("s").AddComponent<Stepper>();
        s.StartCoroutine("flash");
        _host.StepSeconds(0.2f);
        s.StartCoroutine("flash");
        s.StopCoroutine("flash");
        s.StartCoroutine("flash");
        _host.Step(5);
        s.StartCoroutine("flash");
        _host.StepSeconds(0.2f);

        Assert.Equal(StepperMarks, s.Marks);
        Assert.Equal(0, _host.World.RunningRoutines);
    }

    // Bodies made for overlapping runs are kept for later overlaps: each run, early or late, first
    // or third at once, still does both of its steps exactly once, a tenth apart.
    [Fact]
    public void Overlapping_runs_of_kept_steps_each_run_whole_round_after_round()
    {
        var s = new GameObject("s").AddComponent<Stepper>();
        for (int round = 0; round < 3; round++)
        {
            s.Marks.Clear();
            for (int run = 0; run < 3 + round; run++)
            {
                s.StartCoroutine("flash");
                _host.Step();
            }
            _host.StepSeconds(0.3f);
            Assert.Equal(3 + round, s.Marks.Count(m => m.StartsWith("step 0", StringComparison.Ordinal)));
            Assert.Equal(3 + round, s.Marks.Count(m => m.StartsWith("step 1", StringComparison.Ordinal)));
            Assert.Equal(0, _host.World.RunningRoutines);
        }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 25)]
    [InlineData(1f, 50)]
    public void Physics_steps_follow_game_time_while_frames_keep_coming(float scale, int steps)
    {
        var counter = new GameObject("body").AddComponent<Counter>();
        Time.TimeScale = scale;
        _host.StepSeconds(1f);
        Assert.InRange(counter.FixedSteps, steps - 1, steps);
        Assert.InRange(counter.Updates, 99, 100);
    }

    [Fact]
    public void The_clock_reports_frame_game_and_unscaled_time()
    {
        Time.TimeScale = 0.5f;
        _host.Step(10);
        Assert.Equal(10, Time.FrameCount);
        Assert.Equal(0.005f, Time.DeltaTime, 5);
        Assert.Equal(0.01f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05, Time.GameTime, 4);
        Assert.Equal(0.1, Time.UnscaledTime, 4);
    }
}
