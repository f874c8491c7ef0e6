using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Bodies of reusable objects (see <see cref="Template.Reusable"/>): put away with their object, they
/// keep their Jitter body and shapes out of the simulation, so the same object thrown again (a spent
/// case at every shot) builds no body, shape or handler anew. It comes back as a new body would:
/// at rest where its transform stands, with no contacts or forces left from its last life.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Bodies kept out of the simulation while their objects wait for reuse.</summary>
    public int ParkedBodies { get; private set; }

    /// <summary>Bodies the simulation holds, parked ones included.</summary>
    internal int SimulationBodies => _jitter == null || _jitter.IsDisposed ? 0 : _jitter.RigidBodies.Count;

    private static bool Parks(Rigidbody rb) =>
        rb.GameObject.Template is { Reusable: true } && !rb.GameObject.Destroyed && rb.Transform.Parent == null;

    private void Park(Rigidbody rb)
    {
        var body = rb.Body!;
        ForgetArbitersOf(body);
        rb.KeptShapes.Clear();
        foreach (var s in body.Shapes)
        {
            if (s is TransformedShape placed && _shapeOwners.TryGetValue(s.ShapeId, out var owner))
                rb.KeptShapes.Add((owner.collider, placed));
            else if (s is SphereShape ghost && IsGhost(s.ShapeId))
                rb.SpareGhost = ghost;
        }
        UnregisterShapes(body);
        // Without shapes and static it touches nothing and is never stepped.
        RemoveShapes(body);
        body.MotionType = MotionType.Static;
        rb.ParkedBody = body;
        rb.ParkedIn = this;
        ParkedBodies++;
    }

    private JBody? TakeParked(Rigidbody rb)
    {
        var body = rb.ParkedBody;
        if (body == null) return null;
        bool ours = rb.ParkedIn == this && InOurWorld(body);
        DropParked(rb);
        if (!ours)
        {
            rb.KeptShapes.Clear();
            return null;
        }
        // What the last life left: motion, pushes not yet applied, the sleep timer.
        body.MotionType = MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(true);
        rb.PendingForce = rb.PendingAcceleration = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
        rb.KinematicVelocity = Vector3.Zero;
        return body;
    }

    /// <summary>Lets go of a parked body (its object is destroyed, or it is taken back into play).</summary>
    internal void DropParked(Rigidbody rb)
    {
        var body = rb.ParkedBody;
        if (body == null) return;
        rb.ParkedBody = null;
        rb.ParkedIn = null;
        ParkedBodies--;
        // Taken back: the caller keeps it. Destroyed: it leaves the world with its object.
        if (rb.System == this) return;
        rb.KeptShapes.Clear();
        if (InOurWorld(body)) _jitter!.Remove(body);
    }

    private bool InOurWorld(JBody body) => _jitter != null && !_jitter.IsDisposed && body.IsValid && body.World == _jitter;

    /// <summary>
    /// Takes every shape off a body one by one (and its contacts with them): Jitter's own way of
    /// clearing them all builds a set of their ids each time. Mass is left as it was; whoever
    /// adds shapes again sets it.
    /// </summary>
    private static void RemoveShapes(JBody body)
    {
        for (int i = body.Shapes.Count - 1; i >= 0; i--) body.RemoveShape(body.Shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// The shape made for this collider when its body joined, placed, when its size still fits.
    /// It takes its numbers now, as a shape made here would: the dynamics orders contacts by them.
    /// </summary>
    private static TransformedShape? MadeShape(Rigidbody rb, Collider c, Vector3 offset, Quaternion rotation)
        => TakeShape(rb.MadeShapes, c, offset, rotation, numberNow: true);

    /// <summary>The shape this collider had on the body before it was parked, placed anew, when its size still fits.</summary>
    private static TransformedShape? KeptShape(Rigidbody rb, Collider c, Vector3 offset, Quaternion rotation)
        => TakeShape(rb.KeptShapes, c, offset, rotation, numberNow: false);

    private static TransformedShape? TakeShape(List<(Collider collider, TransformedShape shape)> from, Collider c,
        Vector3 offset, Quaternion rotation, bool numberNow)
    {
        for (int i = 0; i < from.Count; i++)
        {
            if (from[i].collider != c) continue;
            var placed = from[i].shape;
            from.RemoveAt(i);
            if (!c.FitsBodyShape(placed.OriginalShape)) return null;
            if (numberNow)
            {
                JitterStorage.NumberNow(placed.OriginalShape);
                JitterStorage.NumberNow(placed);
            }
            placed.Translation = offset;
            placed.Transformation = JMatrix.CreateFromQuaternion(rotation);
            return placed;
        }
        return null;
    }
}
