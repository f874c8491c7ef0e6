using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Autoplay;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Tests.Weapon;

namespace Ridgeline.Game.Tests.Autoplay;

/// <summary>
/// The harness's search for the nearest target in clear sight skips candidates that cannot win;
/// it must still choose what a walk down the whole list would (the autoplay's levels play the same).
/// </summary>
public class SightTests
{
    private static readonly Vector3 Eye = new(0f, 1.6f, 0f);

    /// <summary>The plain search: every candidate's sight lines, in list order, the first of equals kept.</summary>
    private static GameObject? WalkDown(List<GameObject> candidates, out Vector3 point)
    {
        GameObject? chosen = null;
        float best = float.PositiveInfinity;
        point = default;
        foreach (var s in candidates)
        {
            if (!autoplay_sight.InSight(Eye, s, out var h)) continue;
            float d = Vector3.DistanceSquared(Eye, h) + autoplay_sight.Threat(s) * autoplay_sight.ThreatWeight;
            if (d >= best) continue;
            (best, chosen, point) = (d, s, h);
        }
        return chosen;
    }

    private static GameObject Wall(Vector3 at, Vector3 size)
    {
        var wall = new GameObject("wall");
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    // Soldiers below, level with and above the eye (a body above it is nearer than its head),
    // heads out of play, diving birds, walls that hide heads or whole soldiers.
    [Theory]
    [InlineData(3, 0)]
    [InlineData(8, 3)]
    [InlineData(16, 8)]
    [InlineData(24, 20)]
    public void Among_soldiers_walls_and_diving_birds_the_choice_is_the_plain_walks(int soldiers, int walls)
    {
        int seen = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            using var host = new HeadlessHost();
            var random = new Random(seed * 100 + soldiers);
            float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);
            var candidates = new List<GameObject>();
            for (int i = 0; i < soldiers; i++)
            {
                var feet = new Vector3(Range(-30f, 30f), Range(-4f, 8f), Range(6f, 60f));
                var (soldier, head, _) = RifleRange.MakeSoldier($"soldier{i}", feet);
                switch (random.Next(6))
                {
                    case 0: head.SetActive(false); break;
                    case 1: head.GetComponent<SphereCollider>()!.Enabled = false; break;
                    case 2: soldier.AddComponent<bird_movement_1>().attack_mode = true; break;
                    case 3: Wall(Vector3.Lerp(Eye, head.Transform.Position, 0.9f), new Vector3(0.6f, 0.3f, 0.2f)); break;
                }
                candidates.Add(soldier);
            }
            for (int i = 0; i < walls; i++)
                Wall(new Vector3(Range(-25f, 25f), Range(-2f, 6f), Range(4f, 50f)), new Vector3(Range(1f, 6f), Range(0.5f, 3f), 0.5f));

            var expected = WalkDown(candidates, out var expectedPoint);
            var chosen = autoplay_sight.Nearest(Eye, candidates, out var point);

            Assert.True(ReferenceEquals(expected, chosen), $"seed {seed}: {chosen?.Name ?? "none"} chosen, the plain walk takes {expected?.Name ?? "none"}");
            Assert.Equal(expectedPoint, point);
            if (chosen != null) seen++;
        }
        Assert.True(seen > 10, $"only {seen} of 40 scenes had a target in sight");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_targets_at_the_same_distance_the_earlier_in_the_list_is_chosen(bool mirrored)
    {
        using var host = new HeadlessHost();
        var (left, _, _) = RifleRange.MakeSoldier("left", new Vector3(-5f, 0f, 30f));
        var (right, _, _) = RifleRange.MakeSoldier("right", new Vector3(5f, 0f, 30f));
        var (far, _, _) = RifleRange.MakeSoldier("far", new Vector3(0f, 0f, 80f));
        var candidates = mirrored ? new List<GameObject> { far, right, left } : new List<GameObject> { far, left, right };

        var chosen = autoplay_sight.Nearest(Eye, candidates, out _);

        Assert.Same(mirrored ? right : left, chosen);
        Assert.Same(WalkDown(candidates, out _), chosen);
    }

