using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>What a ray struck.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>The collider's own object (a head, not the soldier it belongs to: use Transform.Root for that).</summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
}

/// <summary>
/// Scene queries. They see every enabled collider where its transform is now, even if it was
/// moved earlier in the same frame. Layer masks are bit masks of GameObject.Layer; triggers are
/// skipped unless asked for.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    /// <summary>Objects on this layer are left out of <see cref="DefaultRaycastLayers"/>.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static PhysicsSystem System => World.Current.GetSystem<PhysicsSystem>();

    /// <summary>
    /// Starts making the process's first simulation on a worker (once per process), to be ready
    /// for a scene build that will need one; otherwise its first collider makes one then and there.
    /// </summary>
    public static void PrepareInBackground() => PhysicsWarmUp.PrepareSimulation();

    /// <summary>Makes the ground within <paramref name="radius"/> of an object ready for bodies when the scene has been built.</summary>
    public static void PrepareStaticsNear(Transform around, float radius) => System.PrepareStaticsNear(around, radius);

    /// <summary>Acceleration applied to bodies that use gravity (units per second²).</summary>
    public static Vector3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    /// <summary>A mask with just the given layers set.</summary>
    public static int LayerMaskOf(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
            if (l is >= 0 and <= 31) mask |= 1 << l;
        return mask;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        System.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        System.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out _);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        System.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, includeTriggers, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        System.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, includeTriggers, out _);

    /// <summary>Every collider along the ray (each once, at its nearest hit), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        System.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers);

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int, bool)"/>, into a list the caller keeps (cleared first): no array per call.</summary>
    public static void RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        System.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers, results);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        System.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, includeTriggers);

    /// <summary>Is anything between the two points? The hit is the one nearest to <paramref name="start"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
    {
        var d = end - start;
        float len = d.Length();
        hit = default;
        if (len < 1e-9f) return false;
        return System.Raycast(start, d / len, len, layerMask, includeTriggers, out hit);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        Linecast(start, end, out _, layerMask, includeTriggers);

    /// <summary>Colliders touching or inside the ball, in registration order.</summary>
    public static Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = AllLayers, bool includeTriggers = false) =>
        System.OverlapSphere(centre, radius, layerMask, includeTriggers);

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int, bool)"/>, into a list the caller keeps (cleared first).</summary>
    public static void OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = false) =>
        System.OverlapSphere(centre, radius, layerMask, includeTriggers, results);

    /// <summary>Whether two colliders overlap now (exact for primitives, triangle by triangle for terrain and meshes).</summary>
    public static bool Overlaps(Collider a, Collider b)
    {
        a.EnsureSynced();
        b.EnsureSynced();
        return System.Overlaps(a, b);
    }
}
