using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// Scenery a battlefield file names in "decorations": drawn pieces that are not positions or
/// plain structures (a sandbag nest, pines, water and moorings). Each is the renderer's work;
/// the file only says which ones a battlefield has.
/// </summary>
public static partial class BattlefieldDecorations
{
    /// <summary>Colour of the harbour's water.</summary>
    public static readonly Color Water = new(0.14f, 0.32f, 0.46f, 0.85f);

    public static readonly IReadOnlyDictionary<string, Action<BattlefieldBuilder>> ByName = new Dictionary<string, Action<BattlefieldBuilder>>
    {
        ["ridge_nest"] = RidgeNest,
        ["valley_pines"] = ValleyPines,
        ["harbour_moorings"] = HarbourMoorings,
        ["snow_village"] = SnowVillage,
        ["river_valley_scenery"] = RiverValleyScenery,
        ["refinery_plant"] = RefineryPlant,
    };

    /// <summary>A sandbag nest on the ridge either side of the player.</summary>
    private static void RidgeNest(BattlefieldBuilder b)
    {
        var nest = b.Group("nest");
        b.Solid(nest, new Structure("nest_left", -2.8f, -29.5f, 1.6f, 0.7f, 0.8f, 30, b.Layout.Palette.Cover), Tags.blocker);
        b.Solid(nest, new Structure("nest_right", 2.8f, -29.5f, 1.6f, 0.7f, 0.8f, -30, b.Layout.Palette.Cover), Tags.blocker);
    }

    /// <summary>Pines up both sides of the valley, clear of the start positions on the slopes.</summary>
    private static void ValleyPines(BattlefieldBuilder b)
    {
        var trees = b.Group("pines");
        var trunk = Primitives.Cylinder(0.25f, 2.4f, 8);
        var layer = StructureShapes.PineLayer;
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (64f + (i * 37 % 13));
            float z = -22f + i * 5.5f;
            float lift = i * 5 % 4 * 0.5f;
            var pine = b.Prop(trees, $"pine_{i}", x, z, new Vector2(1.6f, 1.6f), 7.5f + lift,
                (trunk, b.Layout.Palette.Crate, new Vector3(0f, 1.2f, 0f)));
            // Layered crowns, wide at the bottom, each a shade lighter towards the light.
            for (int k = 0; k < 4; k++)
            {
                float r = 2.0f - k * 0.42f, h = 2.6f - k * 0.3f;
                var tier = new GameObject("crown_" + k, pine.Transform);
                tier.Transform.LocalPosition = new Vector3(0f, 1.6f + k * (1.35f + lift * 0.15f), 0f);
                tier.Transform.LocalScale = new Vector3(r, h, r);
                tier.Transform.LocalRotation = MathUtil.Euler(0f, k * 23f, 0f);
                var shade = new Color(b.Layout.Palette.Accent.R * (1f + k * 0.08f), b.Layout.Palette.Accent.G * (1f + k * 0.08f), b.Layout.Palette.Accent.B * (1f + k * 0.06f));
                MeshRenderer.Attach(tier, layer, b.MaterialOf(shade));
            }
        }
    }

    /// <summary>The sea, a moored freighter, a pier and the gantry crane's beam and jib over the quay edge.</summary>
    private static void HarbourMoorings(BattlefieldBuilder b)
    {
        var sea = new GameObject("water", b.Root.Transform);
        MeshRenderer.Attach(sea, Primitives.Plane(240f, 240f), new Material(Water, name: "harbour water"));
        var moorings = b.Group("moorings");
        b.Solid(moorings, new Structure("freighter", 30, 80, 44, 10, 11, 0, new Color(0.30f, 0.32f, 0.36f)), Tags.blocker);
        b.Solid(moorings, new Structure("pier_west", -40, 66, 6, 0.4f, 16, 0, b.Layout.Palette.Wall), Tags.blocker);
        // The gantry crane's beam and jib over the quay edge, on top of its two legs.
        float top = b.GroundAt(-6f, 52f) + 14f;
        foreach (var (name, centre, size) in new[]
        {
            ("crane_beam", new Vector3(-6f, top + 0.6f, 52f), new Vector3(10f, 1.2f, 1.6f)),
            ("crane_jib", new Vector3(-6f, top + 1.4f, 58f), new Vector3(1.4f, 1f, 16f)),
        })
        {
            var part = new GameObject(name, moorings) { Tag = Tags.blocker };
            part.Transform.LocalPosition = centre;
            MeshRenderer.Attach(part, Primitives.Box(size), b.MaterialOf(b.Layout.Palette.Accent));
            EnvironmentPhysics.AddBox(part, size);
        }
    }
}
