using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Core;
using Ridgeline.Game.Survival;

namespace Ridgeline.Game.Autoplay;

/// <summary>
/// The autoplay's barrels, shot as a player would: one in clear sight is worth a bullet when its
/// blast would take down two soldiers or more.
/// </summary>
public static class autoplay_barrels
{
    /// <summary>Soldiers the blast would kill that make a barrel worth the shot.</summary>
    public const int WorthCaught = 2;

    /// <summary>A barrel worth shooting from the eye, and the point to aim at on it; null when none is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject? Worth(Vector3 eye, out Vector3 point)
    {
        point = default;
        // Asked before every shot: kept lists, so the harness's garbage does not hide the game's.
        var soldiers = Soldiers;
        GameObject.FindGameObjectsWithTag(Tags.enemy_soldier, soldiers);
        if (soldiers.Count < WorthCaught)
        {
            soldiers.Clear();
            return null;
        }
        GameObject? best = null;
        float bestDistance = float.PositiveInfinity;
        GameObject.FindGameObjectsWithTag(Tags.explosion_barrel, Barrels);
        foreach (var obj in Barrels)
        {
            var barrel = obj.GetComponent<on_barrel_explode>();
            if (barrel == null || barrel.exploded) continue;
            var at = obj.Transform.Position;
            int killed = 0;
            foreach (var s in soldiers)
            {
                float d = Vector3.Distance(s.Transform.Position, at);
                if (d < barrel.min_explode_distance) killed++;
            }
            if (killed < WorthCaught) continue;
            float distance = Vector3.Distance(eye, at);
            if (distance >= bestDistance || !InSight(eye, obj)) continue;
            best = obj;
            bestDistance = distance;
            point = at;
        }
        soldiers.Clear();
        Barrels.Clear();
        return best;
    }

    private static readonly List<GameObject> Soldiers = new(), Barrels = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool InSight(Vector3 eye, GameObject barrel)
    {
        var d = barrel.Transform.Position - eye;
        float len = d.Length();
        if (len < 1e-3f || len > autoplay_driver.MaxShotDistance) return false;
        if (!Physics.Raycast(eye, d / len, out var hit, len + 1f, Layers.ShotMask)) return false;
        return hit.Transform == barrel.Transform || hit.Transform.IsChildOf(barrel.Transform);
    }
}
