using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Content.Vehicles;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Tests.Mission;

namespace Ridgeline.Game.Tests.Content;

/// <summary>
/// The snowbound village's road from the pass zigzags down between two rows of terrace walls,
/// each open at one end only. A gap left between two wall pieces, or a row that stops short of the
/// steep ground, lets humvees drive straight down the slope instead of along the road.
/// </summary>
public class SnowVillageRoadTests
{
    private sealed record Row(float Z, float West, float East);

    /// <summary>A row of terrace wall pieces named name_0, name_1...: its line and its two ends.</summary>
    private static Row TerraceRow(BattlefieldLayout layout, string name)
    {
        var pieces = layout.Structures.Where(s => s.Name.StartsWith(name + "_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(pieces);
        return new Row(pieces.Average(p => p.Z), pieces.Min(p => p.X - p.Width / 2f), pieces.Max(p => p.X + p.Width / 2f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_humvee_from_the_pass_takes_both_hairpins_and_reaches_its_firing_point_in_the_village(int route)
    {
        var layout = Environments.Named("snow_village");
        var low = TerraceRow(layout, "terrace_wall_low");
        var high = TerraceRow(layout, "terrace_wall_high");
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        MissionFixture.Hud().gui.Mode = InGameGUI.ModePlay;
        var env = World.Current.Instantiate(new Template(layout.Name, root => BattlefieldBuilder.Build(root, layout, LevelVariant.Default)),
            Vector3.Zero, Quaternion.Identity, null);
        var player = new GameObject("player") { Tag = Tags.Player };
        player.Transform.Position = env.GetComponent<array_start_pos>()!.player_start_pos!.Position;
        var start = GameObject.FindWithTag(Tags.humvee_spawn_pos)!.GetComponent<class_of_trans>()!.trasn[route]!.Position;
        var end = GameObject.FindWithTag(Tags.humvee_end_pos)!.GetComponent<class_of_trans>()!.trasn[route]!.Position;
        var humvee = Component.Instantiate(VehicleTemplates.Humvee, start, Quaternion.Identity);
        humvee.SendMessage(Messages.set_spawn_id, route);
        var ctl = humvee.GetComponent<humvee_controller>()!;

        var crossings = new List<(Row row, float x)>();
        var last = humvee.Transform.Position;
        host.Step();
        Assert.True(host.StepUntil(() =>
        {
            var now = humvee.Transform.Position;
            foreach (var row in new[] { low, high })
                if ((last.Z - row.Z) * (now.Z - row.Z) < 0f)
                    crossings.Add((row, last.X + (now.X - last.X) * (row.Z - last.Z) / (now.Z - last.Z)));
            last = now;
            return !ctl.is_moving;
        }, 60 * 45), $"route {route}: still driving after 45 s, at {humvee.Transform.Position}");

        // Down through the high row's opening at its west end, then the low row's at its east end.
        Assert.Equal(2, crossings.Count);
        Assert.Same(high, crossings[0].row);
        Assert.True(crossings[0].x < high.West, $"route {route} crossed the high terrace at x {crossings[0].x:0.0}, east of its opening ({high.West:0.0})");
        Assert.Same(low, crossings[1].row);
        Assert.True(crossings[1].x > low.East, $"route {route} crossed the low terrace at x {crossings[1].x:0.0}, west of its opening ({low.East:0.0})");
        Assert.InRange(Vector3.Distance(humvee.Transform.Position, end), 0f, ctl.stopping_distance + 1f);
    }
}
