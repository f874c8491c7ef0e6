using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Mission;

/// <summary>
/// Lightens a scene for weak machines, before its first frame: no mesh casts or receives
/// shadows, and every mesh collider is removed (the boxes and the terrain keep the physics).
/// </summary>
public sealed class env_component_toner : Component
{
    protected override void Start() => tone();

    public static void tone()
    {
        foreach (var renderer in World.Current.FindObjectsOfType<MeshRenderer>())
        {
            renderer.CastShadows = false;
            renderer.ReceiveShadows = false;
            var collider = renderer.GetComponent<MeshCollider>();
            if (collider != null) Destroy(collider);
        }
        foreach (var collider in World.Current.FindObjectsOfType<MeshCollider>()) Destroy(collider);
    }
}
