using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;

namespace Ridgeline.Engine.Tests.Core;

public class ReuseTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.02f };
    private static readonly string[] EnabledAgain = { "shot.OnEnable", "tip.OnEnable" };
    private static readonly string[] StartedAgain = { "shot.Start", "tip.Start", "shot.Update", "tip.Update" };
    private static readonly string[] BuildOrder = { "lens.Awake", "lens.OnEnable", "rig.Awake", "rig.OnEnable" };
    private static readonly string[] WokenWhenTaken = { "shot.Awake", "shot.OnEnable", "tip.Awake", "tip.OnEnable" };

    /// <summary>
    /// The child carries its own Lifecycle, so the tests also see that callbacks reach the whole
    /// hierarchy.
    /// </summary>
    private static readonly Template Shot = new("shot", root =>
    {
        root.AddComponent<Lifecycle>().Id = "shot";
        root.AddComponent<Counter>();
        root.AddComponent<Waiter>();
        new GameObject("tip", root.Transform).AddComponent<Lifecycle>().Id = "tip";
    })
    { Reusable = true };

    // Parts added child, root, child, root: hierarchy order is not the order of the build.
    private static readonly Template Rig = new("rig", root =>
    {
        new GameObject("lens", root.Transform).AddComponent<Lifecycle>().Id = "lens";
        root.AddComponent<Lifecycle>().Id = "rig";
        new GameObject("sound", root.Transform).AddComponent<Lifecycle>().Id = "sound";
        root.AddComponent<Lifecycle>().Id = "fade";
    })
    { Reusable = true };

    private static readonly Template Once = new("once", root => root.AddComponent<Lifecycle>().Id = "once");

    public ReuseTests() => Journal.Lines.Clear();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Leaves out the fixed and late updates, which the expected lists do not name.
    /// </summary>
    private static IEnumerable<string> Calls() =>
        Journal.Lines.Where(l => !l.EndsWith(".FixedUpdate", StringComparison.Ordinal) && !l.EndsWith(".LateUpdate", StringComparison.Ordinal));

    // What its first life left pending (a delayed call, a routine, a timed destroy) must not reach
    // the object in its next one, and it wakes like a new object: enabled at once, started next frame.
    [Fact]
    public void A_recycled_object_comes_back_placed_enabled_at_once_and_started_the_next_frame_with_nothing_of_its_last_life_pending()
    {
        // Position and rotation differ from those of the second Instantiate, so a placement left
        // over from the first life would show.
        var first = Component.Instantiate(Shot, new Vector3(9, 9, 9), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f));
        _host.Step();
        var counter = first.GetComponent<Counter>()!;
        var waiter = first.GetComponent<Waiter>()!;
        counter.Invoke("tick", 0.1f);
        waiter.StartCoroutine("every_frame");
        Component.Destroy(first, 0.2f);
        Component.Recycle(first);
        Assert.False(first.ActiveInHierarchy);
        Assert.False(first.IsDestroyed);

        Journal.Lines.Clear();
        var again = Component.Instantiate(Shot, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Position);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
        Assert.Equal(EnabledAgain, Journal.Lines);
        Journal.Lines.Clear();
        _host.Step();
        Assert.Equal(StartedAgain, Calls());

        // Half a second outlasts both the 0.1 s call and the 0.2 s destroy set in the first life,
        // so either would have struck by now if still pending.
        _host.StepSeconds(0.5f);
        Assert.False(again.IsDestroyed);
        Assert.Equal(0, counter.Fired);
        // The 1 is from the first life, counted inside StartCoroutine. It shows two things: the
        // routine did not go on, and recycling leaves a component's own fields as they were.
        Assert.Equal(1, waiter.Steps);
        // The object is in use again, so a further request must get another one.
        Assert.NotSame(again, Component.Instantiate(Shot, Vector3.Zero, Quaternion.Identity));
    }

    // Made ahead as a scene is built, a kept object runs none of its components' code then (a
    // blood splash would set off its effect at the origin): the first create call wakes it as it
    // would a new one, and keeping again tops up only what the create calls took.
    [Fact]
    public void Objects_kept_ready_wake_only_when_taken_and_keeping_again_makes_only_what_was_taken()
    {
        int before = World.Current.Objects.Count;
        World.Current.KeepReady(Shot, 2);
        Assert.Empty(Journal.Lines);
        Assert.Equal(before + 4, World.Current.Objects.Count); // two of a root and its tip
        _host.Step();
        Assert.Empty(Calls());

        var taken = Component.Instantiate(Shot, new Vector3(4, 5, 6), Quaternion.Identity);
        Assert.Equal(WokenWhenTaken, Journal.Lines);
        Assert.Equal(new Vector3(4, 5, 6), taken.Transform.Position);
        Journal.Lines.Clear();
        _host.Step();
        Assert.Equal(StartedAgain, Calls());

        World.Current.KeepReady(Shot, 2);
        Assert.Equal(before + 6, World.Current.Objects.Count);
        World.Current.KeepReady(Shot, 2);
        Assert.Equal(before + 6, World.Current.Objects.Count);
        Assert.Throws<ArgumentException>(() => World.Current.KeepReady(Once, 1));
    }

    // A kept object's parts must wake, start and update in the order a fresh build's do: the kill
    // camera's parts woken root first, children after, changed how some battles ended.
    [Fact]
    public void An_object_kept_ready_wakes_starts_and_updates_its_parts_in_the_order_a_fresh_build_does()
    {
        List<string> Life()
        {
            var obj = Component.Instantiate(Rig, Vector3.Zero, Quaternion.Identity);
            _host.Step();
            _host.Step();
            var lines = Calls().ToList();
            Component.Destroy(obj);
            Journal.Lines.Clear();
            return lines;
        }

        var fresh = Life();
        Assert.Equal(BuildOrder, fresh.Take(4));
        World.Current.KeepReady(Rig, 1);
        var kept = Life();
        Assert.Equal(fresh, kept);
    }

    [Fact]
    public void Recycling_destroys_what_cannot_be_reused_and_a_scene_change_drops_what_was_kept()
    {
        // This template does not set Reusable, so Recycle destroys the object at once, without a
        // frame in between.
        var once = Component.Instantiate(Once, Vector3.Zero, Quaternion.Identity);
        Component.Recycle(once);
        Assert.True(once.IsDestroyed);
        var holder = new GameObject("holder");
        // Shot is reusable, yet a copy made under a parent is destroyed rather than kept.
        var held = Component.Instantiate(Shot, holder.Transform);
        Component.Recycle(held);
        Assert.True(held.IsDestroyed);

        // Kept at first, with no parent; the scene change then destroys it, and the next
        // Instantiate must build a new object instead of returning the dead one.
        var kept = Component.Instantiate(Shot, Vector3.Zero, Quaternion.Identity);
        Component.Recycle(kept);
        _host.RegisterScene("next", () => _ = new GameObject("ground"));
        _host.LoadScene("next");
        Assert.True(kept.IsDestroyed);
        var made = Component.Instantiate(Shot, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(kept, made);
        Assert.True(made.ActiveInHierarchy);
    }
}
