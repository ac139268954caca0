using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loopdrive.Engine;

public enum ForceMode
{
    /// <summary>Continuous, mass-dependent: acts over the physics step (force x step length).</summary>
    Force,
    /// <summary>Instantaneous, mass-dependent.</summary>
    Impulse,
    /// <summary>Continuous, mass-independent.</summary>
    Acceleration,
    /// <summary>Instantaneous, mass-independent.</summary>
    VelocityChange,
}

/// <summary>
/// A rigid body on the object; its colliders are on the object and on its children. The object's
/// transform stays where its model is; the simulated body sits at <see cref="centerOfMass"/> from it.
/// After each physics step the transform follows the body, and a transform moved by code takes the
/// body with it.
/// </summary>
public sealed class Rigidbody : Component
{
    float massValue = 1f;
    float linearDrag;
    float angularDragValue = 0.05f;
    bool kinematic;
    bool gravity = true;
    Vector3 com;
    bool comSet;
    Vector3 storedVelocity;
    Vector3 storedAngularVelocity;

    // Set by the physics world while the body is in it.
    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal readonly List<Collider> colliders = new();
    internal bool shapesDirty;
    internal bool poseCheck;
    internal JSymmetricMatrix unitInertia;
    internal float unitMass;
    internal Vector3 autoCenterOfMass;
    /// <summary>The centre of mass the shapes were last built around: where the Jitter body sits in the object.</summary>
    internal Vector3 bodyOffset;
    internal Vector3 pendingForce;
    internal Vector3 pendingTorque;
    internal Vector3 velocityBeforeStep;
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation;
    internal readonly Action<Transform> movedHandler;

    public Rigidbody() { movedHandler = _ => world?.OnBodyMoved(this); }

    public float mass
    {
        get => massValue;
        set { massValue = Math.Max(value, 1e-6f); if (body != null) PhysicsWorld.ApplyMass(this); }
    }

    /// <summary>Linear drag per second: velocity shrinks by 1 / (1 + drag x step) each step.</summary>
    public float drag
    {
        get => linearDrag;
        set { linearDrag = Math.Max(0f, value); world?.ApplyDamping(this); }
    }

    /// <summary>Angular drag per second, in the same form as <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = Math.Max(0f, value); world?.ApplyDamping(this); }
    }

    /// <summary>A kinematic body ignores gravity, forces and contacts, moves with its transform (or
    /// at a velocity set on it) and pushes dynamic bodies aside.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (body == null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            // A body that turns kinematic stops where it is rather than gliding on.
            if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        }
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>
    /// The centre of mass in the object's own axes (unscaled), relative to its position. Until it is
    /// set it is the centre of the body's solid colliders; it may be set at any time.
    /// </summary>
    public Vector3 centerOfMass
    {
        get => comSet ? com : autoCenterOfMass;
        set
        {
            com = value;
            comSet = true;
            if (body == null) return;
            shapesDirty = true;
            world?.MarkDirty();
        }
    }

    public Vector3 worldCenterOfMass => body != null ? body.Position : transform.position + Vector3.Transform(centerOfMass, transform.rotation);

    public Vector3 velocity
    {
        get => body != null ? body.Velocity : storedVelocity;
        set { if (body != null) body.Velocity = value; else storedVelocity = value; }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? body.AngularVelocity : storedAngularVelocity;
        set { if (body != null) body.AngularVelocity = value; else storedAngularVelocity = value; }
    }

    /// <summary>Velocity of the body at a world point: linear plus the turning part.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * massValue; break;
            case ForceMode.Impulse: ApplyImpulseNow(force, null); break;
            case ForceMode.VelocityChange: ApplyImpulseNow(force * massValue, null); break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var f = mode == ForceMode.Force ? force : force * massValue;
                pendingForce += f;
                pendingTorque += Vector3.Cross(worldPoint - worldCenterOfMass, f);
                break;
            case ForceMode.Impulse: ApplyImpulseNow(force, worldPoint); break;
            case ForceMode.VelocityChange: ApplyImpulseNow(force * massValue, worldPoint); break;
        }
    }

    void ApplyImpulseNow(Vector3 impulse, Vector3? worldPoint)
    {
        if (kinematic) return;
        if (body == null)
        {
            // Not simulated yet (or its object is inactive): the push waits in the stored velocity.
            storedVelocity += impulse / massValue;
            return;
        }
        JVector j = impulse;
        if (worldPoint is { } p) { JVector at = p; body.ApplyImpulse(in j, in at); }
        else body.ApplyImpulse(in j);
    }

    /// <summary>Hands the velocities over when the simulated body goes, so they return with it.</summary>
    internal void StoreVelocities(Vector3 v, Vector3 w) { storedVelocity = v; storedAngularVelocity = w; }
    internal Vector3 storedLinear => storedVelocity;
    internal Vector3 storedAngular => storedAngularVelocity;
}
