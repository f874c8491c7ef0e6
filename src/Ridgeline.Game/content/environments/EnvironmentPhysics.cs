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
    /// <summary>Longest piece a long, thin box is cut into.</summary>
    public const float MaxPiece = 3f;

    /// <summary>
    /// Colliders for a box. The navigation blocks each collider's world-aligned bounds, so a long
    /// wall turned off the axes would block a wide band of ground; it is cut into short pieces
    /// (colliders on the same object, so hits still see its tag) that hug it closely.
    /// </summary>
    public static void AddBox(GameObject obj, Vector3 size)
    {
        bool alongX = size.X >= size.Z;
        float length = alongX ? size.X : size.Z, thickness = alongX ? size.Z : size.X;
        int pieces = length > 2.5f * thickness ? (int)MathF.Ceiling(length / MathF.Max(MaxPiece, 2f * thickness)) : 1;
        float piece = length / pieces;
        for (int i = 0; i < pieces; i++)
        {
            float offset = -length / 2f + piece * (i + 0.5f);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = alongX ? new Vector3(piece, size.Y, size.Z) : new Vector3(size.X, size.Y, piece);
            box.Center = alongX ? new Vector3(offset, 0f, 0f) : new Vector3(0f, 0f, offset);
        }
    }

    public static void AddTerrainCollider(GameObject obj, battlefield_terrain terrain)
    {
        var collider = obj.AddComponent<TerrainCollider>();
        // The height field exists only once the environment has been placed.
        terrain.when_built(data => collider.Terrain = data);
    }
}
