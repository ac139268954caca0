using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loopdrive.Engine;

/// <summary>
/// The physics of one scene on a Jitter2 world (single-threaded, deterministic solver, one substep).
/// Rigid bodies and colliders register as their objects join the scene; which body a collider belongs
/// to, and whether it is in the world at all, is worked out lazily before the next step or query, so
/// objects may get their bodies and colliders in any order and be switched on and off at will.
/// This file: registration and building; the step, the events and the queries have files of their own.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    readonly Scene scene;
    World? world;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<Collider> triggers = new();
    readonly List<WheelCollider> wheels = new();
    readonly List<(Collider collider, RigidBodyShape inner, Vector3 offset, Quaternion rotation)> building = new();
    readonly Action<Arbiter> beginCollide;
    Vector3 gravityValue = new(0, -9.81f, 0);
    bool dirty;
    bool poseCheckPending;
    bool syncing;
    bool closing;
    int lastColliderId;
    float stepLength;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        stepLength = scene.runtime.Clock.fixedDeltaTime;
        beginCollide = OnBeginCollide;
        rayPre = AcceptRayCandidate;
        rayPost = static r => r.Lambda > 0f;
    }

    public Vector3 gravity
    {
        get => gravityValue;
        set { gravityValue = value; if (world != null) world.Gravity = value; }
    }

    /// <summary>The Jitter world, made on first use: scenes without physics never pay for one.</summary>
    World World => world ??= CreateWorld();

    World CreateWorld()
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            Gravity = gravityValue,
            BroadPhaseFilter = pairFilter,
        };
        w.DynamicTree.Filter = pairFilter.MayPair;
        return w;
    }

    internal void MarkDirty() => dirty = true;

    /// <summary>How many pairs of shapes the broad phase keeps for the narrow phase to test each step.</summary>
    internal int PotentialPairCount => world?.DynamicTree.HashSetInfo.Count ?? 0;

    internal void Register(Component c)
    {
        switch (c)
        {
            case Rigidbody rb:
                rb.world = this;
                bodies.Add(rb);
                rb.transform.moved += rb.movedHandler;
                dirty = true;
                break;
            case Collider col:
                col.world = this;
                col.id = ++lastColliderId;
                colliders.Add(col);
                col.transform.moved += col.movedHandler;
                dirty = true;
                break;
            case WheelCollider wheel:
                wheels.Add(wheel);
                break;
        }
    }

    internal void Unregister(Component c)
    {
        switch (c)
        {
            case Rigidbody rb:
                rb.transform.moved -= rb.movedHandler;
                if (rb.body != null) RemoveBody(rb);
                bodies.Remove(rb);
                rb.world = null;
                dirty = true;
                break;
            case Collider col:
                col.transform.moved -= col.movedHandler;
                Detach(col);
                colliders.Remove(col);
                col.world = null;
                dirty = true;
                break;
            case WheelCollider wheel:
                wheels.Remove(wheel);
                break;
        }
    }

    internal void OnActivationChanged() => dirty = true;

    /// <summary>The body a collider belongs to by the hierarchy: the nearest Rigidbody on itself or above.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        if (c is MeshCollider) return null;
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    /// <summary>Brings the Jitter world in line with the scene: bodies of active objects in, others out,
    /// every collider on the body it belongs to (or static), changed shapes rebuilt.</summary>
    internal void Resolve()
    {
        if (poseCheckPending) CheckColliderPoses();
        if (!dirty) return;
        dirty = false;

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            bool live = rb.gameObject.activeInHierarchy;
            if (live && rb.body == null) CreateBody(rb);
            else if (!live && rb.body != null) RemoveBody(rb);
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            bool live = c.gameObject.activeInHierarchy;
            var owner = live ? FindOwner(c) : null;
            if (owner is { body: null }) owner = null;
            if (c.built == live && c.owner == owner && !c.changed) continue;
            Detach(c);
            if (live) Attach(c, owner);
        }

        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i] is { body: not null, shapesDirty: true } rb) RebuildShapes(rb);
    }

    void CreateBody(Rigidbody rb)
    {
        var b = World.CreateRigidBody();
        b.Tag = rb;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.useGravity;
        b.Restitution = 0f;
        b.BeginCollide += beginCollide;
        rb.body = b;
        rb.shapesDirty = true;
        ApplyDamping(rb);
        PlaceBody(rb);
        b.Velocity = rb.storedLinear;
        b.AngularVelocity = rb.storedAngular;
    }

    void RemoveBody(Rigidbody rb)
    {
        var b = rb.body!;
        rb.StoreVelocities(b.Velocity, b.AngularVelocity);
        if (!closing) World.Remove(b);
        rb.body = null;
        foreach (var c in rb.colliders)
        {
            c.built = false;
            c.owner = null;
            c.shape = null;
            triggers.Remove(c);
        }
        rb.colliders.Clear();
        rb.pendingForce = rb.pendingTorque = Vector3.Zero;
        rayBodiesDirty = true;
    }

    void Attach(Collider c, Rigidbody? owner)
    {
        c.built = true;
        c.changed = false;
        c.owner = owner;
        if (owner != null)
        {
            owner.colliders.Add(c);
            owner.shapesDirty = true;
        }
        else CreateStatic(c);
        // Mesh triggers are not supported: a trigger is a convex volume.
        if (c.isTrigger && c is not MeshCollider) triggers.Add(c);
    }

    void Detach(Collider c)
    {
        if (!c.built) return;
        if (c.owner != null)
        {
            c.owner.colliders.Remove(c);
            c.owner.shapesDirty = true;
        }
        else if (c.staticBody != null)
        {
            StaticShapesChanged(c);
            if (!closing) World.Remove(c.staticBody);
            c.staticBody = null;
        }
        c.built = false;
        c.owner = null;
        c.shape = null;
        triggers.Remove(c);
    }

    void CreateStatic(Collider c)
    {
        var t = c.transform;
        var scale = Vector3.Abs(t.lossyScale);
        c.builtScale = scale;
        var b = World.CreateRigidBody();
        b.Tag = c;
        b.MotionType = MotionType.Static;
        b.Friction = c.friction;
        b.Restitution = 0f;
        // Placed before its shapes go in: moving a body afterwards refits and reinserts every one of them,
        // which for a road or ground of tens of thousands of triangles was most of a stage's loading time.
        b.Position = t.position;
        b.Orientation = t.rotation;
        if (c is MeshCollider mc)
        {
            var triangles = mc.CreateTriangles(scale);
            if (triangles.Count == 0) { World.Remove(b); return; }
            b.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            JVector offset = c.ShapeOffset(scale);
            var shape = new ColliderShape(c.CreateShape(scale), offset, JMatrix.Identity, c, scenery: true);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shape = shape;
        }
        // Asleep from the start: Jitter would otherwise keep a new static body awake for its first second,
        // refitting the boxes of every road and ground triangle each step.
        b.SetActivationState(false);
        c.staticBody = b;
        StaticShapesChanged(c);
    }

    /// <summary>
    /// Puts every collider of the body into its frame. Jitter's body origin is its centre of mass, so
    /// the shapes are shifted by the centre instead, and the object's transform stays where its model is.
    /// </summary>
    void RebuildShapes(Rigidbody rb)
    {
        var b = rb.body!;
        rb.shapesDirty = false;
        rb.poseCheck = false;
        rayBodiesDirty = true;
        b.ClearShapes(MassInertiaUpdateMode.Preserve);

        var bt = rb.transform;
        var toBody = Quaternion.Inverse(bt.rotation);
        var origin = bt.position;
        float solidMass = 0f;
        var weighted = Vector3.Zero;
        building.Clear();
        foreach (var c in rb.colliders)
        {
            var ct = c.transform;
            var scale = Vector3.Abs(ct.lossyScale);
            var rot = Quaternion.Normalize(toBody * ct.rotation);
            var pos = Vector3.Transform(ct.position - origin, toBody);
            c.builtPosition = pos;
            c.builtRotation = rot;
            c.builtScale = scale;
            var inner = c.CreateShape(scale);
            var offset = pos + Vector3.Transform(c.ShapeOffset(scale), rot);
            if (!c.isTrigger)
            {
                inner.CalculateMassInertia(out _, out var innerCentre, out float m);
                solidMass += m;
                weighted += m * (offset + Vector3.Transform(innerCentre, rot));
            }
            building.Add((c, inner, offset, rot));
        }
        rb.autoCenterOfMass = solidMass > 0f ? weighted / solidMass : Vector3.Zero;
        var com = rb.centerOfMass;

        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float unitMass = 0f, friction = 0f;
        foreach (var (c, inner, offset, rot) in building)
        {
            JVector translation = offset - com;
            var rotation = JMatrix.CreateFromQuaternion(rot);
            var shape = new ColliderShape(inner, translation, rotation, c, scenery: false);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shape = shape;
            if (c.isTrigger) continue;
            // About the body origin, which is the centre of mass.
            shape.CalculateMassInertia(out var shapeInertia, out _, out float m);
            inertia += shapeInertia;
            unitMass += m;
            friction = MathF.Max(friction, c.friction);
        }
        building.Clear();
        rb.unitInertia = inertia;
        rb.unitMass = unitMass;
        b.Friction = friction;
        ApplyMass(rb);

        // A new centre on a turning body: the material moves on as before, so the centre's velocity changes.
        var before = rb.bodyOffset;
        rb.bodyOffset = com;
        var shift = Vector3.Transform(com - before, bt.rotation);
        if (shift != Vector3.Zero) b.Velocity = (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, shift);
        PlaceBody(rb);
    }

    /// <summary>Sets the body's mass, scaling the inertia of its solid shapes (unit density) to it.</summary>
    internal static void ApplyMass(Rigidbody rb)
    {
        float m = rb.mass;
        var inertia = rb.unitMass > 0f
            ? rb.unitInertia * (m / rb.unitMass)
            : new JSymmetricMatrix(m, 0, 0, m, 0, m);
        rb.body!.SetMassInertia(in inertia, m);
    }

    /// <summary>Jitter damps once a step by a factor; a per-second drag d becomes d·dt / (1 + d·dt), exactly
    /// the same as v / (1 + d·dt). Jitter's own default damping never stays.</summary>
    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.body == null) return;
        rb.body.Damping = (DampingFactor(rb.drag, stepLength), DampingFactor(rb.angularDrag, stepLength));
    }

    internal static float DampingFactor(float perSecond, float dt) => Math.Clamp(perSecond * dt / (1f + perSecond * dt), 0f, 1f);

    /// <summary>Moves the body to where its object's transform says, keeping its velocity.</summary>
    void PlaceBody(Rigidbody rb)
    {
        var t = rb.transform;
        var rot = t.rotation;
        var pos = t.position;
        rb.body!.Position = pos + Vector3.Transform(rb.bodyOffset, rot);
        rb.body.Orientation = rot;
        rayBodyBoxesStale = true;
        rb.syncedPosition = pos;
        rb.syncedRotation = rot;
    }

    internal void OnBodyMoved(Rigidbody rb)
    {
        if (syncing || rb.body == null) return;
        PlaceBody(rb);
    }

    internal void OnColliderMoved(Collider c)
    {
        if (syncing || !c.built) return;
        if (c.owner != null)
        {
            // Moving with its body changes nothing; moving inside it is checked before the next step.
            if (c.transform != c.owner.transform)
            {
                c.owner.poseCheck = true;
                poseCheckPending = true;
            }
        }
        else if (c.staticBody != null)
        {
            StaticShapesChanged(c);
            var t = c.transform;
            c.staticBody.Position = t.position;
            c.staticBody.Orientation = t.rotation;
            var scale = Vector3.Abs(t.lossyScale);
            if (scale != c.builtScale && !ResizeStatic(c, scale)) { c.changed = true; dirty = true; }
        }
        // Put under another body (or out from under one).
        var owner = FindOwner(c);
        if (owner != c.owner && !(owner is { body: null } && c.owner == null)) { c.changed = true; dirty = true; }
    }

    /// <summary>A static shape growing or shrinking (a coin as it is caught) keeps its shape object: no
    /// rebuild, nothing allocated, once a frame for as long as it lasts.</summary>
    bool ResizeStatic(Collider c, Vector3 scale)
    {
        if (c.shape is not ColliderShape shape || !c.Resize(shape.OriginalShape, scale)) return false;
        shape.Translation = c.ShapeOffset(scale);
        c.builtScale = scale;
        World.DynamicTree.Update(shape);
        return true;
    }

    void CheckColliderPoses()
    {
        poseCheckPending = false;
        foreach (var rb in bodies)
        {
            if (!rb.poseCheck || rb.body == null) continue;
            rb.poseCheck = false;
            var bt = rb.transform;
            var toBody = Quaternion.Inverse(bt.rotation);
            foreach (var c in rb.colliders)
            {
                var ct = c.transform;
                var pos = Vector3.Transform(ct.position - bt.position, toBody);
                var rot = Quaternion.Normalize(toBody * ct.rotation);
                if (Vector3.DistanceSquared(pos, c.builtPosition) > 1e-10f
                    || MathF.Abs(Quaternion.Dot(rot, c.builtRotation)) < 0.99999994f
                    || Vector3.Abs(ct.lossyScale) != c.builtScale)
                {
                    rb.shapesDirty = true;
                    dirty = true;
                    break;
                }
            }
        }
    }

    /// <summary>The scene is unloading: its objects leave without being taken out of the Jitter world one by
    /// one (for a road of tens of thousands of triangles that is most of the unloading), since
    /// <see cref="Dispose"/> then frees the whole world at once.</summary>
    internal void BeginUnload() => closing = true;

    public void Dispose()
    {
        world?.Dispose();
        world = null;
    }

    public override string ToString() => $"physics of {scene.name}";

}
