/*
 * Builds each level's battlefield in a headless host and checks that the scene can carry the
 * mission. The main test reads the level tables, creates the player, places the environment at the
 * level's anchor, steps the host, and then finds holders by tag as the behaviours do. From there
 * it checks counts, routes, heights, view limits, lines of sight and walking paths. Faults gather
 * in one list that is asserted at the end; an immediate assertion is kept for things without which
 * the later checks could not run.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Tests.Content;

/// <summary>
/// Every level's battlefield, built as the mission builds it, holds what the mission's behaviours
/// look up and is sized for the soldiers the level sends. Each level reports all its faults at once.
/// </summary>
public class LevelContentTests
{
    /// <summary>Largest wave the spawner makes; the soldiers of one wave can all be alive together.</summary>
    private const int MaxWaveSize = 10;

    /// <summary>
    /// Level numbers start at 1, and each becomes a test case of its own.
    /// </summary>
    public static IEnumerable<object[]> Levels => Enumerable.Range(1, LevelTables.LevelCount).Select(l => new object[] { l });

    [Fact]
    public void Riflemen_never_thin_out_as_the_levels_rise()
    {
        // The tables are indexed by the level number itself, so they hold one entry more than
        // there are levels and index 0 stands for no level.
        Assert.Equal(LevelTables.LevelCount + 1, LevelTables.first_riflemen.Length);
        for (int level = 2; level <= LevelTables.LevelCount; level++)
            Assert.True(LevelTables.first_riflemen[level] >= LevelTables.first_riflemen[level - 1], $"level {level} has fewer riflemen than level {level - 1}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_builds_a_complete_battlefield(int level)
    {
        var faults = new List<string>();
        // Notes the fault and goes on, so that one run shows the rest of a level's faults as well.
        // Code after a failed check must therefore cope with what was found missing.
        void Check(bool ok, string fault) { if (!ok) faults.Add(fault); }

        foreach (var (name, table) in new[]
        {
            ("number_of_waves", LevelTables.number_of_waves), ("max_number_of_waves", LevelTables.max_number_of_waves),
            ("number_of_humvees", LevelTables.number_of_humvees), ("number_of_helis", LevelTables.number_of_helis),
        })
            Check(table.Length == LevelTables.LevelCount + 1, $"{name} has {table.Length} entries, not {LevelTables.LevelCount + 1}");
        Check(LevelTables.env_array.Length == LevelTables.LevelCount + 1, "env_array is not one entry per level");
        Check(LevelTables.env_array_pos.Length == LevelTables.LevelCount + 1, "env_array_pos is not one entry per level");
        Check(LevelTables.number_of_waves[level] >= 1, "no waves");
        Check(LevelTables.max_number_of_waves[level] >= 2, "wave-size bound below 2");
        Check(LevelTables.number_of_humvees[level] >= 0 && LevelTables.number_of_helis[level] >= 0, "negative vehicle count");

        var template = LevelTables.env_array[level];
        // Asserted at once, since without a template there is nothing to build and the checks
        // below would have no scene.
        Assert.True(template != null, $"level {level}: no environment");

        // The host must exist before the objects are created, and stays alive until the method
        // ends because the checks query its scene, physics and navigation.
        using var host = new HeadlessHost();
        // The player is made before the environment so that it is there to be placed when the
        // environment is created.
        var player = new GameObject("player") { Tag = Tags.Player };
        var anchor = LevelTables.env_array_pos[level];
        var env = World.Current.Instantiate(template!, anchor.Position, anchor.Rotation, null);
        // Read before the first step, so the check below proves that the player was placed during
        // creation and not in a later frame.
        var placedAt = player.Transform.Position;
        host.Step(2);

        // An entry of any level other than Debug counts as a fault, plain information included.
        var problems = host.Log.Entries.Where(e => e.Level != LogLevel.Debug).Select(e => $"log {e.Level}: {e.Text}");
        faults.AddRange(problems);

        Check(env.CompareTag(Tags.env), "root is not tagged env");
        var d = env.GetComponent<array_start_pos>();
        var terrain = env.GetComponentInChildren<battlefield_terrain>()?.Terrain;
        // Nearly everything below reads the start positions or the ground height, so the test
        // stops here if either is missing.
        Assert.True(d != null && terrain != null, $"level {level}: no start positions or no terrain");
        float Ground(Vector3 p) => terrain!.SampleHeight(p.X, p.Z);

        // Tagged holders, found the way the behaviours find them.
        var wanderHolder = GameObject.FindWithTag(Tags.dest_wand);
        var firingHolder = GameObject.FindWithTag(Tags.dest_pos);
        var wander = wanderHolder?.GetComponent<position_distributor>();
        var wanderRoutes = wanderHolder?.GetComponent<array_class_of_trans>();
        var firing = firingHolder?.GetComponent<dest_positions>();
        Check(wander != null && wanderRoutes != null, "no dest_wand holder with wander points and routes");
        Check(firing != null, "no dest_pos holder with firing points");
        // Keeps the point list found for each tag, or null when there is none; the later checks
        // read it with null-safe access because a failed check does not stop the test.
        var lists = new Dictionary<string, class_of_trans?>();
        foreach (var tag in new[] { Tags.heli_spawn_pos, Tags.heli_dest_pos, Tags.humvee_spawn_pos, Tags.humvee_end_pos })
        {
            lists[tag] = GameObject.FindWithTag(tag)?.GetComponent<class_of_trans>();
            Check(lists[tag] is { trasn.Count: > 0 } l && l.trasn.All(t => t != null), $"{tag}: missing or empty");
        }
        var birds = GameObject.FindWithTag(Tags.bird_moving_container);
        Check(birds != null && birds.Transform.ChildCount >= 3, "bird container missing or with fewer than 3 waypoints");

        // The player's vantage.
        var start = d!.player_start_pos;
        Check(start != null, "no player start");
        if (start != null)
        {
            // Allows a distance of a thousandth, for rounding.
            Check(Vector3.Distance(placedAt, start.Position) < 1e-3f, "player not placed on the start at creation");
            Check(start.Position.Y > Ground(start.Position) + 0.5f, "player start is not above the ground");
        }

        // Counts and sizes.
        int first = d.level_elements.Count;
        Check(first >= 1, "no first enemies");
        Check(d.level_elements.All(e => e >= 0 && e < EnemyTemplates.All.Length), "a level element names no enemy template");
        Check(d.array_enemy_pos.Count >= 5, $"only {d.array_enemy_pos.Count} enemy start positions");
        // Keeps a start position for each of the first enemies, so that no two have to share one.
        Check(first <= d.array_enemy_pos.Count, $"{first} first enemies share {d.array_enemy_pos.Count} start positions");
        int riflemen = d.level_elements.Count(e => e == EnemyTemplates.RiflemanIndex);
        // Levels 1 to 3 must have no riflemen among the first enemies; from level 4 on there must
        // be at least one.
        Check(level < 4 ? riflemen == 0 : riflemen >= 1, $"{riflemen} riflemen among the first enemies");
        Check(d.level_elements.Contains(EnemyTemplates.AssaultIndex), "no assault soldier among the first enemies");
        // Only riflemen take wander and firing points, but waves of assault soldiers may be counted
        // too generously here: the pools then stay large enough whatever a level sends.
        int mostAlive = Math.Max(first, MaxWaveSize) + first;
        if (wander != null)
        {
            Check(wander.wandering_pos.Count >= 12, $"only {wander.wandering_pos.Count} wander points");
            // There must be at least one point more than soldiers. With 6 first enemies the bound
            // is max(6, 10) + 6 = 16, so 17 points are needed, even though the check above accepts
            // 12.
            Check(wander.wandering_pos.Count > mostAlive, $"{wander.wandering_pos.Count} wander points for up to {mostAlive} riflemen");
        }
        if (firing != null)
        {
            Check(firing.dest_pos.Count >= 16, $"only {firing.dest_pos.Count} firing points");
            Check(firing.dest_pos.Count > mostAlive, $"{firing.dest_pos.Count} firing points for up to {mostAlive} riflemen");
            // A missing point or a point without the component both become null here, which the
            // next check reports and the pattern checks after it skip.
            var kinds = firing.dest_pos.Select(p => p?.GameObject.GetComponent<target_properties>()).ToList();
            Check(kinds.All(k => k != null), "a firing point without target_properties");
            Check(kinds.Any(k => k is { is_pillar: false, is_blocker: false }), "no plain firing point");
            Check(kinds.Any(k => k is { is_blocker: true }), "no blocker firing point");
            Check(kinds.Any(k => k is { is_pillar: true }), "no pillar firing point");
            Check(kinds.Where(k => k is { is_pillar: true }).All(k => k!.get_pillar_new_destination() != null), "a pillar without its new destination");
        }

        // Every spawn id has its routes, and every vehicle start its destination.
        int spawnIds = d.array_enemy_pos.Count;
        // A spawn id is the index of a start position, and the same index selects the wander route
        // and the attack route. Adding a start position therefore calls for a route in both lists.
        for (int id = 0; id < spawnIds; id++)
        {
            Check(wanderRoutes != null && id < wanderRoutes.class_of_trans_array.Count && wanderRoutes.class_of_trans_array[id] is { trasn.Count: > 0 },
                $"spawn id {id} has no wander route");
            Check(firing != null && id < firing.array_class_of_trans.Count && firing.array_class_of_trans[id] is { trasn.Count: > 0 },
                $"spawn id {id} has no attack route");
        }
        // The fallbacks differ on purpose of the comparison: a missing destination list counts as
        // 0 and a missing start list as 1, so two missing lists give 0 >= 1 and fail instead of
        // passing as equal.
        Check((lists[Tags.heli_dest_pos]?.trasn.Count ?? 0) >= (lists[Tags.heli_spawn_pos]?.trasn.Count ?? 1), "fewer hover points than helicopter starts");
        Check((lists[Tags.humvee_end_pos]?.trasn.Count ?? 0) >= (lists[Tags.humvee_spawn_pos]?.trasn.Count ?? 1), "fewer humvee ends than starts");

        // Ground positions stand on open ground; air positions are well up.
        var blockers = GameObject.FindGameObjectsWithTag(Tags.blocker).Select(b => b.GetComponent<MeshRenderer>()).Where(r => r?.Mesh != null).ToList();
        // Pairs each position with a label, so one loop can test them all and still say which one
        // is wrong.
        var ground = new List<(string what, Transform? t)>();
        ground.AddRange(d.array_enemy_pos.Select((t, i) => ($"start {i}", t)));
        if (wander != null) ground.AddRange(wander.wandering_pos.Select((t, i) => ($"wander point {i}", t)));
        if (firing != null)
        {
            ground.AddRange(firing.dest_pos.Select((t, i) => ($"firing point {i}", t)));
            // Pillars without a destination are left out because they were reported above.
            ground.AddRange(firing.dest_pos.Select((t, i) => ($"pillar destination {i}", t?.GameObject.GetComponent<target_properties>()?.pillar_new_destination)).Where(x => x.Item2 != null));
            ground.AddRange(firing.array_class_of_trans.SelectMany((r, i) => r!.trasn.Select(t => ($"attack route {i}", t))));
        }
        if (wanderRoutes != null) ground.AddRange(wanderRoutes.class_of_trans_array.SelectMany((r, i) => r!.trasn.Select(t => ($"wander route {i}", t))));
        foreach (var (what, t) in ground)
        {
            if (t == null) { faults.Add($"{what} is missing"); continue; }
            var p = t.Position;
            // The point may lie up to a metre above or below the terrain.
            Check(MathF.Abs(p.Y - Ground(p)) < 1f, $"{what} at {p} is not on the ground ({Ground(p)})");
            foreach (var b in blockers)
            {
                // Moves the point into the blocker's own space, where the mesh bounds line up with
                // the axes, so a turned or scaled blocker needs no special case. It is raised by
                // half a unit to test the space just above the ground. The comparisons are strict,
                // so a point exactly on a face counts as outside.
                var local = b!.Transform.InverseTransformPoint(p + Vector3.UnitY * 0.5f);
                var box = b.Mesh!.Bounds;
                if (local.X > box.Min.X && local.X < box.Max.X && local.Z > box.Min.Z && local.Z < box.Max.Z && local.Y > box.Min.Y && local.Y < box.Max.Y)
                    faults.Add($"{what} at {p} is inside {b.Name}");
            }
        }
        foreach (var tag in new[] { Tags.heli_spawn_pos, Tags.heli_dest_pos })
            foreach (var t in lists[tag]?.trasn ?? new())
                Check(t != null && t.Position.Y > Ground(t.Position) + 15f, $"{tag} point {t?.Position} is not well above the ground");
        if (birds != null)
            foreach (var w in birds.Transform.Children)
                Check(w.Position.Y > Ground(w.Position) + 10f, $"bird waypoint {w.Position} is too low");

        // The view limits hold the field: the heading from the vantage to every firing point lies inside them.
        if (start != null && firing != null)
        {
            // The limits are stored as largest, smallest and starting heading, in that order, and
            // not as smallest first.
            float max = d.rot_x_limits.X, min = d.rot_x_limits.Y, heading = d.rot_x_limits.Z;
            Check(min < max && heading >= min && heading <= max, $"view limits {d.rot_x_limits} are not (largest, smallest, start)");
            foreach (var p in firing.dest_pos)
            {
                var to = p!.Position - start.Position;
                // Heading 0 looks along +Z and 90 along +X, so an offset of 10 on both axes gives
                // 45 degrees.
                float yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
                // Bring the heading into the limits' turn.
                while (yaw < min - 180f) yaw += 360f;
                while (yaw > max + 180f) yaw -= 360f;
                // Atan2 gives -180 to 180, while the limits may reach past that. With limits 120
                // to 240, a heading of -170 lies below 120 - 180 = -60, is turned to 190 and
                // passes.
                Check(yaw >= min && yaw <= max, $"{p.GameObject.Name} at heading {yaw:0} is outside the view limits {min:0}..{max:0}");
            }
        }

        // From the vantage the player sees the plain points and the spots beside the pillars, and stands on something solid.
        if (start != null && firing != null)
        {
            var eye = start.Position + Vector3.UnitY * 0.6f;
            Check(Physics.Raycast(start.Position, -Vector3.UnitY, out var under, 3f), "nothing solid under the player start");
            // Blocker points are left out, as they need not be seen. A pillar point is replaced by
            // its new destination, and a plain point stands for itself.
            var exposed = firing.dest_pos
                .Select(p => (p!, p!.GameObject.GetComponent<target_properties>()))
                .Where(x => x.Item2 is { is_blocker: false })
                .Select(x => x.Item2!.is_pillar ? x.Item2.pillar_new_destination! : x.Item1);
            foreach (var p in exposed)
            {
                var chest = p.Position + Vector3.UnitY * 1.2f;
                var to = chest - eye;
                // The ray ends half a unit short of the chest, so something solid right at the
                // point does not count as hiding it: for a distance of 40 it tests 39.5.
                if (Physics.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length() - 0.5f))
                    faults.Add($"{p.GameObject.Name} at {p.Position} is hidden from the vantage by {hit.Collider.GameObject.Name} at {hit.Point}");
            }
        }

        // Soldiers and humvees can walk from where they appear to where they are sent.
        var nav = Ridgeline.Engine.Navigation.NavigationSystem.Current;
        // One list reused by each path query; Reachable reads it straight after the call, before
        // the next query can change it.
        var corners = new List<Vector3>();
        void Reachable(Transform? from, Transform? to, string what)
        {
            // Missing ends were reported by the earlier checks, so they are passed over here.
            if (from == null || to == null) return;
            var status = nav.CalculatePath(from.Position, to.Position, corners);
            // Compares the last corner with the goal on the ground plane only, so a difference in
            // height between the path and the marker does not matter. The count is tested first
            // because an empty path has no last corner.
            bool arrived = corners.Count > 0 && Vector2.Distance(new(corners[^1].X, corners[^1].Z), new(to.Position.X, to.Position.Z)) < 1.5f;
            Check(status == Ridgeline.Engine.Navigation.NavigationPathStatus.Complete && arrived, $"{what} cannot be reached on foot ({status})");
        }
        var firstStart = d.array_enemy_pos.FirstOrDefault();
        // The first start is tested against each point, and further down the other starts against
        // firing point 0 alone. Together these link the starts to the points without trying each
        // pair: 7 starts and 20 firing points take 20 + 6 paths, not 140.
        if (firing != null)
            for (int i = 0; i < firing.dest_pos.Count; i++) Reachable(firstStart, firing.dest_pos[i], $"firing point {i}");
        if (wander != null)
            for (int i = 0; i < wander.wandering_pos.Count; i++) Reachable(firstStart, wander.wandering_pos[i], $"wander point {i}");
        for (int id = 1; id < spawnIds && firing != null; id++) Reachable(d.array_enemy_pos[id], firing.dest_pos[0], $"firing point 0 from start {id}");
        var humveeStarts = lists[Tags.humvee_spawn_pos]?.trasn ?? new();
        var humveeEnds = lists[Tags.humvee_end_pos]?.trasn ?? new();
        // Start and end are paired by index. The loop stops at the shorter list, and a lack of
        // ends was already reported above.
        for (int i = 0; i < humveeStarts.Count && i < humveeEnds.Count; i++) Reachable(humveeStarts[i], humveeEnds[i], $"humvee end {i} from its start");

        Assert.True(faults.Count == 0, $"level {level} ({template!.Name}):\n  " + string.Join("\n  ", faults));
    }
}
