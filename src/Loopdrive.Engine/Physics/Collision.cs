using System.Numerics;

namespace Loopdrive.Engine;

public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Unit normal of the surface hit, facing the ray's origin.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Unit normal pointing from the other side towards the side that receives the contact.</summary>
    public Vector3 normal;
    /// <summary>The collider on the side of the behaviour that receives the contact.</summary>
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>A contact that began between this object's body and another body or static collider.</summary>
public sealed class Collision
{
    /// <summary>The other body, or null when the other side is a static collider.</summary>
    public Rigidbody? rigidbody;
    /// <summary>The first other collider touched.</summary>
    public Collider collider = null!;
    /// <summary>Every point where the two sides touched when the contact began.</summary>
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    /// <summary>The other side's velocity as seen from this one, just before the step in which they met:
    /// its dot product with a contact normal is the closing speed.</summary>
    public Vector3 relativeVelocity;
    /// <summary>The object of the other body when there is one, else of the other collider.</summary>
    public GameObject gameObject => rigidbody != null ? rigidbody.gameObject : collider.gameObject;
    public Transform transform => gameObject.transform;
}
