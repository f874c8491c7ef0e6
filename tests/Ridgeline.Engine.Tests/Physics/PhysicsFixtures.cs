/*
 * Builds the objects that the physics tests share and supplies two small components for observing
 * and moving them. Scene creates boxes, terrain and projectiles in the current world, so a
 * HeadlessHost is set up by the tests before they call it. Projectile moves its object from
 * FixedUpdate, and ContactLog records the contact callbacks for a test to read after stepping.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class Scene
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var obj = new GameObject(name, parent) { Layer = layer };
        // Without a parent the position is in world space; with one it is local to the parent.
        if (parent == null) obj.Transform.Position = position;
        else obj.Transform.LocalPosition = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static TerrainData Terrain(int resolution = 33, float size = 64f, Func<float, float, float>? height = null)
    {
        // The origin is moved back by half the size, which centres the field on the world origin.
        // By default 33 samples give 32 cells, each 64 / 32 = 2 units wide.
        var data = new TerrainData(resolution, size, new Vector3(-size / 2f, 0f, -size / 2f));
        // The default field slopes in both directions, so a test that needs flat ground must pass
        // its own height function.
        data.Fill(height ?? ((x, z) => 2f + 0.05f * x + 0.03f * z));
        return data;
    }

    public static TerrainCollider TerrainObject(TerrainData data)
    {
        // The fixed name is what tests look for in lines such as collide:terrain and in
        // FindByName.
        var obj = new GameObject("terrain");
        var tc = obj.AddComponent<TerrainCollider>();
        tc.Terrain = data;
        return tc;
    }

    /// <summary>A kinematic projectile flown by code along +Z at a fixed speed, once per physics step.</summary>
    public static Projectile Projectile(Vector3 start, float speed, float radius = 0.05f)
    {
        var obj = new GameObject("bullet");
        obj.Transform.Position = start;
        var rb = obj.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var p = obj.AddComponent<Projectile>();
        p.Speed = speed;
        return p;
    }
}

internal sealed class Projectile : Component
{
    public float Speed;
    /// <summary>
    /// Writes the transform and leaves the body's velocity alone, so whatever reports a speed for
    /// this object has to derive it from the movement.
    /// </summary>
    protected override void FixedUpdate() => Transform.Position += Vector3.UnitZ * Speed * Time.DeltaTime;
}

/// <summary>Writes every contact call it gets.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Filled by collisions only. Its indexes match those of Lines as long as no trigger call has
    /// been logged.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    protected override void OnTriggerEnter(Collider other) => Lines.Add($"enter:{other.Name}");
    protected override void OnTriggerExit(Collider other) => Lines.Add($"exit:{other.Name}");
    protected override void OnCollisionEnter(Collision collision)
    {
        Lines.Add($"collide:{collision.Collider.Name}");
        Collisions.Add(collision);
    }
    /// <summary>
    /// Matches the whole line, prefix included.
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);
}
