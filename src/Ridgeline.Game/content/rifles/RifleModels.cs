using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;
using Animation = Ridgeline.Engine.Animation.Animation;
using AnimationClip = Ridgeline.Engine.Animation.AnimationClip;
using AnimationWrapMode = Ridgeline.Engine.Animation.AnimationWrapMode;

namespace Ridgeline.Game.Content.Rifles;

/// <summary>How one rifle looks, sounds and handles.</summary>
public sealed record RifleLook(
    string Name,
    Color Furniture,
    Color Metal,
    float BarrelLength,
    float BarrelRadius,
    float ScopeLength,
    float MagazineDepth,
    float BoltSeconds,
    float ReloadSeconds,
    float KickPower,
    float CooldownTime,
    double BoomHz,
    double TailDecay);

/// <summary>
/// The three rifles of the armory, built from primitives on the rifle layer, held in front of
/// the view camera. Each has the four pose clips on its clip player, its sounds and a case that
/// bounces and clinks. The clips pose the child parts by name: "body" (the whole model),
/// "bolt_handle" and "magazine".
/// </summary>
public static class RifleModels
{
    public const string Body = "body", Stock = "stock", Receiver = "receiver", Barrel = "barrel", Scope = "scope",
        BoltHandle = "bolt_handle", Magazine = "magazine", EjectionPort = "ejection_port", Muzzle = "muzzle";

    /// <summary>Where the rifle sits in front of the eye.</summary>
    public static readonly Vector3 HoldPosition = new(0.2f, -0.19f, 0.42f);

    public static readonly RifleLook[] Looks =
    {
        // Rifle 1: a plain hunting rifle, wooden furniture.
        new("hunter", new Color(0.42f, 0.26f, 0.13f), new Color(0.18f, 0.18f, 0.2f), 0.55f, 0.012f, 0.26f, 0.05f,
            1.0f, 2.0f, 10f, 0.8f, 70, 9),
        // Rifle 2: a desert-tan marksman rifle with a longer scope.
        new("marksman", new Color(0.72f, 0.62f, 0.42f), new Color(0.25f, 0.24f, 0.2f), 0.62f, 0.014f, 0.32f, 0.08f,
            0.9f, 2.2f, 11f, 0.7f, 60, 7),
        // Rifle 3: a heavy black rifle, thick barrel and deep magazine.
        new("heavy", new Color(0.08f, 0.08f, 0.09f), new Color(0.3f, 0.3f, 0.32f), 0.72f, 0.02f, 0.36f, 0.12f,
            1.2f, 2.6f, 14f, 1.0f, 48, 5),
    };

    /// <summary>Builds rifle <paramref name="number"/> (1 to 3) under <paramref name="parent"/>.</summary>
    public static Gun Build(int number, Transform parent)
    {
        if (number < 1 || number > Looks.Length)
        {
            Log.Warning($"there is no rifle {number}; building rifle 1 in its place");
            number = 1;
        }
        var look = Looks[number - 1];
        var root = new GameObject("rifle_" + number, parent);
        root.Transform.LocalPosition = HoldPosition;

        var body = new GameObject(Body, root.Transform);
        Part(body, Stock, new Vector3(0f, -0.03f, -0.2f), new Vector3(0.04f, 0.07f, 0.26f), look.Furniture);
        Part(body, Receiver, new Vector3(0f, 0f, 0.03f), new Vector3(0.045f, 0.05f, 0.22f), look.Metal);
        Part(body, "fore_end", new Vector3(0f, -0.015f, 0.22f), new Vector3(0.04f, 0.035f, 0.18f), look.Furniture);
        var barrel = Part(body, Barrel, new Vector3(0f, 0.01f, 0.14f + look.BarrelLength * 0.5f), Vector3.One, look.Metal,
            Primitives.Cylinder(look.BarrelRadius, look.BarrelLength, 12));
        barrel.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        var scope = Part(body, Scope, new Vector3(0f, 0.06f, 0.04f), Vector3.One, look.Metal,
            Primitives.Cylinder(0.02f, look.ScopeLength, 12));
        scope.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        Part(body, "scope_mount", new Vector3(0f, 0.035f, 0.04f), new Vector3(0.02f, 0.02f, 0.08f), look.Metal);
        Part(body, BoltHandle, BoltRest, new Vector3(0.05f, 0.012f, 0.012f), look.Metal);
        Part(body, Magazine, MagazineRest, new Vector3(0.03f, look.MagazineDepth, 0.06f), look.Metal);

        var port = new GameObject(EjectionPort, body.Transform);
        port.Transform.LocalPosition = new Vector3(0.03f, 0.02f, 0.02f);
        var muzzle = new GameObject(Muzzle, body.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.01f, 0.14f + look.BarrelLength);

        root.SetLayerRecursively(Layers.Rifle);

        var clips = root.AddComponent<Animation>();
        foreach (var clip in Clips(look)) clips.AddClip(clip);
        clips.Clip = clips.States[0].Clip; // Idle

        root.AddComponent<AudioSource>();
        var gun = root.AddComponent<Gun>();
        gun.KickPower = look.KickPower;
        gun.CooldownTime = look.CooldownTime;
        gun.ZoomFOVLists = new[] { 40f, 20f };
        (gun.SoundGunFire, gun.SoundBoltStart, gun.SoundBoltEnd, gun.SoundReloadStart, gun.SoundReloadEnd) = SoundsOf(look);
        gun.Shell = CaseTemplate(look);
        gun.ShellSpawn = port.Transform;
        gun.golden_bullet_pos = muzzle.Transform;
        gun.golden_bullet_obj = GoldenBullet.Template;
        return gun;
    }

