using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Enemies;

/// <summary>Looks and colliders of the stand-in figure: an olive body with a tan head on top.</summary>
internal static class target_figure_look
{
    private static readonly Mesh BodyMesh = Primitives.Capsule(0.35f, 1.5f);
    private static readonly Mesh HeadMesh = Primitives.Sphere(0.2f);
    private static readonly Material BodyMaterial = new(new Color(0.33f, 0.38f, 0.22f), name: "figure_body");
    private static readonly Material HeadMaterial = new(new Color(0.78f, 0.62f, 0.45f), name: "figure_head");

    public static void Decorate(GameObject body, GameObject head)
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
    }
}
