using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Content;

/// <summary>The tutorial manager of the mission scene and its hint marker: a bright spinning diamond with a label.</summary>
public static class TutorialHints
{
    public static readonly Color MarkerColour = new(1f, 0.82f, 0.12f);

    /// <summary>Large enough to read at the field's distance without the scope.</summary>
    public const float MarkerSize = 2.4f;

    public static readonly Template Marker = new("enemy_hint", root =>
    {
        var material = new Material(MarkerColour, unlit: true, name: "hint_marker");
        // Two crossed flat boxes turned 45 degrees: a diamond that flashes as it spins about x.
        foreach (float yaw in new[] { 0f, 90f })
        {
            var piece = new GameObject("hint_diamond", root.Transform);
            piece.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 45f);
            MeshRenderer.Attach(piece, Primitives.Box(new Vector3(MarkerSize * 0.7f, MarkerSize * 0.7f, 0.12f)), material);
        }
        root.AddComponent<hint_mover>();
        root.AddComponent<hint_label>();
    });

    public static tut_manager Build()
    {
        var obj = new GameObject("tut_manager") { Tag = Tags.tut_manager };
        var manager = obj.AddComponent<tut_manager>();
        manager.enemy_hint_obj = Marker;
        return manager;
    }
}
