using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loopdrive.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>How far to the side a ray looks again after a miss (see <see cref="Raycast"/>).</summary>
    internal const float CrackOffset = 0.002f;

    readonly StaticRayGrid rayGrid = new();
    readonly List<RigidBodyShape> rayGridSource = new();
    bool rayGridDirty = true;
    // The shapes of the bodies, gathered again after any body's shapes were built or it left, and their
    // boxes side by side, copied again after the bodies moved (a step, or a body put somewhere by code).
    readonly List<RigidBodyShape> rayBodies = new();
    bool rayBodiesDirty = true;
    JBoundingBox[] rayBodyBoxes = [];
    bool rayBodyBoxesStale = true;

    /// <summary>Whether short rays test the cells of <see cref="rayGrid"/> (the usual way) or go down Jitter's
    /// tree like every other ray; the two give the same hits, which the tests compare.</summary>
    internal bool useRayGrid = true;

    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    int rayMask;
    RigidBody? rayIgnores;

    // Asked for every leaf a ray's box reaches: the two shape classes are tested by class, which is quicker
    // than by interface; any other collider shape still goes through the interface.
    bool AcceptRayCandidate(IDynamicTreeProxy proxy)
    {
        var c = proxy switch
        {
            MeshTriangle t => t.collider,
            ColliderShape s => s.collider,
            IColliderShape other => other.collider,
            _ => null,
        };
        return c != null && !c.isTrigger && ((1 << c.gameObject.layer) & rayMask) != 0
               && (rayIgnores == null || ((RigidBodyShape)proxy).RigidBody != rayIgnores);
    }

    /// <summary>
    /// The nearest hit along the ray within <paramref name="maxDistance"/>. Triggers, layers outside the
    /// mask and shapes that contain the origin (Jitter reports those at distance 0) are passed through.
    /// A ray that runs exactly through a shared edge or corner of a mesh can slip between its triangles,
    /// so a miss is tried once more a hair to the side: a wheel on a road never falls through.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
        => Raycast(origin, direction, out hit, maxDistance, layerMask, ignore: null);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/>, passing through every collider of <paramref name="ignore"/>.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore)
    {
        hit = default;
        Resolve();
        if (world == null) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f)) return false;
        var dir = direction / length;
        rayMask = layerMask;
        rayIgnores = ignore?.body;
        if (!Cast(origin, dir, maxDistance, out var proxy, out var normal, out float distance)
            && !Cast(origin + Aside(dir) * CrackOffset, dir, maxDistance, out proxy, out normal, out distance))
            return false;
        hit.point = origin + dir * distance;
        hit.normal = normal;
        hit.distance = distance;
        hit.collider = ((IColliderShape)proxy!).collider;
        return true;
    }

    bool Cast(Vector3 origin, Vector3 dir, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        JVector o = origin, d = dir;
        if (useRayGrid)
        {
            if (rayGridDirty) BuildRayGrid();
            if (rayGrid.Cells(in o, in d, maxDistance, out var cells))
            {
                proxy = null;
                normal = JVector.Zero;
                lambda = maxDistance;
                bool tie = false;
                rayGrid.Cast(in o, in d, in cells, rayPre, ref lambda, ref proxy, ref normal, ref tie);
                CastBodies(in o, in d, in cells, ref lambda, ref proxy, ref normal, ref tie);
                // Which of two shapes hit at the same distance (a ray through a shared edge) comes first is the
                // tree's to say: it goes by the tree's layout.
                if (!tie) return proxy != null;
            }
        }
        return float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(o, d, rayPre, rayPost, out proxy, out normal, out lambda)
            : World.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
    }

    /// <summary>Whether a ray of <paramref name="length"/> looks through the grid rather than down the tree.</summary>
    internal bool RayGridCovers(Vector3 origin, Vector3 direction, float length)
    {
        Resolve();
        if (rayGridDirty) BuildRayGrid();
        JVector o = origin, d = Vector3.Normalize(direction);
        return rayGrid.Cells(in o, in d, length, out _);
    }

    /// <summary>
    /// The shapes of the bodies, tested as the tree tests its leaves, against their boxes in it; first, a
    /// shape whose own box lies beside the ray's is passed over (its box is where the body stood after the
    /// last step or move, so nothing in it is within the ray's reach). Those boxes are read from a copy side
    /// by side: every ray of every car passes over every other car.
    /// </summary>
    void CastBodies(in JVector origin, in JVector direction, in StaticRayGrid.Area area, ref float nearest, ref IDynamicTreeProxy? hit, ref JVector normal, ref bool tie)
    {
        if (rayBodiesDirty) CollectRayBodies();
        if (rayBodyBoxesStale) CopyRayBodyBoxes();
        var nodes = World.DynamicTree.Nodes;
        var boxes = rayBodyBoxes;
        for (int i = 0; i < rayBodies.Count; i++)
        {
            if (area.Beside(in boxes[i])) continue;
            var shape = rayBodies[i];
            ref readonly var box = ref nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox;
            if (!box.RayIntersect(in origin, in direction, out float enter) || enter > nearest) continue;
            if (!AcceptRayCandidate(shape)) continue;
            if (shape.RayCast(in origin, in direction, out var n, out float lambda) && lambda > 0f)
                StaticRayGrid.Nearer(shape, lambda, n, ref nearest, ref hit, ref normal, ref tie);
        }
    }

    void CollectRayBodies()
    {
        rayBodiesDirty = false;
        rayBodies.Clear();
        foreach (var rb in bodies)
            if (rb.body != null)
                foreach (var c in rb.colliders)
                    if (c.shape != null) rayBodies.Add(c.shape);
        if (rayBodyBoxes.Length < rayBodies.Count) rayBodyBoxes = new JBoundingBox[rayBodies.Capacity];
        rayBodyBoxesStale = true;
    }

    void CopyRayBodyBoxes()
    {
        rayBodyBoxesStale = false;
        for (int i = 0; i < rayBodies.Count; i++) rayBodyBoxes[i] = rayBodies[i].WorldBoundingBox;
    }

    /// <summary>Every static shape but the triggers' (which no ray sees) goes into the grid.</summary>
    void BuildRayGrid()
    {
        rayGridDirty = false;
        rayGridSource.Clear();
        foreach (var c in colliders)
        {
            if (c.staticBody == null || c.shape is ColliderShape { trigger: true }) continue;
            foreach (var shape in c.staticBody.Shapes) rayGridSource.Add(shape);
        }
        rayGrid.Build(rayGridSource, World.DynamicTree);
        rayGridSource.Clear();
    }

    /// <summary>A static shape came, went, moved or changed size: the grid is built again before the next ray.</summary>
    void StaticShapesChanged(Collider c)
    {
        if (c.shape is not ColliderShape { trigger: true }) rayGridDirty = true;
    }

    /// <summary>A unit vector across the ray, skewed so that it runs along no grid or diagonal edge.</summary>
    static Vector3 Aside(Vector3 dir)
    {
        var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(dir, u);
        return 0.8f * u + 0.6f * v;
    }
}
