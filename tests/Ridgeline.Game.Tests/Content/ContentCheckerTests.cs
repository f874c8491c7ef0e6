/*
 * Runs the content checker over the shipped files and over copies with faults planted in them.
 * Most tests make a copy in a temporary folder through LevelsCopy or BattlefieldsCopy, change a
 * piece of its text, and match the faults that come back by file, place and message. One test
 * plants its faults in a layout in memory instead, and passes the checker a list of layouts rather
 * than a folder. The edits are plain text replacements, so they depend on the exact spacing and
 * values of the shipped JSON.
 */
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Content.Levels;

namespace Ridgeline.Game.Tests.Content;

/// <summary>
/// The content checker passes the shipped levels and battlefields, and finds faults planted in a
/// copy, naming the file and where in it.
/// </summary>
public sealed class ContentCheckerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets a folder of its
    /// own and planted files cannot leak from one test into another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-content-").FullName;

    /// <summary>
    /// xUnit calls this after each test, whether it passed or failed; the recursive delete takes
    /// the copied battlefields folder along.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_content_has_no_faults()
    {
        // The faults are joined into the assertion message, so one failing run shows the whole
        // list and not just a count.
        var faults = ContentChecker.CheckShipped();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Applies the edit to the whole text of the levels file and returns the path of the written
    /// copy. Passing t =&gt; t gives an unchanged copy, for tests whose faults lie in the
    /// battlefields.
    /// </summary>
    private string LevelsCopy(Func<string, string> edit)
    {
        string path = Path.Combine(_dir, LevelFile.FileName);
        File.WriteAllText(path, edit(File.ReadAllText(LevelData.PathBesideProgram)));
        return path;
    }

    /// <summary>A folder holding a copy of every shipped battlefield file, to plant faults in.</summary>
    private string BattlefieldsCopy()
    {
        string dir = Path.Combine(_dir, "battlefields");
        Directory.CreateDirectory(dir);
        // The file names are kept, so a test can reach a copy by its shipped name and a fault's
        // path can be compared with that copy's path.
        foreach (var file in Directory.GetFiles(BattlefieldData.DirectoryBesideProgram, "*.json")) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        return dir;
    }

    /// <summary>The text with one edit made in the row of <paramref name="level"/> only.</summary>
    private static string EditRow(string text, int level, string from, string to)
    {
        var lines = text.Split('\n');
        // The level number is padded to two places as in the file's columns: level 12 gives "12,"
        // and level 3 gives " 3,". The closing comma ends the number.
        string key = $"\"level\": {level,2},";
        int row = Array.FindIndex(lines, l => l.Contains(key, StringComparison.Ordinal));
        // Stops the test here when the row or the text to replace is gone, since a replacement
        // that matches nothing would leave the copy without its planted fault.
        Assert.True(row >= 0 && lines[row].Contains(from, StringComparison.Ordinal), $"level {level}'s row has no {from}");
        lines[row] = lines[row].Replace(from, to, StringComparison.Ordinal);
        return string.Join('\n', lines);
    }

    [Fact]
    public void A_level_naming_an_unknown_battlefield_or_too_many_starts_is_found_in_a_copy_of_the_levels()
    {
        // The inner edit runs first, on level 12, and the outer one on level 50. Level numbers
        // start at 1 and array places at 0, so the faults are expected at levels[11] and
        // levels[49].
        string path = LevelsCopy(text => EditRow(EditRow(text, 12, "\"mountain_pass\"", "\"mountain_pas\""), 50, "\"starts_used\": 7", "\"starts_used\": 9"));
        var faults = ContentChecker.Check(path, Environments.Layouts).Where(f => f.File == path).ToList();

        // The two faults are then read by position, so this also fixes that they come in the order
        // of the levels.
        Assert.Equal(2, faults.Count);
        Assert.Equal("levels[11] (level 12), battlefield", faults[0].Where);
        Assert.Contains("\"mountain_pas\" is not a battlefield", faults[0].Message);
        Assert.Equal("levels[49] (level 50), starts_used", faults[1].Where);
        Assert.Contains("9 start positions, but mountain_pass has 7", faults[1].Message);
    }

    [Fact]
    public void A_broken_levels_file_is_reported_with_its_line()
    {
        // Taking out the colon makes the text invalid JSON, so the fault arises in reading the
        // file and not in checking its values.
        string path = LevelsCopy(text => text.Replace("\"anchors\": [", "\"anchors\" [", StringComparison.Ordinal));
        // FindIndex counts from 0 and the report counts lines from 1, hence the added 1.
        int line = Array.FindIndex(File.ReadAllLines(path), l => l.Contains("\"anchors\" [", StringComparison.Ordinal)) + 1;
        // No battlefields are given, yet one fault is expected: a file that cannot be read must
        // not also yield an unknown battlefield for each level.
        var fault = Assert.Single(ContentChecker.Check(path, Array.Empty<BattlefieldLayout>()));
        Assert.Equal(path, fault.File);
        Assert.StartsWith($"line {line},", fault.Where);
    }

    [Fact]
    public void Points_a_soldier_cannot_reach_a_road_into_a_house_and_a_flight_under_the_ground_are_found()
    {
        var desert = Environments.Named("desert_outpost");
        var house = desert.Structures.First(s => s.Name == "house_a");
        // The with expression makes a changed copy and the lists are built anew, so the shared
        // desert layout stays as it was for other tests. The centre of house_a serves as a spot
        // that nobody can stand on or drive to.
        var planted = desert with
        {
            Source = "planted_desert.json",
            FiringPoints = desert.FiringPoints.Append(new FiringSpot(house.X, house.Z, FiringKind.Plain)).ToArray(),
            HumveeEnds = desert.HumveeEnds.Select((e, i) => i == 1 ? new System.Numerics.Vector2(house.X, house.Z) : e).ToArray(),
            HeliHovers = desert.HeliHovers.Select((h, i) => i == 0 ? h with { AboveGround = -2f } : h).ToArray(),
        };
        string levels = LevelsCopy(t => t);

        // The planted layout takes the place of the desert in the list; the others stay, so the
        // levels still find the battlefields they name.
        var faults = ContentChecker.Check(levels, Environments.Layouts.Select(l => l.Name == "desert_outpost" ? planted : l).ToArray());

        Assert.All(faults, f => Assert.Equal("planted_desert.json", f.File));
        string all = string.Join("\n", faults);
        // The planted point was appended, so its index equals the number of points before the
        // edit.
        Assert.Contains($"firing_points[{desert.FiringPoints.Count}] (x -9, z 29): not on walkable ground", all);
        Assert.Contains("humvee route 1 (x 0, z 56.5) to (x -9, z 29): the route leaves the walkable ground", all);
        Assert.Contains("heli_hovers[0] (x -31, z 27): -2 above the ground", all);
        Assert.Contains("helicopter flight 0", all);
        // Three edits give four faults, because the lowered hover point is reported for itself and
        // again for the flight that leads to it.
        Assert.Equal(4, faults.Count);
    }

    [Fact]
    public void Faults_planted_in_a_copy_of_a_battlefield_file_are_found_with_their_place()
    {
        string dir = BattlefieldsCopy();
        string pass = Path.Combine(dir, "mountain_pass.json");
        // The long cabin_2 text ties the colour change to that one structure, while the slope edit
        // changes each matching relief term in the file.
        File.WriteAllText(pass, File.ReadAllText(pass)
            .Replace("\"kind\": \"slope\"", "\"kind\": \"slop\"")
            .Replace("\"name\": \"cabin_2\", \"x\": 28, \"z\": 32.5, \"width\": 7, \"height\": 4, \"depth\": 7, \"yaw\": -15, \"colour\": \"building\"",
                     "\"name\": \"cabin_2\", \"x\": 28, \"z\": 32.5, \"width\": 7, \"height\": 4, \"depth\": 7, \"yaw\": -15, \"colour\": \"brick\""));
        string harbour = Path.Combine(dir, "harbour.json");
        // Renaming a property is a fault of reading, so it is expected with a line number and not
        // with a place such as structures[4].
        File.WriteAllText(harbour, File.ReadAllText(harbour).Replace("\"vantage_lift\"", "\"vantage_height\""));

        var faults = ContentChecker.Check(LevelsCopy(t => t), dir);
        string all = string.Join("\n", faults);

        Assert.Contains($"{pass}: relief[2]: \"slop\" is not a relief term", all);
        Assert.Contains($"{pass}: structures[4] (cabin_2).colour: \"brick\" is not a palette colour", all);
        Assert.Contains($"{harbour}: line ", all);
        Assert.Contains("vantage_height", all);
        // The broken battlefields are not read, so the levels fought on them name unknown battlefields.
        Assert.Contains("\"harbour\" is not a battlefield", all);
        Assert.Contains("\"mountain_pass\" is not a battlefield", all);
    }

    [Fact]
    public void Two_battlefields_in_the_same_place_of_the_order_are_both_named()
    {
        string dir = BattlefieldsCopy();
        string harbour = Path.Combine(dir, "harbour.json");
        // Order 1 already belongs to desert_outpost, so the two files now claim the same place.
        File.WriteAllText(harbour, File.ReadAllText(harbour).Replace("\"order\": 3", "\"order\": 1"));

        var found = new List<ContentFault>();
        BattlefieldData.ReadDirectory(dir, found);
        // One clash gives two faults, and harbour's must name the battlefield it collides with.
        Assert.Equal(2, found.Count(f => f.Where == "order"));
        Assert.Contains(found, f => f.File == harbour && f.Message.Contains("desert_outpost"));
    }

    [Fact]
    public void A_new_battlefield_without_a_menu_name_in_every_language_is_named()
    {
        string dir = BattlefieldsCopy();
        string salt = Path.Combine(dir, "salt_flats.json");
        // Starting from a valid battlefield leaves the missing menu names as the single fault. Its
        // order must change too, or it would clash with the desert it was copied from.
        File.WriteAllText(salt, File.ReadAllText(Path.Combine(dir, "desert_outpost.json"))
            .Replace("\"name\": \"desert_outpost\"", "\"name\": \"salt_flats\"", StringComparison.Ordinal)
            .Replace("\"order\": 1,", "\"order\": 40,", StringComparison.Ordinal));

        var faults = ContentChecker.Check(LevelsCopy(t => t), dir);

        var fault = Assert.Single(faults);
        Assert.Equal((salt, "name"), (fault.File, fault.Where));
        Assert.Contains("battlefield_salt_flats and battlefield_short_salt_flats) for ENGLISH, FRANÇAIS, DEUTSCH, ESPAÑOL, العَرَبِيَّة", fault.Message);
        // The message also offers a name made from the file's own: salt_flats becomes SALT FLATS.
        Assert.Contains("\"SALT FLATS\"", fault.Message);
    }

    [Fact]
    public void A_firing_point_planted_in_the_river_is_named_as_in_deep_water()
    {
        // Looks over the whole-number grid from -30 to 30 on both axes, 61 by 61 points, and takes
        // the one with the lowest ground.
        var river = Environments.Layouts.Single(l => l.Name == "river_valley");
        // The deepest spot of the river near the middle of the field.
        var (x, z) = (from gx in Enumerable.Range(-30, 61)
                      from gz in Enumerable.Range(-30, 61)
                      orderby river.Height(gx, gz)
                      select ((float)gx, (float)gz)).First();
        // Makes sure that the chosen spot really lies under more than a metre of water before the
        // test relies on it.
        Assert.True(river.WaterLevel - river.Height(x, z) > 1f);
        string dir = BattlefieldsCopy();
        string path = Path.Combine(dir, "river_valley.json");
        // The invariant culture keeps the numbers valid JSON on any machine, and the doubled
        // braces come out as single ones.
        string planted = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{ \"x\": {x}, \"z\": {z}, \"kind\": \"plain\" }}");
        File.WriteAllText(path, File.ReadAllText(path).Replace("{ \"x\": -20, \"z\": 17.1, \"kind\": \"plain\" }", planted, StringComparison.Ordinal));

        var faults = ContentChecker.Check(LevelsCopy(t => t), dir).Where(f => f.File == path).ToList();

        // The planted point replaces an existing one, so the number of points is unchanged and the
        // fault must stand at index 0.
        var fault = Assert.Single(faults);
        Assert.StartsWith("firing_points[0]", fault.Where);
        Assert.Contains("in water", fault.Message);
        Assert.Contains("m deep", fault.Message);
    }
}
