using System.Numerics;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using static Ridgeline.Engine.Tests.Navigation.NavigationKit;

namespace Ridgeline.Engine.Tests.Navigation;

/// <summary>
/// A search made ahead on the worker must give the frame that asks for the path exactly what its
/// own search would have (the soldiers' walks decide the battle), and must never be taken for a
/// different query or a grid that changed after it was asked for.
/// </summary>
public class SearchAheadTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // Rooms with a door or two in each wall: long detours and many equal costs; some goals walled in.
    private static NavigationGrid Rooms(int seed, float weight)
    {
        var random = new Random(seed);
        var grid = new NavigationGrid(-40f, -30f, 90, 70, 1f) { HeuristicWeight = weight };
        for (int z = 0; z < grid.Depth; z++)
            for (int x = 0; x < grid.Width; x++)
                if ((x % 7 == 6 || z % 7 == 6) && random.Next(7) != 0) grid.SetWalkable(x, z, false);
        return grid;
    }

    private static Vector3 Point(Random random, NavigationGrid grid) =>
        new(grid.OriginX + random.NextSingle() * grid.Width, 0f, grid.OriginZ + random.NextSingle() * grid.Depth);

    [Theory]
    [InlineData(1, 1.1f)]
    [InlineData(2, 1.1f)]
    [InlineData(3, 1f)]
    [InlineData(4, 1.5f)]
    public void A_path_searched_ahead_is_the_path_searched_in_the_frame(int seed, float weight)
    {
        var ahead = Rooms(seed, weight);
        var plain = Rooms(seed, weight);
        var random = new Random(seed * 101);
        var got = new List<Vector3>();
        var expected = new List<Vector3>();
        int taken = 0;
        for (int q = 0; q < 24; q++)
        {
            var from = Point(random, ahead);
            var to = Point(random, ahead);
            // Several asked at once, as riflemen drawing their points in one frame do.
            ahead.SearchAhead(from, to);
            if (q % 3 != 2) continue;
            Assert.True(ahead.WaitForSearchesAhead(Patience));
            for (int back = 2; back >= 0; back--)
            {
                var (a, b) = Query(seed, weight, q - back);
                int before = ahead.SearchesTakenAhead;
                var status = ahead.FindPath(a, b, got);
                var expectedStatus = plain.FindPath(a, b, expected);
                Assert.Equal(expectedStatus, status);
                Assert.Equal(expected, got);
                if (ahead.SearchesTakenAhead == before) continue;
                taken++;
                Assert.Equal(plain.LastExpanded, ahead.LastExpanded);
            }
        }
        Assert.True(taken >= 12, $"only {taken} of 24 paths came from the worker");
    }

    // The queries of the test above, drawn again from the same seed.
    private static (Vector3 from, Vector3 to) Query(int seed, float weight, int index)
    {
        var grid = Rooms(seed, weight);
        var random = new Random(seed * 101);
        (Vector3, Vector3) q = default;
        for (int i = 0; i <= index; i++) q = (Point(random, grid), Point(random, grid));
        return q;
    }

    // Asks once, in its first update, as a rifleman does in the alarm's frame.
    private sealed class AsksAhead : Component
    {
        public NavMeshAgent Agent = null!;
        public Vector3 Goal;
        private bool _asked;

        protected override void Update()
        {
            if (_asked) return;
            _asked = true;
            Agent.PlanAhead(Goal);
        }
    }

    // The asking frame's navigation step comes after the updates that ask: waking the worker
    // there put the wake into the alarm's frame. The next frame's step must still wake it.
    [Fact]
    public void A_search_asked_in_a_frame_is_handed_to_the_worker_in_the_next_frame_and_taken_by_the_walk()
    {
        using var host = new HeadlessHost();
        ObstacleWall(new Vector3(0, 1, 0), new Vector3(1, 2, 10));
        var agent = Agent(new Vector3(-6, 0, 0.3f));
        var goal = new Vector3(6, 0, -0.4f);
        var asker = agent.GameObject.AddComponent<AsksAhead>();
        (asker.Agent, asker.Goal) = (agent, goal);

        host.Step();
        var grid = NavigationSystem.Current.Grid!;
        Assert.Equal(0, grid.SearchHandovers);
        host.Step();
        Assert.Equal(1, grid.SearchHandovers);
        Assert.True(grid.WaitForSearchesAhead(Patience));
        Assert.Equal(1, grid.SearchHandovers);

        Assert.True(agent.SetDestination(goal));
        Assert.Equal(1, grid.SearchesTakenAhead);
        Assert.True(agent.PathCorners.Count >= 3, "the path has to bend round the wall");
    }

    public enum Change { WallAcrossTheWay, StartOnAnotherCell, OtherWeight }

    [Theory]
    [InlineData(Change.WallAcrossTheWay)]
    [InlineData(Change.StartOnAnotherCell)]
    [InlineData(Change.OtherWeight)]
    public void A_search_ahead_is_not_taken_for_another_query_or_a_changed_grid(Change change)
    {
        var grid = new NavigationGrid(0f, 0f, 60, 40, 1f);
        for (int z = 0; z < 35; z++) grid.SetWalkable(30, z, false);
        var from = new Vector3(5.5f, 0f, 5.5f);
        var to = new Vector3(55.5f, 0f, 5.5f);
        grid.SearchAhead(from, to);
        Assert.True(grid.WaitForSearchesAhead(Patience));

        switch (change)
        {
            case Change.WallAcrossTheWay:
                // Closes the gap the path searched ahead goes through.
                for (int z = 35; z < 40; z++) grid.SetWalkable(30, z, false);
                break;
            case Change.StartOnAnotherCell:
                from += new Vector3(1f, 0f, 0f);
                break;
            case Change.OtherWeight:
                grid.HeuristicWeight = 1f;
                break;
        }
        var fresh = new NavigationGrid(0f, 0f, 60, 40, 1f) { HeuristicWeight = grid.HeuristicWeight };
        for (int z = 0; z < grid.Depth; z++)
            for (int x = 0; x < grid.Width; x++)
                fresh.SetWalkable(x, z, grid.IsWalkable(x, z));
        var got = new List<Vector3>();
        var expected = new List<Vector3>();
        Assert.Equal(fresh.FindPath(from, to, expected), grid.FindPath(from, to, got));
        Assert.Equal(expected, got);
        Assert.Equal(0, grid.SearchesTakenAhead);
    }
}
