using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Golden;

/// <summary>A soldier stand-in: records what reaches it and re-tags itself on a lethal hit, as soldiers do.</summary>
public sealed class SoldierProbe : Component
{
    public readonly List<float> Damage = new();
    public int Stops;
    /// <summary>Whether the kill camera was running when the blow landed.</summary>
    public bool FrozenAtHit;

    public void damage_is(float damage)
    {
        Damage.Add(damage);
        FrozenAtHit = golden_effect_controller.is_golden_bullet;
        if (damage >= 100f) Tag = Tags.dead_soldier;
    }

    public void golden_shot_stop_navmesh_agent() => Stops++;
}

/// <summary>Stands in for the radio voice-line player.</summary>
public sealed class VoiceProbe : Component
{
    public int GoldenShots;
    public void play_golden_shot() => GoldenShots++;
}

/// <summary>A player at the origin, soldiers down range, and the rifle's launch sequence.</summary>
public static class GoldenFixture
{
    public static readonly Vector3 Muzzle = new(0f, 1.5f, 0.5f);

    public static GameObject Player() => new("player") { Tag = Tags.Player };

    public static SoldierProbe Soldier(Vector3 at, string tag = Tags.enemy_soldier)
    {
        var obj = new GameObject("soldier") { Tag = tag };
        obj.Transform.Position = at;
        return obj.AddComponent<SoldierProbe>();
    }

    /// <summary>What the rifle does on a golden shot.</summary>
    public static golden_effect_controller Launch(Vector3 hitPoint, GameObject? target)
    {
        var bullet = Component.Instantiate(GoldenBullet.Template, Muzzle, Quaternion.Identity);
        bullet.SendMessage(Messages.set_final_target, hitPoint);
        bullet.SendMessage(Messages.set_final_gb, target);
        return bullet.GetComponent<golden_effect_controller>()!;
    }

    public static GameObject ZoomPanel()
    {
        return new GameObject("zoom_panel") { Tag = Tags.zoom_panel };
    }
}
