using System.Reflection;
using Ridgeline.Engine;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// The battlefield files as the game loaded them: content/battlefields/*.json beside the program,
/// each replaced by the copy built into the game (with an error naming each fault) when it is
/// missing or broken, so a designer's slip never leaves a level without its battlefield.
/// </summary>
public static class BattlefieldData
{
    private const string ResourcePrefix = "Ridgeline.Game.battlefields.";

    /// <summary>Where the game reads the battlefield files from.</summary>
    public static string DirectoryBesideProgram => Path.Combine(AppContext.BaseDirectory, "content", "battlefields");

    /// <summary>Reads every battlefield file in <paramref name="directory"/>, ordered by their "order"; faults go to the list.</summary>
    public static List<BattlefieldLayout> ReadDirectory(string directory, List<ContentFault> faults)
    {
        var layouts = new List<BattlefieldLayout>();
        if (!Directory.Exists(directory))
        {
            faults.Add(new ContentFault(directory, "top", "the battlefields folder is missing"));
            return layouts;
        }
        foreach (var path in Directory.GetFiles(directory, "*.json").Order(StringComparer.Ordinal))
        {
            var layout = BattlefieldFile.Parse(File.ReadAllText(path), path, faults);
            if (layout == null) continue;
            string expected = Path.GetFileNameWithoutExtension(path);
            if (layout.Name != expected) faults.Add(new ContentFault(path, "name", $"\"{layout.Name}\" differs from the file's name ({expected}); name the file after the battlefield"));
            layouts.Add(layout);
        }
        CheckOrder(layouts, faults);
        return layouts.OrderBy(l => l.Order).ThenBy(l => l.Name, StringComparer.Ordinal).ToList();
    }

    private static void CheckOrder(List<BattlefieldLayout> layouts, List<ContentFault> faults)
    {
        foreach (var group in layouts.GroupBy(l => l.Order).Where(g => g.Count() > 1))
            foreach (var l in group)
                faults.Add(new ContentFault(l.Source ?? l.Name, "order", $"order {l.Order} is also {string.Join(", ", group.Where(o => o != l).Select(o => o.Name))}'s"));
    }

    /// <summary>The battlefields the game plays: the files beside the program, or the built-in copy of each one that does not read.</summary>
    public static IReadOnlyList<BattlefieldLayout> Load()
    {
        var faults = new List<ContentFault>();
        var beside = ReadDirectory(DirectoryBesideProgram, faults).ToDictionary(l => l.Name);
        var result = new List<BattlefieldLayout>(beside.Values);
        foreach (var fault in faults) Log.Error($"battlefields: {fault}");

        // A built-in battlefield whose file beside the program is missing or broken comes from the game itself.
        var assembly = typeof(BattlefieldData).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            string name = resource[ResourcePrefix.Length..^".json".Length];
            if (beside.ContainsKey(name)) continue;
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            var builtIn = BattlefieldFile.Parse(reader.ReadToEnd(), "built-in " + name + ".json", new List<ContentFault>());
            if (builtIn == null) continue;
            Log.Error($"battlefields: {name} is played from the copy built into the game");
            result.Add(builtIn);
        }
        if (result.Count == 0) throw new InvalidOperationException("no battlefield could be read, not even the built-in ones");
        return result.OrderBy(l => l.Order).ThenBy(l => l.Name, StringComparer.Ordinal).ToList();
    }
}
