using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Tests.Physics;

/// <summary>A body put away with its reusable object keeps its simulation body; thrown again it must behave as a new one.</summary>
public class ReusedBodyTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.02f };

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    public enum Kind { Box, Sphere, Capsule }

    private static Template Piece(Kind kind) => new("piece_" + kind, root =>
    {
        switch (kind)
        {
            case Kind.Box: root.AddComponent<BoxCollider>().Size = new Vector3(0.2f); break;
            case Kind.Sphere: root.AddComponent<SphereCollider>().Radius = 0.1f; break;
            default:
                var capsule = root.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.05f;
                capsule.Height = 0.3f;
                break;
        }
        root.AddComponent<Rigidbody>().Mass = 0.05f;
        root.AddComponent<ContactLog>();
    })
    { Reusable = true };

    private static readonly Vector3 Start = new(0f, 1.5f, 0f);
    private static readonly Quaternion Tilt = Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, 0.2f);

    /// <summary>Throws the piece and returns where it was at every frame and when it touched something.</summary>
    private (List<Vector3> path, List<string> contacts) Throw(GameObject piece, int frames)
    {
        var rb = piece.GetComponent<Rigidbody>()!;
        var log = piece.GetComponent<ContactLog>()!;
        log.Lines.Clear();
        rb.AddForce(new Vector3(1.5f, 0.5f, 0f));
        rb.AddTorque(new Vector3(0.02f, 0.05f, -0.03f));
        var path = new List<Vector3>();
        var contacts = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            path.Add(piece.Transform.Position);
            foreach (var line in log.Lines) contacts.Add($"{i}:{line}");
            log.Lines.Clear();
        }
        return (path, contacts);
    }

    // Put away mid-bounce (moving, spinning, touching the floor, a push not yet applied), the same
    // object thrown again from the same place follows the path of its first throw and reports its
    // landing again; no second simulation body is made for it.
    [Theory]
    [InlineData(Kind.Box)]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.Capsule)]
    public void A_body_thrown_again_after_being_put_away_mid_bounce_moves_and_lands_as_a_new_one(Kind kind)
    {
        Scene.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var template = Piece(kind);
        var piece = Component.Instantiate(template, Start, Tilt);
        var (firstPath, firstContacts) = Throw(piece, 150);
        Assert.NotEmpty(firstContacts);

        var physics = World.Current.GetSystem<PhysicsSystem>();
        var rb = piece.GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(0f, 3f, 2f));
        rb.AddTorque(new Vector3(0.1f, 0f, 0f));
        _host.Step();
        _host.Step();
        Assert.NotEqual(Vector3.Zero, rb.Velocity);
        rb.AddForce(new Vector3(5f, 0f, 0f)); // still pending when it is put away
        Component.Recycle(piece);
        Assert.Equal(1, physics.ParkedBodies);

        var reused = Component.Instantiate(template, Start, Tilt);
        Assert.Same(piece, reused);
        Assert.Equal(0, physics.ParkedBodies);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        var (path, contacts) = Throw(reused, 150);

        Assert.Equal(firstContacts, contacts);
        for (int i = 0; i < path.Count; i++)
            Assert.True(Vector3.Distance(firstPath[i], path[i]) < 1e-4f, $"frame {i}: {path[i]} instead of {firstPath[i]}");
    }

    // A collider resized while its object waited must not come back with the old shape.
    [Fact]
    public void A_piece_resized_while_put_away_comes_back_with_its_new_size()
    {
        Scene.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var template = Piece(Kind.Sphere);
        var piece = Component.Instantiate(template, Start, Quaternion.Identity);
        _host.StepSeconds(3f);
        Assert.InRange(piece.Transform.Position.Y, 0.08f, 0.12f);

        Component.Recycle(piece);
        piece.GetComponent<SphereCollider>()!.Radius = 0.4f;
        Assert.Same(piece, Component.Instantiate(template, Start, Quaternion.Identity));
        _host.StepSeconds(3f);
        Assert.InRange(piece.Transform.Position.Y, 0.38f, 0.42f);
    }

    // A put-away object that is destroyed (or dropped with its scene) takes its kept body with it.
    [Fact]
    public void A_put_away_piece_that_is_destroyed_lets_its_kept_body_go()
    {
        Scene.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var template = Piece(Kind.Capsule);
        var piece = Component.Instantiate(template, Start, Quaternion.Identity);
        _host.Step();
        var physics = World.Current.GetSystem<PhysicsSystem>();
        int bodies = physics.SimulationBodies;
        Component.Recycle(piece);
        Assert.Equal(1, physics.ParkedBodies);
        Assert.Equal(bodies, physics.SimulationBodies);

        Component.Destroy(piece);
        _host.Step();
        Assert.Equal(0, physics.ParkedBodies);
        Assert.Equal(bodies - 1, physics.SimulationBodies);
        var fresh = Component.Instantiate(template, Start, Quaternion.Identity);
        Assert.NotSame(piece, fresh);
        _host.StepSeconds(2f);
        Assert.InRange(fresh.Transform.Position.Y, 0f, 0.3f);
    }
}
