using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Tests.Mission;

namespace Ridgeline.Game.Tests.Enemies;

/// <summary>Records what the soldiers send to the bar, the player and the voice.</summary>
public sealed class SoldierProbe : Component
{
    public readonly List<int> Health = new();
    public readonly List<float> Damage = new();

    public void change_health(int health_value) => Health.Add(health_value);
    public void make_damage(float amount) => Damage.Add(amount);
}

/// <summary>A small battlefield on open level ground for the soldiers' tests.</summary>
public sealed class SoldierField
{
    public required InGameGUI Gui { get; init; }
    public required GameObject Player { get; init; }
    public required SoldierProbe PlayerProbe { get; init; }
    public required Camera Camera { get; init; }
    public required array_class_of_trans WanderRoutes { get; init; }
    public required position_distributor WanderPool { get; init; }
    public required dest_positions FiringPool { get; init; }

    public static readonly Vector3 PlayerAt = new(0f, 0f, -40f);

    /// <summary>The HUD in play, the player (with its trigger) and camera, empty pools and routes.</summary>
    public static SoldierField Build(int level = 1)
    {
        Prefs.Store = new MemoryPreferenceStore();
        GameManager.level_no = level;
        var (_, gui, _) = MissionFixture.Hud();
        gui.Mode = InGameGUI.ModePlay;
        var player = new GameObject("player") { Tag = Tags.Player };
        player.Transform.Position = PlayerAt;
        var probe = player.AddComponent<SoldierProbe>();
        var trigger = player.AddComponent<Ridgeline.Engine.Physics.CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.4f;
        trigger.Height = 1.8f;
        trigger.Center = new Vector3(0f, 0.9f, 0f);
        var camObj = new GameObject("camera", player.Transform) { Tag = Camera.MainCameraTag };
        camObj.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var camera = camObj.AddComponent<Camera>();

        var wand = new GameObject("wander") { Tag = Tags.dest_wand };
        var pool = wand.AddComponent<position_distributor>();
        var routes = wand.AddComponent<array_class_of_trans>();
        var fire = new GameObject("firing") { Tag = Tags.dest_pos };
        var firing = fire.AddComponent<dest_positions>();
        return new SoldierField
        {
            Gui = gui,
            Player = player,
            PlayerProbe = probe,
            Camera = camera,
            WanderRoutes = routes,
            WanderPool = pool,
            FiringPool = firing,
        };
    }

    public static Transform Marker(string name, Vector3 at, Transform? parent = null)
    {
        var t = new GameObject(name, parent).Transform;
        t.Position = at;
        return t;
    }

    /// <summary>Adds a route (for the next spawn id) of points.</summary>
    public static class_of_trans Route(List<class_of_trans?> into, params Vector3[] points)
    {
        var r = new GameObject("route_" + into.Count).AddComponent<class_of_trans>();
        for (int i = 0; i < points.Length; i++) r.trasn.Add(Marker($"p{i}", points[i], r.Transform));
        into.Add(r);
        return r;
    }

    public Transform WanderPoint(Vector3 at)
    {
        var t = Marker("wander_" + WanderPool.wandering_pos.Count, at, WanderPool.Transform);
        WanderPool.wandering_pos.Add(t);
        WanderPool.reset_locks();
        return t;
    }

    public target_properties FiringPoint(Vector3 at, bool blocker = false, bool pillar = false, Vector3? behind = null)
    {
        var t = Marker("fire_" + FiringPool.dest_pos.Count, at, FiringPool.Transform);
        var p = t.GameObject.AddComponent<target_properties>();
        p.is_blocker = blocker;
        p.is_pillar = pillar;
        if (behind.HasValue) p.pillar_new_destination = Marker("behind", behind.Value);
        FiringPool.dest_pos.Add(t);
        FiringPool.reset_locks();
        return p;
    }

    /// <summary>Creates a soldier as the wave spawner does: alarmed and given its id before its first frame.</summary>
    public static GameObject Spawn(Template template, Vector3 at, int spawnId, bool alarmed)
    {
        var soldier = Component.Instantiate(template, at, Quaternion.Identity);
        if (alarmed) soldier.SendMessage(Messages.start_shooting, SendMessageOptions.DontRequireReceiver);
        soldier.SendMessage(Messages.my_spawn_id, spawnId);
        return soldier;
    }

    /// <summary>Names of the objects created from a template that are still in the scene.</summary>
    /// <summary>Objects of that name in the scene now (not destroyed, not put away for reuse).</summary>
    public static int CountNamed(string name) => World.Current.Objects.Count(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name == name);
}
