using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Autoplay;
using Ridgeline.Game.Content.Support;
using Ridgeline.Game.Survival;

namespace Ridgeline.Game.Tests.Autoplay;

/// <summary>
/// The harness fires no second rocket at a vehicle one is already after; it finds the rockets in
/// flight by their tag, so that lookup must find every rocket the world holds.
/// </summary>
public class RocketTargetsTests
{
    private static HashSet<GameObject?> EveryRocketsTarget() =>
        World.Current.FindObjectsOfType<MoverMissile>().Where(m => !m.IsDestroyed).Select(m => m.Target).ToHashSet();

    [Fact]
    public void The_rockets_in_flight_are_found_with_their_targets_and_a_spent_one_drops_out()
    {
        using var host = new HeadlessHost();
        var humvee = new GameObject("humvee");
        var helicopter = new GameObject("helicopter");
        var atHumvee = Component.Instantiate(RocketLauncherRig.Rocket, Vector3.Zero, Quaternion.Identity).GetComponent<MoverMissile>()!;
        var seeking = Component.Instantiate(RocketLauncherRig.Rocket, new Vector3(2f, 0f, 0f), Quaternion.Identity).GetComponent<MoverMissile>()!;
        atHumvee.Target = humvee;
        var chased = new HashSet<GameObject?>();

        autoplay_rockets.ChasedTargets(chased);
        Assert.Equal(new HashSet<GameObject?> { humvee, null }, chased);
        Assert.True(EveryRocketsTarget().SetEquals(chased));

        Component.Destroy(atHumvee.GameObject);
        host.Step();
        seeking.Target = helicopter;
        autoplay_rockets.ChasedTargets(chased);
        Assert.Equal(new HashSet<GameObject?> { helicopter }, chased);
        Assert.True(EveryRocketsTarget().SetEquals(chased));
        Assert.Empty(host.Log.Errors);
    }
}
