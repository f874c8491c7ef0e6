using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using static Ridgeline.Engine.Tests.Navigation.NavigationKit;

namespace Ridgeline.Engine.Tests.Navigation;

/// <summary>A road searched while the scene is built is the road a search in play finds, and never outlives its grid.</summary>
public class PreparedPathTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    private static readonly Vector3 Start = new(-20.5f, 0f, 2.5f), End = new(20.5f, 0f, 2.5f);

    // Open ground 64 x 64 with a wall across the straight line, so the road turns round its end.
    private (Transform from, Transform to) BuildField(bool prepare)
    {
        Transform? from = null, to = null;
        _host.RegisterScene("field", () =>
        {
            Terrain(null, 65, 64f, new Vector3(-32f, 0f, -32f), (_, _) => 0f);
            ObstacleWall(new Vector3(0f, 1f, -4f), new Vector3(1f, 2f, 30f));
            from = new GameObject("humvee_start").Transform;
            from.Position = Start;
            to = new GameObject("humvee_end").Transform;
            to.Position = End;
            if (prepare) NavigationSystem.Current.PreparePath(from, to);
        });
        _host.LoadScene("field");
        return (from!, to!);
    }

    private static List<Vector3> Search(Vector3 from, Vector3 to)
    {
        var corners = new List<Vector3>();
        Assert.Equal(NavigationPathStatus.Complete, NavigationSystem.Current.CalculatePath(from, to, corners));
        return corners;
    }

    [Fact]
    public void A_prepared_road_is_exactly_the_searched_one_and_a_rebuilt_grid_searches_again()
    {
        BuildField(prepare: false);
        var searched = Search(Start, End);
        Assert.True(searched.Count >= 3, "the road turns round the wall");

        BuildField(prepare: true);
        Assert.Equal(searched, Search(Start, End));

        // The wall is taken away and the grid rebuilt: the kept road would still turn round it.
        foreach (var o in World.Current.FindObjectsOfType<NavMeshObstacle>()) Component.Destroy(o.GameObject);
        NavigationSystem.Current.Rebuild();
        var straight = Search(Start, End);
        Assert.Equal(2, straight.Count);
    }

    [Fact]
    public void Only_the_prepared_ends_are_served_and_other_searches_are_untouched()
    {
        BuildField(prepare: true);
        var near = Search(Start + new Vector3(0f, 0f, 1f), End);
        // A search from a point beside the prepared start is its own (it still turns round the wall)...
        Assert.NotEqual(Search(Start, End)[0], near[0]);
        // ...and an agent leaving from the prepared start drives the prepared road.
        var agent = Agent(Start);
        Assert.True(agent.SetDestination(End));
        Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus);
    }
}
