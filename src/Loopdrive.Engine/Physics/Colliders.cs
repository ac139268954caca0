using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>A collision shape on an object; it belongs to the rigid body on itself or on the nearest parent, or is static.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Friction of the surface, 0..1.</summary>
    public float friction = 0.5f;
    public Rigidbody? attachedRigidbody => throw new NotImplementedException();
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

/// <summary>A capsule along the object's y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
}

/// <summary>A convex shape from points (rocks, rounded car bodies).</summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] points = Array.Empty<Vector3>();
}

/// <summary>A static triangle mesh (the road, the ground); one-sided, seen from the side its triangles face.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? mesh;
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

public struct ContactPoint
{
    public Vector3 point;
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
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    public Vector3 relativeVelocity;
    /// <summary>The object of the other body when there is one, else of the other collider.</summary>
    public GameObject gameObject => rigidbody != null ? rigidbody.gameObject : collider.gameObject;
    public Transform transform => gameObject.transform;
}
