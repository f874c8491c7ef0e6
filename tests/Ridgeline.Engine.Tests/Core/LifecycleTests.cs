/*
 * These tests drive a headless world frame by frame and check which lifecycle calls components
 * receive, in what order and at what moment. Probe components append a line per call to the static
 * Journal or raise a counter, and the tests compare those traces with the expected arrays. The
 * journal outlives a test, so the constructor empties it before each one, and a test interested
 * only in later calls empties it again after its set-up.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;

namespace Ridgeline.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// The expected frame order has one FixedUpdate per frame, so it holds only while this frame
    /// time lets through one fixed step per frame.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.02f };
    /// <summary>
    /// Two frames: Start comes once, ahead of the first FixedUpdate, and the second frame has only
    /// the three repeating calls.
    /// </summary>
    private static readonly string[] expected = new[]
        {
            "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.Update", "a.LateUpdate",
        };
    private static readonly string[] expectedArray = new[] { "body.Awake", "body.OnEnable", "head.Awake", "head.OnEnable" };
    private static readonly string[] expectedArray0 = new[] { "p.Awake", "p.OnEnable" };
    /// <summary>
    /// The first pair comes from switching the parent off and on, the second from destroying it.
    /// </summary>
    private static readonly string[] expectedArray1 = new[] { "c.OnDisable", "c.OnEnable", "c.OnDisable", "c.OnDestroy" };
    private static readonly string[] InheritedSteps = { "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy" };

    public LifecycleTests() => Journal.Lines.Clear();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_frame_calls_the_steps_in_the_documented_order()
    {
        var obj = new GameObject("a");
        obj.AddComponent<Lifecycle>().Id = "a"; // Awake runs before the field is set
        // Drops what AddComponent itself caused, leaving only the calls made by the two frames.
        Journal.Lines.Clear();

        _host.Step(2);

        Assert.Equal(expected, Journal.Lines);
    }

    [Fact]
    public void A_template_is_fully_built_before_its_creation_calls_run_inside_the_create_call()
    {
        var template = new Template("soldier", root =>
        {
            // The id is set after AddComponent returns, so "body.Awake" can appear only if Awake
            // waits until the build is over.
            root.AddComponent<Lifecycle>().Id = "body";
            var head = new GameObject("head", root.Transform);
            head.AddComponent<Lifecycle>().Id = "head";
        });

        var obj = World.Current.Instantiate(template, new(1, 2, 3), null, null);

        // No frame has been stepped, so these calls ran within Instantiate.
        Assert.Equal(expectedArray, Journal.Lines);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Same(template, obj.Template);
    }

    [Fact]
    public void Lifecycle_steps_overridden_only_in_a_base_class_are_all_called()
    {
        var obj = new GameObject("heir");
        obj.AddComponent<InheritsLifecycle>();
        _host.Step(1);
        Component.Destroy(obj);

        Assert.Equal(InheritedSteps, Journal.Lines);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_calls_and_starts_only_once_enabled()
    {
        var counter = new GameObject("c").AddComponent<Counter>();
        counter.Enabled = false;
        _host.Step(3);
        Assert.Equal(0, counter.Updates);

        counter.Enabled = true;
        _host.Step(3);
        Assert.Equal(3, counter.Updates);
    }

    [Fact]
    public void An_inactive_object_gets_no_calls_and_wakes_when_activated()
    {
        var obj = new GameObject("panel");
        // Switched off before the component is added, which holds back Awake until activation; by
        // then the id is "p".
        obj.SetActive(false);
        obj.AddComponent<Lifecycle>().Id = "p";
        _host.Step(2);
        Assert.Empty(Journal.Lines);

        obj.SetActive(true);
        Assert.Equal(expectedArray0, Journal.Lines);
        obj.SetActive(false);
        Assert.Equal("p.OnDisable", Journal.Lines[^1]);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_destroying_it_destroys_them()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        child.AddComponent<Lifecycle>().Id = "c";
        Journal.Lines.Clear();

        parent.SetActive(false);
        // ActiveInHierarchy follows the parent, while ActiveSelf keeps the child's own setting.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Component.Destroy(parent);

        Assert.Equal(expectedArray1, Journal.Lines);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void A_delayed_destroy_waits_for_game_time()
    {
        var obj = new GameObject("case");
        Component.Destroy(obj, 0.5f);
        _host.StepSeconds(0.4f);
        Assert.False(obj.IsDestroyed);
        _host.StepSeconds(0.2f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Exceptions_in_a_component_are_logged_and_the_frame_goes_on_when_caught()
    {
        _host.World.CatchExceptions = true;
        // Made before the counter, so the throw comes ahead of the update that must still happen.
        new GameObject("bad").AddComponent<Throws>();
        var counter = new GameObject("good").AddComponent<Counter>();
        _host.Step(2);
        Assert.Equal(2, counter.Updates);
        // One error per frame: the throwing component is still called in the second frame.
        Assert.Equal(2, _host.Log.Errors.Count());
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
