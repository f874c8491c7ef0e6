using System.Numerics;

namespace Ridgeline.Engine.Animation;

/// <summary>
/// Pose clips for the game's humanoid figures built from primitives. The clips key bones by name
/// (found anywhere below the animated object), so any hierarchy with these names works; the
/// layout <see cref="BuildSkeleton"/> makes is the one the key poses were shaped on:
/// <code>
/// (figure root: origin on the ground between the feet, facing +Z)
/// └ hips            (0, 1.0, 0)        pelvis; moving it moves the whole body
///   ├ spine         (0, 0.1, 0)        torso, points up
///   │ ├ head        (0, 0.55, 0)
///   │ ├ arm_l       (-0.22, 0.5, 0)    shoulder; the upper arm hangs down (-Y) 0.3
///   │ │ └ forearm_l (0, -0.3, 0)       elbow; the forearm hangs down 0.28
///   │ └ arm_r       (0.22, 0.5, 0)
///   │   └ forearm_r (0, -0.3, 0)
///   │     └ weapon  (0, -0.28, 0.05)   in the right hand, barrel along the forearm at rest
///   ├ leg_l         (-0.1, -0.05, 0)   hip joint; the thigh hangs down 0.45
///   │ └ shin_l      (0, -0.45, 0)      knee; the shin hangs down 0.45
///   └ leg_r         (0.1, -0.05, 0)
///     └ shin_r      (0, -0.45, 0)
/// </code>
/// Every bone rests at identity rotation. Angles are Euler degrees about the bone's joint: for a
/// limb hanging down, negative x swings it forward (positive x backward, bending a knee), positive
/// z swings it towards +X; for the spine and head positive x leans forward.
/// </summary>
public static class HumanoidClips
{
    public const string Hips = "hips", Spine = "spine", Head = "head";
    public const string ArmL = "arm_l", ArmR = "arm_r", ForearmL = "forearm_l", ForearmR = "forearm_r";
    public const string LegL = "leg_l", LegR = "leg_r", ShinL = "shin_l", ShinR = "shin_r";
    public const string Weapon = "weapon";

    public static readonly Vector3 HipsRest = new(0f, 1.0f, 0f);
    public static readonly Vector3 WeaponRest = new(0f, -0.28f, 0.05f);

    public static readonly IReadOnlyList<string> BoneNames = new[]
    {
        Hips, Spine, Head, ArmL, ForearmL, ArmR, ForearmR, Weapon, LegL, ShinL, LegR, ShinR,
    };

    /// <summary>Creates the bone objects (no meshes) under a figure root and returns them by name.</summary>
    public static Dictionary<string, Transform> BuildSkeleton(Transform root)
    {
        // Room for every bone at once: grown from empty, it was made three times per soldier.
        var bones = new Dictionary<string, Transform>(BoneNames.Count, StringComparer.Ordinal);
        Transform Add(string name, Transform parent, Vector3 at)
        {
            var t = new GameObject(name, parent).Transform;
            t.LocalPosition = at;
            bones[name] = t;
            return t;
        }
        var hips = Add(Hips, root, HipsRest);
        var spine = Add(Spine, hips, new Vector3(0f, 0.1f, 0f));
        Add(Head, spine, new Vector3(0f, 0.55f, 0f));
        var armL = Add(ArmL, spine, new Vector3(-0.22f, 0.5f, 0f));
        Add(ForearmL, armL, new Vector3(0f, -0.3f, 0f));
        var armR = Add(ArmR, spine, new Vector3(0.22f, 0.5f, 0f));
        var forearmR = Add(ForearmR, armR, new Vector3(0f, -0.3f, 0f));
        Add(Weapon, forearmR, WeaponRest);
        var legL = Add(LegL, hips, new Vector3(-0.1f, -0.05f, 0f));
        Add(ShinL, legL, new Vector3(0f, -0.45f, 0f));
        var legR = Add(LegR, hips, new Vector3(0.1f, -0.05f, 0f));
        Add(ShinR, legR, new Vector3(0f, -0.45f, 0f));
        return bones;
    }

