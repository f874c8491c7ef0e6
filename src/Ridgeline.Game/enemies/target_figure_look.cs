using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Survival;

namespace Ridgeline.Game.Enemies;

/// <summary>Looks and colliders of the stand-in figure: an olive body with a tan head on top.</summary>
internal static class target_figure_look
{
    private static readonly Mesh BodyMesh = Primitives.Capsule(0.35f, 1.5f);
    private static readonly Mesh HeadMesh = Primitives.Sphere(0.2f);
    private static readonly Material BodyMaterial = new(new Color(0.33f, 0.38f, 0.22f), name: "figure_body");
    private static readonly Material HeadMaterial = new(new Color(0.78f, 0.62f, 0.45f), name: "figure_head");
    // The bar is 3 units long in its own space (the strip shrinks towards -1.5) and scaled down.
    // The strip is deeper than the backing so it shows on both faces without fighting it.
    private static readonly Mesh BarBackMesh = Primitives.Box(new Vector3(3.2f, 0.45f, 0.05f));
    private static readonly Mesh BarStripMesh = Primitives.Box(new Vector3(3f, 0.3f, 0.09f));
    private static readonly Material BarBack = new(new Color(0.15f, 0.05f, 0.05f), unlit: true, name: "bar_back");
    private static readonly Material BarFront = new(new Color(0.85f, 0.12f, 0.1f), unlit: true, name: "bar_front");

    /// <summary>Adds the looks and colliders; returns the health bar over the head.</summary>
    public static GameObject Decorate(GameObject body, GameObject head)
    {
        var shape = new GameObject("body_shape", body.Transform);
        shape.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        MeshRenderer.Attach(shape, BodyMesh, BodyMaterial);
        var collider = body.AddComponent<CapsuleCollider>();
        collider.Center = new Vector3(0f, 0.75f, 0f);
        collider.Radius = 0.35f;
        collider.Height = 1.5f;

        MeshRenderer.Attach(head, HeadMesh, HeadMaterial);
        head.AddComponent<SphereCollider>().Radius = 0.2f;

        var bar = new GameObject("health_bar", body.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 2.15f, 0f);
        bar.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);
        MeshRenderer.Attach(bar, BarBackMesh, BarBack);
        var strip = new GameObject("health_bar_fg", bar.Transform);
        MeshRenderer.Attach(strip, BarStripMesh, BarFront);
        bar.AddComponent<health_bar_controller>().fg_object = strip;
        return bar;
    }
}
