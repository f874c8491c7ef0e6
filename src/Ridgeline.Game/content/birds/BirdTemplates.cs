using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Survival;
using EngineAnimation = Ridgeline.Engine.Animation.Animation;

namespace Ridgeline.Game.Content.Birds;

/// <summary>
/// The bird of prey and the pieces of its strike: a big dark eagle (over 4 units across the wings,
/// pale head, yellow beak and talons) with flapping, diving, striking and recovering clips on its
/// wing and leg bones; the strike's screen fade and sequence object for the mission scene; and
/// the player's falling body that a strike leaves behind.
/// </summary>
public static class BirdTemplates
{
    public const string FlyClip = "bird_fly", DiveClip = "bird_dive", StrikeClip = "bird_strike", AfterClip = "bird_after";
    public const string WingL = "wing_l", WingR = "wing_r", Legs = "legs", Tail = "tail";
    public const float StrikeLength = 0.75f, HitRadius = 1.5f;
    /// <summary>The bird is drawn larger than life so it reads as a bird through the scope at 50-80 units.</summary>
    public const float Size = 1.5f;

    public static readonly Template Bird = new("bird", BuildBird);
    public static readonly Template FallingBody = new("falling_body", BuildFallingBody);

    private static readonly Material Plumage = new(new Color(0.20f, 0.13f, 0.08f), name: "bird_plumage");
    private static readonly Material WingTip = new(new Color(0.10f, 0.07f, 0.05f), name: "bird_wing_tip");
    private static readonly Material HeadMat = new(new Color(0.88f, 0.85f, 0.78f), name: "bird_head");
    private static readonly Material Beak = new(new Color(0.95f, 0.75f, 0.15f), name: "bird_beak");
    private static readonly Mesh BodyMesh = Primitives.Capsule(0.22f, 1.0f, 10, 4);
    private static readonly Mesh HeadMesh = Primitives.Sphere(0.16f, 10, 6);
    private static readonly Mesh BeakMesh = Primitives.Box(new Vector3(0.07f, 0.07f, 0.18f));
    private static readonly Mesh WingInner = Primitives.Box(new Vector3(0.8f, 0.05f, 0.55f));
    private static readonly Mesh WingOuter = Primitives.Box(new Vector3(0.65f, 0.04f, 0.42f));
    private static readonly Mesh TailMesh = Primitives.Box(new Vector3(0.36f, 0.04f, 0.42f));
    private static readonly Mesh TalonMesh = Primitives.Box(new Vector3(0.06f, 0.22f, 0.06f));

    private static void BuildBird(GameObject root)
    {
        // Tagged as a soldier: the alarm reaches it and it must be brought down to win.
        root.Tag = Tags.enemy_soldier;
        var t = root.Transform;
        Part(t, "body", BodyMesh, Plumage, Vector3.Zero, new Vector3(90f, 0f, 0f));
        Part(t, "head", HeadMesh, HeadMat, new Vector3(0f, 0.08f, 0.62f));
        Part(t, "beak", BeakMesh, Beak, new Vector3(0f, 0.04f, 0.8f), new Vector3(20f, 0f, 0f));
        foreach (var (name, side) in new[] { (WingL, -1f), (WingR, 1f) })
        {
            var wing = new GameObject(name, t);
            wing.Transform.LocalPosition = new Vector3(0.15f * side, 0.05f, 0.1f) * Size;
            Part(wing.Transform, name + "_inner", WingInner, Plumage, new Vector3(0.42f * side, 0f, 0f));
            Part(wing.Transform, name + "_outer", WingOuter, WingTip, new Vector3(1.1f * side, 0f, -0.06f));
        }
        var tail = new GameObject(Tail, t);
        tail.Transform.LocalPosition = new Vector3(0f, 0f, -0.6f) * Size;
        Part(tail.Transform, "tail_feathers", TailMesh, WingTip, new Vector3(0f, 0f, -0.18f));
        var legs = new GameObject(Legs, t);
        legs.Transform.LocalPosition = new Vector3(0f, -0.18f, 0.05f) * Size;
        Part(legs.Transform, "talon_l", TalonMesh, Beak, new Vector3(-0.09f, -0.1f, 0f));
        Part(legs.Transform, "talon_r", TalonMesh, Beak, new Vector3(0.09f, -0.1f, 0f));

        root.AddComponent<SphereCollider>().Radius = HitRadius;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        var anim = root.AddComponent<EngineAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip(Flap(FlyClip, 0.7f, 38f, AnimationWrapMode.Loop));
        anim.AddClip(Dive());
        anim.AddClip(Strike());
        anim.AddClip(Flap(AfterClip, 0.7f, 45f, AnimationWrapMode.Once));
        var flight = root.AddComponent<bird_movement_1>();
        flight.anim = anim;
        flight.animations = new[] { "", FlyClip, DiveClip, StrikeClip, AfterClip };
        root.AddComponent<bird_damage>().feathers_template = SoldierTemplates.Blood;
    }

