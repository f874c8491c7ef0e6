/*
 * Gathers data faults into a list, so one run can report many of them. The directory overload of
 * Check reads the battlefields and hands them to the other overload, which checks each battlefield
 * by itself and then the levels table against them. CheckBattlefield builds the layout in a
 * headless host, rebuilds navigation over the result, and only then tests points and routes, since
 * those tests query the built world. CheckLevels needs no world: it compares counts and names with
 * the layouts already read.
 */
using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Content;

/// <summary>
/// Loads every authored data file and reports each fault a designer could make: a file that does
/// not read, a level naming an unknown battlefield or more start positions than it has, a point a
/// soldier cannot stand on or reach, a humvee route that leaves the walkable ground, a flight
/// point under or skimming the terrain. Used by the game's --check-content and by the content tests.
/// </summary>
public static class ContentChecker
{
    /// <summary>Least height above the ground for a helicopter or bird point.</summary>
    public const float MinFlightClearance = 3f;

    /// <summary>How far a path may end from the point it was asked for and still serve.</summary>
    public const float PathEndTolerance = 2f;

    /// <summary>The shipped content: the levels file beside the program and the game's battlefields.</summary>
    public static List<ContentFault> CheckShipped() => Check(LevelData.PathBesideProgram, BattlefieldData.DirectoryBesideProgram);

    /// <summary>The levels file at <paramref name="levelsPath"/> and every battlefield file in <paramref name="battlefieldsDirectory"/>.</summary>
    public static List<ContentFault> Check(string levelsPath, string battlefieldsDirectory)
    {
        var faults = new List<ContentFault>();
        var layouts = BattlefieldData.ReadDirectory(battlefieldsDirectory, faults);
        faults.AddRange(Check(levelsPath, layouts));
        return faults;
    }

    /// <summary>
    /// Takes layouts already in memory, so it can run without a battlefields directory. Battlefield
    /// faults come before level faults in the returned list.
    /// </summary>
    public static List<ContentFault> Check(string levelsPath, IReadOnlyList<BattlefieldLayout> battlefields)
    {
        var faults = new List<ContentFault>();
        foreach (var b in battlefields) CheckBattlefield(b, faults);
        CheckLevels(levelsPath, battlefields, faults);
        return faults;
    }

    private static void CheckLevels(string path, IReadOnlyList<BattlefieldLayout> battlefields, List<ContentFault> faults)
    {
        if (!File.Exists(path))
        {
            faults.Add(new ContentFault(path, "top", "the levels file is missing"));
            return;
        }
        // Parse is given the same list, so a null result is followed by a plain return and no
        // further fault here.
        var file = LevelFile.Parse(File.ReadAllText(path), path, faults);
        if (file == null) return;
        for (int i = 0; i < file.Levels.Count; i++)
        {
            var row = file.Levels[i];
            string where = $"levels[{i}] (level {row.Level})";
            // The name must match exactly, including case. If two layouts share a name, the first
            // one is compared.
            var layout = battlefields.FirstOrDefault(b => b.Name == row.Battlefield);
            if (layout == null)
            {
                faults.Add(new ContentFault(path, where + ", battlefield",
                    $"\"{row.Battlefield}\" is not a battlefield (there are {string.Join(", ", battlefields.Select(b => b.Name))})"));
                // The count checks below need a layout, so this row ends here and the next is
                // still checked.
                continue;
            }
            // Using exactly as many starts as the layout has is accepted: 4 of 4 passes, 5 of 4 is
            // a fault.
            if (row.StartsUsed > layout.EnemyStarts.Count)
                faults.Add(new ContentFault(path, where + ", starts_used", $"{row.StartsUsed} start positions, but {layout.Name} has {layout.EnemyStarts.Count}"));
            if (row.Birds > 0 && layout.BirdWaypoints.Count == 0)
                faults.Add(new ContentFault(path, where + ", birds", $"{layout.Name} has no bird waypoints"));
            if (row.Humvees > 0 && layout.HumveeStarts.Count == 0)
                faults.Add(new ContentFault(path, where + ", humvees", $"{layout.Name} has no humvee routes"));
            if (row.Helicopters > 0 && layout.HeliStarts.Count == 0)
                faults.Add(new ContentFault(path, where + ", helicopters", $"{layout.Name} has no helicopter hover points"));
        }
    }

