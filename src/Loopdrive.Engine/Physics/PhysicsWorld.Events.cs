using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loopdrive.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>A pair of sides that began touching: each side is a Rigidbody or a static Collider.</summary>
    readonly record struct BegunContact((ulong, ulong) key, object side1, object side2, Vector3 velocity1, Vector3 velocity2);

    /// <summary>One contact point; <see cref="normal"/> pushes side 2 away from side 1.</summary>
    readonly record struct RawContact((ulong, ulong) key, ulong shape1, ulong shape2, int slot, Vector3 point, Vector3 normal,
        Collider collider1, Collider collider2);

    // Jitter reports contacts per pair of shapes (one per road triangle touched), so "began touching"
    // is decided per pair of bodies by comparing the touching pairs after each step with those before.
    HashSet<(ulong, ulong)> touching = new();
    HashSet<(ulong, ulong)> touchingNext = new();
    readonly List<BegunContact> begun = new();
    readonly List<RawContact> rawContacts = new();

    HashSet<(int, int)> overlapping = new();
    HashSet<(int, int)> overlappingNext = new();
    readonly List<(Collider trigger, Collider other)> triggerBegun = new();
    readonly List<IDynamicTreeProxy> candidates = new();

    static (ulong, ulong) PairKey(RigidBody a, RigidBody b)
        => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>The collider whose shape this is, on that Jitter body.</summary>
    static Collider? ColliderOf(RigidBody b, ulong shapeId)
    {
        if (b.Tag is Collider c) return c;
        if (b.Tag is Rigidbody rb)
            foreach (var col in rb.colliders)
                if (col.shape != null && col.shape.ShapeId == shapeId) return col;
        return null;
    }

    /// <summary>Friction belongs to colliders here, to bodies in Jitter: a new contact takes the larger
    /// friction of its two colliders before it is first solved.</summary>
    void OnBeginCollide(Arbiter a)
    {
        ref var cd = ref a.Handle.Data;
        var c1 = ColliderOf(a.Body1, cd.Key.Key1);
        var c2 = ColliderOf(a.Body2, cd.Key.Key2);
        if (c1 != null && c2 != null) cd.Friction = MathF.Max(c1.friction, c2.friction);
    }

    void PollContacts()
    {
        touchingNext.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].body;
            if (b == null) continue;
            foreach (var arbiter in b.Contacts)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                // Between two bodies of ours the arbiter shows up on both: count it on its first body.
                if (b1 != b && b1.MotionType != MotionType.Static) continue;
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & 0xFFu) == 0) continue;
                var key = PairKey(b1, b2);
                bool firstThisStep = touchingNext.Add(key);
                if (touching.Contains(key)) continue;
                // Side 1 of a pair is always the body made first, whichever order this arbiter has them in.
                bool flip = b1.RigidBodyId > b2.RigidBodyId;
                var (side1, side2) = flip ? (b2, b1) : (b1, b2);
                if (firstThisStep) begun.Add(new BegunContact(key, side1.Tag!, side2.Tag!, VelocityBefore(side1), VelocityBefore(side2)));
                AddPoints(key, b1, b2, ref cd, flip);
            }
        }
        (touching, touchingNext) = (touchingNext, touching);
    }

    static Vector3 VelocityBefore(RigidBody b) => b.Tag is Rigidbody rb ? rb.velocityBeforeStep : Vector3.Zero;

    void AddPoints((ulong, ulong) key, RigidBody b1, RigidBody b2, ref ContactData cd, bool flip)
    {
        var c1 = ColliderOf(b1, cd.Key.Key1);
        var c2 = ColliderOf(b2, cd.Key.Key2);
        if (c1 == null || c2 == null) return;
        if (flip) (c1, c2) = (c2, c1);
        for (int i = 0; i < 4; i++)
        {
            // Valid now, or solved in this step and broken by it.
            if ((cd.UsageMask & (0x11u << i)) == 0) continue;
            ref var c = ref Slot(ref cd, i);
            Vector3 p1 = b1.Position + c.RelativePosition1;
            Vector3 p2 = b2.Position + c.RelativePosition2;
            Vector3 normal = c.Normal;
            rawContacts.Add(new RawContact(key, cd.Key.Key1, cd.Key.Key2, i, (p1 + p2) * 0.5f, flip ? -normal : normal, c1, c2));
        }
    }

    static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        if (i == 0) return ref cd.Contact0;
        if (i == 1) return ref cd.Contact1;
        if (i == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    /// <summary>Overlaps of triggers, found by query: triggers never reach the solver.</summary>
    void PollTriggers()
    {
        overlappingNext.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.shape is not ColliderShape ts || ts.RigidBody is not { } tb) continue;
            candidates.Clear();
            var box = ts.WorldBoundingBox;
            if (tb.MotionType == MotionType.Static && !NearAnyBody(in box)) continue;
            World.DynamicTree.Query(candidates, in box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape os || os is not IColliderShape { collider: var o }) continue;
                if (os is ColliderShape { trigger: true } || os.RigidBody is not { } ob || ob == tb) continue;
                if (tb.MotionType == MotionType.Static && ob.MotionType == MotionType.Static) continue;
                var key = (t.id, o.id);
                if (overlappingNext.Contains(key)) continue;
                JQuaternion qa = tb.Orientation, qb = ob.Orientation;
                JVector pa = tb.Position, pb = ob.Position;
                if (!NarrowPhase.Overlap(in ts, in os, in qa, in qb, in pa, in pb)) continue;
                overlappingNext.Add(key);
                if (!overlapping.Contains(key)) triggerBegun.Add((t, o));
            }
        }
        (overlapping, overlappingNext) = (overlappingNext, overlapping);
    }

    /// <summary>
    /// A static trigger meets nothing but bodies. While every body's box in the tree stands clear of the
    /// trigger's box, the tree would give it scenery alone, so it is not asked (a coin far from the car).
    /// </summary>
    bool NearAnyBody(in JBoundingBox box)
    {
        const float clear = 0.01f;   // far above rounding, so the tree's own box test could not disagree
        var nodes = World.DynamicTree.Nodes;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].body;
            if (body == null) continue;
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                int node = ((IDynamicTreeProxy)shapes[k]).NodePtr;
                if (node < 0) return true;
                ref readonly var b = ref nodes[node].ExpandedBox;
                if (b.Min.X <= box.Max.X + clear && box.Min.X <= b.Max.X + clear
                    && b.Min.Y <= box.Max.Y + clear && box.Min.Y <= b.Max.Y + clear
                    && b.Min.Z <= box.Max.Z + clear && box.Min.Z <= b.Max.Z + clear) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Calls the contact and trigger begins collected in the step. Everything is gathered before the first
    /// call, so a behaviour may destroy, move, switch off or add objects from inside its call: those
    /// changes reach the Jitter world at once (it is not stepping), and calls meant for objects that are
    /// gone by then are skipped.
    /// </summary>
    internal void DispatchEvents()
    {
        if (begun.Count > 0)
        {
            // Jitter's contact sets are hash sets: sort so the calls come in the same order every run.
            if (begun.Count > 1) begun.Sort(static (a, b) => a.key.CompareTo(b.key));
            if (rawContacts.Count > 1)
                rawContacts.Sort(static (a, b) =>
                {
                    int c = a.key.CompareTo(b.key);
                    if (c == 0) c = a.shape1.CompareTo(b.shape1);
                    if (c == 0) c = a.shape2.CompareTo(b.shape2);
                    return c != 0 ? c : a.slot.CompareTo(b.slot);
                });
            int start = 0;
            foreach (var e in begun)
            {
                while (start < rawContacts.Count && rawContacts[start].key.CompareTo(e.key) < 0) start++;
                int end = start;
                while (end < rawContacts.Count && rawContacts[end].key == e.key) end++;
                if (end > start)
                {
                    var forSide1 = MakeCollision(e, start, end, receiverIsSide1: true);
                    var forSide2 = MakeCollision(e, start, end, receiverIsSide1: false);
                    DeliverContact(ObjectOf(e.side1), forSide1);
                    DeliverContact(ObjectOf(e.side2), forSide2);
                }
                start = end;
            }
            begun.Clear();
            rawContacts.Clear();
        }

        if (triggerBegun.Count > 0)
        {
            foreach (var (trigger, other) in triggerBegun)
            {
                var otherSide = other.attachedRigidbody?.gameObject ?? other.gameObject;
                DeliverTrigger(otherSide, trigger);
                DeliverTrigger(trigger.gameObject, other);
                var triggerBody = trigger.attachedRigidbody?.gameObject;
                if (triggerBody != null && triggerBody != trigger.gameObject && triggerBody != otherSide)
                    DeliverTrigger(triggerBody, other);
            }
            triggerBegun.Clear();
        }
    }

    Collision MakeCollision(in BegunContact e, int start, int end, bool receiverIsSide1)
    {
        var points = new ContactPoint[end - start];
        for (int i = 0; i < points.Length; i++)
        {
            var r = rawContacts[start + i];
            points[i] = receiverIsSide1
                ? new ContactPoint { point = r.point, normal = -r.normal, thisCollider = r.collider1, otherCollider = r.collider2 }
                : new ContactPoint { point = r.point, normal = r.normal, thisCollider = r.collider2, otherCollider = r.collider1 };
        }
        var other = receiverIsSide1 ? e.side2 : e.side1;
        return new Collision
        {
            rigidbody = other as Rigidbody,
            collider = points[0].otherCollider,
            contacts = points,
            relativeVelocity = receiverIsSide1 ? e.velocity2 - e.velocity1 : e.velocity1 - e.velocity2,
        };
    }

    static GameObject ObjectOf(object side) => side is Rigidbody rb ? rb.gameObject : ((Collider)side).gameObject;

    static void DeliverContact(GameObject obj, Collision collision)
    {
        if (obj.destroyed || !obj.activeInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { started: true, isActiveAndEnabled: true } b) b.OnContactBegin(collision);
    }

    static void DeliverTrigger(GameObject obj, Collider other)
    {
        if (obj.destroyed || !obj.activeInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { started: true, isActiveAndEnabled: true } b) b.OnTriggerBegin(other);
    }
}