    /// <summary>Standing, breathing slowly (loops, 2 s).</summary>
    public static AnimationClip Idle()
    {
        var c = new AnimationClip("idle", 2f) { WrapMode = AnimationWrapMode.Loop };
        foreach (float t in new[] { 0f, 1f, 2f })
        {
            float b = t == 1f ? 1f : 0f;
            c.Rotate(Spine, t, 1f + 2f * b, 0f, 0f)
             .Rotate(Head, t, -1f * b, 0f, 0f)
             .Rotate(ArmL, t, 0f, 0f, -4f - 2f * b)
             .Rotate(ArmR, t, 0f, 0f, 4f + 2f * b)
             .Rotate(ForearmL, t, -8f, 0f, 0f)
             .Rotate(ForearmR, t, -8f, 0f, 0f)
             .Move(Hips, t, HipsRest + new Vector3(0f, -0.01f * b, 0f));
        }
        return c;
    }

    /// <summary>A walking stride (loops, 1 s per two steps).</summary>
    public static AnimationClip Walk() => Stride("walk", 1.0f, legSwing: 25f, knee: 35f, armSwing: 18f, elbow: 15f, lean: 3f, bob: 0.03f);

    /// <summary>A running stride (loops, 0.6 s per two steps), leaning into it.</summary>
    public static AnimationClip Run() => Stride("run", 0.6f, legSwing: 45f, knee: 85f, armSwing: 40f, elbow: 75f, lean: 12f, bob: 0.06f);

    private static readonly float[] Phase = { 1f, 0f, -1f, 0f, 1f };

    private static AnimationClip Stride(string name, float cycle, float legSwing, float knee, float armSwing, float elbow, float lean, float bob)
    {
        var c = new AnimationClip(name, cycle) { WrapMode = AnimationWrapMode.Loop };
        // Phase 0: left leg forward; 0.5: right leg forward. Knees bend as the leg swings through.
        for (int k = 0; k <= 4; k++)
        {
            float t = cycle * k / 4f;
            float s = Phase[k];
            float passing = k % 2 == 1 ? 1f : 0f;
            c.Rotate(LegL, t, -legSwing * s, 0f, 0f)
             .Rotate(LegR, t, legSwing * s, 0f, 0f)
             .Rotate(ShinL, t, knee * (k == 3 ? 1f : s < 0 ? 0.6f : 0.15f), 0f, 0f)
             .Rotate(ShinR, t, knee * (k == 1 ? 1f : s > 0 ? 0.6f : 0.15f), 0f, 0f)
             .Rotate(ArmL, t, armSwing * s, 0f, -5f)
             .Rotate(ArmR, t, -armSwing * s, 0f, 5f)
             .Rotate(ForearmL, t, -elbow, 0f, 0f)
             .Rotate(ForearmR, t, -elbow, 0f, 0f)
             .Rotate(Spine, t, lean, 6f * s, 0f)
             .Rotate(Head, t, -lean * 0.5f, -4f * s, 0f)
             .Move(Hips, t, HipsRest + new Vector3(0f, passing * 0.5f * bob - (1f - passing) * bob, 0f));
        }
        return c;
    }

    /// <summary>Crouched low, rifle held ready (loops, 1.5 s, barely moving).</summary>
    public static AnimationClip Crouch()
    {
        var c = new AnimationClip("crouch", 1.5f) { WrapMode = AnimationWrapMode.Loop };
        foreach (float t in new[] { 0f, 0.75f, 1.5f })
        {
            float b = t == 0.75f ? 1f : 0f;
            c.Move(Hips, t, new Vector3(0f, 0.58f - 0.01f * b, -0.05f))
             .Rotate(LegL, t, -80f, -8f, 0f)
             .Rotate(ShinL, t, 115f, 0f, 0f)
             .Rotate(LegR, t, -30f, 8f, 0f)
             .Rotate(ShinR, t, 120f, 0f, 0f)
             .Rotate(Spine, t, 20f + b, 0f, 0f)
             .Rotate(Head, t, -15f, 0f, 0f)
             .Rotate(ArmR, t, -50f, 0f, 10f)
             .Rotate(ForearmR, t, -60f, 0f, 0f)
             .Rotate(ArmL, t, -55f, 0f, 20f)
             .Rotate(ForearmL, t, -55f, 0f, 0f);
        }
        return c;
    }

