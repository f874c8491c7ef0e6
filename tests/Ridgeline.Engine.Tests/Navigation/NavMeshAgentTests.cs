/*
 * Walks NavMeshAgent components through a headless host frame by frame and checks their position,
 * velocity, path state and heading. A test first places obstacles or terrain, then sets a
 * destination, then steps, since the path is planned inside SetDestination against what already
 * stands in the world. Apart from the scene test, which queries the system directly, the agents
 * come from NavigationKit. WalkRoundTheWall is shared with ColliderObstacleTests, so walls made in
 * different ways have to pass the same walk.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using static Ridgeline.Engine.Tests.Navigation.NavigationKit;

namespace Ridgeline.Engine.Tests.Navigation;

public class NavMeshAgentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    // A wall 10 long stands between the agent and its goal: the agent must bend round it and
    // stop at its stopping distance.
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_round_a_wall_without_entering_it_and_stops_at_its_stopping_distance(float stopping)
    {
        var wall = ObstacleWall(new Vector3(0, 1, 0), new Vector3(1, 2, 10)).WorldBounds;
        WalkRoundTheWall(_host, wall, stopping);
    }

    /// <summary>
    /// The wall must already stand across the line from x = -6 to x = 6 and leave a way round; on
    /// open ground the check for three corners fails.
    /// </summary>
    internal static void WalkRoundTheWall(HeadlessHost host, Bounds wall, float stopping)
    {
        var agent = Agent(new Vector3(-6, 0, 0.3f));
        agent.StoppingDistance = stopping;
        var goal = new Vector3(6, 0, -0.4f);

        Assert.True(agent.SetDestination(goal));
        Assert.False(NavMeshAgent.PathPending);
        Assert.True(agent.PathCorners.Count >= 3, "the path has to bend round the wall");
        float planned = agent.RemainingDistance;
        // The straight line is about 12.02 long, while the shortest way round an end of the
        // 10-long wall is about 15.6, so a planned length within 1 of the straight one would mean
        // a path through it.
        Assert.True(planned > Vector3.Distance(agent.Transform.Position, goal) + 1f);

        // The single | binds tighter than &&, so this reads: under 600 steps, and either moving or
        // in the first two steps. Those two are let through because velocity is still zero before
        // the agent sets off. An agent that never settles leaves at the cap and fails the zero
        // velocity check below.
        for (int i = 0; i < 600 && agent.Velocity != Vector3.Zero | i < 2; i++)
        {
            host.Step();
            Assert.False(InsideXZ(wall, agent.Transform.Position), $"inside the wall at {agent.Transform.Position}");
        }

        var flatGoal = new Vector2(goal.X, goal.Z);
        var at = new Vector2(agent.Transform.Position.X, agent.Transform.Position.Z);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // With no stopping distance the agent reaches the goal and its path is dropped. With 1.5
        // it halts early, keeps the path, and the distance left along it must equal the stopping
        // distance.
        if (stopping == 0f)
        {
            Assert.True(Vector2.Distance(at, flatGoal) < 0.01f);
            Assert.False(agent.HasPath);
            Assert.Equal(0f, agent.RemainingDistance);
        }
        else
        {
            Assert.True(agent.HasPath);
            Assert.InRange(agent.RemainingDistance, stopping - 0.01f, stopping + 0.01f);
        }
    }

    [Fact]
    public void Stopping_keeps_the_path_resuming_walks_on_and_resetting_drops_it()
    {
        var agent = Agent(new Vector3(0, 0, 0));
        // The block stands 10 beyond the goal, so the walk itself is a straight line along z.
        ObstacleWall(new Vector3(0, 1, 30), new Vector3(2, 2, 2));
        agent.SetDestination(new Vector3(0, 0, 20));
        _host.Step(30);
        var stoppedAt = agent.Transform.Position;
        float left = agent.RemainingDistance;
        Assert.True(stoppedAt.Z > 1f);

        // Pausing must freeze position exactly and zero the velocity, yet keep both the path and
        // the distance left, so that clearing the flag is enough to walk on.
        agent.IsStopped = true;
        _host.Step(30);
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        Assert.Equal(left, agent.RemainingDistance, 3);

        agent.IsStopped = false;
        _host.Step(10);
        // Ten frames of 1/60 s at speed 4 cover about 0.67, hence the bound of 0.5.
        Assert.True(agent.Transform.Position.Z > stoppedAt.Z + 0.5f);
        Assert.True(agent.Velocity.Z > 3f);

        agent.ResetPath();
        var resetAt = agent.Transform.Position;
        _host.Step(10);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(resetAt, agent.Transform.Position);
    }

    [Fact]
    public void Nothing_walks_at_time_scale_zero()
    {
        var agent = Agent(new Vector3(0, 0, 0));
        agent.SetDestination(new Vector3(10, 0, 0));
        _host.Step(5);
        var at = agent.Transform.Position;

        // Frames still run at scale zero but no game time passes, so the position must match
        // exactly. The path survives, and restoring the scale moves the agent on without a new
        // destination.
        Time.TimeScale = 0f;
        _host.Step(60);
        Assert.Equal(at, agent.Transform.Position);

        Time.TimeScale = 1f;
        _host.Step(5);
        Assert.True(agent.Transform.Position.X > at.X);
    }

    [Fact]
    public void A_disabled_agent_stands_still_and_a_removed_one_leaves_the_system()
    {
        var agent = Agent(new Vector3(0, 0, 0));
        agent.SetDestination(new Vector3(0, 0, 10));
        // Disabled before the first step, so the agent must still be exactly at its start. The
        // destination outlives this, and enabling alone sets it walking.
        agent.Enabled = false;
        _host.Step(20);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.True(agent.HasPath);

        agent.Enabled = true;
        _host.Step(20);
        var moved = agent.Transform.Position;
        Assert.True(moved.Z > 1f);

        var system = _host.World.GetSystem<NavigationSystem>();
        // Membership is checked before the removal, or its absence afterwards would prove nothing.
        // Only the component is destroyed; the game object stays, so its transform can still be
        // read.
        Assert.Contains(agent, system.Agents);
        Component.Destroy(agent);
        _host.Step(20);
        Assert.DoesNotContain(agent, system.Agents);
        Assert.Equal(moved, agent.Transform.Position);
    }

    // Destinations inside a block, or past the edge of the terrain, end at the walkable point
    // nearest to them: just outside the block's grown box, just inside the terrain.
    [Theory]
    [InlineData(1.6f, 0f, 3f, 0f, 0.5f)]  // inside the block near its +X face (at 2, grown to 2.5)
    [InlineData(0f, 3.7f, 0f, 5f, 0.5f)]  // inside the block near its +Z face (at 4, grown to 4.5)
    [InlineData(0f, 60f, 0f, 40f, 0.5f)]  // beyond the terrain's far edge
    public void A_destination_off_the_walkable_ground_goes_to_the_nearest_walkable_point(
        float goalX, float goalZ, float expectX, float expectZ, float tolerance)
    {
        // Flat ground from -40 to 40 on both axes gives the map a real edge, which the goal at z =
        // 60 lies beyond.
        Terrain(null, 41, 80f, new Vector3(-40, 0, -40), (_, _) => 0f);
        var block = ObstacleWall(new Vector3(0, 1, 0), new Vector3(4, 2, 8)).WorldBounds;
        var agent = Agent(new Vector3(-10, 0, 0), speed: 8f);

        Assert.True(agent.SetDestination(new Vector3(goalX, 0, goalZ)));
        // The path is dropped on arrival, so waiting for HasPath to turn false waits for the end
        // of the walk, with 2000 steps as the limit.
        _host.StepUntil(() => !agent.HasPath, 2000);

        var p = agent.Transform.Position;
        Assert.False(InsideXZ(block, p));
        Assert.InRange(p.X, expectX - tolerance, expectX + tolerance);
        Assert.InRange(p.Z, expectZ - tolerance, expectZ + tolerance);
    }

    [Fact]
    public void Agents_walk_at_terrain_height_and_go_round_a_cliff()
    {
        // A sheer step 6 high across most of the map, with an easy ramp at the far end.
        Terrain(null, 61, 60f, new Vector3(0, 0, 0), (x, z) => x < 30f ? 0f : z > 50f ? (x - 30f) * 0.2f : 6f * Math.Clamp(x - 29f, 0f, 1f));
        // The direct way meets a rise of 6 within one unit at x = 30. Beyond z = 50 the ramp
        // climbs gently, but at x = 34 it is only 0.8 high against the plateau's 6, so the agent
        // has to climb further along it before turning back to the goal.
        var agent = Agent(new Vector3(20, 0, 10), speed: 10f);
        var system = _host.World.GetSystem<NavigationSystem>();

        Assert.True(agent.SetDestination(new Vector3(34, 0, 10)));
        // Keeps the furthest z reached, because the final position alone cannot tell which way the
        // agent went.
        float maxZ = 0f;
        for (int i = 0; i < 2000 && agent.HasPath; i++)
        {
            _host.Step();
            var p = agent.Transform.Position;
            maxZ = MathF.Max(maxZ, p.Z);
            Assert.Equal(system.GroundHeight(p.X, p.Z), p.Y, 3);
        }
        Assert.False(agent.HasPath);
        Assert.True(maxZ > 50f, "the way up is round by the ramp");
        Assert.True(agent.Transform.Position.X > 33f);
    }

    [Fact]
    public void An_agent_turns_towards_where_it_walks_no_faster_than_its_angular_speed()
    {
        var agent = Agent(new Vector3(0, 0, 0));
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(10, 0, 0)); // due right: yaw 90

        _host.Step(30); // half a second: 45 degrees at most
        Assert.Equal(45f, agent.Transform.EulerAngles.Y, 0);

        // Another second would allow 90 degrees more, but the turn has to stop at 90. The goal is
        // 10 away at speed 4, a walk of 2.5 s, so the agent is still under way after 1.5 s.
        _host.Step(60);
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Warping_drops_the_path_and_lands_on_walkable_ground()
    {
        var wall = ObstacleWall(new Vector3(0, 1, 0), new Vector3(4, 2, 4)).WorldBounds;
        var agent = Agent(new Vector3(-10, 0, 0));
        agent.SetDestination(new Vector3(10, 0, 0));

        // The target lies inside the block and 3 above the ground, so the warp has to move it
        // sideways out of the block and down to height 0.
        Assert.True(agent.Warp(new Vector3(0.5f, 3f, 0.2f)));
        Assert.False(agent.HasPath);
        Assert.False(InsideXZ(wall, agent.Transform.Position));
        Assert.Equal(0f, agent.Transform.Position.Y);
    }

    [Fact]
    public void Loading_a_scene_builds_its_grid_from_the_new_obstacles()
    {
        // This wall crosses the sight line at x = 0, while the block in the second scene stands
        // far off at x = 50; the line opens only if the first scene's wall has left the grid.
        _host.RegisterScene("ridge", () => ObstacleWall(new Vector3(0, 1, 0), new Vector3(2, 2, 40)));
        _host.RegisterScene("open", () => ObstacleWall(new Vector3(50, 1, 0), new Vector3(2, 2, 2)));
        var system = _host.World.GetSystem<NavigationSystem>();

        _host.LoadScene("ridge");
        Assert.NotNull(system.Grid);
        Assert.False(system.HasLineOfSight(new Vector3(-5, 0, 0), new Vector3(5, 0, 0)));

        // Exactly one more build is expected: none would leave the old grid in use, and more would
        // repeat work within one load.
        int builds = system.BuildCount;
        _host.LoadScene("open");
        Assert.Equal(builds + 1, system.BuildCount);
        Assert.True(system.HasLineOfSight(new Vector3(-5, 0, 0), new Vector3(5, 0, 0)));
    }
}
