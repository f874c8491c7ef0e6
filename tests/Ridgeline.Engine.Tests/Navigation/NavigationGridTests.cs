using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using static Ridgeline.Engine.Tests.Navigation.NavigationKit;

namespace Ridgeline.Engine.Tests.Navigation;

public class NavigationGridTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<Vector3> _corners = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    private static NavigationGrid Open(int size) => new(0f, 0f, size, size, 1f);

    // Fixture: two blocked cells touching only at a corner. A path may not squeeze between them.
    //   z=3 . . . .
    //   z=2 . . # .
    //   z=1 . # . .
    //   z=0 . . . .
    [Fact]
    public void Paths_never_cut_between_two_diagonally_touching_blocked_cells()
    {
        var grid = Open(4);
        grid.SetWalkable(1, 1, false);
        grid.SetWalkable(2, 2, false);

        Assert.False(grid.HasLineOfSight(new Vector3(1.5f, 0, 2.5f), new Vector3(2.5f, 0, 1.5f)));
        var status = grid.FindPath(new Vector3(1.5f, 0, 2.5f), new Vector3(2.5f, 0, 1.5f), _corners);

        Assert.Equal(NavigationPathStatus.Complete, status);
        Assert.True(_corners.Count >= 3);
        for (int i = 0; i + 1 < _corners.Count; i++)
            Assert.True(grid.HasLineOfSight(_corners[i], _corners[i + 1]), $"leg {i} crosses a blocked cell");
    }

    [Fact]
    public void Smoothing_leaves_only_the_corners_the_walls_force()
    {
        // A wall along x = 10 from z = 0 to z = 15; going from one side to the other turns once at its end.
        var grid = Open(30);
        for (int z = 0; z <= 15; z++) grid.SetWalkable(10, z, false);

        var status = grid.FindPath(new Vector3(5.5f, 0, 2.5f), new Vector3(15.5f, 0, 2.5f), _corners);

        Assert.Equal(NavigationPathStatus.Complete, status);
        Assert.Equal(4, _corners.Count); // start, round the end (two cells), goal
        Assert.All(_corners.Skip(1).SkipLast(1), c => Assert.InRange(c.Z, 15.9f, 17f));
        float length = 0f;
        for (int i = 0; i + 1 < _corners.Count; i++) length += Vector3.Distance(_corners[i], _corners[i + 1]);
        // Shortest round the wall's end is 29.1; turning at cell centres costs up to a cell more.
        Assert.InRange(length, 29f, 31.5f);
    }

    [Fact]
    public void An_enclosed_goal_gives_a_partial_path_to_the_nearest_reachable_cell()
    {
        var grid = Open(20);
        // A closed ring of blocked cells round (15, 15).
        for (int i = 12; i <= 18; i++)
        {
            grid.SetWalkable(i, 12, false);
            grid.SetWalkable(i, 18, false);
            grid.SetWalkable(12, i, false);
            grid.SetWalkable(18, i, false);
        }

        var status = grid.FindPath(new Vector3(2.5f, 0, 2.5f), new Vector3(15.5f, 0, 15.5f), _corners);

        Assert.Equal(NavigationPathStatus.Partial, status);
        // The closest open cells are straight across the ring from the goal, 4 cells away.
        var end = _corners[^1];
        Assert.Equal(4f, Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(15.5f, 15.5f)), 3);
        for (int i = 0; i + 1 < _corners.Count; i++) Assert.True(grid.HasLineOfSight(_corners[i], _corners[i + 1]));
    }

    [Fact]
    public void A_grid_with_nothing_walkable_finds_no_path_and_no_nearest_point()
    {
        var grid = Open(3);
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 3; z++)
                grid.SetWalkable(x, z, false);

        Assert.Equal(NavigationPathStatus.Invalid, grid.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), _corners));
        Assert.Empty(_corners);
        Assert.False(grid.FindNearestWalkable(new Vector3(1, 0, 1), 10f, out _));
    }

    // Boxes block only where they stand in the walking band: a floor slab is stepped on, a
    // footbridge is walked under, a wall blocks; all grown by the agent radius.
    [Theory]
    [InlineData(0.0f, 0.3f, false)]  // slab under foot
    [InlineData(0.0f, 2.0f, true)]   // wall
    [InlineData(2.5f, 3.0f, false)]  // overhead bridge
    [InlineData(1.0f, 3.0f, true)]   // low beam at head height
    public void Boxes_block_only_in_the_band_an_agent_walks_through(float bottom, float top, bool blocks)
    {
        var box = Bounds.FromMinMax(new Vector3(9, bottom, 9), new Vector3(11, top, 11));
        var grid = Open(20);
        grid.BlockBox(box, 0.5f, 0.4f, 1.8f);

        Assert.Equal(!blocks, grid.IsWalkable(10, 10));
        Assert.Equal(!blocks, grid.IsWalkable(8, 10)); // centre 8.5 is within the radius of the face at 9
        Assert.True(grid.IsWalkable(7, 10));
    }

    [Fact]
    public void Terrain_steeper_than_the_limit_is_not_walkable()
    {
        var owner = new GameObject("hill");
        Terrain(owner, 21, 20f, Vector3.Zero, (x, _) => x < 10f ? 0.2f * x : 2f + 3f * (x - 10f));
        var system = _host.World.GetSystem<NavigationSystem>();
        system.Rebuild();
        var grid = system.Grid!;

        Assert.True(grid.IsWalkable(new Vector3(5, 0, 5)));   // about 11 degrees
        Assert.False(grid.IsWalkable(new Vector3(15, 0, 5))); // about 72 degrees
        Assert.Equal(0.2f * 5.5f, grid.CellCenter(5, 5).Y, 3);
    }

    [Fact]
    public void Without_terrain_the_grid_grows_to_reach_far_queries()
    {
        ObstacleWall(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var system = _host.World.GetSystem<NavigationSystem>();

        Assert.True(system.SamplePosition(new Vector3(200, 5, 0), 1f, out var hit));
        Assert.True(Vector3.Distance(new Vector3(200, 0, 0), hit) < 0.01f);
        Assert.True(system.Grid!.Contains(new Vector3(200, 0, 0)));
    }
}
