using System.Numerics;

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

/// <summary>A rigid body on the object; its colliders are on the object and on its children.</summary>
public sealed class Rigidbody : Component
{
    // TODO(physics): backed by a Jitter2 body.
    public float mass = 1f;
    /// <summary>Linear drag per second.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool isKinematic;
    public bool useGravity = true;
    public Vector3 centerOfMass;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    public Vector3 GetPointVelocity(Vector3 worldPoint) => throw new NotImplementedException();
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
}
