using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Autoplay;

/// <summary>
/// The autoplay's eyes: where on a target it would aim, whether the shot line there is clear, and
/// the nearest target in clear sight. Sight lines only read the scene.
/// <para>
/// Compiled for this machine by the code warm-up's worker, not ahead
/// (<see cref="MethodImplOptions.AggressiveOptimization"/>): compiled ahead, the first look, in
/// the frame of the first shot, bound each of its calls there.
/// </para>
/// </summary>
public static class autoplay_sight
{
    /// <summary>What a diving bird's distance is ahead of anything else's (squared metres): it goes first.</summary>
    public const float ThreatWeight = 1e6f;

    /// <summary>0 for a bird diving at the player, 1 for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Threat(GameObject target) => target.GetComponent<bird_movement_1>() is { attack_mode: true } ? 0 : 1;

    /// <summary>
    /// Where to aim on a target and whether the shot line there is clear: a soldier's head collider
    /// first, then each hit box on its root (a soldier's body, a vehicle's hull) at its centre and
    /// towards its top, so a body seen over a wall is still a target.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool InSight(Vector3 eye, GameObject target, out Vector3 point)
    {
        int first = _spotCount;
        AimPoints(target);
        for (int k = first; k < _spotCount; k++)
        {
            var p = _spots[k].Point;
            if (!Clear(eye, target, p)) continue;
            _spotCount = first;
            point = p;
            return true;
        }
        _spotCount = first;
        point = default;
        return false;
    }

    /// <summary>
    /// The points <see cref="InSight"/> tries on a target, in its order, onto the kept spots: the
    /// first hit-taking head collider in the hierarchy (depth first, active objects only), then the
    /// centre and the top of each hit box on the root.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AimPoints(GameObject target)
    {
        if (HeadOf(target) is { } head) Add(head.WorldBounds.Center);
        foreach (var part in target.Components)
        {
            if (part is not Collider c || c.IsDestroyed || !c.Enabled || c.IsTrigger) continue;
            var b = c.WorldBounds;
            Add(b.Center);
            Add(b.Center + new Vector3(0f, b.Extents.Y * 0.6f, 0f));
        }
    }

    // The walk stops at the first head: a soldier's bones after it are not visited.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Collider? HeadOf(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return null;
        foreach (var part in obj.Components)
            if (part is Collider c && !c.IsDestroyed && c.Enabled && !c.IsTrigger && c.CompareTag(Tags.head)) return c;
        foreach (var child in obj.Transform.Children)
            if (HeadOf(child.GameObject) is { } head) return head;
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Clear(Vector3 eye, GameObject target, Vector3 point)
    {
        var d = point - eye;
        float len = d.Length();
        if (len < 1e-3f || len > autoplay_driver.MaxShotDistance) return false;
        if (!Physics.Raycast(eye, d / len, out var hit, len + 1f, Layers.ShotMask)) return false;
        return hit.Transform.Root == target.Transform;
    }

    /// <summary>
    /// The candidate in clear sight whose aim point is nearest the eye, diving birds before
    /// anything else (the earlier in the list on a tie), and that point; null when none is.
    /// <para>
    /// The choice is the one a walk down the list casting each candidate's sight lines would make,
    /// but the candidates are tried nearest possible point first, and a candidate none of whose
    /// points could beat the best found is not looked at: in a full search (the first shot, a new
    /// target after a kill) most sight lines are never cast.
    /// </para>
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject? Nearest(Vector3 eye, List<GameObject> candidates, out Vector3 point)
    {
        _spotCount = 0;
        if (_order.Length < candidates.Count) _order = new Candidate[Math.Max(candidates.Count, _order.Length * 2)];
        bool ordered = true;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            int first = _spotCount;
            AimPoints(s);
            int threat = Threat(s);
            float least = float.PositiveInfinity;
            for (int k = first; k < _spotCount; k++)
            {
                float d = Vector3.DistanceSquared(eye, _spots[k].Point) + threat * ThreatWeight;
                _spots[k].Distance = d;
                if (float.IsNaN(d)) ordered = false;
                least = MathF.Min(least, d);
            }
            _order[i] = new Candidate(i, first, _spotCount, least);
        }
        // Distances that are not numbers do not order: then every candidate is looked at, in list order.
        if (ordered) SortByLeast(_order, candidates.Count);

        GameObject? chosen = null;
        int chosenAt = -1;
        float best = float.PositiveInfinity;
        point = default;
        for (int o = 0; o < candidates.Count; o++)
        {
            var c = _order[o];
            if (ordered && chosen != null && !Beats(c.Least, c.Index, best, chosenAt)) break;
            var s = candidates[c.Index];
            for (int k = c.First; k < c.End; k++)
            {
                // A point is only cast while it or one after it could still win.
                if (ordered && chosen != null && !AnyBeats(k, c.End, c.Index, best, chosenAt)) break;
                var spot = _spots[k];
                if (!Clear(eye, s, spot.Point)) continue;
                bool wins = !ordered ? !(spot.Distance >= best)
                    : chosen == null ? spot.Distance < best : Beats(spot.Distance, c.Index, best, chosenAt);
                if (wins)
                {
                    best = spot.Distance;
                    chosen = s;
                    chosenAt = c.Index;
                    point = spot.Point;
                }
                break;
            }
        }
        _spotCount = 0;
        return chosen;
    }

    // A nearer point wins; an equal one only for a candidate earlier in the list.
    private static bool Beats(float d, int index, float best, int bestAt) => d < best || (d == best && index < bestAt);

    private static bool AnyBeats(int from, int end, int index, float best, int bestAt)
    {
        for (int k = from; k < end; k++)
            if (Beats(_spots[k].Distance, index, best, bestAt)) return true;
        return false;
    }

    // A handful of candidates: insertion sort, nearest possible point first, list order on a tie.
    private static void SortByLeast(Candidate[] order, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var c = order[i];
            int j = i - 1;
            while (j >= 0 && (order[j].Least > c.Least || (order[j].Least == c.Least && order[j].Index > c.Index)))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = c;
        }
    }

    private static void Add(Vector3 point)
    {
        if (_spotCount == _spots.Length)
        {
            var bigger = new Spot[_spots.Length * 2];
            Array.Copy(_spots, bigger, _spotCount);
            _spots = bigger;
        }
        _spots[_spotCount++] = new Spot { Point = point };
    }

    private struct Spot
    {
        public Vector3 Point;
        public float Distance;
    }

    private readonly struct Candidate(int index, int first, int end, float least)
    {
        public readonly int Index = index, First = first, End = end;
        public readonly float Least = least;
    }

    // The harness looks every frame: kept storage, so its own garbage does not hide the game's.
    private static Spot[] _spots = new Spot[64];
    private static int _spotCount;
    private static Candidate[] _order = new Candidate[16];
}
