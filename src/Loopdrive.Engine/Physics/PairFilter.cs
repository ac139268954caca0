using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Loopdrive.Engine;

/// <summary>
/// Which pairs of shapes Jitter's collision detection looks at. Its tree keeps a pair from when their
/// boxes (stretched ahead of a moving body by a tenth of a second of its travel) first come near each
/// other until a slow sweep prunes it, and every step it asks <see cref="MayPair"/> of every pair kept
/// and runs the exact overlap test on those whose boxes overlap. A car riding on its wheels would thus
/// keep some fifty road, ground and barrier triangles paired with its body, none touching it, each walked
/// every step; so while <see cref="sceneryApart"/> holds, no body is paired with scenery in the tree at
/// all, and the world finds a body's scenery in its grid each step instead, through the same filter.
/// </summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    /// <summary>Further apart than this, the exact test cannot call two shapes touching.</summary>
    internal const float Margin = 0.01f;

    /// <summary>Bodies meet scenery outside the tree's pairs (see <see cref="PhysicsWorld"/>'s scenery contacts).</summary>
    internal bool sceneryApart = true;

    /// <summary>
    /// For the tree: no pair within one body, nor between two pieces of static scenery (the touching
    /// triangles of the road and the ground would fill the pair set when a stage starts). Tells scenery by
    /// the shape's own class and flag rather than its body's, so it reads nothing else. While
    /// <see cref="sceneryApart"/> holds, no scenery at all.
    /// </summary>
    internal bool MayPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // The world's own two shape classes, both sealed, told apart by their class alone; a triangle's body
        // is static, so it is never the body of a shape that is not scenery.
        if (a is MeshTriangle) return !sceneryApart && b is not MeshTriangle && (b is ColliderShape cb ? !cb.scenery : Differ(a, b));
        if (a is ColliderShape ca)
        {
            if (b is MeshTriangle) return !sceneryApart && !ca.scenery;
            if (b is ColliderShape other)
                return ca.RigidBody != other.RigidBody && !(ca.scenery && other.scenery) && !(sceneryApart && (ca.scenery || other.scenery));
        }
        return Differ(a, b);
    }

    /// <summary>Any other shapes: on different bodies, and not both scenery.</summary>
    bool Differ(IDynamicTreeProxy a, IDynamicTreeProxy b)
        => a is not RigidBodyShape sa || b is not RigidBodyShape sb
           || (sa.RigidBody != sb.RigidBody && !(IsScenery(sa) && IsScenery(sb)) && !(sceneryApart && (IsScenery(sa) || IsScenery(sb))));

    internal static bool IsScenery(RigidBodyShape s) => s is MeshTriangle || s is ColliderShape { scenery: true };

    /// <summary>
    /// Before the exact test, for a pair whose boxes overlap: never a trigger (their overlaps are found by
    /// query); a triangle of scenery only when the body reaches across the triangle's plane.
    /// </summary>
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is ColliderShape { trigger: true } || b is ColliderShape { trigger: true }) return false;
        if (a is MeshTriangle ta && b is RigidBodyShape sb) return !ApartAcrossPlane(ta, sb);
        if (b is MeshTriangle tb && a is RigidBodyShape sa) return !ApartAcrossPlane(tb, sa);
        return true;
    }

    /// <summary>
    /// Whether the shape lies wholly to one side of the triangle's plane, more than <see cref="Margin"/>
    /// clear of the triangle's corners along its normal: a separating axis, so the two do not overlap.
    /// Two support points of the shape, where the exact test would take dozens.
    /// </summary>
    internal static bool ApartAcrossPlane(MeshTriangle triangle, RigidBodyShape shape)
    {
        var tb = triangle.RigidBody;
        var sb = shape.RigidBody;
        if (tb == null || sb == null) return false;
        ref readonly var t = ref triangle.Mesh.Indices[triangle.Index];
        var corners = triangle.Mesh.Vertices;
        JVector local = t.Normal;
        // Along the normal, in the triangle's frame: the corners' reach, then moved by the body's place.
        float a = JVector.Dot(corners[t.IndexA], local), b = JVector.Dot(corners[t.IndexB], local), c = JVector.Dot(corners[t.IndexC], local);
        JQuaternion tq = tb.Orientation, sq = sb.Orientation;
        JVector normal = JVector.Transform(in local, in tq);
        JVector tp = tb.Position, sp = sb.Position;
        float offset = JVector.Dot(tp, normal);
        float low = MathF.Min(a, MathF.Min(b, c)) + offset, high = MathF.Max(a, MathF.Max(b, c)) + offset;

        // The shape's reach along the same normal, from its support points in its own frame.
        float centre = JVector.Dot(sp, normal);
        JVector up = JVector.ConjugatedTransform(in normal, in sq), down = -up;
        shape.SupportMap(in down, out var lowest);
        if (JVector.Dot(lowest, up) + centre > high + Margin) return true;
        shape.SupportMap(in up, out var highest);
        return JVector.Dot(highest, up) + centre < low - Margin;
    }
}
