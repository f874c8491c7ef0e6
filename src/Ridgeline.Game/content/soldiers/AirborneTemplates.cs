using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Survival;
using static Ridgeline.Engine.Animation.HumanoidClips;
using EngineAnimation = Ridgeline.Engine.Animation.Animation;

namespace Ridgeline.Game.Content.Soldiers;

/// <summary>
/// The clip-animated soldiers: the paratrooper (drops in under a sand-and-white canopy on four
/// risers, hangs with both hands up on them, folds the canopy on landing and fights from there)
/// and the stationary soldier who idles until the alarm. Same figure, colliders and health bar
/// as the foot soldiers; a red pointer above shows the enemy on the first levels.
/// </summary>
public static class AirborneTemplates
{
    /// <summary>
    /// These names tie the clips added in Build to the entries in the controller's animations
    /// array; a clip whose name differs from its entry would not be found.
    /// </summary>
    public const string IdleName = "para_idle", HangName = "para_hang", FireName = "para_fire",
        DeathName = "para_death", BlastName = "para_blast";
    /// <summary>One shot per loop of the firing clip.</summary>
    public const float FireLoop = 1.1f;
    /// <summary>
    /// Lift is measured from the parachute pivot, itself 1.55 above the root, so the canopy's
    /// centre sits 4.75 above the soldier's feet.
    /// </summary>
    public const float CanopyRadius = 2.6f, CanopyLift = 3.2f;

    /// <summary>
    /// Static fields are set in textual order and the meshes and materials come after these two, so
    /// the delegates must run only once the class has finished initialising.
    /// </summary>
    public static readonly Template Paratrooper = new("paratrooper", root => Build(root, paratrooper: true));
    public static readonly Template Stationary = new("stationary_soldier", root => Build(root, paratrooper: false));

    private static readonly Material CanopyMat = new(new Color(0.86f, 0.82f, 0.68f), name: "parachute_canopy");
    private static readonly Material CanopyStripe = new(new Color(0.55f, 0.50f, 0.32f), name: "parachute_stripe");
    private static readonly Material RiserMat = new(new Color(0.25f, 0.24f, 0.2f), name: "parachute_riser");
    private static readonly Material PointerMat = new(new Color(0.95f, 0.15f, 0.1f), unlit: true, name: "enemy_pointer");
    private static readonly Material BarBack = new(new Color(0.15f, 0.05f, 0.05f), unlit: true, name: "para_bar_back");
    private static readonly Material BarFront = new(new Color(0.85f, 0.12f, 0.1f), unlit: true, name: "para_bar_front");
    private static readonly Mesh CanopyMesh = Primitives.Sphere(CanopyRadius, 16, 8);
    private static readonly Mesh StripeMesh = Primitives.Cylinder(CanopyRadius * 0.93f, 0.25f, 16);
    /// <summary>
    /// One unit tall on purpose: Parachute stretches each riser by setting its Y scale to the
    /// length needed.
    /// </summary>
    private static readonly Mesh RiserMesh = Primitives.Box(new Vector3(0.03f, 1f, 0.03f));
    private static readonly Mesh PointerMesh = Primitives.Box(new Vector3(0.5f, 0.5f, 0.5f));
    private static readonly Mesh BarBackMesh = Primitives.Box(new Vector3(3.2f, 0.45f, 0.05f));
    /// <summary>
    /// Deeper than the back plate (0.09 against 0.05), so the strip stands out on both faces
    /// instead of sharing a surface with it and flickering.
    /// </summary>
    private static readonly Mesh BarStripMesh = Primitives.Box(new Vector3(3f, 0.3f, 0.09f));

    // Made once and shared by every such soldier (a clip is only read by the players that play
    // it): making them took half the time of a paratrooper's build, at every drop.
    private static readonly AnimationClip[] Clips =
    {
        Rename(Idle(), IdleName, AnimationWrapMode.Loop),
        Hang(),
        FireClip(),
        Rename(Fall(), DeathName, AnimationWrapMode.ClampForever),
        Rename(Fall(), BlastName, AnimationWrapMode.ClampForever),
    };