    private static AnimationClip Flap(string name, float length, float beat, AnimationWrapMode wrap)
    {
        var c = new AnimationClip(name, length) { WrapMode = wrap };
        foreach (var (t, up) in new[] { (0f, 1f), (length / 2f, -0.7f), (length, 1f) })
        {
            c.Rotate(WingL, t, 0f, 0f, -beat * up).Rotate(WingR, t, 0f, 0f, beat * up)
             .Rotate(Tail, t, 4f * up, 0f, 0f).Rotate(Legs, t, 70f, 0f, 0f);
        }
        return c;
    }

    /// <summary>Wings half folded and swept back, talons tucked (loops).</summary>
    private static AnimationClip Dive()
    {
        var c = new AnimationClip(DiveClip, 1f) { WrapMode = AnimationWrapMode.Loop };
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            float shiver = t == 0.5f ? 4f : 0f;
            c.Rotate(WingL, t, 0f, 55f, 12f + shiver).Rotate(WingR, t, 0f, -55f, -12f - shiver)
             .Rotate(Tail, t, -6f, 0f, 0f).Rotate(Legs, t, 80f, 0f, 0f);
        }
        return c;
    }

    /// <summary>Wings thrown wide and back, talons forward at the face.</summary>
    private static AnimationClip Strike()
    {
        var c = new AnimationClip(StrikeClip, StrikeLength) { WrapMode = AnimationWrapMode.ClampForever };
        c.Rotate(WingL, 0f, 0f, 55f, 12f).Rotate(WingR, 0f, 0f, -55f, -12f).Rotate(Legs, 0f, 80f, 0f, 0f)
         .Rotate(WingL, 0.3f, 0f, -20f, -50f).Rotate(WingR, 0.3f, 0f, 20f, 50f).Rotate(Legs, 0.3f, -60f, 0f, 0f)
         .Rotate(WingL, StrikeLength, 0f, -25f, -60f).Rotate(WingR, StrikeLength, 0f, 25f, 60f).Rotate(Legs, StrikeLength, -75f, 0f, 0f);
        return c;
    }

    /// <summary>The player's own body, thrown from the vantage by the strike: a figure that topples and drops.</summary>
    private static void BuildFallingBody(GameObject root)
    {
        SoldierModel.Build(root);
        var anim = root.AddComponent<EngineAnimation>();
        anim.AddClip(HumanoidClips.Fall());
        root.AddComponent<falling_body>().anim = anim;
    }

    /// <summary>
    /// The strike's pieces in the mission scene: the full-screen fade (hidden until a strike) under
    /// the HUD, the sequence object tagged "enemy_effect_controller", and the player's falling body.
    /// </summary>
    public static enemy_effect_controller BuildStrike(GameObject hud, player_damage_controller player)
    {
        var fade = HudLayout.Overlay(hud, "bird_strike_fade", new Color(0.12f, 0.02f, 0.02f, 0f));
        fade.GameObject.AddComponent<screen_fade>().image = fade;
        fade.GameObject.SetActive(false);
        var effect = new GameObject("enemy_effect_controller") { Tag = Tags.enemy_effect_controller }
            .AddComponent<enemy_effect_controller>();
        effect.fade_in_object = fade.GameObject;
        player.ragdol_player = FallingBody;
        return effect;
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? euler = null)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = at * Size;
        obj.Transform.LocalScale = new Vector3(Size);
        if (euler.HasValue) obj.Transform.LocalRotation = MathUtil.Euler(euler.Value);
        MeshRenderer.Attach(obj, mesh, material);
        return obj;
    }
}
