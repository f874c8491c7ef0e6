using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Tests.Content;

/// <summary>
/// The fight stays close enough to the vantage for a soldier to read as a soldier through the
/// scope (and as a figure without it), yet not so close that the ridge or tower crowds it.
/// Distances are taken from the player's start, the way the scope sees them.
/// </summary>
public class SightDistanceTests
{
    public static IEnumerable<object[]> Battlefields => Enumerable.Range(0, Environments.Layouts.Count).Select(i => new object[] { i });

    private sealed record Field(Vector3 Eye, List<(string what, Vector3 at)> Firing, List<(string what, Vector3 at)> Attack,
        List<(string what, Vector3 at)> Wander, List<(string what, Vector3 at)> Starts);

    private static Field Build(int index)
    {
        var env = World.Current.Instantiate(Environments.All[index], Vector3.Zero, Quaternion.Identity, null);
        var d = env.GetComponent<array_start_pos>()!;
        var firing = GameObject.FindWithTag(Tags.dest_pos)!.GetComponent<dest_positions>()!;
        var wander = GameObject.FindWithTag(Tags.dest_wand)!.GetComponent<position_distributor>()!;
        return new Field(
            d.player_start_pos!.Position,
            firing.dest_pos.Select(t => (t!.GameObject.Name, t.Position)).ToList(),
            firing.array_class_of_trans.SelectMany((r, i) => r!.trasn.Select(t => ($"attack route {i}", t!.Position))).ToList(),
            wander.wandering_pos.Select((t, i) => ($"wander point {i}", t!.Position)).ToList(),
            d.array_enemy_pos.Select((t, i) => ($"start {i}", t!.Position)).ToList());
    }

    private static float Median(IEnumerable<float> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2f;
    }

    [Theory]
    [MemberData(nameof(Battlefields))]
    public void Every_place_a_soldier_fights_from_lies_within_reading_distance_of_the_vantage(int index)
    {
        using var host = new HeadlessHost();
        var field = Build(index);
        var faults = new List<string>();
        void Within(IEnumerable<(string what, Vector3 at)> points, float nearest, float farthest)
        {
            foreach (var (what, at) in points)
            {
                float d = Vector3.Distance(field.Eye, at);
                if (d < nearest || d > farthest) faults.Add($"{what} at {d:0.0} (wanted {nearest}-{farthest})");
            }
        }

        // Firing points: where riflemen stand and shoot, the scope's main targets.
        Within(field.Firing, 30f, 90f);
        // Assault soldiers may run a little closer on their way in.
        Within(field.Attack, 25f, 90f);
        Within(field.Wander, 25f, 95f);
        // Waves appear a little beyond the fight and walk into it.
        Within(field.Starts, 45f, 100f);
        float median = Median(field.Firing.Select(p => Vector3.Distance(field.Eye, p.at)));
        if (median < 50f || median > 70f) faults.Add($"median firing distance {median:0.0} (wanted 50-70)");

        Assert.True(faults.Count == 0, $"{Environments.Layouts[index].Name}:\n  " + string.Join("\n  ", faults));
    }

    [Fact]
    public void Every_attack_point_of_every_level_lets_the_player_shoot_back_at_a_crouching_soldier()
    {
        // Levels turn and trim the start list, so each level gets attack routes of its own.
        var faults = new List<string>();
        for (int level = 1; level < LevelTables.env_array.Length; level++)
        {
            using var host = new HeadlessHost();
            var env = World.Current.Instantiate(LevelTables.env_array[level]!, Vector3.Zero, Quaternion.Identity, null);
            var eye = env.GetComponent<array_start_pos>()!.player_start_pos!.Position + new Vector3(0f, 1.6f, 0f);
            var firing = GameObject.FindWithTag(Tags.dest_pos)!.GetComponent<dest_positions>()!;
            foreach (var (route, i) in firing.array_class_of_trans.Select((r, i) => (r!, i)))
            {
                foreach (var point in route.trasn)
                {
                    var head = point!.Position + new Vector3(0f, BattlefieldBuilder.CrouchedHeadHeight, 0f);
                    var d = head - eye;
                    float len = d.Length();
                    if (Ridgeline.Engine.Physics.Physics.Raycast(eye, d / len, out var hit, len - 0.3f, Layers.ShotMask))
                        faults.Add($"level {level}, attack route {i} at {point.Position}: the shot stops on {hit.GameObject.Name}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Battlefields))]
    public void The_vantage_stands_well_above_the_field_it_watches(int index)
    {
        using var host = new HeadlessHost();
        var field = Build(index);

        // Looking down on the field keeps soldiers from hiding behind one another along the line of sight.
        float highest = field.Firing.Max(p => p.at.Y);
        Assert.True(field.Eye.Y - highest > 10f, $"{Environments.Layouts[index].Name}: vantage at {field.Eye.Y:0.0}, a firing point at {highest:0.0}");
    }
}
