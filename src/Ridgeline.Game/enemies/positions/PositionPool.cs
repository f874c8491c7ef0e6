using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies.Positions;

/// <summary>
/// The draw shared by the wander-point and firing-point pools: a random point that is neither
/// taken nor the one the requester holds; the held point is freed and the new one taken.
/// </summary>
internal static class PositionPool
{
    /// <summary>
    /// Random tries before falling back to a direct pick among the free points. Plain rejection
    /// draws end almost surely, but a scripted or unlucky generator must not stall a frame.
    /// </summary>
    internal const int MaxRandomTries = 256;

    /// <summary>Grows the occupancy list to one entry per point, keeping what is already taken.</summary>
    internal static void EnsureLocks(IReadOnlyList<Transform?> points, List<bool> taken)
    {
        while (taken.Count < points.Count) taken.Add(false);
        if (taken.Count > points.Count) taken.RemoveRange(points.Count, taken.Count - points.Count);
    }

    /// <summary>
    /// Index of the drawn point, or -1 when nothing may be handed out. When every other point is
    /// taken the requester keeps the point it holds (its index comes back and stays taken), so a
    /// rifleman on an over-full field stays where it is instead of the draw looping for ever;
    /// a requester that holds nothing then gets nothing.
    /// </summary>
    internal static int Draw(IReadOnlyList<Transform?> points, List<bool> taken, int held, string owner)
    {
        EnsureLocks(points, taken);
        int n = points.Count;
        if (n == 0)
        {
            Log.Warning($"{owner}: no positions authored; the request is ignored");
            return -1;
        }
        if (held != -1 && (held < 0 || held >= n))
        {
            Log.Warning($"{owner}: held index {held} is not one of the {n} positions; nothing is freed");
            held = -1;
        }

        bool Usable(int i) => !taken[i] && i != held && points[i] != null;

        int free = 0;
        for (int i = 0; i < n; i++) if (Usable(i)) free++;
        if (free == 0)
        {
            if (held != -1 && points[held] != null)
            {
                Log.Warning($"{owner}: every other position is taken; the requester keeps position {held}");
                taken[held] = true;
                return held;
            }
            Log.Warning($"{owner}: every position is taken; the requester gets none");
            return -1;
        }

        int chosen = -1;
        for (int tries = 0; tries < MaxRandomTries; tries++)
        {
            int c = GameRandom.Range(0, n);
            if (Usable(c)) { chosen = c; break; }
        }
        if (chosen == -1)
        {
            int k = GameRandom.Range(0, free);
            for (int i = 0; i < n; i++)
            {
                if (!Usable(i)) continue;
                if (k-- == 0) { chosen = i; break; }
            }
        }

        if (held != -1) taken[held] = false;
        taken[chosen] = true;
        return chosen;
    }
}
