/*
 * Tests the component that moves the player when an environment is created from a template. Each
 * test may place a tagged player first, then instantiates the field and looks at the player's
 * position and the log. The order matters, since the move happens during instantiation and only a
 * player already in the scene can be found.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Tests.Positions;

/// <summary>The environment descriptor puts the player in place the moment the environment exists.</summary>
public class StartPositionTests
{
    private static Template Field(bool withStart) => new("field", root =>
    {
        root.Tag = Tags.env;
        var d = root.AddComponent<array_start_pos>();
        // Leaving here keeps player_start_pos unset, which is the case that must produce a
        // warning.
        if (!withStart) return;
        var start = new GameObject("player_start_pos", root.Transform);
        // The start is local to the environment, so it follows the position and yaw given at
        // instantiation.
        start.Transform.LocalPosition = new Vector3(2f, 20f, -30f);
        d.player_start_pos = start.Transform;
    });

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(40f, 5f, -25f, 90f)]
    [InlineData(-60f, 0f, 30f, 180f)]
    public void The_player_stands_on_the_start_of_the_anchored_environment_before_the_first_frame(float x, float y, float z, float yaw)
    {
        using var host = new HeadlessHost();
        var player = new GameObject("player") { Tag = Tags.Player };
        // The player begins far from each tested start, so it cannot pass by standing there
        // already.
        player.Transform.Position = new Vector3(500f, 500f, 500f);

        var env = World.Current.Instantiate(Field(true), new Vector3(x, y, z), MathUtil.Euler(0f, yaw, 0f), null);

        // For the last case a half turn makes (2, 20, -30) into (-2, 20, 30), and adding (-60, 0,
        // 30) gives (-62, 20, 60).
        var expected = env.Transform.TransformPoint(new Vector3(2f, 20f, -30f));
        // The small tolerance absorbs rounding from the rotation.
        Assert.True(Vector3.Distance(expected, player.Transform.Position) < 1e-3f, $"player at {player.Transform.Position}, start at {expected}");
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Without_a_player_start_the_player_stays_put_and_a_warning_names_the_environment()
    {
        using var host = new HeadlessHost();
        var player = new GameObject("player") { Tag = Tags.Player };
        player.Transform.Position = new Vector3(1f, 2f, 3f);

        World.Current.Instantiate(Field(false), Vector3.Zero, Quaternion.Identity, null);

        Assert.Equal(new Vector3(1f, 2f, 3f), player.Transform.Position);
        // The name searched for is the one given to the template.
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("field"));
    }

    [Fact]
    public void An_environment_without_a_player_in_the_scene_builds_quietly_with_the_default_view_and_bird_settings()
    {
        using var host = new HeadlessHost();

        var env = World.Current.Instantiate(Field(true), Vector3.Zero, Quaternion.Identity, null);
        host.Step();

        var d = env.GetComponent<array_start_pos>()!;
        Assert.Equal(new Vector3(-360f, 360f, 0f), d.rot_x_limits);
        Assert.Equal(new Vector2(3.5f, 5f), d.speed_of_bird);
        Assert.Equal(4f, d.speed_of_chasing);
        Assert.False(d.should_not_fog);
        // A missing player is accepted silently, unlike a missing start, which logs a warning.
        Assert.Empty(host.Log.Entries);
    }
}
