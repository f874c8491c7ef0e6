using Ridgeline.Engine;

namespace Ridgeline.Game.Content.Environments;

/// <summary>The battlefields, and the per-level templates made from them.</summary>
public static class Environments
{
    /// <summary>The battlefields, read from content/battlefields in their files' order.</summary>
    public static IReadOnlyList<BattlefieldLayout> Layouts { get; } = BattlefieldData.Load();

    /// <summary>The battlefield called <paramref name="name"/>.</summary>
    public static BattlefieldLayout Named(string name) =>
        Layouts.FirstOrDefault(l => l.Name == name) ?? throw new ArgumentException($"there is no battlefield \"{name}\"", nameof(name));

    /// <summary>Each battlefield as authored, with its default variant.</summary>
    public static IReadOnlyList<Template> All { get; } = Layouts
        .Select(l => new Template(l.Name, root => BattlefieldBuilder.Build(root, l, LevelVariant.Default)))
        .ToArray();

    /// <summary>A battlefield as one level plays it.</summary>
    public static Template ForLevel(int level, int environment, LevelVariant variant)
    {
        var layout = Layouts[Math.Clamp(environment, 0, Layouts.Count - 1)];
        return new Template($"{layout.Name}_level_{level}", root => BattlefieldBuilder.Build(root, layout, variant));
    }
}
