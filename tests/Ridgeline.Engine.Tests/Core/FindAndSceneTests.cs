/*
 * Checks how objects and components are found by tag, name and type, and how scenes replace one
 * another. Scenes are registered on a headless host as build functions; loading one clears the old
 * objects, apart from those marked to survive, and runs the function. A load made through the host
 * between frames has taken effect when the call returns, while one requested in a frame or in the
 * background needs Step to move it on. The background tests record progress after each step to pin
 * its pace and the hold before activation.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;

namespace Ridgeline.Engine.Tests.Core;

public class FindAndSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Preparation steps in the order they must run, one for each of the first four frames.
    /// </summary>
    private static readonly int[] expected = new[] { 0, 1, 2, 3 };
    /// <summary>
    /// Preparation fills the range up to 0.89: a quarter done gives 0.25 * 0.89 = 0.2225, half
    /// gives 0.445. When the work has ended, progress rests at 0.9 until activation is allowed.
    /// </summary>
    private static readonly float[] expectedArray = new[] { 0.2225f, 0.445f, 0.6675f, 0.89f, 0.9f, 0.9f };

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Finding_by_tag_skips_inactive_destroyed_and_retagged_objects()
    {
        var a = new GameObject("a") { Tag = "enemy_soldier" };
        var b = new GameObject("b") { Tag = "enemy_soldier" };
        var c = new GameObject("c") { Tag = "enemy_soldier" };
        var d = new GameObject("d") { Tag = "enemy_soldier" };
        var parent = new GameObject("hidden parent");
        var e = new GameObject("e", parent.Transform) { Tag = "enemy_soldier" };

        // Four ways to drop out of the search: inactive itself, destroyed, given another tag, or
        // under an inactive parent. No frame runs before the check, so each must count at once.
        b.SetActive(false);
        Component.Destroy(c);
        d.Tag = "dead_soldier";
        parent.SetActive(false);

        Assert.Equal(new[] { a }, GameObject.FindGameObjectsWithTag("enemy_soldier"));
        Assert.Same(a, GameObject.FindWithTag("enemy_soldier"));
        Assert.Equal(1, _host.World.CountWithTag("enemy_soldier"));
        Assert.Same(d, GameObject.FindWithTag("dead_soldier"));
        Assert.Null(GameObject.FindWithTag("nobody"));
        Assert.Null(GameObject.Find("e"));
        // The object was hidden by its parent and not removed, so activating the parent is enough
        // to find it again.
        parent.SetActive(true);
        Assert.Same(e, GameObject.Find("e"));
    }

    [Theory]
    [InlineData(7, 40)]
    [InlineData(21, 200)]
    [InlineData(99, 1)]
    public void Destroying_and_retagging_in_any_order_leaves_each_tag_with_exactly_its_living_objects(int seed, int count)
    {
        // The tag lists drop an object by its place in creation order: a wrong place would remove a
        // neighbour, or nothing, and a later find would return a dead object or miss a live one.
        var rng = new Random(seed);
        // A fixed seed makes each case repeatable, so a failing order of operations can be run
        // again.
        string[] tags = { "Untagged", "enemy_soldier", "env" };
        // ToList matters: the query creates objects, and left lazy it would create a new set each
        // time it was read.
        var objects = Enumerable.Range(0, count).Select(i => new GameObject("o" + i) { Tag = tags[rng.Next(tags.Length)] }).ToList();
        // The model the engine is compared with. Remove keeps the remaining order and a retag
        // moves nothing, so the list stays in creation order.
        var living = new List<GameObject>(objects);
        for (int step = 0; step < count * 2 && living.Count > 0; step++)
        {
            var pick = living[rng.Next(living.Count)];
            // About one step in three retags, sometimes to the tag the object already has; the
            // rest destroy. The loop ends early when nothing is left.
            if (rng.Next(3) == 0) pick.Tag = tags[rng.Next(tags.Length)];
            else
            {
                Component.Destroy(pick);
                living.Remove(pick);
            }
            // Checked after each step and for all three tags, so a wrong removal shows at the step
            // that caused it. The comparison covers order as well as content.
            foreach (var tag in tags)
                Assert.Equal(living.Where(o => o.Tag == tag).ToArray(), GameObject.FindGameObjectsWithTag(tag));
        }
    }

    [Fact]
    public void Find_one_returns_the_earliest_created_even_after_a_retag()
    {
        var first = new GameObject("first");
        var second = new GameObject("second") { Tag = "env" };
        // Tagged last but created first. A tag list that merely appended would return "second".
        first.Tag = "env";
        Assert.Same(first, GameObject.FindWithTag("env"));
    }

    [Fact]
    public void A_scene_load_destroys_everything_except_objects_that_survive_loads()
    {
        // Lives outside the build function, so a repeated build of the menu would see that the
        // record exists and not create another.
        GameObject? record = null;
        int builds = 0;
        _host.RegisterScene("main_menu", () =>
        {
            builds++;
            _ = new GameObject("menu root") { Tag = "store" };
            if (record == null)
            {
                record = new GameObject("game_data");
                _ = new GameObject("child of record", record.Transform);
                // Marking the parent is enough: the child is never marked itself, yet it must
                // still be found after the load.
                Component.DontDestroyOnLoad(record);
            }
        });
        _host.RegisterScene("1", () => _ = new GameObject("hud") { Tag = "ingamegui" });

        _host.LoadScene("main_menu");
        // Taken before the next load, because a destroyed object can no longer be found by its
        // tag.
        var menu = GameObject.FindWithTag("store");
        _host.LoadScene("1");

        Assert.True(menu!.IsDestroyed);
        Assert.False(record!.IsDestroyed);
        Assert.NotNull(GameObject.Find("child of record"));
        Assert.NotNull(GameObject.FindWithTag("ingamegui"));
        Assert.Equal("1", _host.World.Scenes.ActiveScene);

        // Reloading destroys the old hud before the scene is built again, so one remains and not
        // two. The menu's build function is not run, so its count stays at 1.
        _host.World.Scenes.Reload();
        Assert.Single(GameObject.FindGameObjectsWithTag("ingamegui"));
        Assert.Equal(1, builds);
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_its_end()
    {
        _host.RegisterScene("1", () => _ = new GameObject("hud"));
        _host.RegisterScene("main_menu", () => _ = new GameObject("menu"));
        _host.LoadScene("1");
        // Created after the first load, which would otherwise have destroyed it before it could
        // ask for the second.
        var loader = new GameObject("loader").AddComponent<LoadsOnUpdate>();
        _host.Step();
        Assert.True(loader.StillAliveAfterAsking);
        Assert.True(loader.IsDestroyed);
        Assert.Equal("main_menu", _host.World.Scenes.ActiveScene);
    }

    [Fact]
    public void A_background_load_reports_progress_and_holds_activation_until_allowed()
    {
        _host.RegisterScene("1", () => _ = new GameObject("hud"));
        _host.RegisterScene("main_menu", () => _ = new GameObject("menu"));
        _host.LoadScene("main_menu");
        _host.World.Scenes.BackgroundLoadFrames = 5;

        var op = _host.World.Scenes.LoadAsync("1")!;
        // Set before the first step, so that the load cannot activate while progress is being
        // recorded.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // 20 frames are well beyond the 5 the load needs, so the later readings show the hold at
        // 0.9 and not merely slow progress.
        for (int i = 0; i < 20; i++)
        {
            _host.Step();
            seen.Add(op.Progress);
        }

        Assert.Equal(0.9f, seen[^1], 4);
        // Pairs each reading with the next one, so progress may pause but not fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.False(op.IsDone);
        Assert.Equal("main_menu", _host.World.Scenes.ActiveScene);

        op.AllowSceneActivation = true;
        // With the loading already finished, one frame is enough to switch scenes after the
        // permission.
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.Find("hud"));
        Assert.Null(GameObject.Find("menu"));
    }

    [Fact]
    public void A_scene_with_a_preparation_loads_at_the_pace_of_its_work_and_builds_after_it()
    {
        _host.RegisterScene("main_menu", () => _ = new GameObject("menu"));
        _host.RegisterScene("1", () => _ = new GameObject("hud"));
        var done = new List<int>();
        // An iterator, so its body runs piece by piece as it is advanced. Each yield hands back
        // the finished share of the work: 0.25, 0.5, 0.75, 1.
        IEnumerator<float> Prepare()
        {
            for (int i = 0; i < 4; i++)
            {
                done.Add(i);
                yield return (i + 1) / 4f;
            }
        }
        _host.World.Scenes.RegisterPreparation("1", Prepare);
        _host.LoadScene("main_menu");

        var op = _host.World.Scenes.LoadAsync("1")!;
        op.AllowSceneActivation = false;
        Assert.Empty(done); // nothing runs before the frame ends
        var seen = new List<float>();
        // Four frames do the work, the fifth finds it finished and the sixth shows that progress
        // then holds.
        for (int i = 0; i < 6; i++)
        {
            _host.Step();
            seen.Add(op.Progress);
        }
        Assert.Equal(expected, done);
        // Rounded to four decimals because the products are not exact in float.
        Assert.Equal(expectedArray, seen.Select(p => MathF.Round(p, 4)));
        Assert.Null(GameObject.Find("hud"));

        op.AllowSceneActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("hud"));
    }

    [Fact]
    public void Unknown_scenes_are_reported_and_nothing_changes()
    {
        _host.LoadScene("nowhere");
        Assert.Contains(_host.Log.Errors, e => e.Contains("nowhere"));
        // No scene was loaded before, so a null here means the failed load left no name behind.
        Assert.Null(_host.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Components_are_found_on_the_object_in_children_in_parents_and_in_the_scene()
    {
        // A chain root, mid, leaf: the Waiter sits at the top and a Counter on each of the lower
        // two. Searches downwards and upwards thus have one clear answer each.
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var c1 = mid.AddComponent<Counter>();
        var c2 = leaf.AddComponent<Counter>();
        var w = root.AddComponent<Waiter>();

        Assert.Same(c1, root.GetComponentInChildren<Counter>());
        Assert.Equal(new[] { c1, c2 }, root.GetComponentsInChildren<Counter>());
        Assert.Same(w, leaf.GetComponentInParent<Waiter>());
        Assert.Same(root.Transform, leaf.Transform.Root);
        Assert.Equal(2, Component.FindObjectsOfType<Counter>().Length);
        // Deactivating mid hides leaf with it, so neither Counter is left for the plain search.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Counter>());
        Assert.Same(c1, root.GetComponentInChildren<Counter>(includeInactive: true));
    }

    /// <summary>
    /// Asks for a load in the middle of a frame and notes at once whether it is still alive. The
    /// test reads the field after the object is destroyed, which works because the C# object
    /// remains.
    /// </summary>
    private sealed class LoadsOnUpdate : Component
    {
        public bool StillAliveAfterAsking;
        protected override void Update()
        {
            World.Current.Scenes.Load("main_menu");
            StillAliveAfterAsking = !IsDestroyed;
        }
    }
}
