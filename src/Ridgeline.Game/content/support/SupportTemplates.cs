using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Survival;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Content.Support;

/// <summary>
/// The support items' and explosives' templates: the air strike's jet (a grey fighter drawn
/// high above its origin, with its engine roar), the barrel explosion and the lighter strike
/// explosion that lands on each soldier.
/// </summary>
public static class SupportTemplates
{
    /// <summary>The jet's model flies this far above the line its origin follows (the player's height).</summary>
    public const float JetAltitude = 28f;

    public static readonly Template Jet = new("air_strike_jet", BuildJet);
    public static readonly Template BarrelExplosion = new("barrel_explosion", BuildBarrelExplosion);
    public static readonly Template StrikeExplosion = new("strike_explosion", BuildStrikeExplosion);

    private static readonly Material Hull = new(new Color(0.66f, 0.7f, 0.74f), name: "jet_hull");
    private static readonly Material Dark = new(new Color(0.2f, 0.22f, 0.25f), name: "jet_dark");
    private static readonly Material Canopy = new(new Color(0.15f, 0.25f, 0.35f), name: "jet_canopy");
    private static readonly Material Burner = new(new Color(1f, 0.62f, 0.2f), unlit: true, name: "jet_burner");

    // The explosions and the jet are built on code compiled on the code warm-up's worker, not ahead:
    // first run at the first blast or air strike, whose frame bound each call of code compiled ahead.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildBarrelExplosion(GameObject root) => Blast(root, 2.6f, SupportSounds.BarrelBlast.Value, 4f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildStrikeExplosion(GameObject root) => Blast(root, 2.4f, SupportSounds.StrikeBlast.Value, 2.5f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Blast(GameObject root, float scale, AudioClip sound, float shake)
    {
        var blast = root.AddComponent<blast_effect>();
        blast.scale = scale;
        blast.sound = sound;
        blast.shake = shake;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildJet(GameObject root)
    {
        var pass = root.AddComponent<air_strike_movement>();
        var model = new GameObject("jet_model", root.Transform);
        model.Transform.LocalPosition = new Vector3(0f, JetAltitude, 0f);
        pass.model = model;

        foreach (var (name, size, material, at) in JetParts) Part(model, name, Shape(size), material, at);

        var engine = model.AddComponent<AudioSource>();
        engine.Clip = SupportSounds.JetEngine.Value;
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.MinDistance = 40f;
        engine.MaxDistance = 900f;
        engine.PlayOnAwake = true;
    }

    private static readonly (string Name, Vector3 Size, Material Material, Vector3 At)[] JetParts =
    [
        ("fuselage", new Vector3(1.3f, 1.2f, 11f), Hull, Vector3.Zero),
        ("nose", new Vector3(0.8f, 0.8f, 2f), Dark, new Vector3(0f, -0.1f, 6.3f)),
        ("canopy", new Vector3(0.8f, 0.6f, 2.2f), Canopy, new Vector3(0f, 0.8f, 2.6f)),
        ("wings", new Vector3(10f, 0.18f, 3.4f), Hull, new Vector3(0f, -0.1f, -0.6f)),
        ("tailplane", new Vector3(4.2f, 0.15f, 1.6f), Hull, new Vector3(0f, 0f, -4.8f)),
        ("fin", new Vector3(0.16f, 2.4f, 1.8f), Dark, new Vector3(0f, 1.6f, -4.6f)),
        ("burner", new Vector3(0.9f, 0.9f, 0.6f), Burner, new Vector3(0f, 0f, -5.7f)),
    ];

    /// <summary>Makes the jet's meshes (a worker does this as the mission loads, not the air strike's frame).</summary>
    public static void PrepareJet()
    {
        foreach (var part in JetParts) Shape(part.Size);
    }

    /// <summary>
    /// Readies what the runtime makes at the first blast, rocket, wreck and air strike of a process,
    /// on a worker as the mission loads: the statics of the behaviours they bring, and the record the
    /// runtime looks up to make the first of each (0.02-0.05 ms apiece in those frames). Throwaway
    /// instances, never part of a world: nothing of the simulation is touched.
    /// </summary>
    public static void PrepareFirstBlasts()
    {
        Make<blast_effect>();
        Make<Survival.Damage>();
        Make<MoverMissile>();
        Make<rocket_glow>();
        Make<Soldiers.rocket_trail>();
        Make<vehicle_wreck>();
        Make<air_strike_movement>();
        RuntimeHelpers.RunClassConstructor(typeof(camera_shake).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(store_item_controller).TypeHandle);
    }

    // Made as a template's build makes it, through a type argument (the runtime keeps its maker per class).
    private static void Make<T>() where T : Component, new()
    {
        RuntimeHelpers.RunClassConstructor(typeof(T).TypeHandle);
        GC.KeepAlive(new T());
    }

    private static readonly Dictionary<Vector3, Mesh> Shapes = new();

    // One mesh per size for every jet made.
    private static Mesh Shape(Vector3 size)
    {
        // A Dictionary cannot be read while another thread writes to it, so lookup and insert
        // share one lock, which also keeps a size from being built twice.
        lock (Shapes)
        {
            if (!Shapes.TryGetValue(size, out var mesh)) Shapes[size] = mesh = Primitives.Box(size);
            return mesh;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Part(GameObject model, string name, Mesh mesh, Material material, Vector3 at)
    {
        var part = new GameObject(name, model.Transform);
        part.Transform.LocalPosition = at;
        MeshRenderer.Attach(part, mesh, material);
    }
}
