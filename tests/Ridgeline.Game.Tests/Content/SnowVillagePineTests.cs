/*
 * Builds the snow village in a headless world and holds each place soldiers use against the
 * planted pines. Places come from the descendants of three tagged objects and from the enemy start
 * list. Each needs 3 m of clear ground around it and a view from the player's eye that no pine
 * blocks. Faults are gathered first, so one failure lists them all.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Tests.Content;

/// <summary>
/// The snowbound village's pines are planted after the soldiers' places are laid out, so nothing
/// but their own placement keeps them from standing on a place or hiding it from the player.
/// </summary>
public class SnowVillagePineTests
{
    [Fact]
    public void No_pine_stands_on_or_hides_a_place_soldiers_appear_walk_or_fight_from()
    {
        var layout = Environments.Named("snow_village");
        using var host = new HeadlessHost();
        var env = World.Current.Instantiate(new Template(layout.Name, root => BattlefieldBuilder.Build(root, layout, LevelVariant.Default)),
            Vector3.Zero, Quaternion.Identity, null);
        var eye = env.GetComponent<array_start_pos>()!.player_start_pos!.Position + new Vector3(0f, 1.6f, 0f);
        var pines = env.Transform.Find("snow_pines")!.Children.Select(c => c.Position).ToList();
        // Without enough pines the checks below would prove little, and Min throws on an empty
        // list.
        Assert.True(pines.Count > 50, $"only {pines.Count} pines planted");

        var places = new List<(string what, Vector3 at)>();
        foreach (var tag in new[] { Tags.dest_pos, Tags.dest_wand, Tags.humvee_end_pos })
            places.AddRange(Below(GameObject.FindWithTag(tag)!.Transform).Select(t => ($"{tag} {t.GameObject.Name}", t.Position)));
        places.AddRange(env.GetComponent<array_start_pos>()!.array_enemy_pos.Select((t, i) => ($"start {i}", t!.Position)));
        Assert.True(places.Count > 50);

        var faults = new List<string>();
        foreach (var (what, at) in places)
        {
            // Measured on the ground plane, so a height difference between pine and place cannot
            // pass for clearance.
            var nearest = pines.Min(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z)));
            if (nearest < 3f) faults.Add($"{what} at {at}: a pine {nearest:0.0} m away");
            var head = at + new Vector3(0f, BattlefieldBuilder.CrouchedHeadHeight, 0f);
            var d = head - eye;
            // The ray ends 0.3 short of the head, so a collider right at the place does not count.
            // A hit on anything but a pine is no fault here.
            if (Ridgeline.Engine.Physics.Physics.Raycast(eye, Vector3.Normalize(d), out var hit, d.Length() - 0.3f, Layers.ShotMask)
                && hit.Transform.GameObject.Name.StartsWith("snow_pine", StringComparison.Ordinal))
                faults.Add($"{what} at {at}: hidden from the vantage by {hit.Transform.GameObject.Name}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Yields descendants depth first, parents before their children and without t itself, so
    /// grouping objects count as places too.
    /// </summary>
    private static IEnumerable<Transform> Below(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Below(c)) yield return d;
        }
    }
}
