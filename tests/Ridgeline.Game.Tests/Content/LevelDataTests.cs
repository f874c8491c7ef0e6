/*
 * Checks that the levels file yields the expected tables and that faults in it are reported with
 * their place. The first tests compare the loaded tables with a stored snapshot and the file
 * beside the program with the built-in text. The others parse small texts put together by File1
 * from the valid row Row1, with one piece replaced, and read the faults that LevelFile.Parse adds
 * to the list it is given.
 */
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Tests.Content.Snapshots;

namespace Ridgeline.Game.Tests.Content;

/// <summary>
/// The levels file fills the same tables the game read when they were typed in C#, and a
/// malformed file is reported where the designer would look for the fault.
/// </summary>
public class LevelDataTests
{
    /// <summary>Levels since moved to the battlefields added after the tables became data.</summary>
    private static readonly Dictionary<int, string> Moved = new()
    {
        [11] = "oil_refinery",
        [14] = "snow_village",
        [17] = "river_valley",
        [23] = "oil_refinery",
        [26] = "snow_village",
        [29] = "river_valley",
        [33] = "oil_refinery",
        [37] = "snow_village",
        [39] = "river_valley",
        [51] = "oil_refinery",
        [53] = "snow_village",
        [57] = "river_valley",
        [62] = "oil_refinery",
        [65] = "snow_village",
        [68] = "river_valley",
        [74] = "oil_refinery",
        [77] = "snow_village",
        [83] = "river_valley",
    };

    [Fact]
    public void The_loaded_tables_equal_the_ones_they_replaced_but_for_the_levels_moved_to_new_battlefields()
    {
        // The loops and the snapshot below count on 90 levels, so a change in their number shows
        // up here first.
        Assert.Equal(90, LevelTables.LevelCount);
        // Turns the snapshot's battlefield numbers into names. Comparing names keeps the test
        // independent of where the loaded layouts now stand in their list.
        string[] oldNames = { "desert_outpost", "mountain_pass", "harbour" };
        for (int level = 1; level <= 90; level++)
        {
            string now = Environments.Layouts[LevelTables.environment_of_level[level]].Name;
            // When the level is not in Moved, the lookup leaves moved null and the snapshot's
            // battlefield is expected.
            Assert.Equal(Moved.TryGetValue(level, out var moved) ? moved : oldNames[LevelTablesSnapshot.environment_of_level[level]], now);
            // The paratroopers and birds of a moved level are not compared, but the tables below
            // still are, for moved levels too.
            if (moved != null) continue;
            Assert.Equal(LevelTablesSnapshot.Paratroopers(level), AirborneTables.paratroopers_per_wave[level]);
            Assert.Equal(LevelTablesSnapshot.Birds(level), AirborneTables.birds_of_level[level]);
        }
        foreach (var (name, loaded, old) in new[]
        {
            ("number_of_waves", LevelTables.number_of_waves, LevelTablesSnapshot.number_of_waves),
            ("max_number_of_waves", LevelTables.max_number_of_waves, LevelTablesSnapshot.max_number_of_waves),
            ("number_of_humvees", LevelTables.number_of_humvees, LevelTablesSnapshot.number_of_humvees),
            ("number_of_helis", LevelTables.number_of_helis, LevelTablesSnapshot.number_of_helis),
            ("first_enemies", LevelTables.first_enemies, LevelTablesSnapshot.first_enemies),
            ("first_riflemen", LevelTables.first_riflemen, LevelTablesSnapshot.first_riflemen),
            ("anchor_of_level", LevelTables.anchor_of_level, LevelTablesSnapshot.anchor_of_level),
            ("start_offset_of_level", LevelTables.start_offset_of_level, LevelTablesSnapshot.start_offset_of_level),
            ("starts_used_of_level", LevelTables.starts_used_of_level, LevelTablesSnapshot.starts_used_of_level),
        })
            Assert.True(old.SequenceEqual(loaded), $"{name} differs from the old table");

        Assert.Equal(30, EnvironmentLooks.RandomAfter);
        // Entry 0 of the sequence belongs to no level, so it is skipped to line entry 1 up with
        // level 1.
        Assert.Equal(Enumerable.Range(1, 30).Select(LevelTablesSnapshot.Preset), EnvironmentLooks.Sequence.Skip(1));

        var anchors = LevelTablesSnapshot.Anchors.Select(a => Ridgeline.Engine.Pose.At(a.X, a.Y, a.Z, a.Yaw)).ToArray();
        Assert.Equal(anchors, LevelTables.Anchors);
        for (int level = 1; level <= 90; level++)
        {
            var v = LevelTables.VariantOf(level);
            // The yaw is compared with the plain snapshot number, and the pose on the next line
            // with the one built from it, so both uses of the anchor index are covered.
            Assert.Equal(LevelTablesSnapshot.Anchors[LevelTablesSnapshot.anchor_of_level[level]].Yaw, v.AnchorYaw);
            Assert.Equal(anchors[LevelTablesSnapshot.anchor_of_level[level]], LevelTables.env_array_pos[level]);
        }
    }

