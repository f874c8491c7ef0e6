/*
 * Builds the walls, height fields and agents that the navigation tests place in their worlds, and
 * tests whether a point lies within a box seen from above. The builders return the component or
 * data they set up, so a test can go on adjusting it.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;

namespace Ridgeline.Engine.Tests.Navigation;

/// <summary>Carries a height field the way a terrain object does.</summary>
internal sealed class TerrainHolder : Component, ITerrainProvider
{
    public TerrainData Terrain { get; set; } = null!;
}

internal static class NavigationKit
{
    public static NavMeshObstacle ObstacleWall(Vector3 center, Vector3 size)
    {
        var go = new GameObject("crate stack");
        go.Transform.Position = center;
        var o = go.AddComponent<NavMeshObstacle>();
        o.Size = size;
        return o;
    }

    /// <summary>
    /// Samples the height function into the data before attaching it; with a null owner a new game
    /// object carries the field.
    /// </summary>
    public static TerrainData Terrain(GameObject? owner, int resolution, float size, Vector3 origin, Func<float, float, float> height)
    {
        var data = new TerrainData(resolution, size, origin);
        data.Fill(height);
        var holder = (owner ?? new GameObject("terrain")).AddComponent<TerrainHolder>();
        holder.Terrain = data;
        return data;
    }

    public static NavMeshAgent Agent(Vector3 at, float speed = 4f)
    {
        var go = new GameObject("soldier");
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        a.Acceleration = 0f;
        return a;
    }

    /// <summary>
    /// Height is ignored and the comparisons are strict, so a point exactly on a face counts as
    /// outside.
    /// </summary>
    public static bool InsideXZ(Bounds b, Vector3 p) =>
        p.X > b.Min.X && p.X < b.Max.X && p.Z > b.Min.Z && p.Z < b.Max.Z;
}
