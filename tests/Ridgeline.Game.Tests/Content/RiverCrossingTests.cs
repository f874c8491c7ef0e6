using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Navigation;
using Ridgeline.Game.Content.Environments;

namespace Ridgeline.Game.Tests.Content;

/// <summary>
/// In the river valley nobody walks on the water: soldiers and humvees cross the river over the
/// bridge or through the ford, whichever way a level turns the valley.
/// </summary>
public class RiverCrossingTests
{
    private static readonly BattlefieldLayout River = Environments.Named("river_valley");

    // Where the ground may be crossed (local x): the bridge's road and the ford's gravel bar.
    private static bool AtBridge(float x) => x is > 10f and < 18f;
    private static bool AtFord(float x) => x is > -34f and < -22f;

    private static Transform Build(float yaw)
    {
        var template = new Template(River.Name, root => BattlefieldBuilder.Build(root, River, LevelVariant.Default));
        var env = World.Current.Instantiate(template, new Vector3(5f, 0f, -3f), MathUtil.Euler(0f, yaw, 0f), null);
        NavigationSystem.Current.Rebuild();
        return env.Transform;
    }

    /// <summary>Where the river runs deepest at <paramref name="x"/> (local z).</summary>
    private static float Middle(float x)
    {
        float best = 0f, low = float.PositiveInfinity;
        for (float z = -5f; z <= 30f; z += 0.25f)
        {
            float h = River.Height(x, z);
            if (h < low) (low, best) = (h, z);
        }
        return best;
    }

    private static Vector3 World3(Transform root, float x, float z) =>
        root.TransformPoint(new Vector3(x, River.Height(x, z), z));

    [Theory]
    [InlineData(0f)]
    [InlineData(137f)]
    public void The_deep_water_is_closed_to_walking_and_the_bridge_and_ford_are_open(float yaw)
    {
        using var host = new HeadlessHost();
        var root = Build(yaw);
        var nav = NavigationSystem.Current;
        bool Walkable(float x, float z) => nav.SamplePosition(World3(root, x, z), 0.3f, out _);

        foreach (float x in new[] { -60f, -40f, -10f, 0f, 5f, 24f, 40f, 60f })
            Assert.False(Walkable(x, Middle(x)), $"the river's middle at x {x} is walkable");
        Assert.True(Walkable(14f, Middle(14f)), "the bridge's road is closed");
        Assert.True(Walkable(-28f, Middle(-28f)), "the ford is closed");
        // The ford is shallow: a soldier wading it stands in the water, not on a dry bar.
        Assert.InRange(River.Height(-28f, Middle(-28f)), River.WaterLevel!.Value - BattlefieldDecorations.RiverWadingDepth, River.WaterLevel!.Value - 0.05f);
    }

    [Theory]
    [InlineData(0f, 30f, 0f, -5f, 0f)]
    [InlineData(-45f, 28f, -40f, -2f, 0f)]
    [InlineData(45f, 30f, 42f, -2f, 0f)]
    [InlineData(-10f, 40f, 30f, -6f, 250f)]
    public void A_path_across_the_river_goes_over_the_bridge_or_through_the_ford(float fromX, float fromZ, float toX, float toZ, float yaw)
    {
        using var host = new HeadlessHost();
        var root = Build(yaw);
        var corners = new List<Vector3>();
        var status = NavigationSystem.Current.CalculatePath(World3(root, fromX, fromZ), World3(root, toX, toZ), corners);
        Assert.Equal(NavigationPathStatus.Complete, status);
        var end = root.InverseTransformPoint(corners[^1]);
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(toX, toZ)) < 2f, $"the path ends at {end}");

        // Walk the path in small steps: it never goes into water too deep to wade, and where it
        // crosses the river's middle line it is on the bridge or in the ford.
        float deep = River.WaterLevel!.Value - BattlefieldDecorations.RiverWadingDepth - 0.1f;
        int crossings = 0;
        float? side = null;
        for (int i = 0; i + 1 < corners.Count; i++)
        {
            var a = root.InverseTransformPoint(corners[i]);
            var b = root.InverseTransformPoint(corners[i + 1]);
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.25f));
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)steps);
                Assert.True(River.Height(p.X, p.Z) >= deep, $"the path wades deep water at (x {p.X:0.0}, z {p.Z:0.0})");
                float now = MathF.Sign(p.Z - Middle(p.X));
                if (side is float was && now != 0f && now != was)
                {
                    crossings++;
                    Assert.True(AtBridge(p.X) || AtFord(p.X), $"the path crosses the river at (x {p.X:0.0}, z {p.Z:0.0})");
                }
                if (now != 0f) side = now;
            }
        }
        Assert.True(crossings > 0, "the path never crosses the river");
    }
}
