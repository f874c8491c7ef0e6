using Ridgeline.Engine;

namespace Ridgeline.Game.Content.Environments;

/// <summary>The battlefields, and the per-level templates made from them.</summary>
public static class Environments
{
    public const int DesertIndex = 0, MountainIndex = 1, HarbourIndex = 2;

    public static IReadOnlyList<BattlefieldLayout> Layouts { get; } = new[]
    {
        DesertOutpost.Layout, MountainPass.Layout, Harbour.Layout,
    };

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
