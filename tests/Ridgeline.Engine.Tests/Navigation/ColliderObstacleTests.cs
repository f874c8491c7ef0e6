/*
 * Checks which physics colliders NavigationSystem turns into blocked grid cells, and how closely
 * the blocked area follows their shape. Most tests place objects, call Rebuild so that the grid
 * takes them in, and only then fetch Grid and query points on the ground. The walking test instead
 * hands its wall to NavMeshAgentTests.WalkRoundTheWall, so a collider meets the same checks as a
 * NavMeshObstacle.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using static Ridgeline.Engine.Tests.Navigation.NavigationKit;

namespace Ridgeline.Engine.Tests.Navigation;

/// <summary>The grid read from the physics layer's colliders.</summary>
public class ColliderObstacleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Returns the collider so that a caller can still turn it into a trigger, disable it or add a
    /// body before the grid is rebuilt.
    /// </summary>
    private static BoxCollider Box(Vector3 center, Vector3 size, string name = "wall")
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    [Fact]
    public void An_agent_walks_round_a_solid_box_collider()
    {
        var wall = Box(new Vector3(0, 1, 0), new Vector3(1, 2, 10)).WorldBounds;
        NavMeshAgentTests.WalkRoundTheWall(_host, wall, 0f);
    }

    [Fact]
    public void Triggers_disabled_colliders_moving_bodies_and_agents_own_bodies_are_not_obstacles()
    {
        // This plain box is the control: it must block, or the walkable results below would prove
        // nothing. The objects stand 10 apart and the boxes reach 1 to each side, so each query
        // point meets one object.
        Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        Box(new Vector3(10, 1, 0), new Vector3(2, 2, 2), "trigger").IsTrigger = true;
        Box(new Vector3(20, 1, 0), new Vector3(2, 2, 2), "switched off").Enabled = false;
        var crate = Box(new Vector3(30, 1, 0), new Vector3(2, 2, 2), "loose crate");
        crate.GameObject.AddComponent<Rigidbody>().UseGravity = false;
        var lift = Box(new Vector3(40, 1, 0), new Vector3(2, 2, 2), "lift");
        // A kinematic body still blocks, unlike the loose crate, whose body is left to the
        // simulation.
        lift.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var agent = Agent(new Vector3(50, 0, 0));
        agent.GameObject.AddComponent<CapsuleCollider>();

        var system = _host.World.GetSystem<NavigationSystem>();
        system.Rebuild();
        var grid = system.Grid!;

        Assert.False(grid.IsWalkable(new Vector3(0, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(10, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(20, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(30, 0, 0)));
        Assert.False(grid.IsWalkable(new Vector3(40, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(50, 0, 0)));
    }

    // A 20-long wall turned 45 degrees: its world box is a 15 x 15 square, but only the strip
    // along the wall itself may be closed off.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wall_set_at_an_angle_blocks_only_its_own_footprint(bool collider)
    {
        var size = new Vector3(20f, 2f, 0.6f);
        Transform wall;
        // The same wall is built once as a collider and once as a NavMeshObstacle, and both must
        // close off the same strip.
        if (collider) wall = Box(new Vector3(0, 1, 0), size).Transform;
        else wall = ObstacleWall(new Vector3(0, 1, 0), size).Transform;
        wall.EulerAngles = new Vector3(0f, 45f, 0f); // runs along (1, 0, -1)

        var system = _host.World.GetSystem<NavigationSystem>();
        system.Rebuild();
        var grid = system.Grid!;

        // Half the length, 10, along the diagonal reaches about 7.07 on each axis, so (-6.5, 6.5)
        // is still on the wall. (5.5, 5.5) is inside the world box but about 7.8 from the wall's
        // line.
        Assert.False(grid.IsWalkable(new Vector3(3.5f, 0, -3.5f)));
        Assert.False(grid.IsWalkable(new Vector3(-6.5f, 0, 6.5f)));
        Assert.True(grid.IsWalkable(new Vector3(5.5f, 0, 5.5f)));
        Assert.True(grid.IsWalkable(new Vector3(-5.5f, 0, -5.5f)));
        // The first line stops about 2.1 short of the wall on the same side; the second crosses it
        // at the origin.
        Assert.True(system.HasLineOfSight(new Vector3(-5.5f, 0, -5.5f), new Vector3(-1.5f, 0, -1.5f)));
        Assert.False(system.HasLineOfSight(new Vector3(-5.5f, 0, -5.5f), new Vector3(5.5f, 0, 5.5f)));
    }

    [Fact]
    public void The_terrain_collider_is_the_ground_not_an_obstacle()
    {
        var data = new TerrainData(33, 64f, new Vector3(-32, 0, -32));
        data.Fill((x, z) => 0.05f * x);
        var terrain = new GameObject("terrain").AddComponent<TerrainCollider>();
        terrain.Terrain = data;
        var rock = Box(new Vector3(0, 1, 0), new Vector3(4, 4, 4), "rock");

        var system = _host.World.GetSystem<NavigationSystem>();
        system.Rebuild();
        var grid = system.Grid!;

        Assert.Equal(64 * 64, grid.CellCount);
        Assert.False(grid.IsWalkable(new Vector3(0, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(10, 0, 10)));
        // Cells are 1 wide and start at -32, so cell 42 has its centre at -32 + 42.5 = 10.5. The
        // expected height there is 0.05 * 10.5 = 0.525.
        Assert.Equal(data.SampleHeight(10.5f, 10.5f), grid.CellCenter(42, 42).Y, 3);
    }
}