    [Fact]
    public void A_tie_is_the_earlier_target_even_when_the_later_one_is_looked_at_first()
    {
        using var host = new HeadlessHost();
        // Mirror images: the first has no head, so its nearest point is its body; the second's head
        // (nearer still) is behind a small wall, so it is looked at first and seen at its body, at
        // exactly the first one's distance.
        var (first, firstHead, _) = RifleRange.MakeSoldier("first", new Vector3(-5f, 0f, 30f));
        var (second, _, _) = RifleRange.MakeSoldier("second", new Vector3(5f, 0f, 30f));
        firstHead.SetActive(false);
        Wall(new Vector3(5f * 28f / 30f, 1.65f, 28f), new Vector3(1f, 0.3f, 0.2f));
        var candidates = new List<GameObject> { first, second };

        var chosen = autoplay_sight.Nearest(Eye, candidates, out var point);

        Assert.Same(first, chosen);
        Assert.Equal(new Vector3(-5f, 0.8f, 30f), point);
        Assert.True(autoplay_sight.InSight(Eye, second, out var seenAt) && seenAt == new Vector3(5f, 0.8f, 30f));
    }

    [Fact]
    public void A_target_above_the_eye_with_its_head_hidden_is_seen_at_its_body_nearer_than_its_head()
    {
        using var host = new HeadlessHost();
        // Above the eye a body is nearer than its head. Both heads are hidden behind small walls:
        // the low soldier's head is the nearest point of all, so it is looked at first and seen
        // at its body; the high one, whose head is farther than that, wins at its own body.
        var (low, lowHead, _) = RifleRange.MakeSoldier("low", new Vector3(10f, 0f, 17.8129f));
        var (high, highHead, _) = RifleRange.MakeSoldier("high", new Vector3(0f, 5f, 20f));
        Wall(Vector3.Lerp(Eye, lowHead.Transform.Position, 0.95f), new Vector3(0.6f, 0.3f, 0.2f));
        Wall(Vector3.Lerp(Eye, highHead.Transform.Position, 0.95f), new Vector3(0.6f, 0.3f, 0.2f));
        var candidates = new List<GameObject> { low, high };

        var chosen = autoplay_sight.Nearest(Eye, candidates, out var point);

        Assert.Same(high, chosen);
        Assert.Equal(new Vector3(0f, 5.8f, 20f), point);
        Assert.True(autoplay_sight.InSight(Eye, low, out var lowSeen) && lowSeen == new Vector3(10f, 0.8f, 17.8129f));
        Assert.Same(WalkDown(candidates, out _), chosen);
    }

    [Fact]
    public void A_nearer_target_behind_a_wall_gives_way_to_one_in_sight_and_none_in_sight_is_none()
    {
        using var host = new HeadlessHost();
        var (near, _, _) = RifleRange.MakeSoldier("near", new Vector3(0f, 0f, 20f));
        var (seen, _, _) = RifleRange.MakeSoldier("seen", new Vector3(15f, 0f, 40f));
        var wall = Wall(new Vector3(0f, 1f, 10f), new Vector3(4f, 4f, 0.5f));

        Assert.Same(seen, autoplay_sight.Nearest(Eye, new List<GameObject> { near, seen }, out var point));
        Assert.Equal(seen.Transform.Position + new Vector3(0f, 1.65f, 0f), point, new Vector3Near(1e-4f));

        wall.Transform.Position = new Vector3(0f, 1f, 3f);
        wall.GetComponent<BoxCollider>()!.Size = new Vector3(40f, 10f, 0.5f);
        Assert.Null(autoplay_sight.Nearest(Eye, new List<GameObject> { near, seen }, out _));
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