    /// <summary>Shouldering the rifle and aiming down it (loops, 1 s, holding steady).</summary>
    public static AnimationClip Aim()
    {
        var c = new AnimationClip("aim", 1f) { WrapMode = AnimationWrapMode.Loop };
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            float sway = t == 0.5f ? 0.6f : 0f;
            AimPose(c, t, sway);
        }
        return c;
    }

    private static void AimPose(AnimationClip c, float t, float sway, float kick = 0f)
    {
        c.Rotate(ArmR, t, -85f - kick * 10f, 0f, -10f)
         .Rotate(ForearmR, t, -10f + kick * 5f, 0f, 0f)
         .Rotate(ArmL, t, -80f - kick * 6f, 0f, 30f)
         .Rotate(ForearmL, t, -35f, 0f, 0f)
         .Rotate(Spine, t, 4f + sway - kick * 4f, 0f, 0f)
         .Rotate(Head, t, 6f - kick * 3f, 0f, 0f)
         .Move(Weapon, t, WeaponRest + new Vector3(0f, 0.06f * kick, 0f));
    }

    /// <summary>One shot from the aim: the rifle kicks back and up, then settles (once, 0.3 s).</summary>
    public static AnimationClip Fire()
    {
        var c = new AnimationClip("fire", 0.3f) { WrapMode = AnimationWrapMode.Once };
        AimPose(c, 0f, 0f);
        AimPose(c, 0.05f, 0f, kick: 1f);
        AimPose(c, 0.15f, 0f, kick: 0.35f);
        AimPose(c, 0.3f, 0f);
        return c;
    }

    /// <summary>Struck: the body jerks back and the arms fly out, then recovers (once, 0.45 s).</summary>
    public static AnimationClip Flinch()
    {
        var c = new AnimationClip("flinch", 0.45f) { WrapMode = AnimationWrapMode.Once };
        foreach (var (t, f) in new[] { (0f, 0f), (0.08f, 1f), (0.25f, 0.6f), (0.45f, 0f) })
        {
            c.Rotate(Spine, t, -18f * f, 10f * f, 0f)
             .Rotate(Head, t, -25f * f, 0f, 8f * f)
             .Rotate(ArmL, t, -20f * f, 0f, -35f * f)
             .Rotate(ArmR, t, -20f * f, 0f, 35f * f)
             .Rotate(ForearmL, t, -30f * f, 0f, 0f)
             .Rotate(ForearmR, t, -30f * f, 0f, 0f)
             .Rotate(ShinL, t, 15f * f, 0f, 0f)
             .Rotate(ShinR, t, 15f * f, 0f, 0f)
             .Move(Hips, t, HipsRest + new Vector3(0f, -0.04f * f, -0.08f * f));
        }
        return c;
    }

    /// <summary>Killed: the knees buckle and the body topples backwards to lie on the ground (once, 1.2 s, holds).</summary>
    public static AnimationClip Fall()
    {
        var c = new AnimationClip("fall", 1.2f) { WrapMode = AnimationWrapMode.ClampForever };
        c.Rotate(Hips, 0f, 0f, 0f, 0f).Move(Hips, 0f, HipsRest)
         .Rotate(Hips, 0.35f, -10f, 0f, 5f).Move(Hips, 0.35f, new Vector3(0f, 0.8f, -0.05f))
         .Rotate(Hips, 0.8f, -60f, 0f, 10f).Move(Hips, 0.8f, new Vector3(0f, 0.55f, -0.4f))
         .Rotate(Hips, 1.2f, -88f, 0f, 8f).Move(Hips, 1.2f, new Vector3(0f, 0.15f, -0.7f));
        c.Rotate(ShinL, 0f, 0f, 0f, 0f).Rotate(ShinL, 0.35f, 70f, 0f, 0f).Rotate(ShinL, 1.2f, 10f, 0f, 0f)
         .Rotate(ShinR, 0f, 0f, 0f, 0f).Rotate(ShinR, 0.35f, 60f, 0f, 0f).Rotate(ShinR, 1.2f, 25f, 0f, 0f)
         .Rotate(LegL, 0f, 0f, 0f, 0f).Rotate(LegL, 0.35f, -40f, 0f, 0f).Rotate(LegL, 1.2f, -5f, 0f, -8f)
         .Rotate(LegR, 0f, 0f, 0f, 0f).Rotate(LegR, 0.35f, -30f, 0f, 0f).Rotate(LegR, 1.2f, -15f, 0f, 10f)
         .Rotate(Spine, 0f, 0f, 0f, 0f).Rotate(Spine, 0.5f, 20f, 0f, 0f).Rotate(Spine, 1.2f, -5f, 0f, 0f)
         .Rotate(Head, 0f, 0f, 0f, 0f).Rotate(Head, 0.6f, 25f, 0f, 0f).Rotate(Head, 1.2f, -10f, 20f, 0f)
         .Rotate(ArmL, 0f, 0f, 0f, 0f).Rotate(ArmL, 0.5f, -60f, 0f, -40f).Rotate(ArmL, 1.2f, -150f, 0f, -60f)
         .Rotate(ArmR, 0f, 0f, 0f, 0f).Rotate(ArmR, 0.5f, -40f, 0f, 50f).Rotate(ArmR, 1.2f, -120f, 0f, 75f)
         .Rotate(ForearmL, 0f, 0f, 0f, 0f).Rotate(ForearmL, 1.2f, -20f, 0f, 0f)
         .Rotate(ForearmR, 0f, 0f, 0f, 0f).Rotate(ForearmR, 1.2f, -35f, 0f, 0f);
        return c;
    }

    /// <summary>Parameter names of <see cref="SoldierController"/>.</summary>
    public const string SpeedParameter = "speed", CrouchParameter = "crouch", AimParameter = "aim",
        FireTrigger = "fire", HitTrigger = "hit", DeadParameter = "dead";

    /// <summary>
    /// A ready-made state machine for a soldier: "speed" (float, units per second) picks idle,
    /// walk (above 0.1) or run (above 3.5); "crouch" and "aim" (bools) hold those poses; the
    /// "fire" and "hit" triggers play a shot or a flinch from any state; "dead" (bool) topples the
    /// figure for good. State tags: "idle", "move", "crouch", "aim", "attack", "hit", "dead".
    /// </summary>
    public static AnimatorController SoldierController()
    {
        var c = new AnimatorController("soldier");
        c.AddFloat(SpeedParameter);
        c.AddBool(CrouchParameter);
        c.AddBool(AimParameter);
        c.AddTrigger(FireTrigger);
        c.AddTrigger(HitTrigger);
        c.AddBool(DeadParameter);

        c.AddState("idle", Idle(), tag: "idle");
        c.AddState("walk", Walk(), tag: "move");
        c.AddState("run", Run(), tag: "move");
        c.AddState("crouch", Crouch(), tag: "crouch");
        c.AddState("aim", Aim(), tag: "aim");
        c.AddState("fire", Fire(), loop: false, tag: "attack");
        c.AddState("flinch", Flinch(), loop: false, tag: "hit");
        c.AddState("death", Fall(), loop: false, tag: "dead");
        c.DefaultState = "idle";

        c.AddAnyStateTransition("death").WhenTrue(DeadParameter).Over(0.1f);
        c.AddAnyStateTransition("flinch").WhenTriggered(HitTrigger).WhenFalse(DeadParameter).Over(0.05f).AllowSelf();
        c.AddAnyStateTransition("fire").WhenTriggered(FireTrigger).WhenFalse(DeadParameter).Over(0.03f).AllowSelf();

        c.GetState("idle")!.AddTransition("walk").WhenGreater(SpeedParameter, 0.1f).Over(0.2f);
        c.GetState("idle")!.AddTransition("crouch").WhenTrue(CrouchParameter).Over(0.25f);
        c.GetState("idle")!.AddTransition("aim").WhenTrue(AimParameter).Over(0.2f);
        c.GetState("walk")!.AddTransition("idle").WhenLess(SpeedParameter, 0.1f).Over(0.2f);
        c.GetState("walk")!.AddTransition("run").WhenGreater(SpeedParameter, 3.5f).Over(0.2f);
        c.GetState("run")!.AddTransition("walk").WhenLess(SpeedParameter, 3.5f).Over(0.2f);
        c.GetState("crouch")!.AddTransition("idle").WhenFalse(CrouchParameter).Over(0.25f);
        c.GetState("crouch")!.AddTransition("aim").WhenTrue(AimParameter).WhenFalse(CrouchParameter).Over(0.2f);
        c.GetState("aim")!.AddTransition("idle").WhenFalse(AimParameter).Over(0.2f);
        c.GetState("fire")!.AddTransition("aim").AtExitTime(1f).Over(0.1f);
        c.GetState("flinch")!.AddTransition("idle").AtExitTime(1f).Over(0.15f);
        return c;
    }
}
