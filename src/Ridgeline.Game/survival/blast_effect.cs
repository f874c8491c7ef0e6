using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Mission;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Survival;

/// <summary>
/// The object of an explosion template: where it is created it sets off a white flash, a
/// fireball, rising smoke and falling debris, plays its blast sound there and shakes the view
/// of a player near enough to feel it; then it waits for the sound to end and goes.
/// </summary>
public class blast_effect : Component
{
    public float scale = 1f;
    public AudioClip? sound;
    public float volume = 1f;
    /// <summary>Degrees of view shake at the blast itself; it falls off with distance.</summary>
    public float shake = 3f;
    public int debris = 12;

    public static readonly Color DebrisColour = new(0.16f, 0.13f, 0.1f, 1f);

    // Compiled on the code warm-up's worker, not ahead: first run at the first blast, whose frame bound
    // each call of code compiled ahead.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Awake()
    {
        var at = Transform.Position;
        // A flash that lasts long enough to be seen from the vantage point.
        Effects.Spawn(EffectKind.MuzzleFlash, at + new Vector3(0f, 0.5f * scale, 0f), 6f * scale).Lifetime = 0.3f;
        Effects.Spawn(EffectKind.Explosion, at, scale);
        var smoke = Effects.Spawn(EffectKind.Smoke, at + new Vector3(0f, 1f * scale, 0f), 1.4f * scale);
        smoke.Lifetime = 5f;
        SpawnDebris(at);
        camera_shake.Kick(at, shake);

        float life = 0.1f;
        if (sound != null && !GameManager1.isSoundMute)
        {
            var source = GameObject.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
            source.MinDistance = 20f;
            source.MaxDistance = 800f;
            source.PlayOneShot(sound, volume);
            life = (float)sound.Length;
        }
        Destroy(GameObject, life);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SpawnDebris(Vector3 at)
    {
        if (debris <= 0) return;
        var obj = new GameObject("blast_debris");
        obj.Transform.Position = at;
        var e = obj.AddComponent<BillboardEffect>();
        e.Kind = EffectKind.Spark;
        e.StartColor = DebrisColour;
        e.EndColor = DebrisColour.WithAlpha(0f);
        e.StartSize = 0.35f * scale;
        e.EndSize = 0.25f * scale;
        e.Lifetime = 1.6f;
        e.Gravity = new Vector3(0f, -14f, 0f);
        for (int i = 0; i < debris; i++)
        {
            var push = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(0.8f, 2f), GameRandom.Range(-1f, 1f));
            e.AddPuff(Vector3.Zero, push * 6f * scale, GameRandom.Range(0.5f, 1.2f));
        }
    }
}
