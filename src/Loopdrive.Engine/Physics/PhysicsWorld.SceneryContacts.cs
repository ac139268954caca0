using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loopdrive.Engine;

public sealed partial class PhysicsWorld
{
    readonly PairFilter pairFilter = new();
    readonly List<RigidBodyShape> sceneryNear = new();
    readonly List<IDynamicTreeProxy> sceneryQueried = new();

    /// <summary>
    /// Whether bodies meet the scenery through the grid each step (the usual way) or through the pairs
    /// Jitter's tree keeps; both give the same contacts, which the tests compare. Switching rebuilds the
    /// tree's pairs.
    /// </summary>
    internal bool sceneryContactsFromGrid
    {
        get => pairFilter.sceneryApart;
        set
        {
            if (value == pairFilter.sceneryApart) return;
            pairFilter.sceneryApart = value;
            if (world != null) world.DynamicTree.Filter = pairFilter.MayPair;
        }
    }

    /// <summary>
    /// The contacts of every dynamic body with the scenery, just before the world steps, as Jitter's own
    /// detection would make them from its pairs: the same scenery (every static shape whose box overlaps
    /// the body shape's), the same filters, the same exact test with the pair in the same order, the same
    /// contact points. Only the order in which the pairs come differs, and that order was never fixed:
    /// the tree's pair set is a hash set seeded afresh in each process, and the solver sorts its contacts.
    /// A car thus looks at the few triangles under it, where the tree kept some fifty for each car and
    /// walked them every step.
    /// </summary>
    void DetectSceneryContacts()
    {
        if (!pairFilter.sceneryApart) return;
        if (rayGridDirty) BuildRayGrid();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].body;
            // A static body pairs with no scenery, nor (the exact test is for pairs with a dynamic body) a kinematic one.
            if (body == null || body.MotionType != MotionType.Dynamic) continue;
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                var shape = shapes[k];
                // The broad-phase filter turns every trigger away.
                if (shape is ColliderShape { trigger: true }) continue;
                var box = shape.WorldBoundingBox;
                sceneryNear.Clear();
                if (!rayGrid.Overlapping(in box, sceneryNear)) QueryScenery(in box);
                for (int n = 0; n < sceneryNear.Count; n++) Detect(sceneryNear[n], shape);
            }
        }
        sceneryNear.Clear();
    }

    /// <summary>The scenery whose boxes overlap <paramref name="box"/>, from the tree, when the grid cannot say.</summary>
    void QueryScenery(in JBoundingBox box)
    {
        sceneryQueried.Clear();
        World.DynamicTree.Query(sceneryQueried, in box);
        foreach (var proxy in sceneryQueried)
            if (proxy is RigidBodyShape s && PairFilter.IsScenery(s)) sceneryNear.Add(s);
        sceneryQueried.Clear();
    }

    /// <summary>Jitter's own detection of one pair (its World.Detect, after the tree's box test).</summary>
    void Detect(RigidBodyShape scenery, RigidBodyShape shape)
    {
        if (JBoundingBox.Disjoint(scenery.WorldBoundingBox, shape.WorldBoundingBox) || !pairFilter.Filter(scenery, shape)) return;
        RigidBodyShape a = scenery, b = shape;
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var bodyA = a.RigidBody!;
        var bodyB = b.RigidBody!;
        ref var dataA = ref bodyA.Data;
        ref var dataB = ref bodyB.Data;
        if (!dataA.IsActive && !dataB.IsActive) return;
        var w = World;
        if (!NarrowPhase.MprEpa(in a, in b, in dataA.Orientation, in dataB.Orientation, in dataA.Position, in dataB.Position,
                out var pointA, out var pointB, out var normal, out float penetration)) return;
        var edges = w.NarrowPhaseFilter;
        if (edges != null && !edges.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration)) return;
        if (w.EnableAuxiliaryContactPoints)
        {
            Unsafe.SkipInit(out CollisionManifold manifold);
            manifold.BuildManifold(a, b, in pointA, in pointB, in normal);
            w.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in normal, ref manifold);
        }
        else w.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in pointA, in pointB, in normal);
    }
}
