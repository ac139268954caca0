using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loopdrive.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One physics step, run after every behaviour's physics step. The wheels push their bodies first.
    /// Forces the behaviours and wheels added go in as
    /// impulses (force x dt) just before the world steps, because Jitter applies its own forces one step
    /// late, which a stiff spring cannot afford. Then the transforms follow their bodies, and the contacts
    /// and trigger overlaps that began are collected for <see cref="DispatchEvents"/>.
    /// </summary>
    internal void Step(float dt)
    {
        if (world == null && bodies.Count == 0 && colliders.Count == 0) return;
        Resolve();
        if (dt != stepLength)
        {
            stepLength = dt;
            foreach (var rb in bodies) ApplyDamping(rb);
        }

        for (int i = 0; i < wheels.Count; i++) wheels[i].Simulate(this, dt);

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null) continue;
            rb.velocityBeforeStep = b.Velocity;
            if (rb.pendingForce == Vector3.Zero && rb.pendingTorque == Vector3.Zero) continue;
            if (!rb.isKinematic) ApplyPending(b, rb.pendingForce * dt, rb.pendingTorque * dt);
            rb.pendingForce = rb.pendingTorque = Vector3.Zero;
        }

        DetectSceneryContacts();
        World.Step(dt, multiThread: false);
        rayBodyBoxesStale = true;

        syncing = true;
        try
        {
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].body != null) FollowBody(bodies[i]);
        }
        finally { syncing = false; }

        PollContacts();
        PollTriggers();
    }

    static void ApplyPending(RigidBody b, JVector impulse, JVector angularImpulse)
    {
        b.ApplyImpulse(in impulse);
        if (angularImpulse == JVector.Zero) return;
        // Jitter has no angular impulse call: turn it into a change of angular velocity in the body's frame.
        var q = b.Orientation;
        var local = JVector.ConjugatedTransform(in angularImpulse, in q);
        var inverseInertia = b.InverseInertia;
        var change = JVector.Transform(in local, in inverseInertia);
        b.AngularVelocity += JVector.Transform(in change, in q);
    }

    /// <summary>Puts the object's transform where the body is, the model offset by the centre of mass.</summary>
    void FollowBody(Rigidbody rb)
    {
        var b = rb.body!;
        Quaternion rot = b.Orientation;
        var pos = (Vector3)b.Position - Vector3.Transform(rb.bodyOffset, rot);
        if (pos == rb.syncedPosition && rot == rb.syncedRotation) return;
        rb.syncedPosition = pos;
        rb.syncedRotation = rot;
        rb.transform.SetPositionAndRotation(pos, rot);
    }
}