    /// <summary>
    /// The vector's Y holds the world Z, hence the label. Invariant culture keeps the decimal point
    /// the same on every machine: (12.5, -3) gives "(x 12.5, z -3)".
    /// </summary>
    private static string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"(x {p.X:0.##}, z {p.Y:0.##})");

    /// <summary>Why a soldier cannot stand at a point: water too deep to wade, else a structure or a steep slope.</summary>
    private static string NotWalkable(BattlefieldLayout layout, Vector2 p)
    {
        if (layout.WaterLevel is float water)
        {
            // Positive when the ground lies under the surface: water at 2 over ground at -1.5 is
            // 3.5 deep. Dry ground gives a negative depth and falls through to the structure or
            // slope message, as wadeable water does.
            float depth = water - layout.Height(p.X, p.Y);
            if (depth > BattlefieldDecorations.RiverWadingDepth)
                return string.Create(CultureInfo.InvariantCulture, $"not on walkable ground: in water {depth:0.#} m deep (soldiers wade {BattlefieldDecorations.RiverWadingDepth:0.##} m at most)");
        }
        return "not on walkable ground (inside a structure or on a steep slope)";
    }

    /// <summary>The level grid names every battlefield in each language; one missing there would show its file name.</summary>
    private static void CheckMenuNames(string battlefield, Action<string, string> fault)
    {
        string[] keys = { BattlefieldTitles.Key(battlefield), BattlefieldTitles.ShortKey(battlefield) };
        var missing = new List<string>();
        // Languages are numbered from 1 to LanguageCount inclusive. Both keys must be present; a
        // language lacking either is listed once, and a single fault names them all.
        for (int k = 1; k <= GameText.LanguageCount; k++)
            if (!keys.All(GameText.Tables[k].ContainsKey)) missing.Add(GameText.LanguageNames[k]);
        if (missing.Count > 0)
            fault("name", $"no menu name in the string tables (keys {keys[0]} and {keys[1]}) for {string.Join(", ", missing)}; the menus would show \"{BattlefieldTitles.Title(battlefield, GameText.English)}\"");
    }

    private static void CheckBattlefield(BattlefieldLayout layout, List<ContentFault> faults)
    {
        string file = layout.Source ?? layout.Name;
        void Fault(string where, string message) => faults.Add(new ContentFault(file, where, message));

        // Runs before the build, so missing menu names are reported even when the battlefield
        // fails to build.
        CheckMenuNames(layout.Name, Fault);
        // Disposed on leaving the method, early return included, so it lasts through the
        // navigation queries and each battlefield gets its own host.
        using var host = new HeadlessHost();
        try
        {
            var template = new Template(layout.Name, root => BattlefieldBuilder.Build(root, layout, LevelVariant.Default));
            World.Current.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        }
        catch (Exception e)
        {
            // An exception costs only this battlefield its remaining checks; the caller's loop
            // goes on to the next.
            Fault("top", $"the battlefield does not build: {e.Message}");
            return;
        }
        foreach (var e in host.Log.Entries)
            if (e.Level is LogLevel.Warning or LogLevel.Error) Fault("build", e.Text);

        var nav = NavigationSystem.Current;
        // Must follow the instantiation, so that the walkable ground reflects the structures just
        // built.
        nav.Rebuild();
        Vector3 Ground(Vector2 p) => new(p.X, layout.Height(p.X, p.Y), p.Y);

        // Where a soldier stands at a point: on it, or on walkable ground right beside it.
        bool Standable(Vector2 p) => nav.SamplePosition(Ground(p), 1.5f, out _);

        // One list reused by every Reaches call, so its corners describe only the latest query.
        var corners = new List<Vector3>();
        bool Reaches(Vector2 from, Vector2 to)
        {
            // A path that stops short still counts if its last corner is near enough, measured on
            // the ground plane without height. For a target at (10, 20), an end at (11, 21) is
            // about 1.41 away and passes; (12, 21) is about 2.24 away and fails.
            var status = nav.CalculatePath(Ground(from), Ground(to), corners);
            if (status == NavigationPathStatus.Invalid || corners.Count == 0) return false;
            var end = corners[^1];
            return Vector2.Distance(new Vector2(end.X, end.Z), to) <= PathEndTolerance;
        }

        if (layout.EnemyStarts.Count == 0) Fault("enemy_starts", "no start positions");
        if (layout.FiringPoints.Count == 0) Fault("firing_points", "no firing points");
        for (int i = 0; i < layout.EnemyStarts.Count; i++)
            if (!Standable(layout.EnemyStarts[i])) Fault($"enemy_starts[{i}] {At(layout.EnemyStarts[i])}", NotWalkable(layout, layout.EnemyStarts[i]));
        for (int i = 0; i < layout.WanderPoints.Count; i++)
        {
            var p = layout.WanderPoints[i];
            if (!Standable(p)) Fault($"wander_points[{i}] {At(p)}", NotWalkable(layout, p));
            else if (layout.EnemyStarts.Count > 0 && !Reaches(layout.EnemyStarts[0], p)) Fault($"wander_points[{i}] {At(p)}", "no soldier can walk there from the first start position");
        }
        for (int i = 0; i < layout.FiringPoints.Count; i++)
        {
            var f = layout.FiringPoints[i];
            var p = new Vector2(f.X, f.Z);
            string where = $"firing_points[{i}] {At(p)}";
            if (!Standable(p))
            {
                Fault(where, NotWalkable(layout, p));
                // A point nobody can stand on gets that one fault, without an unreachable fault on
                // top.
                continue;
            }
            // Stricter than for wander points, which are tested from the first start only: a
            // firing point must be reachable from every start. The first failing start ends the
            // search, giving one fault per point.
            for (int s = 0; s < layout.EnemyStarts.Count; s++)
                if (!Reaches(layout.EnemyStarts[s], p))
                {
                    Fault(where, $"unreachable from enemy_starts[{s}] {At(layout.EnemyStarts[s])}");
                    break;
                }
        }

        if (layout.HumveeEnds.Count < layout.HumveeStarts.Count) Fault("humvee_ends", $"{layout.HumveeStarts.Count} humvee starts but {layout.HumveeEnds.Count} ends");
        // Starts and ends pair up by index, and the smaller count keeps both lists in range. With
        // 3 starts and 2 ends, the shortage is reported once and routes 0 and 1 are still checked.
        for (int i = 0; i < Math.Min(layout.HumveeStarts.Count, layout.HumveeEnds.Count); i++)
            if (!Reaches(layout.HumveeStarts[i], layout.HumveeEnds[i]))
                Fault($"humvee route {i} {At(layout.HumveeStarts[i])} to {At(layout.HumveeEnds[i])}", "the route leaves the walkable ground: no road from the start to the end");

        if (layout.HeliHovers.Count < layout.HeliStarts.Count) Fault("heli_hovers", $"{layout.HeliStarts.Count} helicopter starts but {layout.HeliHovers.Count} hover points");
        void Air(string where, AirPoint a)
        {
            // AboveGround is measured from the terrain, not from world zero, and exactly the
            // minimum passes.
            if (a.AboveGround < MinFlightClearance)
                Fault($"{where} {At(new Vector2(a.X, a.Z))}", $"{a.AboveGround:0.##} above the ground: under the terrain or skimming it (at least {MinFlightClearance:0})");
        }
        for (int i = 0; i < layout.HeliStarts.Count; i++) Air($"heli_starts[{i}]", layout.HeliStarts[i]);
        for (int i = 0; i < layout.HeliHovers.Count; i++) Air($"heli_hovers[{i}]", layout.HeliHovers[i]);
        Air("bird_centre", layout.BirdCentre);
        for (int i = 0; i < layout.BirdWaypoints.Count; i++) Air($"bird_waypoints[{i}]", layout.BirdWaypoints[i]);
        for (int i = 0; i < Math.Min(layout.HeliStarts.Count, layout.HeliHovers.Count); i++)
        {
            // The flight is a straight line: it must pass over the ground all the way.
            var a = layout.HeliStarts[i];
            var b = layout.HeliHovers[i];
            // Clearances become world heights here, because the straight line between them doesn't
            // follow the terrain.
            var from = new Vector3(a.X, layout.Height(a.X, a.Z) + a.AboveGround, a.Z);
            var to = new Vector3(b.X, layout.Height(b.X, b.Z) + b.AboveGround, b.Z);
            // Tests the 39 points between the ends, whose own clearance was checked above. On a
            // 400 m flight that is one sample every 10 m.
            for (int k = 1; k < 40; k++)
            {
                var q = Vector3.Lerp(from, to, k / 40f);
                // Keeps 1 m of margin. Flying from height 10 to 30, the midpoint is at 20: ground
                // at 19.5 is a fault, ground at 18.5 passes.
                if (q.Y < layout.Height(q.X, q.Z) + 1f)
                {
                    Fault($"helicopter flight {i} {At(new Vector2(a.X, a.Z))} to {At(new Vector2(b.X, b.Z))}", $"passes through the ground near {At(new Vector2(q.X, q.Z))}");
                    // One fault per flight, placed at the first bad sample counted from the start.
                    break;
                }
            }
        }
    }
}