    private static readonly Vector3 BoltRest = new(0.04f, 0.01f, -0.04f);
    private static readonly Vector3 MagazineRest = new(0f, -0.06f, 0.04f);

    /// <summary>The four pose clips, timed for this rifle.</summary>
    public static AnimationClip[] Clips(RifleLook look)
    {
        var idle = new AnimationClip("Idle", 2f) { WrapMode = AnimationWrapMode.Loop }
            .Move(Body, 0f, Vector3.Zero).Move(Body, 1f, new Vector3(0f, 0.003f, 0f)).Move(Body, 2f, Vector3.Zero);

        // Recoil: back and up at once, settling over a third of a second.
        var shoot = new AnimationClip("Shoot", 0.35f) { WrapMode = AnimationWrapMode.ClampForever }
            .Move(Body, 0f, Vector3.Zero).Move(Body, 0.04f, new Vector3(0f, 0.012f, -0.06f)).Move(Body, 0.35f, Vector3.Zero)
            .Rotate(Body, 0f, Vector3.Zero).Rotate(Body, 0.04f, new Vector3(-7f, 0f, 0f)).Rotate(Body, 0.35f, Vector3.Zero);

        // Bolt: lift, pull back (the case flies out here), push, lock; the rifle rolls to the side meanwhile.
        float b = look.BoltSeconds;
        var back = BoltRest + new Vector3(0f, 0f, -0.08f);
        var bolt = new AnimationClip("Bolt", b) { WrapMode = AnimationWrapMode.ClampForever }
            .Rotate(Body, 0f, Vector3.Zero).Rotate(Body, 0.2f * b, new Vector3(0f, 0f, 18f)).Rotate(Body, 0.8f * b, new Vector3(0f, 0f, 18f)).Rotate(Body, b, Vector3.Zero)
            .Rotate(BoltHandle, 0f, Vector3.Zero).Rotate(BoltHandle, 0.15f * b, new Vector3(0f, 0f, 70f))
            .Rotate(BoltHandle, 0.7f * b, new Vector3(0f, 0f, 70f)).Rotate(BoltHandle, 0.85f * b, Vector3.Zero)
            .Move(BoltHandle, 0f, BoltRest).Move(BoltHandle, 0.15f * b, BoltRest).Move(BoltHandle, 0.35f * b, back)
            .Move(BoltHandle, 0.55f * b, BoltRest).Move(BoltHandle, b, BoltRest);

        // Reload: the rifle dips and tilts, the magazine drops out and a fresh one goes in.
        float r = look.ReloadSeconds;
        var dropped = MagazineRest + new Vector3(0f, -0.3f, 0f);
        var reload = new AnimationClip("Reload", r) { WrapMode = AnimationWrapMode.ClampForever }
            .Move(Body, 0f, Vector3.Zero).Move(Body, 0.2f * r, new Vector3(0f, -0.06f, 0f)).Move(Body, 0.85f * r, new Vector3(0f, -0.06f, 0f)).Move(Body, r, Vector3.Zero)
            .Rotate(Body, 0f, Vector3.Zero).Rotate(Body, 0.2f * r, new Vector3(10f, 0f, -25f)).Rotate(Body, 0.85f * r, new Vector3(10f, 0f, -25f)).Rotate(Body, r, Vector3.Zero)
            .Move(Magazine, 0f, MagazineRest).Move(Magazine, 0.25f * r, MagazineRest).Move(Magazine, 0.4f * r, dropped)
            .Move(Magazine, 0.55f * r, dropped).Move(Magazine, 0.7f * r, MagazineRest).Move(Magazine, r, MagazineRest);

        return new[] { idle, shoot, bolt, reload };
    }