    [Fact]
    public void The_file_beside_the_program_is_the_one_built_in_and_reads_without_faults()
    {
        var faults = new List<ContentFault>();
        Assert.NotNull(LevelFile.Parse(File.ReadAllText(LevelData.PathBesideProgram), LevelFile.FileName, faults));
        Assert.Empty(faults);
        // Compares the whole text, so even a changed comment or space in one copy fails.
        Assert.Equal(LevelData.BuiltInText(), File.ReadAllText(LevelData.PathBesideProgram));
    }

    /// <summary>
    /// A valid row whose exact spacing the replacements below rely on. Its values also set their
    /// limits: with 2 first enemies, 3 riflemen are too many and 1 start position is too few.
    /// </summary>
    private const string Row1 = "\"level\": 1, \"battlefield\": \"desert_outpost\", \"preset\": \"noon\", \"anchor\": 0, \"waves\": 1, \"wave_size_bound\": 3, \"humvees\": 0, \"helicopters\": 0, \"first_enemies\": 2, \"riflemen\": 0, \"start_offset\": 3, \"starts_used\": 6, \"paratroopers\": 0, \"birds\": 0 ";
    private static readonly int[] expected = new[] { 0 };
    private static readonly int[] expectedArray = new[] { 0, 2 };

    private static string File1(string row1, string row2 = "") =>
        "// a comment\n{ \"anchors\": [ { \"x\": 0, \"y\": 0, \"z\": 0, \"yaw\": 0 } ],\n  \"levels\": [\n  { " + row1 + " }" + (row2 == "" ? "" : ",\n  { " + row2 + " }") + "\n  ]\n}";

    /// <summary>
    /// Each case gives the row to edit, the text to replace, its replacement, the start of the
    /// expected place and a part of the message. Faults of syntax or shape are placed by line;
    /// faults in a value that was read are placed by level and column.
    /// </summary>
    [Theory]
    [InlineData(1, "\"level\": 1,", "\"level\": ,", "line 4", "invalid start of a value")] // a syntax slip
    [InlineData(1, "\"level\": 1,", "\"levle\": 1,", "line 4", "levle")] // a misspelt column
    [InlineData(1, "\"birds\": 0", "", "line 4", "birds")] // a missing column
    [InlineData(2, "\"waves\": 1,", "\"waves\": \"2\",", "line 5", "could not be converted")] // a number written as text
    [InlineData(2, "\"level\": 2,", "\"level\": 3,", "levels[1] (level 3), level", "without gaps")]
    [InlineData(2, "\"noon\"", "\"sunrise\"", "levels[1] (level 2), preset", "sunrise")]
    [InlineData(2, "\"anchor\": 0,", "\"anchor\": 4,", "levels[1] (level 2), anchor", "not an anchor")]
    [InlineData(2, "\"riflemen\": 0,", "\"riflemen\": 3,", "levels[1] (level 2), riflemen", "3 riflemen among 2")]
    [InlineData(2, "\"starts_used\": 6,", "\"starts_used\": 1,", "levels[1] (level 2), starts_used", "1 start positions for 2")]
    [InlineData(2, "\"humvees\": 0,", "\"humvees\": -1,", "levels[1] (level 2), humvees", "negative")]
    public void A_malformed_file_is_reported_with_where_the_fault_is(int row, string from, string to, string where, string says)
    {
        string row1 = Row1, row2 = Row1.Replace("\"level\": 1,", "\"level\": 2,");
        if (row == 1) row1 = row1.Replace(from, to);
        else row2 = row2.Replace(from, to);
        // With the last column removed the row would end in a comma, so that goes too and the
        // missing column stays the single fault.
        if (from == "\"birds\": 0") row1 = row1.TrimEnd().TrimEnd(',');

        var faults = new List<ContentFault>();
        LevelFile.Parse(File1(row1, row2), "levels.json", faults);

        // Exactly one fault is allowed, so a slip must not set off further reports.
        var fault = Assert.Single(faults);
        Assert.Equal("levels.json", fault.File);
        Assert.StartsWith(where, fault.Where);
        Assert.Contains(says, fault.Message);
    }

    [Fact]
    public void A_named_preset_after_a_random_one_is_a_fault_and_the_sequence_stops_at_the_first_random_row()
    {
        string row2 = Row1.Replace("\"level\": 1,", "\"level\": 2,");
        var faults = new List<ContentFault>();
        // The parser returns a file despite this fault, so its sequence can still be read. Level 1
        // is random, so the sequence holds just its leading 0 and the later "noon" is not taken
        // in.
        var file = LevelFile.Parse(File1(Row1.Replace("\"noon\"", "\"random\""), row2), "levels.json", faults);
        Assert.Contains("after a random one", Assert.Single(faults).Message);
        Assert.Equal(expected, file!.PresetSequence());

        // Parse adds to the list, so the fault of the first half must be cleared before the
        // second.
        faults.Clear();
        file = LevelFile.Parse(File1(Row1.Replace("\"noon\"", "\"haze\""), row2.Replace("\"noon\"", "\"random\"")), "levels.json", faults);
        Assert.Empty(faults);
        // With "haze" first and "random" second, the sequence is the leading 0 and then 2 for
        // "haze"; the random row ends it without an entry.
        Assert.Equal(expectedArray, file!.PresetSequence());
    }
}
