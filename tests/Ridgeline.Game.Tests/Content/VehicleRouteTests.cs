using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Tests.Content;

/// <summary>
/// Every battlefield's vehicle lists can be used as the vehicles use them: each humvee start has a
/// road over the ground to its end point, and each helicopter start a clear flight to its hover
/// point, from which the player can be seen (and shot back at).
/// </summary>
public class VehicleRouteTests
{
    public static IEnumerable<object[]> Battlefields => Enumerable.Range(0, Environments.Layouts.Count).Select(i => new object[] { i });

    private static List<Vector3> List(string tag) =>
        GameObject.FindWithTag(tag)!.GetComponent<class_of_trans>()!.trasn.Select(t => t!.Position).ToList();

    [Theory]
    [MemberData(nameof(Battlefields))]
    public void Each_humvee_start_has_a_road_to_its_end_point(int index)
    {
        using var host = new HeadlessHost();
        World.Current.Instantiate(Environments.All[index], Vector3.Zero, Quaternion.Identity, null);
        NavigationSystem.Current.Rebuild();
        var starts = List(Tags.humvee_spawn_pos);
        var ends = List(Tags.humvee_end_pos);
        Assert.NotEmpty(starts);
        Assert.True(ends.Count >= starts.Count);
        var faults = new List<string>();
        var corners = new List<Vector3>();
        for (int i = 0; i < starts.Count; i++)
        {
            var status = NavigationSystem.Current.CalculatePath(starts[i], ends[i], corners);
            float gap = corners.Count == 0 ? float.PositiveInfinity
                : Vector2.Distance(new Vector2(corners[^1].X, corners[^1].Z), new Vector2(ends[i].X, ends[i].Z));
            // The humvee stops at least 5 units short, so a path ending within 2 units serves.
            if (status == NavigationPathStatus.Invalid || gap > 2f) faults.Add($"humvee {i}: {status}, ends {gap:0.0} from its end point");
        }
        Assert.Empty(faults);
    }

    [Theory]
    [MemberData(nameof(Battlefields))]
    public void Each_helicopter_start_has_a_clear_flight_to_its_hover_point_which_sees_the_player(int index)
    {
        using var host = new HeadlessHost();
        var env = World.Current.Instantiate(Environments.All[index], Vector3.Zero, Quaternion.Identity, null);
        var eye = env.GetComponent<array_start_pos>()!.player_start_pos!.Position;
        var starts = List(Tags.heli_spawn_pos);
        var hovers = List(Tags.heli_dest_pos);
        Assert.NotEmpty(starts);
        Assert.True(hovers.Count >= starts.Count);
        var faults = new List<string>();
        bool Blocked(Vector3 from, Vector3 to, out string what)
        {
            var d = to - from;
            bool hit = Physics.Raycast(from, Vector3.Normalize(d), out var h, d.Length(), Layers.ShotMask);
            what = hit ? h.GameObject.Name : "";
            return hit;
        }
        for (int i = 0; i < starts.Count; i++)
            if (Blocked(starts[i], hovers[i], out var what)) faults.Add($"helicopter {i}: flight blocked by {what}");
        for (int i = 0; i < hovers.Count; i++)
            if (Blocked(hovers[i], eye, out var what)) faults.Add($"hover point {i}: view of the player blocked by {what}");
        Assert.Empty(faults);
    }
}
