using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Mission;

/// <summary>
/// Drops loose targets from above at a fixed interval while fewer than <see cref="ObjectCount"/>
/// objects tagged "Enemy" exist.
/// </summary>
public class Spawner : Component
{
    public GameObject? parent;
    public Template? ObjectSpawn;
    public float timeSpawnTemp;
    public float TimeSpawn = 20f;
    public float ObjectCount;
    public int Radiun;

    protected override void Start() => SpawnerLook.Hide(GameObject);

    protected override void Update()
    {
        if (ObjectSpawn == null) return;
        int count = World.Current.CountWithTag(Tags.Enemy);
        if (ObjectCount <= count) return;
        if (Time.GameTime < timeSpawnTemp + TimeSpawn) return;
        var offset = new Vector3(GameRandom.Range(-Radiun, Radiun), 20f, GameRandom.Range(-Radiun, Radiun));
        var made = Instantiate(ObjectSpawn, Transform.Position + offset, Quaternion.Identity);
        if (parent != null) made.Transform.SetParent(parent.Transform, true);
        float s = GameRandom.Range(5, 20);
        made.Transform.LocalScale = new Vector3(s, s, s);
        timeSpawnTemp = (float)Time.GameTime;
    }
}

/// <summary>The spawner marks a place; it draws nothing itself.</summary>
internal static class SpawnerLook
{
    public static void Hide(GameObject obj)
    {
        var renderer = obj.GetComponent<Ridgeline.Engine.Rendering.MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
    }
}