    private static readonly (float x, float z)[] RiserCorners = { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) };

    // Compiled on the code warm-up's worker, not ahead: run once per spawn, too rarely for the
    // runtime to recompile it, and its first run bound each call in a frame of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Build(GameObject root, bool paratrooper)
    {
        root.Tag = Tags.enemy_soldier;
        var parts = SoldierModel.Build(root);
        var body = root.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0f, SoldierTemplates.BodyHeight / 2f, 0f);
        body.Radius = SoldierTemplates.BodyRadius;
        body.Height = SoldierTemplates.BodyHeight;
        var head = new GameObject("head_collider", parts.Head) { Tag = Tags.head };
        head.Transform.LocalPosition = new Vector3(0f, SoldierTemplates.HeadHeight - 1.65f, 0f);
        head.AddComponent<SphereCollider>().Radius = SoldierTemplates.HeadRadius;
        var rigid = root.AddComponent<Rigidbody>();
        rigid.IsKinematic = true;
        rigid.UseGravity = false;

        var bar = new GameObject("health_bar", root.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        bar.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);
        MeshRenderer.Attach(bar, BarBackMesh, BarBack);
        var strip = new GameObject("health_bar_fg", bar.Transform);
        MeshRenderer.Attach(strip, BarStripMesh, BarFront);
        bar.AddComponent<health_bar_controller>().fg_object = strip;

        var pointer = new GameObject("enemy_pointer", root.Transform);
        pointer.Transform.LocalPosition = new Vector3(0f, paratrooper ? CanopyLift + 4.3f : 3.1f, 0f);
        pointer.Transform.LocalRotation = MathUtil.Euler(45f, 0f, 45f);
        MeshRenderer.Attach(pointer, PointerMesh, PointerMat);
        pointer.SetActive(false);

        var anim = root.AddComponent<EngineAnimation>();
        anim.PlayAutomatically = false;
        foreach (var clip in Clips) anim.AddClip(clip);

        var ctl = root.AddComponent<enemy_controller>();
        ctl.animations = new[] { "", "", "", "", DeathName, FireName, BlastName, paratrooper ? HangName : IdleName };
        ctl.anim = anim;
        ctl.bullet_template = SoldierTemplates.EnemyBullet;
        ctl.bullet_fire_pos = parts.Muzzle;
        ctl.blood_template = SoldierTemplates.Blood;
        ctl.blood_ins_pos = parts.Head;
        ctl.air_strike_explosion = SoldierTemplates.Explosion;
        ctl.arrow_ptr = pointer;
        ctl.health_dis_contrl = bar;
        ctl.is_paratrooper = paratrooper;
        ctl.gameobject_rigid = rigid;
        if (paratrooper) ctl.parachute_obj = Parachute(root);
    }

    /// <summary>The canopy and its risers under a pivot at the shoulders, so folding settles it onto the man.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static GameObject Parachute(GameObject root)
    {
        var pivot = new GameObject("parachute", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 1.55f, 0f);
        var canopy = new GameObject("canopy", pivot.Transform);
        canopy.Transform.LocalPosition = new Vector3(0f, CanopyLift, 0f);
        canopy.Transform.LocalScale = new Vector3(1f, 0.42f, 1f);
        MeshRenderer.Attach(canopy, CanopyMesh, CanopyMat);
        var stripe = new GameObject("canopy_stripe", pivot.Transform);
        stripe.Transform.LocalPosition = new Vector3(0f, CanopyLift + 0.35f, 0f);
        MeshRenderer.Attach(stripe, StripeMesh, CanopyStripe);
        // Four risers from the shoulders up to the canopy's rim.
        foreach (var (x, z) in RiserCorners)
        {
            var from = new Vector3(0.18f * x, 0f, 0.1f * z);
            var to = new Vector3(CanopyRadius * 0.7f * x, CanopyLift - 0.2f, CanopyRadius * 0.7f * z);
            var riser = new GameObject("riser", pivot.Transform);
            riser.Transform.LocalPosition = (from + to) / 2f;
            riser.Transform.LocalRotation = MathUtil.LookRotation(to - from) * MathUtil.Euler(90f, 0f, 0f);
            riser.Transform.LocalScale = new Vector3(1f, Vector3.Distance(from, to), 1f);
            MeshRenderer.Attach(riser, RiserMesh, RiserMat);
        }
        pivot.AddComponent<parachute_fold>();
        return pivot;
    }

    /// <summary>
    /// Copies the keys into a new clip instead of changing the source, so one motion can serve
    /// under several names and wrap modes. Only rotation and position keys are carried over.
    /// </summary>
    private static AnimationClip Rename(AnimationClip source, string name, AnimationWrapMode wrap)
    {
        var c = new AnimationClip(name, source.Length) { WrapMode = wrap };
        foreach (var track in source.Tracks)
        {
            foreach (var k in track.Rotations) c.Rotate(track.Bone, k.Time, k.Value);
            foreach (var k in track.Positions) c.Move(track.Bone, k.Time, k.Value);
        }
        return c;
    }

    /// <summary>Hanging in the harness: both hands up on the risers, legs together and a little bent (loops).</summary>
    private static AnimationClip Hang()
    {
        var c = new AnimationClip(HangName, 2f) { WrapMode = AnimationWrapMode.Loop };
        foreach (float t in new[] { 0f, 1f, 2f })
        {
            // Only the middle key sways, so the first and last poses match and the loop closes
            // without a jump: the left leg goes -12, -16, -12.
            float sway = t == 1f ? 4f : 0f;
            c.Rotate(ArmL, t, -165f, 0f, -18f).Rotate(ArmR, t, -165f, 0f, 18f)
             .Rotate(ForearmL, t, -25f, 0f, 0f).Rotate(ForearmR, t, -25f, 0f, 0f)
             .Rotate(LegL, t, -12f - sway, 0f, 0f).Rotate(LegR, t, -10f - sway, 0f, 0f)
             .Rotate(ShinL, t, 20f, 0f, 0f).Rotate(ShinR, t, 18f, 0f, 0f)
             .Rotate(Spine, t, 0f, 0f, sway * 0.5f);
        }
        return c;
    }

    /// <summary>One aimed shot and the hold until the next: the firing clip is the soldier's rate of fire.</summary>
    private static AnimationClip FireClip()
    {
        // Plays once and stops, so each further shot needs the clip started again.
        var c = new AnimationClip(FireName, FireLoop) { WrapMode = AnimationWrapMode.Once };
        // Kick is the recoil's strength: the right arm goes from -85 to -95 at 0.05 s, -88 at 0.2
        // s and back to -85 at 0.35 s, then holds until the end. FireLoop must stay above 0.35 or
        // the last key falls out of order.
        foreach (var (t, kick) in new[] { (0f, 0f), (0.05f, 1f), (0.2f, 0.3f), (0.35f, 0f), (FireLoop, 0f) })
        {
            c.Rotate(ArmR, t, -85f - kick * 10f, 0f, -10f)
             .Rotate(ForearmR, t, -10f + kick * 5f, 0f, 0f)
             .Rotate(ArmL, t, -80f - kick * 6f, 0f, 30f)
             .Rotate(ForearmL, t, -35f, 0f, 0f)
             .Rotate(Spine, t, 4f - kick * 4f, 0f, 0f)
             .Rotate(Head, t, 6f - kick * 3f, 0f, 0f)
             .Move(HumanoidClips.Weapon, t, WeaponRest + new Vector3(0f, 0.06f * kick, 0f));
        }
        return c;
    }
}
