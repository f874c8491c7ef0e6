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
            Assert.False(Walkable(x, 10f), $"the river's middle at x {x} is walkable");
        Assert.True(Walkable(14f, 10f), "the bridge's road is closed");
        Assert.True(Walkable(-28f, 10f), "the ford is closed");
        // The ford is shallow: a soldier wading it stands in the water, not on a dry bar.
        Assert.InRange(River.Height(-28f, 10f), BattlefieldDecorations.RiverWaterLevel - BattlefieldDecorations.RiverWadingDepth, BattlefieldDecorations.RiverWaterLevel - 0.05f);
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

        // Walk the path in small steps: wherever it is over the channel, it is on a crossing.
        float wetFrom = 10f - 3.2f, wetTo = 10f + 3.2f;
        for (int i = 0; i + 1 < corners.Count; i++)
        {
            var a = root.InverseTransformPoint(corners[i]);
            var b = root.InverseTransformPoint(corners[i + 1]);
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.25f));
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)steps);
                if (p.Z > wetFrom && p.Z < wetTo)
                    Assert.True(AtBridge(p.X) || AtFord(p.X), $"the path wades the river at (x {p.X:0.0}, z {p.Z:0.0})");
            }
        }
    }
}
