using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Tests.Content;

/// <summary>
/// The refinery's drawn shapes are the shapes a shot and a soldier meet: round tanks are round
/// to a bullet and to the navigation (not the boxes the plan stands there), the chain-link over
/// the fence kerbs lets shots through while the kerb stops them, and the pipe rack's legs stop a
/// shot while soldiers walk under its pipes.
/// </summary>
public class RefineryPlantTests
{
    private static Structure Build(string structure)
    {
        int index = Environments.Layouts.ToList().FindIndex(l => l.Name == "oil_refinery");
        Assert.True(index >= 0, "the oil refinery is not among the battlefields");
        World.Current.Instantiate(Environments.All[index], Vector3.Zero, Quaternion.Identity, null);
        var layout = Environments.Layouts[index];
        return layout.Structures.Concat(layout.Cover).First(s => s.Name == structure);
    }

    private static string? ShotStopsOn(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return Physics.Raycast(from, Vector3.Normalize(d), out var hit, d.Length(), Layers.ShotMask) ? hit.Collider.GameObject.Name : null;
    }

    /// <summary>
    /// A shot flying diagonally past a round body, at a distance from its axis given in radii:
    /// within the circle it stops, beyond it (where the plan's square still stood) it flies on.
    /// </summary>
    [Theory]
    [InlineData("tank_e1", 0.0f, true)]
    [InlineData("tank_e1", 0.8f, true)]
    [InlineData("tank_e1", 1.15f, false)]
    [InlineData("tank_e1", 1.35f, false)]
    [InlineData("tank_w3", 0.9f, true)]
    [InlineData("tank_w3", 1.2f, false)]
    [InlineData("column_main", 0.5f, true)]
    [InlineData("column_main", 1.3f, false)]
    public void A_shot_past_a_round_body_meets_its_circle_not_its_square(string name, float offsetInRadii, bool stops)
    {
        using var host = new HeadlessHost();
        var s = Build(name);
        float r = MathF.Min(s.Width, s.Depth) / 2f, y = s.Height * 0.4f;
        var centre = new Vector3(s.X, y, s.Z);
        var along = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var across = Vector3.Normalize(new Vector3(1f, 0f, -1f));
        var passing = centre + across * offsetInRadii * r;
        var stoppedOn = ShotStopsOn(passing - along * (r + 1.5f), passing + along * (r + 1.5f));

        if (stops) Assert.True(stoppedOn != null && stoppedOn.StartsWith(name, StringComparison.Ordinal), $"the shot {offsetInRadii} radii off {name}'s axis stopped on {stoppedOn ?? "nothing"}");
        else Assert.True(stoppedOn == null, $"the shot {offsetInRadii} radii off {name}'s axis stopped on {stoppedOn}");
    }

    [Fact]
    public void Soldiers_walk_round_a_tank_where_its_square_stood_and_not_through_it()
    {
        using var host = new HeadlessHost();
        var s = Build("tank_e1");
        NavigationSystem.Current.Rebuild();
        var grid = NavigationSystem.Current.Grid!;
        float r = s.Width / 2f;
        var diagonal = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var centre = new Vector3(s.X, 0f, s.Z);

        // Inside the square's corner, outside the circle and a soldier's width from it.
        Assert.True(grid.IsWalkable(centre + diagonal * r * 1.3f), "the corner of the plan's square still blocks the way");
        Assert.False(grid.IsWalkable(centre + diagonal * r * 0.9f), "a soldier can walk into the tank");
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(0.25f, true)]
    public void The_wire_over_the_fence_kerb_lets_a_shot_through_and_the_kerb_stops_it(float height, bool stops)
    {
        using var host = new HeadlessHost();
        var s = Build("fence_south_w");
        var stoppedOn = ShotStopsOn(new Vector3(s.X, height, s.Z - 3f), new Vector3(s.X, height, s.Z + 3f));

        if (stops) Assert.Equal("fence_south_w", stoppedOn);
        else Assert.Null(stoppedOn);
    }

    [Fact]
    public void The_pipe_rack_stops_a_shot_at_its_legs_lets_one_through_its_pipes_and_soldiers_walk_under_it()
    {
        using var host = new HeadlessHost();
        var leg = Build("rack_leg");
        NavigationSystem.Current.Rebuild();

        // Along the row of legs at chest height: the first leg stops it.
        Assert.Equal("rack_leg", ShotStopsOn(new Vector3(leg.X - 3f, 1.3f, leg.Z), new Vector3(leg.X + 3f, 1.3f, leg.Z)));
        // Across the rack through the pipes, between two legs: it flies on.
        Assert.Null(ShotStopsOn(new Vector3(leg.X + 3.5f, leg.Height + 0.4f, leg.Z - 4f), new Vector3(leg.X + 3.5f, leg.Height + 0.4f, leg.Z + 6f)));
        Assert.True(NavigationSystem.Current.Grid!.IsWalkable(new Vector3(leg.X + 3.5f, 0f, leg.Z + 1.2f)), "the ground under the rack is blocked");
    }
}
