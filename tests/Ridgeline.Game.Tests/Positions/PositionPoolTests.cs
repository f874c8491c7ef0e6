/*
 * Exercises both pools through one wrapper, so most cases run unchanged for either kind. A test
 * draws for a requester, passing the index it holds; the pool answers through a callback, and the
 * requester stores the new index for its next draw. Scripted random values between 0 and 1 pick a
 * point as value times pool size, rounded down, which makes refusals and retries predictable. The
 * last tests skip the wrapper and check pools that are used while their objects are still waking
 * up.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Tests.Positions;

/// <summary>
/// The wander-point and firing-point pools: a draw never yields a taken point or the one held,
/// frees the held one, takes the new one, and stays bounded when the pool runs dry.
/// </summary>
public class PositionPoolTests
{
    /// <summary>A rifleman stand-in that remembers every point it is given, for either pool.</summary>
    private sealed class Requester : Component, IWanderPointReceiver, IFiringPointReceiver
    {
        public readonly List<(Transform point, int index)> Given = new();
        /// <summary>
        /// -1 means no point is held; the value is passed back on the next draw so that the pool
        /// can free that point.
        /// </summary>
        public int Held = -1;

        /// <summary>
        /// Despite its name this is the wander pool's callback; the firing pool uses the
        /// longer-named one below. Both record the same way, so a test need not know which pool
        /// answered.
        /// </summary>
        public void set_next_firing_pos(Transform next_position, int next_point_index) => Take(next_position, next_point_index);
        public void set_next_firing_pos_for_firing(Transform next_position, int next_point_index) => Take(next_position, next_point_index);

        private void Take(Transform point, int index)
        {
            Given.Add((point, index));
            Held = index;
        }
    }

    public enum PoolKind { Wander, Firing }

    /// <summary>One pool of either kind behind the same three operations.</summary>
    private sealed class Pool
    {
        /// <summary>
        /// Exactly one of these two is set, by the kind given to the constructor, and the members
        /// below choose their pool by testing for null.
        /// </summary>
        private position_distributor? _wander;
        private dest_positions? _firing;

        public Pool(PoolKind kind, int points) =>
            // Built the way a template builds it: the pool wakes once its points are authored.
            World.Current.Construct(() => Build(kind, points));

        public List<Transform?> Points { get; private set; } = new();

        private void Build(PoolKind kind, int points)
        {
            var holder = new GameObject("pool");
            var markers = Enumerable.Range(0, points).Select(i =>
            {
                var m = new GameObject($"point_{i}", holder.Transform);
                // Points lie 3 units apart, so each has its own position.
                m.Transform.LocalPosition = new Vector3(i * 3f, 0f, 10f);
                return (Transform?)m.Transform;
            }).ToList();
            if (kind == PoolKind.Wander)
            {
                holder.Tag = Tags.dest_wand;
                _wander = holder.AddComponent<position_distributor>();
                _wander.wandering_pos.AddRange(markers);
            }
            else
            {
                holder.Tag = Tags.dest_pos;
                _firing = holder.AddComponent<dest_positions>();
                _firing.dest_pos.AddRange(markers);
            }
            Points = markers;
        }
        /// <summary>
        /// This hands out the pool's own list and not a copy, so tests can mark points as taken by
        /// writing to it.
        /// </summary>
        public List<bool> Taken => _wander?.pos_free_lock_wand ?? _firing!.pos_free_lock_fired;
        public int LastDrawn => _wander?.counter_wand ?? _firing!.counter_fired;

        public void Draw(Requester r)
        {
            // The requester's current index goes along with each draw; its callback has changed
            // Held by the time this returns.
            if (_wander != null) _wander.get_random_position(r, r.Held);
            else _firing!.get_random_position_for_firing(r, r.Held);
        }
    }

    private static Requester NewRequester(string name = "rifleman") => new GameObject(name).AddComponent<Requester>();

    [Theory]
    [InlineData(PoolKind.Wander)]
    [InlineData(PoolKind.Firing)]
    public void With_two_points_one_requester_alternates_between_them_and_holds_exactly_one(PoolKind kind)
    {
        using var host = new HeadlessHost();
        var pool = new Pool(kind, 2);
        var r = NewRequester();

        // With two points and one of them held, only the other can be drawn, so the outcome is
        // fixed without scripting the generator.
        for (int i = 0; i < 12; i++) pool.Draw(r);

        Assert.Equal(12, r.Given.Count);
        for (int i = 1; i < r.Given.Count; i++) Assert.NotEqual(r.Given[i - 1].index, r.Given[i].index);
        // One flag after twelve draws shows that each draw released the previous point.
        Assert.Equal(1, pool.Taken.Count(t => t));
        Assert.True(pool.Taken[r.Held]);
        Assert.Same(pool.Points[r.Held], r.Given[^1].point);
        Assert.Equal(r.Held, pool.LastDrawn);
    }

    /// <summary>
    /// Point 1 belongs to the first requester and point 2 to the second; point 0 stays free.
    /// </summary>
    private static readonly bool[] expected = new[] { false, true, true };

    [Theory]
    [InlineData(PoolKind.Wander)]
    [InlineData(PoolKind.Firing)]
    public void A_first_draw_frees_nothing_and_never_lands_on_a_point_someone_else_holds(PoolKind kind)
    {
        using var host = new HeadlessHost();
        var pool = new Pool(kind, 3);
        var first = NewRequester("first");
        var second = NewRequester("second");
        // The first rifleman is sent to point 1; the second's generator aims there first.
        GameRandom.Script(0.5, 0.5, 0.5, 0.9);

        pool.Draw(first);
        pool.Draw(second);

        Assert.Equal(1, first.Held);
        Assert.Equal(2, second.Held);
        Assert.Equal(expected, pool.Taken);
    }

    /// <summary>
    /// Only point 2 is taken, since point 0 was released by the redraw.
    /// </summary>
    private static readonly bool[] expected2 = new[] { false, false, true };

    [Theory]
    [InlineData(PoolKind.Wander)]
    [InlineData(PoolKind.Firing)]
    public void A_redraw_skips_the_held_point_then_frees_it(PoolKind kind)
    {
        using var host = new HeadlessHost();
        var pool = new Pool(kind, 3);
        var r = NewRequester();
        GameRandom.Script(0.0);
        pool.Draw(r);
        Assert.Equal(0, r.Held);

        // Two tries at the held point are refused before point 2 comes up.
        GameRandom.Script(0.0, 0.1, 0.9);
        pool.Draw(r);

        Assert.Equal(2, r.Held);
        Assert.Equal(expected2, pool.Taken);
    }

    [Fact]
    public void A_generator_that_keeps_hitting_taken_points_still_ends_on_the_free_one()
    {
        using var host = new HeadlessHost();
        var pool = new Pool(PoolKind.Firing, 4);
        // The flags are set directly, with no requester behind them, leaving point 3 as the only
        // free one.
        pool.Taken[0] = pool.Taken[1] = pool.Taken[2] = true;
        var r = NewRequester();
        // Far more scripted misses than the pool's patience: the draw must not spin on them.
        GameRandom.Script(Enumerable.Repeat(0.0, 5000).ToArray());

        pool.Draw(r);

        Assert.Equal(3, r.Held);
        Assert.All(pool.Taken, Assert.True);
    }

    /// <summary>
    /// A pool with no point to spare: the requester keeps the point it holds (called back with it,
    /// still taken) or, holding none, is left without one; a warning says so, nothing loops.
    /// </summary>
    [Theory]
    [InlineData(PoolKind.Wander, 3, new[] { 0, 2 }, 1, 1)]
    [InlineData(PoolKind.Firing, 3, new[] { 0, 2 }, 1, 1)]
    [InlineData(PoolKind.Wander, 1, new int[0], 0, 0)]
    [InlineData(PoolKind.Wander, 2, new[] { 0, 1 }, -1, -1)]
    [InlineData(PoolKind.Firing, 2, new[] { 0, 1 }, -1, -1)]
    [InlineData(PoolKind.Firing, 0, new int[0], -1, -1)]
    public void An_exhausted_pool_leaves_the_requester_where_it_is(PoolKind kind, int points, int[] takenByOthers, int held, int expectedGiven)
    {
        using var host = new HeadlessHost();
        var pool = new Pool(kind, points);
        var r = NewRequester();
        if (held >= 0)
        {
            // Aiming at the middle of a slot avoids rounding trouble: for index 1 of 3 the value
            // is 0.5, and 0.5 * 3 = 1.5 gives 1.
            GameRandom.Script((held + 0.5) / points);
            pool.Draw(r);
            Assert.Equal(held, r.Held);
            // The setup draw is forgotten, so Given shows only what the exhausted pool does.
            r.Given.Clear();
        }
        // The other points are blocked only now, after the requester has its own, so that nothing
        // is left to move to.
        foreach (var i in takenByOthers) pool.Taken[i] = true;

        pool.Draw(r);

        // -1 stands for no callback at all; otherwise exactly one callback must repeat the held
        // index.
        if (expectedGiven < 0) Assert.Empty(r.Given);
        else Assert.Equal(new[] { expectedGiven }, r.Given.Select(g => g.index));
        Assert.Equal(points, pool.Taken.Count);
        // In the first case two points are held by others and one by the requester, giving three;
        // a failed draw must neither free nor take any.
        Assert.Equal(takenByOthers.Length + (held >= 0 ? 1 : 0), pool.Taken.Count(t => t));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_held_index_outside_the_pool_frees_nothing_and_the_draw_goes_on()
    {
        using var host = new HeadlessHost();
        var pool = new Pool(PoolKind.Wander, 3);
        var r = NewRequester();
        // Valid indexes are 0 to 2, so 7 names no point and must not be used to index the flags.
        r.Held = 7;

        pool.Draw(r);

        Assert.Single(r.Given);
        Assert.Equal(1, pool.Taken.Count(t => t));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>Takes a wander point and a firing point as soon as it wakes, before its first frame (a soldier alarmed at creation).</summary>
    private sealed class EarlyRifleman : Component, IWanderPointReceiver, IFiringPointReceiver
    {
        public int WanderHeld = -1, FiringHeld = -1;

        protected override void Awake()
        {
            // Both lookups need the tagged pools to exist already, so a missing pool fails here
            // with a null reference.
            GameObject.FindWithTag(Tags.dest_wand)!.GetComponent<position_distributor>()!.get_random_position(this, WanderHeld);
            GameObject.FindWithTag(Tags.dest_pos)!.GetComponent<dest_positions>()!.get_random_position_for_firing(this, FiringHeld);
        }

        /// <summary>
        /// The wander pool answers here and the firing pool on the next line, so each index is kept
        /// apart.
        /// </summary>
        public void set_next_firing_pos(Transform next_position, int next_point_index) => WanderHeld = next_point_index;
        public void set_next_firing_pos_for_firing(Transform next_position, int next_point_index) => FiringHeld = next_point_index;
    }

    [Fact]
    public void Pools_built_by_a_template_serve_a_rifleman_created_in_the_same_frame_and_keep_its_wander_point()
    {
        using var host = new HeadlessHost();
        var field = new Template("field", root =>
        {
            var wand = new GameObject("wand", root.Transform) { Tag = Tags.dest_wand };
            var pool = wand.AddComponent<position_distributor>();
            var dest = new GameObject("dest", root.Transform) { Tag = Tags.dest_pos };
            var firing = dest.AddComponent<dest_positions>();
            // Points are authored after the components are added, as the environments do.
            for (int i = 0; i < 4; i++)
            {
                pool.wandering_pos.Add(new GameObject($"w{i}", wand.Transform).Transform);
                firing.dest_pos.Add(new GameObject($"f{i}", dest.Transform).Transform);
            }
        });
        var env = World.Current.Instantiate(field, Vector3.Zero, Quaternion.Identity, null);
        // Adding the component wakes it at once, and no frame has run since the pools were
        // created, so they must be ready without one.
        var soldier = new GameObject("soldier").AddComponent<EarlyRifleman>();

        Assert.InRange(soldier.WanderHeld, 0, 3);
        Assert.InRange(soldier.FiringHeld, 0, 3);
        // Ten frames give any later start-up work of the pools the chance to run; it must not
        // clear the flag set by the early draw.
        host.Step(10);
        var wander = env.GetComponentInChildren<position_distributor>()!;
        Assert.Equal(4, wander.pos_free_lock_wand.Count);
        // The indexes of all taken flags are collected, so this checks both that the soldier's
        // point is kept and that no other is taken.
        Assert.Equal(new[] { soldier.WanderHeld }, Enumerable.Range(0, 4).Where(i => wander.pos_free_lock_wand[i]));
    }

    /// <summary>
    /// One point is held by the early rifleman and the other by the late one, in each pool.
    /// </summary>
    private static readonly bool[] expected3 = new[] { true, true };

    [Fact]
    public void A_point_taken_by_a_rifleman_woken_before_the_pools_stays_taken()
    {
        using var host = new HeadlessHost();
        position_distributor wander = null!;
        dest_positions firing = null!;
        GameRandom.Script(0.0, 0.0); // the early rifleman takes point 0 of each pool
        // Waking is held back until this block ends. The rifleman is added before the pools exist,
        // so waking at once would make its tag lookups fail; waking first afterwards, it draws
        // from pools that have not woken yet.
        World.Current.Construct(() =>
        {
            new GameObject("early_rifleman").AddComponent<EarlyRifleman>();
            var wand = new GameObject("wand") { Tag = Tags.dest_wand };
            wander = wand.AddComponent<position_distributor>();
            var dest = new GameObject("dest") { Tag = Tags.dest_pos };
            firing = dest.AddComponent<dest_positions>();
            for (int i = 0; i < 2; i++)
            {
                wander.wandering_pos.Add(new GameObject($"w{i}", wand.Transform).Transform);
                firing.dest_pos.Add(new GameObject($"f{i}", dest.Transform).Transform);
            }
        });
        // A frame runs before the late draws, so a pool that reset its flags on waking or starting
        // would show it by giving out point 0 again.
        host.Step();

        var late = NewRequester("late_rifleman");
        // With two points 0.0 gives index 0 and 0.9 gives 1.8, so index 1; each draw uses one
        // pair.
        GameRandom.Script(0.0, 0.9, 0.0, 0.9); // each draw first tries point 0
        wander.get_random_position(late, -1);
        Assert.Equal(1, late.Held);
        // Held is cleared because the wander draw left it at 1, which would let the firing check
        // pass without a callback.
        late.Held = -1;
        firing.get_random_position_for_firing(late, -1);
        Assert.Equal(1, late.Held);
        Assert.Equal(expected3, wander.pos_free_lock_wand);
        Assert.Equal(expected3, firing.pos_free_lock_fired);
    }
}
