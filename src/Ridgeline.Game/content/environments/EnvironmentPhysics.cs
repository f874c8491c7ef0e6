using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Content.Environments;

/// <summary>
/// Colliders and behaviours the environments attach once the engine and the game provide them;
/// kept in one place so the layouts do not change when they arrive.
/// </summary>
internal static class EnvironmentPhysics
{
    public static void AddBox(GameObject obj, Vector3 size) { }

    public static void AddTerrainCollider(GameObject obj, battlefield_terrain terrain) { }

    public static void AddBarrelBehaviour(GameObject obj) { }
}
