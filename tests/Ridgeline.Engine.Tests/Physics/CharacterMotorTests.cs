/*
 * Checks what CharacterMotor derives from its surroundings: whether ground lies just below the
 * feet, and how fast its transform moves. Each test places a player, steps the host so the motor
 * can update, then reads IsGrounded and Velocity.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Tests.Physics;

public class CharacterMotorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData(0.0f, true)]
    [InlineData(0.15f, true)]
    [InlineData(0.5f, false)]
    [InlineData(-0.3f, true)] // feet slightly sunk into the ground
    public void The_player_is_grounded_only_with_ground_just_below_the_feet(float heightAboveGround, bool grounded)
    {
        var data = Scene.Terrain();
        Scene.TerrainObject(data);
        var player = new GameObject("player");
        // The object's origin is the feet, placed relative to the sampled ground height because
        // the default terrain is sloped.
        player.Transform.Position = new Vector3(4.2f, data.SampleHeight(4.2f, -3.1f) + heightAboveGround, -3.1f);
        player.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0); // its own body is not ground
        var motor = player.AddComponent<CharacterMotor>();

        _host.Step(2);

        Assert.Equal(grounded, motor.IsGrounded);
        Assert.Equal(Vector3.Zero, motor.Velocity);
    }

    [Fact]
    public void The_motor_reports_the_velocity_of_its_transform()
    {
        var player = new GameObject("player");
        var motor = player.AddComponent<CharacterMotor>();
        // Projectile moves the transform directly, so the motor has to measure the speed of 3
        // itself.
        player.AddComponent<Projectile>().Speed = 3f;

        _host.Step(10);

        Assert.Equal(3f, motor.Velocity.Z, 3);
        Assert.False(motor.IsGrounded);
    }
}
