using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Content;

/// <summary>
/// The enemy templates a level's elements refer to by number. Index 0 is the foot soldier the
/// wave spawner also uses.
/// </summary>
public static class EnemyTemplates
{
    public static readonly Template TargetFigure = new("target_figure", BuildTargetFigure);

    public static Template[] All { get; } = { TargetFigure };

    private static void BuildTargetFigure(GameObject root)
    {
        root.Tag = Tags.enemy_soldier;
        var figure = root.AddComponent<target_figure>();
        var head = new GameObject("head", root.Transform) { Tag = Tags.head };
        head.Transform.LocalPosition = new Vector3(0f, 1.65f, 0f);
        figure.health_dis_contrl = target_figure_look.Decorate(root, head);
    }
}
