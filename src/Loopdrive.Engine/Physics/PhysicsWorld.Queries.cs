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
        => float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(origin, dir, rayPre, rayPost, out proxy, out normal, out lambda)
            : World.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);

    /// <summary>A unit vector across the ray, skewed so that it runs along no grid or diagonal edge.</summary>
    static Vector3 Aside(Vector3 dir)
    {
        var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(dir, u);
        return 0.8f * u + 0.6f * v;
    }
}