    private static (AudioClip fire, AudioClip boltOpen, AudioClip boltClose, AudioClip magazineOut, AudioClip magazineIn) SoundsOf(RifleLook look) => (
        RifleSounds.Report(look.Name + "_shot", look.BoomHz, look.TailDecay, 0.9),
        RifleSounds.Clicks(look.Name + "_bolt_open", 2400, 1900, 0.1),
        RifleSounds.Clicks(look.Name + "_bolt_close", 1800, 2700, 0.08),
        RifleSounds.Clicks(look.Name + "_mag_out", 900, 1300, 0.15),
        RifleSounds.Clicks(look.Name + "_mag_in", 1400, 2200, 0.12));

    /// <summary>Makes every rifle's sounds ahead of the mission's rifles (all of them are built with the player).</summary>
    internal static void PrepareSounds()
    {
        foreach (var look in Looks) _ = SoundsOf(look);
    }

    /// <summary>A brass case that tumbles out, bounces and clinks at each landing.</summary>
    // Every case of every rifle has the same shape and clink: made once, not at every shot.
    private static readonly Lazy<Mesh> CaseMesh = new(() => Primitives.Cylinder(0.006f, 0.05f, 8));
    private static readonly Lazy<AudioClip> CaseClink = new(SoundSynth.CaseClink);
    private static readonly Lazy<Material> CaseBrass = new(() => new Material(new Color(0.85f, 0.68f, 0.25f), name: "brass"));

    /// <summary>
    /// Makes the case's mesh, clink and brass ahead of the first shot, and what the runtime makes for
    /// the first case's own behaviour (its statics and its maker, through a throwaway instance).
    /// </summary>
    internal static void PrepareCase()
    {
        _ = CaseMesh.Value;
        _ = CaseClink.Value;
        _ = CaseBrass.Value;
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ShellDrop).TypeHandle);
        GC.KeepAlive(MakeThrowaway<ShellDrop>());
    }

    // Through a type argument, as a template's build makes it (the runtime keeps its maker per class).
    private static T MakeThrowaway<T>() where T : Component, new() => new();

    public static Template CaseTemplate(RifleLook look) => new(look.Name + "_case", BuildCase) { Reusable = true };

    // Compiled on the code warm-up's worker, not ahead: first run at the first bolt of a mission,
    // and too rarely (cases are reused) for the runtime to recompile it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void BuildCase(GameObject root)
    {
        root.Layer = Layers.Rifle;
        MeshRenderer.Attach(root, CaseMesh.Value, CaseBrass.Value);
        var collider = root.AddComponent<CapsuleCollider>();
        collider.Radius = 0.006f;
        collider.Height = 0.05f;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.02f;
        root.AddComponent<AudioSource>();
        root.AddComponent<ShellDrop>().Sounds = new[] { CaseClink.Value };
    }

    private static GameObject Part(GameObject parent, string name, Vector3 at, Vector3 size, Color color, Mesh? mesh = null)
    {
        var obj = new GameObject(name, parent.Transform);
        obj.Transform.LocalPosition = at;
        MeshRenderer.Attach(obj, mesh ?? Primitives.Box(size), new Material(color, name: name));
        return obj;
    }

    // ----- the crosshair -----

    public const string CrosshairClipName = Gun.CrosshairClip;

    /// <summary>A four-tick sight in front of the rifle camera that spreads out and back on each shot.</summary>
    public static Animation Crosshair(Transform camera)
    {
        var root = new GameObject("crosshair", camera);
        root.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var white = new Material(new Color(1f, 1f, 1f, 0.9f), unlit: true, name: "crosshair");
        var ticks = new (string name, Vector3 at, Vector3 size)[]
        {
            ("tick_up", new(0f, 0.014f, 0f), new(0.0012f, 0.01f, 0.001f)),
            ("tick_down", new(0f, -0.014f, 0f), new(0.0012f, 0.01f, 0.001f)),
            ("tick_left", new(-0.014f, 0f, 0f), new(0.01f, 0.0012f, 0.001f)),
            ("tick_right", new(0.014f, 0f, 0f), new(0.01f, 0.0012f, 0.001f)),
        };
        var clip = new AnimationClip(CrosshairClipName, 0.3f) { WrapMode = AnimationWrapMode.Once };
        foreach (var (name, at, size) in ticks)
        {
            var tick = new GameObject(name, root.Transform);
            tick.Transform.LocalPosition = at;
            MeshRenderer.Attach(tick, Primitives.Box(size), white).CastShadows = false;
            clip.Move(name, 0f, at).Move(name, 0.05f, at * 2.2f).Move(name, 0.3f, at);
        }
        root.SetLayerRecursively(Layers.Rifle);
        var anim = root.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(clip);
        return anim;
    }
}
