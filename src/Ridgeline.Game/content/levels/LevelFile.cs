using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ridgeline.Game.Content.Levels;

/// <summary>One level as a designer writes it in levels.json (see the column notes at the top of that file).</summary>
public sealed record LevelRow(
    int Level, string Battlefield, string Preset, int Anchor, int Waves, int WaveSizeBound,
    int Humvees, int Helicopters, int FirstEnemies, int Riflemen, int StartOffset, int StartsUsed,
    int Paratroopers, int Birds);

/// <summary>Where a battlefield can stand in the mission scene, and which way it faces.</summary>
public sealed record AnchorRow(float X, float Y, float Z, float Yaw);

/// <summary>The levels file: the anchors the levels name, and one row per level.</summary>
public sealed record LevelFile(IReadOnlyList<AnchorRow> Anchors, IReadOnlyList<LevelRow> Levels)
{
    public const string FileName = "levels.json";

    /// <summary>The light presets a row may name, in the order every battlefield lists its looks.</summary>
    public static readonly string[] PresetNames = { "noon", "dusk", "haze" };

    /// <summary>The preset word that lets the level draw its light at random.</summary>
    public const string RandomPreset = "random";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        // A misspelt or missing column is a fault, never a silent zero.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>
    /// Reads <paramref name="json"/>; every fault found goes to <paramref name="faults"/> under
    /// <paramref name="file"/>. Returns null when the text cannot be read as a levels file at all.
    /// </summary>
    public static LevelFile? Parse(string json, string file, List<ContentFault> faults)
    {
        var parsed = ContentJson.Read<LevelFile>(json, file, Options, "a levels table", faults);
        if (parsed == null) return null;
        parsed.CheckShape(file, faults);
        return parsed;
    }

    /// <summary>Faults a row shows without knowing the battlefields: numbering, ranges, anchors, presets.</summary>
    private void CheckShape(string file, List<ContentFault> faults)
    {
        if (Anchors.Count == 0) faults.Add(new ContentFault(file, "anchors", "no anchors"));
        if (Levels.Count == 0) faults.Add(new ContentFault(file, "levels", "no levels"));
        bool randomSeen = false;
        for (int i = 0; i < Levels.Count; i++)
        {
            var r = Levels[i];
            string where = $"levels[{i}] (level {r.Level})";
            void Fault(string field, string message) => faults.Add(new ContentFault(file, $"{where}, {field}", message));

            if (r.Level != i + 1) Fault("level", $"rows must run 1, 2, 3... without gaps; expected {i + 1}");
            if (r.Anchor < 0 || r.Anchor >= Anchors.Count) Fault("anchor", $"{r.Anchor} is not an anchor (there are {Anchors.Count})");
            if (r.Preset == RandomPreset) randomSeen = true;
            else if (Array.IndexOf(PresetNames, r.Preset) < 0) Fault("preset", $"\"{r.Preset}\" is not one of {string.Join(", ", PresetNames)}, {RandomPreset}");
            else if (randomSeen) Fault("preset", "a named preset after a random one (random levels come last)");
            if (r.Waves < 1) Fault("waves", "a level needs at least one wave");
            if (r.WaveSizeBound < 2 || r.WaveSizeBound > 11) Fault("wave_size_bound", $"{r.WaveSizeBound} is outside 2 to 11 (waves are 2 to 10 soldiers)");
            foreach (var (field, value) in new[] { ("humvees", r.Humvees), ("helicopters", r.Helicopters), ("paratroopers", r.Paratroopers), ("birds", r.Birds), ("start_offset", r.StartOffset) })
                if (value < 0) Fault(field, $"{value} is negative");
            if (r.FirstEnemies < 1) Fault("first_enemies", "a level starts with at least one soldier on the field");
            if (r.Riflemen < 0 || r.Riflemen > r.FirstEnemies) Fault("riflemen", $"{r.Riflemen} riflemen among {r.FirstEnemies} first enemies");
            if (r.StartsUsed < r.FirstEnemies) Fault("starts_used", $"{r.StartsUsed} start positions for {r.FirstEnemies} first enemies");
        }
    }

    /// <summary>Light preset index per level (index 0 unused) up to the last named one; later levels draw at random.</summary>
    public int[] PresetSequence()
    {
        int named = 0;
        while (named < Levels.Count && Levels[named].Preset != RandomPreset) named++;
        var seq = new int[named + 1];
        for (int i = 0; i < named; i++) seq[i + 1] = Math.Max(0, Array.IndexOf(PresetNames, Levels[i].Preset));
        return seq;
    }
}
