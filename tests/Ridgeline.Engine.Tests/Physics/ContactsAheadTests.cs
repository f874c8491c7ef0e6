using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Tests.Physics;

/// <summary>
/// Deep overlaps of round shapes are searched on a worker between steps. Taken only when shapes and
/// poses are the same bit for bit, the answers must leave play exactly as the dynamics' own search
/// does: the same poses every step, however many answers came from the worker.
/// </summary>
public class ContactsAheadTests
{
    private static (List<(Vector3 position, Quaternion rotation)> poses, int taken) Play(bool ahead, bool frozen, bool sphere, bool walking)
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        // A soldier standing where another is pushed into him, nearly along his length.
        var standing = new GameObject("standing");
        standing.Transform.Position = new Vector3(0f, 0.9f, 0f);
        var capsule = standing.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        // A hit box without a body, moved by its object every frame (a soldier walking into the other).
        if (walking) standing.AddComponent<Walker>();
        var pushed = new GameObject("pushed");
        pushed.Transform.Position = new Vector3(0.12f, 1.0f, 0.05f);
        pushed.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f);
        var body = pushed.AddComponent<CapsuleCollider>();
        body.Radius = 0.3f;
        body.Height = 1.8f;
        var head = new GameObject("head", pushed.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        if (sphere) head.AddComponent<SphereCollider>().Radius = 0.15f;
        var rb = pushed.AddComponent<Rigidbody>();
        rb.FreezeRotation = frozen;
        var physics = World.Current.GetSystem<PhysicsSystem>();
        physics.Ahead!.Enabled = ahead;
        physics.Ahead.WaitForWorker = true;

        var poses = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            poses.Add((pushed.Transform.Position, pushed.Transform.Rotation));
        }
        Assert.Empty(host.Log.Errors);
        return (poses, physics.Ahead.Taken);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void A_body_pushed_out_of_another_moves_the_same_with_searches_made_ahead(bool frozen, bool sphere, bool walking)
    {
        var (own, none) = Play(ahead: false, frozen, sphere, walking);
        var (worked, taken) = Play(ahead: true, frozen, sphere, walking);
        Assert.Equal(0, none);
        Assert.True(taken > 0, "no answer was taken from the worker");
        for (int i = 0; i < own.Count; i++)
        {
            Assert.True(own[i].position.Equals(worked[i].position) && own[i].rotation.Equals(worked[i].rotation),
                $"step {i}: {worked[i]} with searches made ahead, {own[i]} without");
        }
        Assert.NotEqual(own[0].position, own[^1].position);
    }
}

internal sealed class Walker : Component
{
    protected override void Update() => Transform.Position += new Vector3(0.004f, 0f, 0.002f);
}
