/*
 * Assembles the helicopter, the humvee and their wrecks by hanging primitive meshes on a root
 * object supplied by the caller. Fixed pieces go straight onto the root through Part, while
 * whatever has to move (rotors, wheels, guns) gets an empty pivot object with its pieces as
 * children, so turning the pivot turns them together. The two live builders return those pivots
 * and the muzzle in a record for the vehicle's behaviours; the wreck builders return nothing. Only
 * looks and rotor spin are set up here: no colliders, tags or health. Meshes and materials are
 * static and shared by all vehicles, so none should be altered for a single one.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Enemies;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Content.Vehicles;

/// <summary>The parts of a built helicopter its behaviours need.</summary>
public sealed record HeliParts(Transform Gun, Transform Muzzle, Transform MainRotor, Transform TailRotor);

/// <summary>The parts of a built humvee its behaviours need.</summary>
public sealed record HumveeParts(Transform Gun, Transform Muzzle, Transform[] Wheels);

/// <summary>
/// The vehicles' looks, built of primitives (origin at the skids or between the wheels on the
/// ground, nose along +Z): a dark olive gunship with a glazed nose, tail boom and fin, two-blade
/// main and tail rotors and a chin gun; an olive-khaki humvee (dark enough to stand out on sand) with a cab, four wheels with hubs
/// and a ringed roof gun; and their blackened wrecks. Meshes and materials are shared.
/// </summary>
public static class VehicleModels
{
    /// <summary>
    /// Sets both the tyre mesh and the height of the axles, so the tyres touch the root's ground
    /// level: 0.48 - 0.48 = 0.
    /// </summary>
    public const float WheelRadius = 0.48f;

    private static readonly Material HeliPaint = new(new Color(0.24f, 0.28f, 0.20f), name: "heli_paint");
    private static readonly Material HeliDark = new(new Color(0.12f, 0.13f, 0.12f), name: "heli_dark");
    private static readonly Material Glass = new(new Color(0.16f, 0.24f, 0.30f), name: "vehicle_glass");
    private static readonly Material Blade = new(new Color(0.08f, 0.08f, 0.08f), name: "heli_blade");
    private static readonly Material Sand = new(new Color(0.40f, 0.39f, 0.25f), name: "humvee_paint");
    private static readonly Material SandDark = new(new Color(0.26f, 0.25f, 0.16f), name: "humvee_trim");
    private static readonly Material Tyre = new(new Color(0.07f, 0.07f, 0.07f), name: "humvee_tyre");
    private static readonly Material Hub = new(new Color(0.35f, 0.34f, 0.30f), name: "humvee_hub");
    private static readonly Material Gunmetal = new(new Color(0.13f, 0.13f, 0.14f), name: "vehicle_gun");
    /// <summary>
    /// The wrecks have paints of their own, so nothing on a live vehicle changes when one is built.
    /// </summary>
    private static readonly Material Charred = new(new Color(0.09f, 0.08f, 0.07f), name: "wreck_charred");
    private static readonly Material Rust = new(new Color(0.30f, 0.17f, 0.09f), name: "wreck_rust");
    private static readonly Material Ember = new(new Color(1f, 0.45f, 0.1f), unlit: true, name: "wreck_ember");

    /// <summary>
    /// Box sizes are full extents, not halves: this cabin, centred at z 0.2, runs from -1.8 to 2.2.
    /// Use that when moving neighbouring parts.
    /// </summary>
    private static readonly Mesh HeliCabin = Primitives.Box(new Vector3(2.2f, 2.0f, 4.0f));
    private static readonly Mesh HeliNose = Primitives.Sphere(1.1f, 14, 10);
    private static readonly Mesh HeliBelly = Primitives.Box(new Vector3(1.8f, 0.5f, 3.6f));
    private static readonly Mesh TailBoom = Primitives.Box(new Vector3(0.55f, 0.6f, 4.6f));
    private static readonly Mesh TailFin = Primitives.Box(new Vector3(0.12f, 1.5f, 1.0f));
    private static readonly Mesh Stabiliser = Primitives.Box(new Vector3(2.0f, 0.08f, 0.6f));
    private static readonly Mesh StubWing = Primitives.Box(new Vector3(3.6f, 0.1f, 0.8f));
    private static readonly Mesh RotorMast = Primitives.Cylinder(0.14f, 0.6f, 8);
    private static readonly Mesh RotorHub = Primitives.Cylinder(0.35f, 0.22f, 10);
    private static readonly Mesh MainBlade = Primitives.Box(new Vector3(11f, 0.05f, 0.36f));
    private static readonly Mesh TailBlade = Primitives.Box(new Vector3(0.05f, 2.0f, 0.18f));
    private static readonly Mesh Skid = Primitives.Box(new Vector3(0.12f, 0.12f, 4.2f));
    private static readonly Mesh Strut = Primitives.Box(new Vector3(0.09f, 0.75f, 0.09f));
    private static readonly Mesh Pod = Primitives.Cylinder(0.2f, 1.3f, 8);
    private static readonly Mesh GunBarrel = Primitives.Box(new Vector3(0.09f, 0.09f, 1.3f));
    private static readonly Mesh GunBody = Primitives.Box(new Vector3(0.32f, 0.3f, 0.6f));

    private static readonly Mesh HumveeBody = Primitives.Box(new Vector3(2.3f, 0.9f, 4.8f));
    private static readonly Mesh HumveeHood = Primitives.Box(new Vector3(2.1f, 0.3f, 1.7f));
    private static readonly Mesh HumveeCab = Primitives.Box(new Vector3(2.0f, 0.85f, 2.3f));
    private static readonly Mesh HumveeWindow = Primitives.Box(new Vector3(1.8f, 0.5f, 0.06f));
    private static readonly Mesh SideWindow = Primitives.Box(new Vector3(0.06f, 0.45f, 1.8f));
    private static readonly Mesh Bumper = Primitives.Box(new Vector3(2.4f, 0.25f, 0.25f));
    private static readonly Mesh Wheel = Primitives.Cylinder(WheelRadius, 0.42f, 14);
    private static readonly Mesh HubCap = Primitives.Box(new Vector3(0.46f, 0.16f, 0.12f));
    private static readonly Mesh TurretRing = Primitives.Cylinder(0.55f, 0.3f, 12);
    private static readonly Mesh GunShield = Primitives.Box(new Vector3(0.9f, 0.5f, 0.06f));

    private static readonly Mesh WreckHull = Primitives.Box(new Vector3(2.1f, 1.0f, 4.4f));
    private static readonly Mesh WreckCab = Primitives.Box(new Vector3(1.8f, 0.6f, 1.8f));
    private static readonly Mesh WreckBoom = Primitives.Box(new Vector3(0.5f, 0.5f, 3.4f));
    private static readonly Mesh WreckBlade = Primitives.Box(new Vector3(5f, 0.05f, 0.3f));
    private static readonly Mesh EmberBall = Primitives.Sphere(0.45f, 8, 6);

    // A vehicle is built on code compiled on the code warm-up's worker, not ahead: a spawn runs it
    // too rarely for the runtime to recompile it, and its first run bound each call in a frame of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static HeliParts BuildHeli(GameObject root)
    {
        // Offsets are measured from a root inside the cabin. The skids' undersides lie at -1.65 -
        // 0.06 = -1.71, so the root has to be 1.71 above the ground for the helicopter to stand on
        // it.
        var t = root.Transform;
        Part(t, "cabin", HeliCabin, HeliPaint, new Vector3(0f, 0.3f, 0.2f));
        // Part has no scale argument, so the returned object is scaled afterwards. The sphere's
        // centre lies just inside the cabin's front face, which buries its rear half, and the
        // stretch puts the tip at 2.1 + 1.1 × 1.1 = 3.31.
        Part(t, "nose", HeliNose, Glass, new Vector3(0f, 0.2f, 2.1f)).Transform.LocalScale = new Vector3(1f, 0.85f, 1.1f);
        Part(t, "belly", HeliBelly, HeliDark, new Vector3(0f, -0.85f, 0.2f));
        // The boom's front end is at -4.1 + 2.3 = -1.8, exactly the cabin's rear face; change
        // either length and this offset must follow.
        Part(t, "tail_boom", TailBoom, HeliPaint, new Vector3(0f, 0.6f, -4.1f));
        Part(t, "tail_fin", TailFin, HeliPaint, new Vector3(0f, 1.3f, -6.2f));
        Part(t, "stabiliser", Stabiliser, HeliPaint, new Vector3(0f, 0.6f, -5.6f));
        // Stub wings with rocket pods either side.
        Part(t, "stub_wing", StubWing, HeliDark, new Vector3(0f, -0.2f, 0.2f));
        // Cylinders stand along Y, so a quarter turn about X points the pods forward. Their tops,
        // at -0.2, reach slightly into the wing, whose underside is at -0.25.
        Part(t, "pod_l", Pod, HeliDark, new Vector3(-1.6f, -0.4f, 0.3f), new Vector3(90f, 0f, 0f));
        Part(t, "pod_r", Pod, HeliDark, new Vector3(1.6f, -0.4f, 0.3f), new Vector3(90f, 0f, 0f));
        // One pass per side: the sign of x picks the left or right names, with left at negative x.
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            Part(t, x < 0 ? "skid_l" : "skid_r", Skid, HeliDark, new Vector3(x, -1.65f, 0.2f));
            Part(t, x < 0 ? "strut_lf" : "strut_rf", Strut, HeliDark, new Vector3(x, -1.3f, 1.2f));
            Part(t, x < 0 ? "strut_lb" : "strut_rb", Strut, HeliDark, new Vector3(x, -1.3f, -0.8f));
        }
        Part(t, "rotor_mast", RotorMast, HeliDark, new Vector3(0f, 1.55f, 0.2f));
        // An empty pivot at the hub's centre. The hub and blades sit at its zero point, so they
        // spin in place instead of swinging round.
        var rotor = new GameObject("main_rotor", t);
        rotor.Transform.LocalPosition = new Vector3(0f, 1.9f, 0.2f);
        Part(rotor.Transform, "hub", RotorHub, HeliDark, Vector3.Zero);
        Part(rotor.Transform, "blade_a", MainBlade, Blade, Vector3.Zero);
        // Each blade mesh is a single bar, 11 long and centred on the hub, so it makes two
        // opposite arms. The second bar, turned a quarter, completes a cross of four arms reaching
        // 5.5 each.
        Part(rotor.Transform, "blade_b", MainBlade, Blade, Vector3.Zero, new Vector3(0f, 90f, 0f));
        var spin = rotor.AddComponent<vehicle_rotor>();
        spin.rate = 1100f;
        spin.axis = Vector3.UnitY;

        var tail = new GameObject("tail_rotor", t);
        // Set 0.2 to the side so the blades clear the fin, which is only 0.06 thick on either side
        // of the centre line.
        tail.Transform.LocalPosition = new Vector3(0.2f, 1.3f, -6.3f);
        Part(tail.Transform, "tail_blade_a", TailBlade, Blade, Vector3.Zero);
        // The first blade stands along Y and this one is laid along Z, so both lie in the plane at
        // right angles to the X axis they spin about.
        Part(tail.Transform, "tail_blade_b", TailBlade, Blade, Vector3.Zero, new Vector3(90f, 0f, 0f));
        var tailSpin = tail.AddComponent<vehicle_rotor>();
        tailSpin.rate = 1800f;
        tailSpin.axis = Vector3.UnitX;

        // The body, barrel and muzzle are children of this pivot, so aiming it carries the firing
        // point along.
        var gun = new GameObject("chin_gun", t);
        gun.Transform.LocalPosition = new Vector3(0f, -1.0f, 2.3f);
        Part(gun.Transform, "gun_body", GunBody, Gunmetal, Vector3.Zero);
        Part(gun.Transform, "gun_barrel", GunBarrel, Gunmetal, new Vector3(0f, 0f, 0.8f));
        var muzzle = new GameObject("muzzle", gun.Transform).Transform;
        // The barrel ends at 0.8 + 0.65 = 1.45, so the muzzle point is 0.05 clear of its tip.
        muzzle.LocalPosition = new Vector3(0f, 0f, 1.5f);
        // All four arguments are Transforms, so the compiler will not notice if two are swapped;
        // keep them in the record's order.
        return new HeliParts(gun.Transform, muzzle, rotor.Transform, tail.Transform);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static HumveeParts BuildHumvee(GameObject root)
    {
        // Here the root is at ground level between the wheels, unlike the helicopter's, so every
        // height is a height above the ground.
        var t = root.Transform;
        Part(t, "body", HumveeBody, Sand, new Vector3(0f, 1.0f, 0f));
        Part(t, "hood", HumveeHood, Sand, new Vector3(0f, 1.55f, 1.45f));
        Part(t, "cab", HumveeCab, Sand, new Vector3(0f, 1.88f, -0.3f));
        // The cab's front face is at -0.3 + 1.15 = 0.85. A pane 0.06 thick centred at 0.86 stands
        // 0.04 proud of it, so the glass is not hidden inside the cab or level with its paint. The
        // other three windows are placed the same way.
        Part(t, "windscreen", HumveeWindow, Glass, new Vector3(0f, 1.95f, 0.86f));
        Part(t, "rear_window", HumveeWindow, Glass, new Vector3(0f, 1.95f, -1.46f));
        Part(t, "window_l", SideWindow, Glass, new Vector3(-1.01f, 1.95f, -0.3f));
        Part(t, "window_r", SideWindow, Glass, new Vector3(1.01f, 1.95f, -0.3f));
        Part(t, "bumper_front", Bumper, SandDark, new Vector3(0f, 0.65f, 2.45f));
        Part(t, "bumper_rear", Bumper, SandDark, new Vector3(0f, 0.65f, -2.45f));
        var wheels = new Transform[4];
        int i = 0;
        // The order is front left, front right, rear left, rear right, and it fixes both the
        // numbers in the names and the positions in the returned array. The array's length of 4
        // must match this list.
        foreach (var (x, z) in new[] { (-1.1f, 1.5f), (1.1f, 1.5f), (-1.1f, -1.5f), (1.1f, -1.5f) })
        {
            var axle = new GameObject($"wheel_{i}", t);
            axle.Transform.LocalPosition = new Vector3(x, WheelRadius, z);
            // The cylinder stands along Y: laid on its side its axis is the axle (X).
            Part(axle.Transform, "tyre", Wheel, Tyre, Vector3.Zero, new Vector3(0f, 0f, 90f));
            // The box is 0.46 long and shifted 0.2 towards the outside, so it reaches 0.43 from
            // the wheel's centre while the tyre ends at 0.21. The sign of x chooses which side is
            // the outside.
            Part(axle.Transform, "hub", HubCap, Hub, new Vector3(x < 0 ? -0.2f : 0.2f, 0f, 0f));
            wheels[i++] = axle.Transform;
        }
        // The ring's underside, at 2.3, just meets the cab roof at 2.305.
        Part(t, "turret_ring", TurretRing, SandDark, new Vector3(0f, 2.45f, -0.4f));
        var gun = new GameObject("roof_gun", t);
        gun.Transform.LocalPosition = new Vector3(0f, 2.85f, -0.4f);
        Part(gun.Transform, "gun_body", GunBody, Gunmetal, Vector3.Zero);
        Part(gun.Transform, "gun_barrel", GunBarrel, Gunmetal, new Vector3(0f, 0.02f, 0.85f));
        // The shield belongs to the gun's pivot, not to the body, so it turns with the gun and
        // stays in front of the gun's body.
        Part(gun.Transform, "gun_shield", GunShield, SandDark, new Vector3(0f, 0.05f, 0.35f));
        var muzzle = new GameObject("muzzle", gun.Transform).Transform;
        // At the same height as the barrel and 0.05 past its end (0.85 + 0.65 = 1.5), so the point
        // lies on the barrel's own line.
        muzzle.LocalPosition = new Vector3(0f, 0.02f, 1.55f);
        return new HumveeParts(gun.Transform, muzzle, wheels);
    }

    // The wrecks are built on code compiled on the code warm-up's worker, not ahead: first run in a blast's frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BuildHumveeWreck(GameObject root)
    {
        var t = root.Transform;
        // The small tilts here and on the cab knock the shapes out of square, so the wreck does
        // not look like a parked vehicle.
        Part(t, "hull", WreckHull, Charred, new Vector3(0f, 0.75f, 0f), new Vector3(0f, 0f, 4f));
        Part(t, "cab", WreckCab, Rust, new Vector3(0.1f, 1.5f, -0.4f), new Vector3(6f, 10f, -5f));
        // Three wheels only: the rear right one is left out. At 0.8 of the radius their centres
        // are 0.384 high, which sinks the tyres about 0.1 below the root's level.
        foreach (var (x, z) in new[] { (-1.1f, 1.5f), (1.1f, 1.5f), (-1.1f, -1.5f) })
            Part(t, "wheel", Wheel, Charred, new Vector3(x, WheelRadius * 0.8f, z), new Vector3(0f, 0f, 90f));
        // The ball's centre is just above the hull's top (about 1.25), so roughly its upper half
        // shows as a glow.
        Part(t, "embers", EmberBall, Ember, new Vector3(0.2f, 1.3f, 0.8f));
    }

    /// <summary>
    /// The pieces are placed for a root near the ground, with the hull centred only 0.4 above it,
    /// whereas the live helicopter's root is 1.71 above its skids. A wreck put at the root height
    /// of a helicopter standing on the ground would therefore hang in the air. The hull and ember
    /// meshes are shared with the humvee's wreck.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BuildHeliWreck(GameObject root)
    {
        var t = root.Transform;
        Part(t, "hull", WreckHull, Charred, new Vector3(0f, 0.4f, 0.2f), new Vector3(0f, 0f, 18f));
        Part(t, "boom", WreckBoom, Rust, new Vector3(0.3f, 0.4f, -3.2f), new Vector3(8f, 14f, 0f));
        Part(t, "blade", WreckBlade, Charred, new Vector3(0f, 1.2f, 0f), new Vector3(12f, 30f, 0f));
        Part(t, "embers", EmberBall, Ember, new Vector3(0f, 1.0f, 0.6f));
    }

    /// <summary>
    /// Creates one drawn child in the parent's local space and returns it for further changes. The
    /// angles are in degrees; when they are left out the rotation is not touched.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? euler = null)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = at;
        if (euler.HasValue) obj.Transform.LocalRotation = MathUtil.Euler(euler.Value);
        MeshRenderer.Attach(obj, mesh, material);
        return obj;
    }
}
