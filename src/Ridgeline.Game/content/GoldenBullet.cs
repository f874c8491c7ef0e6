using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Content;

/// <summary>
/// The golden bullet the rifle launches at the last living soldier: a small golden slug with a
/// glow that fades in, a barrel stub and muzzle flash left at the muzzle, its three sounds, and
/// the kill camera that rides along with it and flies back to the player afterwards.
/// </summary>
public static class GoldenBullet
{
    /// <summary>Length of the fly-by clip. The flight lasts a 14.5th of it in game time (0.8 s),
    /// and at 2.5× speed only its first 2 s of motion are ever seen.</summary>
    public const float FlyByLength = 11.6f;
    /// <summary>Draws after the player's view and the rifle, so the kill camera takes the screen.</summary>
    public const float KillCameraDepth = 10f;

    public const string LensName = "lens";

    // Reusable so the mission keeps one ready: its first build in a process was most of the kill
    // camera's first frame.
    public static Template Template { get; } = new("golden_bullet", Build) { Reusable = true };

    private static readonly Color Gold = new(1f, 0.78f, 0.2f);
    private static readonly Lazy<Mesh> SlugMesh = new(() => Primitives.Capsule(0.035f, 0.16f, 12, 8, Gold));
    private static readonly Lazy<Mesh> GlowMesh = new(() => Primitives.Sphere(0.11f, 12, 8));
    private static readonly Lazy<Mesh> BarrelMesh = new(() => Primitives.Cylinder(0.03f, 0.5f, 10));
    private static readonly Lazy<Mesh> FlashMesh = new(() => Primitives.Sphere(0.12f, 10, 6));
    private static readonly Lazy<AudioClip> FireClip = new(SoundSynth.GunShot);
    private static readonly Lazy<AudioClip> MovingClip = new(Whoosh);
    private static readonly Lazy<AudioClip> HitClip = new(Thud);

    /// <summary>Makes the bullet's meshes and sounds (pure and thread-safe), so the kill camera's first frame does not.</summary>
    internal static void PrepareAssets()
    {
        _ = SlugMesh.Value;
        _ = GlowMesh.Value;
        _ = BarrelMesh.Value;
        _ = FlashMesh.Value;
        _ = FireClip.Value;
        _ = MovingClip.Value;
        _ = HitClip.Value;
    }

    private static void Build(GameObject root)
    {
        // The glow is the bullet's own renderer: the fade brightens it once the bullet flies.
        var glow = new Material(Gold, unlit: true, name: "golden_glow") { TintColor = new Color(1f, 1f, 1f, 0f) };
        MeshRenderer.Attach(root, GlowMesh.Value, glow).CastShadows = false;

        var slug = new GameObject("slug", root.Transform);
        slug.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f); // the capsule stands on Y; the bullet flies along +Z
        MeshRenderer.Attach(slug, SlugMesh.Value, new Material(Gold, name: "golden_slug"));

        var barrel = new GameObject("barrel", root.Transform);
        barrel.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
        barrel.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        MeshRenderer.Attach(barrel, BarrelMesh.Value, new Material(new Color(0.12f, 0.12f, 0.13f), name: "barrel"));

        var muzzle = new GameObject("muzzle_flash", root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
        MeshRenderer.Attach(muzzle, FlashMesh.Value, new Material(new Color(1f, 0.85f, 0.45f, 0.8f), unlit: true, name: "flash"))
            .CastShadows = false;
        muzzle.SetActive(false);

        var sound = new GameObject("golden_bullet_audio", root.Transform);
        var source = sound.AddComponent<AudioSource>();

        var cam = BuildKillCamera(root);

        var effect = root.AddComponent<golden_effect_controller>();
        effect.cam_object = cam;
        var starter = root.AddComponent<golden_bullet_starter>();
        starter.barrel_obj = barrel;
        starter.muzzle = muzzle;
        var sounds = root.AddComponent<golden_bullet_sounds>();
        sounds.bullet_fire_sound = FireClip.Value;
        sounds.bullet_moving_sound = MovingClip.Value;
        sounds.bullet_hit_sound = HitClip.Value;
        sounds.audio_player = source;
        root.AddComponent<fade_in_out>();
    }

    private static GameObject BuildKillCamera(GameObject root)
    {
        var rig = new GameObject("kill_camera", root.Transform);
        var lens = new GameObject(LensName, rig.Transform);
        var camera = lens.AddComponent<Camera>();
        camera.Depth = KillCameraDepth;
        camera.FieldOfView = 45f;
        camera.NearClip = 0.03f;
        camera.FarClip = 1500f;

        var anim = rig.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(FlyBy(), golden_effect_controller.CamClip);
        rig.AddComponent<goBack_to_player>();
        // Start behind the slug so the first picture is the bullet leaving the muzzle.
        lens.Transform.LocalPosition = new Vector3(0f, 0.12f, -0.9f);
        return rig;
    }

    /// <summary>Behind the bullet, round to its side, then ahead of it looking back along its path.</summary>
    private static AnimationClip FlyBy()
    {
        var clip = new AnimationClip(golden_effect_controller.CamClip, FlyByLength) { WrapMode = AnimationWrapMode.ClampForever };
        clip.Move(LensName, 0f, new Vector3(0f, 0.12f, -0.9f)).Rotate(LensName, 0f, 4f, 0f, 0f);
        clip.Move(LensName, 0.9f, new Vector3(-0.7f, 0.15f, -0.2f)).Rotate(LensName, 0.9f, 8f, 74f, 0f);
        clip.Move(LensName, 2.0f, new Vector3(-0.35f, 0.1f, 1.1f)).Rotate(LensName, 2.0f, 5f, 162f, 0f);
        clip.Move(LensName, FlyByLength, new Vector3(-0.35f, 0.1f, 1.1f)).Rotate(LensName, FlyByLength, 5f, 162f, 0f);
        return clip;
    }

    private static AudioClip Whoosh() => AudioClip.Synthesize("golden_whoosh", 1.6, SoundSynth.Rate, t =>
    {
        double env = Math.Min(1.0, t / 0.15) * Math.Exp(-t * 1.2);
        double wobble = Math.Sin(2 * Math.PI * (220 + 60 * Math.Sin(2 * Math.PI * 3 * t)) * t);
        return (float)(env * (0.35 * wobble + 0.25 * Hash(t)));
    });

    private static AudioClip Thud() => AudioClip.Synthesize("golden_hit", 0.5, SoundSynth.Rate, t =>
    {
        double body = Math.Sin(2 * Math.PI * (90 - 60 * t) * t) * Math.Exp(-t * 12);
        return (float)(0.8 * body + 0.3 * Hash(t) * Math.Exp(-t * 40));
    });

    /// <summary>Repeatable noise: the same samples on every run, without touching the game's random source.</summary>
    private static double Hash(double t)
    {
        uint x = (uint)(t * SoundSynth.Rate) * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return x / (double)uint.MaxValue * 2.0 - 1.0;
    }
}
