using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// The solid parts of a battlefield: boxes that stop shots, bodies and the navigation, and the
/// ground itself. Kept in one place so the layouts never deal with colliders.
/// </summary>
internal static class EnvironmentPhysics
{
    public static void AddBox(GameObject obj, Vector3 size) => obj.AddComponent<BoxCollider>().Size = size;

    public static void AddTerrainCollider(GameObject obj, battlefield_terrain terrain)
    {
        var collider = obj.AddComponent<TerrainCollider>();
        // The height field exists only once the environment has been placed.
        terrain.when_built(data => collider.Terrain = data);
    }
}
