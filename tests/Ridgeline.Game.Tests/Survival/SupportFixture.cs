using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Survival;

namespace Ridgeline.Game.Tests.Survival;

/// <summary>Records what a blast or a strike delivers to a soldier or a vehicle.</summary>
public sealed class StrikeProbe : Component
{
    public readonly List<string> Heard = new();
    public float damage_taken;
    public double struck_at = -1;

    public void die_with_barrel_explosion() => Heard.Add(Messages.die_with_barrel_explosion);
    public void die_with_air_strike() => Heard.Add(Messages.die_with_air_strike);
    public void start_shooting() => Heard.Add(Messages.start_shooting);

    public void damage_is(float d)
    {
        Heard.Add(Messages.damage_is);
        damage_taken += d;
    }

    /// <summary>A vehicle's hit.</summary>
    public void damage(float d)
    {
        Heard.Add(Messages.damage);
        damage_taken += d;
        struck_at = Time.GameTime;
    }
}

public static class SupportFixture
{
    /// <summary>A soldier that dies and counts itself as the real ones do (health, re-tag, kill counter).</summary>
    public static enemy_damage Soldier(Vector3 at, string name = "soldier")
    {
        var obj = new GameObject(name) { Tag = Tags.enemy_soldier };
        obj.Transform.Position = at;
        var health = obj.AddComponent<enemy_damage>();
        var bar = new GameObject(name + "_bar", obj.Transform);
        bar.AddComponent<health_bar_controller>();
        health.health_dis_contrl = bar;
        return health;
    }

    public static StrikeProbe Probe(string tag, Vector3 at, string name = "probe")
    {
        var obj = new GameObject(name) { Tag = tag };
        obj.Transform.Position = at;
        return obj.AddComponent<StrikeProbe>();
    }
}
