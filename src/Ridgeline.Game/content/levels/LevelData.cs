using System.Reflection;
using Ridgeline.Engine;

namespace Ridgeline.Game.Content.Levels;

/// <summary>
/// The levels file as the game loaded it: content/levels/levels.json beside the program, or, when
/// that is missing or unreadable, the copy built into the game (with an error naming each fault,
/// so a designer's broken edit never leaves the game without levels).
/// </summary>
public static class LevelData
{
    /// <summary>Where the game reads the levels file from.</summary>
    public static string PathBesideProgram => Path.Combine(AppContext.BaseDirectory, "content", "levels", LevelFile.FileName);

    public static LevelFile File { get; } = Load();

    private static LevelFile Load()
    {
        var faults = new List<ContentFault>();
        string path = PathBesideProgram;
        LevelFile? file = null;
        if (System.IO.File.Exists(path)) file = LevelFile.Parse(System.IO.File.ReadAllText(path), path, faults);
        else faults.Add(new ContentFault(path, "top", "the levels file is missing"));
        if (file != null && faults.Count == 0) return file;

        foreach (var fault in faults) Log.Error($"levels: {fault}");
        Log.Error("levels: playing the levels built into the game instead");
        var builtIn = LevelFile.Parse(BuiltInText(), "built-in " + LevelFile.FileName, new List<ContentFault>());
        return builtIn ?? throw new InvalidOperationException("the levels built into the game do not read");
    }

    /// <summary>The levels file as it was when the game was built.</summary>
    public static string BuiltInText()
    {
        using var stream = typeof(LevelData).Assembly.GetManifestResourceStream("Ridgeline.Game.levels.json")
            ?? throw new InvalidOperationException("the game was built without its levels file");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
