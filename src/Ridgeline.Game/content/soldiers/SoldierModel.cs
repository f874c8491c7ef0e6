/*
 * Turns a bare root object into a soldier by asking HumanoidClips for a skeleton and hanging rigid
 * primitive shapes on its bones. Nothing is skinned: each shape is a child of one bone, so a clip
 * that turns the bone carries the shape with it, and offsets are measured from that joint. Build
 * runs once per soldier and creates new objects, while the static meshes and materials are reused
 * by all of them. It hands back the transforms that a template such as AirborneTemplates then
 * wires to colliders, bullets and blood.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Content.Soldiers;

/// <summary>The parts of a built soldier that its behaviours need.</summary>
public sealed record SoldierParts(Transform Head, Transform Weapon, Transform Muzzle, GameObject MuzzleFlash);

/// <summary>
/// The enemy soldier's figure, built of primitives on the humanoid bones so the pose clips move
/// it: one army's olive drab camouflage uniform with darker canvas webbing and belt, a steel pot helmet with its
/// brim, boots, a rifle with a wooden stock in the right hand. Meshes and materials are shared.
/// </summary>
public static class SoldierModel
{
    // Darker than any battlefield's ground in the light, so a figure reads by its value, not only its hue.
    public static readonly Color Uniform = new(0.27f, 0.30f, 0.16f);
    public static readonly Color Webbing = new(0.17f, 0.18f, 0.10f);
    public static readonly Color Helmet = new(0.21f, 0.23f, 0.13f);
    public static readonly Color Skin = new(0.76f, 0.60f, 0.46f);
    public static readonly Color Boots = new(0.13f, 0.10f, 0.08f);
    public static readonly Color Steel = new(0.14f, 0.14f, 0.15f);
    public static readonly Color Wood = new(0.42f, 0.27f, 0.14f);

    /// <summary>
    /// Static initialisers run from top to bottom, so the colours must stay declared above these
    /// materials; a material placed higher would be built from a default colour. One instance
    /// serves all soldiers, so changing its properties at run time repaints every figure at once.
    /// </summary>
    private static readonly Material UniformMat = new(Uniform, name: "soldier_uniform") { Surface = Surface.Camouflage };
    private static readonly Material WebbingMat = new(Webbing, name: "soldier_webbing") { Surface = Surface.Canvas };
    private static readonly Material HelmetMat = new(Helmet, name: "soldier_helmet");
    private static readonly Material SkinMat = new(Skin, name: "soldier_skin");
    private static readonly Material BootsMat = new(Boots, name: "soldier_boots");
    private static readonly Material SteelMat = new(Steel, name: "soldier_rifle_steel");
    private static readonly Material WoodMat = new(Wood, name: "soldier_rifle_wood") { Surface = Surface.Wood };
    /// <summary>
    /// Unlit, so the flash keeps its full brightness in shade, unlike the steel around it.
    /// </summary>
    private static readonly Material FlashMat = new(new Color(1f, 0.85f, 0.35f), unlit: true, name: "soldier_muzzle_flash");

    /// <summary>
    /// Box sizes are full width, height and depth. Shapes layered on the torso and pelvis depend on
    /// these numbers: the belt is 0.42 wide against the torso's 0.40, so it stays visible 0.01
    /// outside it on each side.
    /// </summary>
    private static readonly Mesh Torso = Primitives.Box(new Vector3(0.40f, 0.50f, 0.24f));
    private static readonly Mesh Pelvis = Primitives.Box(new Vector3(0.36f, 0.20f, 0.22f));
    private static readonly Mesh UpperArm = Primitives.Capsule(0.065f, 0.34f, 10, 4);
    private static readonly Mesh Forearm = Primitives.Capsule(0.055f, 0.30f, 10, 4);
    private static readonly Mesh Hand = Primitives.Sphere(0.05f, 8, 6);
    private static readonly Mesh Thigh = Primitives.Capsule(0.085f, 0.47f, 10, 4);
    private static readonly Mesh Shin = Primitives.Capsule(0.07f, 0.45f, 10, 4);
    private static readonly Mesh Boot = Primitives.Box(new Vector3(0.12f, 0.10f, 0.26f));
    private static readonly Mesh Neck = Primitives.Cylinder(0.055f, 0.1f, 8);
    private static readonly Mesh HeadBall = Primitives.Sphere(0.11f, 12, 8);
    private static readonly Mesh HelmetDome = Primitives.Sphere(0.145f, 14, 8);
    private static readonly Mesh HelmetBrim = Primitives.Cylinder(0.17f, 0.02f, 14);
    private static readonly Mesh Strap = Primitives.Box(new Vector3(0.05f, 0.56f, 0.02f));
    private static readonly Mesh Belt = Primitives.Box(new Vector3(0.42f, 0.06f, 0.26f));
    private static readonly Mesh Pouch = Primitives.Box(new Vector3(0.09f, 0.08f, 0.06f));
    private static readonly Mesh Pack = Primitives.Box(new Vector3(0.30f, 0.32f, 0.12f));
    private static readonly Mesh Barrel = Primitives.Box(new Vector3(0.035f, 0.035f, 0.62f));
    private static readonly Mesh Receiver = Primitives.Box(new Vector3(0.06f, 0.08f, 0.30f));
    private static readonly Mesh Stock = Primitives.Box(new Vector3(0.05f, 0.10f, 0.26f));
    private static readonly Mesh FlashBall = Primitives.Sphere(0.09f, 8, 6);

    // A limb's bones and its parts' names, made once rather than joined at every soldier built.
    private sealed record Limb(string Upper, string Lower, string UpperPart, string LowerPart, string EndPart);

    /// <summary>
    /// Upper and Lower must be bone names that BuildSkeleton creates, because Build looks them up
    /// in its result; the other three only name the new objects.
    /// </summary>
    private static readonly Limb[] Arms =
    {
        new(HumanoidClips.ArmL, HumanoidClips.ForearmL, HumanoidClips.ArmL + "_sleeve", HumanoidClips.ForearmL + "_sleeve", HumanoidClips.ForearmL + "_hand"),
        new(HumanoidClips.ArmR, HumanoidClips.ForearmR, HumanoidClips.ArmR + "_sleeve", HumanoidClips.ForearmR + "_sleeve", HumanoidClips.ForearmR + "_hand"),
    };

    private static readonly Limb[] Legs =
    {
        new(HumanoidClips.LegL, HumanoidClips.ShinL, HumanoidClips.LegL + "_trouser", HumanoidClips.ShinL + "_trouser", HumanoidClips.ShinL + "_boot"),
        new(HumanoidClips.LegR, HumanoidClips.ShinR, HumanoidClips.LegR + "_trouser", HumanoidClips.ShinR + "_trouser", HumanoidClips.ShinR + "_boot"),
    };

    /// <summary>Builds the bones and the figure under a soldier's root (origin between the feet, facing +Z).</summary>
    public static SoldierParts Build(GameObject root)
    {
        // Comes first because everything below is parented to a bone from this lookup.
        var bones = HumanoidClips.BuildSkeleton(root.Transform);

        Part(bones[HumanoidClips.Hips], "pelvis", Pelvis, UniformMat, new Vector3(0f, 0.02f, 0f));
        Part(bones[HumanoidClips.Hips], "belt", Belt, WebbingMat, new Vector3(0f, 0.1f, 0f));
        // The pouch reaches from 0.11 to 0.17 forward and the belt's front is at 0.13, so 0.04 of
        // it stands out while its back stays sunk in the belt.
        Part(bones[HumanoidClips.Hips], "pouch_l", Pouch, WebbingMat, new Vector3(-0.12f, 0.1f, 0.14f));
        Part(bones[HumanoidClips.Hips], "pouch_r", Pouch, WebbingMat, new Vector3(0.12f, 0.1f, 0.14f));

        var spine = bones[HumanoidClips.Spine];
        Part(spine, "torso", Torso, UniformMat, new Vector3(0f, 0.27f, 0f));
        // Webbing: shoulder straps crossing the chest and a small pack on the back.
        Part(spine, "strap_l", Strap, WebbingMat, new Vector3(-0.09f, 0.27f, 0.125f), new Vector3(0f, 0f, -14f));
        // Mirrors the left strap in both offset and tilt. At 0.125 forward and 0.02 thick, a strap
        // ends 0.015 in front of the torso's face at 0.12, which keeps it from being hidden
        // inside.
        Part(spine, "strap_r", Strap, WebbingMat, new Vector3(0.09f, 0.27f, 0.125f), new Vector3(0f, 0f, 14f));
        // Half the pack's depth is 0.06, so its front sits at -0.12, exactly against the torso's
        // back.
        Part(spine, "pack", Pack, WebbingMat, new Vector3(0f, 0.3f, -0.18f));
        Part(spine, "neck", Neck, SkinMat, new Vector3(0f, 0.54f, 0f));

        var head = bones[HumanoidClips.Head];
        Part(head, "face", HeadBall, SkinMat, new Vector3(0f, 0.1f, 0.01f));
        // Flattens the sphere to a height of about 0.104 above its centre, putting the top near
        // 0.26, clear of the face ball's top at 0.21. Scaling after Part works because Part never
        // sets a scale.
        Part(head, "helmet", HelmetDome, HelmetMat, new Vector3(0f, 0.16f, 0f)).Transform.LocalScale = new Vector3(1f, 0.72f, 1.05f);
        Part(head, "helmet_brim", HelmetBrim, HelmetMat, new Vector3(0f, 0.13f, 0f));

        foreach (var l in Arms)
        {
            // Limb shapes are centred below their bone, so they swing from the shoulder, elbow,
            // hip or knee instead of spinning about their own middle.
            Part(bones[l.Upper], l.UpperPart, UpperArm, UniformMat, new Vector3(0f, -0.15f, 0f));
            Part(bones[l.Lower], l.LowerPart, Forearm, UniformMat, new Vector3(0f, -0.13f, 0f));
            Part(bones[l.Lower], l.EndPart, Hand, SkinMat, new Vector3(0f, -0.29f, 0f));
        }
        foreach (var l in Legs)
        {
            Part(bones[l.Upper], l.UpperPart, Thigh, UniformMat, new Vector3(0f, -0.22f, 0f));
            Part(bones[l.Lower], l.LowerPart, Shin, UniformMat, new Vector3(0f, -0.21f, 0f));
            // Pushed 0.05 forward, the 0.26 long boot reaches 0.18 ahead of the shin bone and only
            // 0.08 behind it, giving a toe and a heel.
            Part(bones[l.Lower], l.EndPart, Boot, BootsMat, new Vector3(0f, -0.43f, 0.05f));
        }

        // The rifle lies along the forearm at rest; the aim clips raise it to the shoulder.
        var weapon = bones[HumanoidClips.Weapon];
        var rifle = new GameObject("rifle", weapon);
        // The rifle is modelled along +Z, and this quarter turn points it down the hanging arm. It
        // sits on a child object, so clips that key the weapon bone, as the firing clip does,
        // leave the turn intact.
        rifle.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        Part(rifle.Transform, "receiver", Receiver, SteelMat, new Vector3(0f, 0f, 0.05f));
        Part(rifle.Transform, "barrel", Barrel, SteelMat, new Vector3(0f, 0.01f, 0.45f));
        Part(rifle.Transform, "stock", Stock, WoodMat, new Vector3(0f, -0.02f, -0.22f));
        var muzzle = new GameObject("muzzle", rifle.Transform).Transform;
        // The barrel ends at 0.45 + 0.31 = 0.76, so this point lies 0.04 beyond its tip at the
        // same height. Move it along if the barrel's length or place changes, since bullets start
        // here.
        muzzle.LocalPosition = new Vector3(0f, 0.01f, 0.8f);
        var flash = Part(muzzle, "muzzle_flash", FlashBall, FlashMat, Vector3.Zero);
        flash.Transform.LocalScale = new Vector3(1f, 1f, 2.2f);
        // Hidden from the start; it appears only once a behaviour activates the object returned as
        // MuzzleFlash.
        flash.SetActive(false);
        return new SoldierParts(head, weapon, muzzle, flash);
    }

    /// <summary>
    /// The offset and the optional angles in degrees are relative to the parent; without angles the
    /// part keeps its parent's orientation. The object is returned so that the caller can scale or
    /// hide it.
    /// </summary>
    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? euler = null)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = at;
        if (euler.HasValue) obj.Transform.LocalRotation = MathUtil.Euler(euler.Value);
        MeshRenderer.Attach(obj, mesh, material);
        return obj;
    }
}
