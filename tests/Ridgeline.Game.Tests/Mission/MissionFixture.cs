using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Tests.Mission;

/// <summary>Records every message it answers, for the voice-line player, tutorial and camera stand-ins.</summary>
public sealed class MessageProbe : Component
{
    public readonly List<string> Heard = new();

    public void play_kill_them_all() => Heard.Add(Messages.play_kill_them_all);
    public void play_mission_accomplished() => Heard.Add(Messages.play_mission_accomplished);
    public void play_generic_mission_fail() => Heard.Add(Messages.play_generic_mission_fail);
    public void play_wave_sound() => Heard.Add(Messages.play_wave_sound);
    public void play_you_spotted() => Heard.Add(Messages.play_you_spotted);
    public void custom_start() => Heard.Add(Messages.custom_start);
    public void play_click_sound() => Heard.Add(Messages.play_click_sound);
    public void player_dead() => Heard.Add(Messages.player_dead);
    public void start_loading(string scene) => Heard.Add(Messages.start_loading + ":" + scene);
    public void start_loading_loaded() => Heard.Add(Messages.start_loading_loaded);
    public void set_prev_panel(GameObject? panel) => Heard.Add(Messages.set_prev_panel + ":" + panel?.Name);

    public int Count(string message) => Heard.Count(h => h == message);
}

/// <summary>A vehicle stand-in that keeps the spawn id it was given.</summary>
public sealed class VehicleProbe : Component
{
    public int spawn_id = -1;
    public bool via_set_spawn_id;

    public void my_spawn_id(int id) => spawn_id = id;

    public void set_spawn_id(int id)
    {
        spawn_id = id;
        via_set_spawn_id = true;
    }
}

/// <summary>Small scene pieces the mission tests build on.</summary>
public static class MissionFixture
{
    /// <summary>Fresh preferences with no armour worn, so health starts at 0 damage.</summary>
    public static void NoArmour()
    {
        Prefs.Store = new MemoryPreferenceStore();
        Prefs.SetInt(PrefKeys.armour_selected, -1);
    }

    public static (GameObject obj, InGameGUI gui, GameManager manager) Hud()
    {
        var obj = new GameObject("hud") { Tag = Tags.ingamegui };
        var gui = obj.AddComponent<InGameGUI>();
        var manager = obj.AddComponent<GameManager>();
        return (obj, gui, manager);
    }

    public static MessageProbe Probe(string tag)
    {
        var obj = new GameObject(tag) { Tag = tag };
        return obj.AddComponent<MessageProbe>();
    }

    /// <summary>Start positions 10 m apart along +X, 50 m out.</summary>
    public static Vector3 StartPosition(int i) => new(10f * i, 0f, 50f);

    /// <summary>An environment with start positions, a player start and the first enemies to place.</summary>
    public static Template Environment(string name, int positions, params int[] elements) => new(name, root =>
    {
        root.Tag = Tags.env;
        var starts = root.AddComponent<array_start_pos>();
        for (int i = 0; i < positions; i++)
        {
            var marker = new GameObject("start_" + i, root.Transform);
            marker.Transform.LocalPosition = StartPosition(i);
            starts.array_enemy_pos.Add(marker.Transform);
        }
        starts.level_elements.AddRange(elements);
        var player = new GameObject("player_start", root.Transform);
        player.Transform.LocalPosition = new Vector3(0f, 30f, -5f);
        starts.player_start_pos = player.Transform;
    });

    /// <summary>A list of vehicle start points under an object with the given tag.</summary>
    public static class_of_trans VehicleStarts(string tag, int count)
    {
        var obj = new GameObject(tag) { Tag = tag };
        var list = obj.AddComponent<class_of_trans>();
        for (int i = 0; i < count; i++)
        {
            var p = new GameObject(tag + "_" + i, obj.Transform);
            p.Transform.LocalPosition = new Vector3(100f + i, 5f, 0f);
            list.trasn.Add(p.Transform);
        }
        return list;
    }

    public static Template Vehicle(string name, string tag) => new(name, root =>
    {
        root.Tag = tag;
        root.AddComponent<VehicleProbe>();
    });

    public static GameObject[] Living() => GameObject.FindGameObjectsWithTag(Tags.enemy_soldier);

    /// <summary>Kills every living soldier by hits, as the rifle would.</summary>
    public static void KillAll()
    {
        foreach (var s in Living()) s.SendMessage(Messages.damage_is, 100f);
    }

    public static Text Label(string name) => new GameObject(name).AddComponent<Text>();

    public static Template Figure => EnemyTemplates.TargetFigure;
}
