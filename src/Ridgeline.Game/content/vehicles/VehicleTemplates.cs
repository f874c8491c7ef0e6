using Ridgeline.Engine.Rendering;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Content.Vehicles;

/// <summary>
/// The enemy vehicles the wave spawner sends, and what they leave behind: the helicopter (flies
/// to a hover point, a nose gun that also fires rockets), the humvee (drives to its firing point,
/// a roof machine gun), their burning wrecks and the big explosion an air strike sets off.
/// Both carry the tag "Enemy" and their hit boxes on the root, where the rifle's hit lands.
/// </summary>
public static class VehicleTemplates
{
    /// <summary>Seconds between a helicopter's gun bursts and a humvee's, and the range they open fire at by themselves.</summary>
    public const float HeliFireRate = 0.35f, HumveeFireRate = 0.45f, SelfFireRange = 25f;
    public const float HumveeTurnRate = 120f, HumveeAcceleration = 6f;

    public static readonly Template Heli = new("helicopter", BuildHeli);
    public static readonly Template Humvee = new("humvee", BuildHumvee);
    public static readonly Template HeliWreck = new("helicopter_wreck", BuildHeliWreck);
    public static readonly Template HumveeWreck = new("humvee_wreck", BuildHumveeWreck);
    public static readonly Template StrikeExplosion = new("vehicle_explosion", BuildStrikeExplosion);

    // A vehicle is built on code compiled on the code warm-up's worker, not ahead: a spawn runs it
    // too rarely for the runtime to recompile it, and its first run bound each call in a frame of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildHeli(GameObject root)
    {
        root.Tag = Tags.Enemy;
        var parts = VehicleModels.BuildHeli(root);
        Box(root, new Vector3(0f, 0.2f, 0.3f), new Vector3(2.4f, 2.3f, 5.6f));
        Box(root, new Vector3(0f, 0.55f, -4.6f), new Vector3(0.8f, 0.9f, 4.2f));
        var gun = Weapon(parts.Gun, parts.Muzzle, HeliFireRate, rockets: true);
        var heli = root.AddComponent<heli_controller>();
        heli.weapon = gun;
        heli.air_strike_explosion = StrikeExplosion;
        heli.destroyed_heli = HeliWreck;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildHumvee(GameObject root)
    {
        root.Tag = Tags.Enemy;
        var parts = VehicleModels.BuildHumvee(root);
        // A soft shadow under the body so the vehicle sits on the ground.
        var shadow = root.AddComponent<ContactShadow>();
        shadow.Radius = 2.8f;
        shadow.Strength = 0.5f;
        Box(root, new Vector3(0f, 1.15f, 0f), new Vector3(2.3f, 1.5f, 4.8f));
        Box(root, new Vector3(0f, 2.2f, -0.3f), new Vector3(1.9f, 0.8f, 2.2f));
        var agent = root.AddComponent<NavMeshAgent>();
        agent.AngularSpeed = HumveeTurnRate;
        agent.Acceleration = HumveeAcceleration;
        agent.Radius = 1.2f;
        var wheels = root.AddComponent<vehicle_wheels>();
        wheels.wheels = parts.Wheels;
        wheels.wheel_radius = VehicleModels.WheelRadius;
        wheels.agent = agent;
        var gun = Weapon(parts.Gun, parts.Muzzle, HumveeFireRate, rockets: false);
        var humvee = root.AddComponent<humvee_controller>();
        humvee.weapon = gun;
        humvee.destroyed_car = HumveeWreck;
        humvee.air_strike_explosion = StrikeExplosion;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static GameObject Weapon(Transform gun, Transform muzzle, float rate, bool rockets)
    {
        var w = gun.GameObject.AddComponent<enemy_weapon_controller>();
        w.fire_rate = rate;
        w.min_distance = SelfFireRange;
        w.bullet_template = SoldierTemplates.EnemyBullet;
        w.bullet_pos = muzzle;
        w.has_rocket = rockets;
        w.rocket_template = rockets ? SoldierTemplates.EnemyRocket : null;
        return gun.GameObject;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Box(GameObject root, Vector3 centre, Vector3 size)
    {
        var box = root.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }

    // What a destroyed vehicle leaves is built on code compiled on the code warm-up's worker, not ahead:
    // first run in a blast's frame, which bound each call of code compiled ahead.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildHeliWreck(GameObject root) => Wreck(root, VehicleModels.BuildHeliWreck, falls: true);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildHumveeWreck(GameObject root) => Wreck(root, VehicleModels.BuildHumveeWreck, falls: false);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildStrikeExplosion(GameObject root)
    {
        var e = root.AddComponent<one_shot_effect>();
        e.kind = Ridgeline.Engine.Rendering.EffectKind.Explosion;
        e.scale = 4f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Wreck(GameObject root, Action<GameObject> model, bool falls)
    {
        model(root);
        root.AddComponent<vehicle_wreck>().falls = falls;
    }
}
