using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loopdrive.Engine;

/// <summary>
/// A collision shape on an object. It belongs to the rigid body on its own object or on the nearest
/// parent; with no body above it, it is static scenery. Its object's tag and layer are its own, so a
/// body can carry several colliders on child objects that tell themselves apart (a car's front bumper).
/// A trigger takes no part in collisions: it reports the colliders that enter it.
/// </summary>
public abstract class Collider : Component
{
    bool trigger;
    float frictionValue = 0.5f;

    // Set by the physics world while the collider is registered with it.
    internal PhysicsWorld? world;
    internal int id;
    internal bool built;
    internal bool changed;
    internal Rigidbody? owner;
    internal RigidBody? staticBody;
    internal RigidBodyShape? shape;
    internal Vector3 builtPosition;
    internal Quaternion builtRotation;
    internal Vector3 builtScale;
    internal readonly Action<Transform> movedHandler;

    protected Collider() { movedHandler = _ => world?.OnColliderMoved(this); }

    public bool isTrigger { get => trigger; set { if (trigger != value) { trigger = value; Changed(); } } }

    /// <summary>Friction of the surface, 0 and up; a touching pair slides with the larger of its two values.</summary>
    public float friction { get => frictionValue; set { if (frictionValue != value) { frictionValue = Math.Max(0f, value); Changed(); } } }

    /// <summary>The rigid body this collider moves with, or null for static scenery.</summary>
    public Rigidbody? attachedRigidbody => built ? owner : PhysicsWorld.FindOwner(this);

    /// <summary>Marks the shape for rebuilding before the next step or query.</summary>
    protected void Changed()
    {
        if (world == null) return;
        changed = true;
        world.MarkDirty();
    }

    /// <summary>The convex shape in the collider's own axes, scaled by <paramref name="scale"/> (absolute values).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Where <see cref="CreateShape"/>'s origin sits in the collider's own (unscaled) axes.</summary>
    internal abstract Vector3 ShapeOffset(Vector3 scale);

    /// <summary>Gives a shape made by <see cref="CreateShape"/> the size it has at <paramref name="scale"/>,
    /// when that needs no new shape; false when it does.</summary>
    internal virtual bool Resize(RigidBodyShape shape, Vector3 scale) => false;

    protected static float Positive(float v) => Math.Max(MathF.Abs(v), 1e-4f);
}

public sealed class BoxCollider : Collider
{
    Vector3 c;
    Vector3 s = Vector3.One;

    public Vector3 center { get => c; set { c = value; Changed(); } }
    /// <summary>Full edge lengths.</summary>
    public Vector3 size { get => s; set { s = value; Changed(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new BoxShape(Positive(s.X * scale.X), Positive(s.Y * scale.Y), Positive(s.Z * scale.Z));

    internal override Vector3 ShapeOffset(Vector3 scale) => c * scale;

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not BoxShape box) return false;
        box.Size = new JVector(Positive(s.X * scale.X), Positive(s.Y * scale.Y), Positive(s.Z * scale.Z));
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 c;
    float r = 0.5f;

    public Vector3 center { get => c; set { c = value; Changed(); } }
    public float radius { get => r; set { r = value; Changed(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new SphereShape(Radius(scale));

    float Radius(Vector3 scale) => Positive(r * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));

    internal override Vector3 ShapeOffset(Vector3 scale) => c * scale;

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not SphereShape sphere) return false;
        sphere.Radius = Radius(scale);
        return true;
    }
}

/// <summary>A capsule along the object's y axis; <see cref="height"/> includes both round ends.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 c;
    float r = 0.5f;
    float h = 2f;

    public Vector3 center { get => c; set { c = value; Changed(); } }
    public float radius { get => r; set { r = value; Changed(); } }
    public float height { get => h; set { h = value; Changed(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float radiusScaled = Positive(r * MathF.Max(scale.X, scale.Z));
        float straight = h * scale.Y - 2f * radiusScaled;
        // A capsule shorter than its two caps is a sphere.
        return straight > 1e-4f ? new CapsuleShape(radiusScaled, straight) : new SphereShape(radiusScaled);
    }

    internal override Vector3 ShapeOffset(Vector3 scale) => c * scale;
}

/// <summary>The convex hull of a set of points (rocks, rounded car bodies); interior points are allowed.</summary>
public sealed class ConvexCollider : Collider
{
    Vector3[] pts = Array.Empty<Vector3>();

    /// <summary>Points in the object's own space; at least four, not all in one plane.</summary>
    public Vector3[] points { get => pts; set { pts = value; Changed(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        if (pts.Length < 4) throw new InvalidOperationException($"the convex collider on {name} needs at least four points");
        var scaled = new JVector[pts.Length];
        for (int i = 0; i < pts.Length; i++) scaled[i] = pts[i] * scale;
        return new PointCloudShape(scaled);
    }

    internal override Vector3 ShapeOffset(Vector3 scale) => Vector3.Zero;
}

/// <summary>
/// A triangle mesh (the road, the ground). It is always static scenery, even below a rigid body, and
/// one-sided: it is seen, and collides, only from the side its triangles face.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? m;

    public Mesh? mesh { get => m; set { m = value; Changed(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale) => throw new NotSupportedException("a mesh is built as triangles");
    internal override Vector3 ShapeOffset(Vector3 scale) => Vector3.Zero;

    /// <summary>One shape per triangle, vertices scaled into the object's unscaled axes; none for an empty mesh.</summary>
    internal List<RigidBodyShape> CreateTriangles(Vector3 scale)
    {
        var list = new List<RigidBodyShape>();
        if (m == null || m.triangles.Length < 3) return list;
        var verts = new JVector[m.vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = m.vertices[i] * scale;
        var triangleMesh = new TriangleMesh(verts, m.triangles, ignoreDegenerated: true);
        list.Capacity = triangleMesh.Indices.Length;
        for (int i = 0; i < triangleMesh.Indices.Length; i++) list.Add(new MeshTriangle(triangleMesh, i, this));
        return list;
    }
}

/// <summary>A Jitter shape that knows its collider (ray hits and contacts name colliders).</summary>
internal interface IColliderShape
{
    Collider collider { get; }
}

/// <summary>A convex collider's shape placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider collider { get; }
    /// <summary>Copied when built: the broad-phase filter reads it for every candidate pair.</summary>
    public readonly bool trigger;
    /// <summary>On a static body of its own, not on a rigid body: fixed when built, as the body's kind is.</summary>
    public readonly bool scenery;

    public ColliderShape(RigidBodyShape inner, in JVector translation, in JMatrix rotation, Collider collider, bool scenery)
        : base(inner, translation, rotation)
    {
        this.collider = collider;
        trigger = collider.isTrigger;
        this.scenery = scenery;
    }
}

internal sealed class MeshTriangle : TriangleShape, IColliderShape
{
    public Collider collider { get; }

    public MeshTriangle(TriangleMesh mesh, int index, Collider collider) : base(mesh, index) { this.collider = collider; }
}
