using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Survival;

namespace Ridgeline.Game.Content.Soldiers;

/// <summary>
/// The foot soldiers and what they fire: the assault soldier (patrol, attack, health, spawn id),
/// the rifleman (navigation agent, movement, health, rifle), the enemy bullet with its tracer, the
/// rocket with its trail and blast, and the blood and explosion effects.
/// </summary>
public static class SoldierTemplates
{
    /// <summary>Height of the head collider's centre above the feet, standing.</summary>
    public const float HeadHeight = 1.75f, HeadRadius = 0.17f;
    public const float BodyRadius = 0.32f, BodyHeight = 1.6f;
    public const float RiflemanSpeed = 3.5f;
    public const float RocketDamage = 10f;

    // Each sets off its effect and is put away at once: kept for the next one, not made per hit.
    public static readonly Template Blood = new("soldier_blood", root => Effect(root, EffectKind.Blood, 1f)) { Reusable = true };
    public static readonly Template Explosion = new("soldier_explosion", root => Effect(root, EffectKind.Explosion, 1.3f)) { Reusable = true };
    public static readonly Template BarrelExplosion = new("soldier_barrel_explosion", root => Effect(root, EffectKind.Explosion, 1.8f)) { Reusable = true };
    // Dozens fly in a heavy fight: a bullet at its aim point is put away and fired again.
    public static readonly Template EnemyBullet = new("enemy_bullet", BuildBullet) { Reusable = true };
    public static readonly Template EnemyRocket = new("enemy_rocket", BuildRocket);
    public static readonly Template Assault = new("assault_soldier", BuildAssault);
    public static readonly Template Rifleman = new("rifleman", BuildRifleman);

    private static readonly Material TracerMat = new(new Color(1f, 0.92f, 0.55f), unlit: true, name: "enemy_tracer");
    private static readonly Material RocketMat = new(new Color(0.30f, 0.33f, 0.22f), name: "enemy_rocket_body");
    private static readonly Material RocketFlameMat = new(new Color(1f, 0.6f, 0.15f), unlit: true, name: "enemy_rocket_flame");
    private static readonly Mesh TracerMesh = Primitives.Box(new Vector3(0.05f, 0.05f, 1.4f));
    private static readonly Mesh RocketMesh = Primitives.Cylinder(0.07f, 0.7f, 10);
    private static readonly Mesh RocketFlameMesh = Primitives.Box(new Vector3(0.09f, 0.09f, 0.9f));
    private static readonly Mesh BarBackMesh = Primitives.Box(new Vector3(3.2f, 0.45f, 0.05f));
    private static readonly Mesh BarStripMesh = Primitives.Box(new Vector3(3f, 0.3f, 0.09f));
    private static readonly Material BarBack = new(new Color(0.15f, 0.05f, 0.05f), unlit: true, name: "soldier_bar_back");
    private static readonly Material BarFront = new(new Color(0.85f, 0.12f, 0.1f), unlit: true, name: "soldier_bar_front");

    private static void Effect(GameObject root, EffectKind kind, float scale)
    {
        var e = root.AddComponent<one_shot_effect>();
        e.kind = kind;
        e.scale = scale;
    }

    // The shots are built on code compiled on the code warm-up's worker, not ahead: first run at the
    // first enemy shot and rocket of a mission (bullets are reused after), in a frame of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildBullet(GameObject root)
    {
        // No physics body: the mover sweeps its flight against the player's volume itself.
        root.AddComponent<enemy_bullet_mover>();
        // The tracer trails the bullet along its flight (the bullet faces its aim point).
        var tracer = new GameObject("tracer", root.Transform);
        tracer.Transform.LocalPosition = new Vector3(0f, 0f, -0.7f);
        MeshRenderer.Attach(tracer, TracerMesh, TracerMat);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildRocket(GameObject root)
    {
        var mover = root.AddComponent<enemy_bullet_mover>();
        mover.is_rocket = true;
        mover.damage = RocketDamage;
        root.AddComponent<enemy_rocket_blast>();
        var shell = new GameObject("rocket_body", root.Transform);
        shell.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        MeshRenderer.Attach(shell, RocketMesh, RocketMat);
        var flame = new GameObject("rocket_flame", root.Transform);
        flame.Transform.LocalPosition = new Vector3(0f, 0f, -0.8f);
        MeshRenderer.Attach(flame, RocketFlameMesh, RocketFlameMat);
        var trail = new GameObject("rocket_trail", root.Transform);
        trail.Transform.LocalPosition = new Vector3(0f, 0f, -1.2f);
        trail.AddComponent<rocket_trail>();
    }

    /// <summary>What both soldiers share: figure, colliders, bar, animator, health and remains.</summary>
    private static (SoldierParts parts, Animator animator, enemy_damage health) Soldier(GameObject root, AnimatorController controller)
    {
        root.Tag = Tags.enemy_soldier;
        var parts = SoldierModel.Build(root);
        // A soft shadow at the feet so the figure stands on the ground.
        var shadow = root.AddComponent<ContactShadow>();
        shadow.Radius = 0.7f;
        shadow.Strength = 0.5f;

        var body = root.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0f, BodyHeight / 2f, 0f);
        body.Radius = BodyRadius;
        body.Height = BodyHeight;
        // The head collider rides on the head bone, so it ducks with a crouch.
        var head = new GameObject("head_collider", parts.Head) { Tag = Tags.head };
        head.Transform.LocalPosition = new Vector3(0f, HeadHeight - 1.65f, 0f);
        head.AddComponent<SphereCollider>().Radius = HeadRadius;

        var bar = new GameObject("health_bar", root.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        bar.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);
        MeshRenderer.Attach(bar, BarBackMesh, BarBack);
        var strip = new GameObject("health_bar_fg", bar.Transform);
        MeshRenderer.Attach(strip, BarStripMesh, BarFront);
        bar.AddComponent<health_bar_controller>().fg_object = strip;

        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;

        var health = root.AddComponent<enemy_damage>();
        health.blood_template = Blood;
        health.explosion_template = Support.SupportTemplates.StrikeExplosion;
        health.barrel_explosion = BarrelExplosion;
        health.health_dis_contrl = bar;
        health.animator = animator;
        root.AddComponent<soldier_remains>().health_bar = bar;
        return (parts, animator, health);
    }

    private static void BuildAssault(GameObject root)
    {
        var (parts, animator, _) = Soldier(root, SoldierControllers.Assault);
        var patrol = root.AddComponent<enemy_movement2>();
        patrol.anim_controller = animator;
        var attack = root.AddComponent<enemy_attacking_1>();
        attack.anim_controller = animator;
        attack.bullet_template = EnemyBullet;
        attack.bullet_fire_pos = parts.Muzzle;
        attack.muzzle = parts.MuzzleFlash.Transform;
        // Patrol first; the alarm or a hit hands over to the attack.
        attack.Enabled = false;
        root.AddComponent<enemy_properties>();
    }

    private static void BuildRifleman(GameObject root)
    {
        var (parts, animator, _) = Soldier(root, SoldierControllers.Rifleman);
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = RiflemanSpeed;
        agent.Radius = BodyRadius;
        root.AddComponent<enemy_movement1>().anim = animator;
        var rifle = root.AddComponent<rifleman_shooter>();
        rifle.anim = animator;
        rifle.bullet_template = EnemyBullet;
        rifle.bullet_fire_pos = parts.Muzzle;
        rifle.muzzle = parts.MuzzleFlash.Transform;
        root.AddComponent<enemy_properties>();
    }
}
