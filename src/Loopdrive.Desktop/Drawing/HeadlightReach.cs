using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>
/// Where a headlight's beam can light anything: inside its cone and within its range of the apex.
/// Every fragment drawn with a lamp pays for it, lit or not, so the renderer asks this before
/// giving a surface a lamp, and to bound the part of the screen a lamp is worth shading.
/// </summary>
static class HeadlightReach
{
    /// <summary>The corners <see cref="Hull"/> gives: the apex and an octagon around the cone at its range.</summary>
    public const int HullCorners = 9;

    /// <summary>Beams wider than this are bounded by nothing tighter than the whole view.</summary>
    public static readonly float WidestBounded = MathF.Cos(60f * MathUtil.Deg2Rad);

    /// <summary>
    /// True when a beam (its apex, unit axis, the cosine of its half angle, its range) may light part of
    /// a sphere: the sphere comes within the range of the apex, not wholly behind it, and not wholly
    /// outside the cone. Errs on the side of true.
    /// </summary>
    public static bool Touches(Vector3 apex, Vector3 axis, float cosHalf, float range, Vector3 centre, float radius)
    {
        var v = centre - apex;
        float distance2 = v.LengthSquared();
        float reach = range + radius;
        if (distance2 > reach * reach) return false;
        float along = Vector3.Dot(v, axis);
        if (along < -radius) return false;
        // Distance from the centre to the cone's side, in the plane through the axis and the centre.
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - cosHalf * cosHalf));
        float across = MathF.Sqrt(MathF.Max(0f, distance2 - along * along));
        return across * cosHalf - along * sinHalf <= radius;
    }

    /// <summary>A sphere holding the whole beam (apex, cone, cut off at the range): its centre and radius.</summary>
    public static (Vector3 centre, float radius) Sphere(Vector3 apex, Vector3 axis, float cosHalf, float range)
        => (apex + axis * (range * 0.5f), range * MathF.Sqrt(MathF.Max(0.25f, 1.25f - cosHalf)));

    /// <summary>The planes given by <see cref="Planes"/>.</summary>
    public const int PlaneCount = 5;

    /// <summary>
    /// Planes (normal, offset; inside where dot(normal, p) + offset >= 0) of a pyramid holding the beam:
    /// four sides through the apex around the cone, and the cap at its range.
    /// </summary>
    public static void Planes(Vector3 apex, Vector3 axis, float cosHalf, float range, Span<Vector4> planes)
    {
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var other = Vector3.Cross(axis, side);
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - cosHalf * cosHalf));
        ReadOnlySpan<Vector3> across = [side, -side, other, -other];
        for (int i = 0; i < 4; i++)
        {
            var n = axis * sinHalf - across[i] * cosHalf;
            planes[i] = new Vector4(n, -Vector3.Dot(n, apex));
        }
        planes[4] = new Vector4(-axis, Vector3.Dot(axis, apex) + range);
    }

    /// <summary>
    /// Corners of a solid holding everything the beam lights: its apex and an octagon at the range
    /// around the cone. Only for beams no wider than <see cref="WidestBounded"/>.
    /// </summary>
    public static void Hull(Vector3 apex, Vector3 axis, float cosHalf, float range, Span<Vector3> corners)
    {
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var other = Vector3.Cross(axis, side);
        // The octagon's corners lie out from the circle so that its sides clear it.
        float tan = MathF.Sqrt(MathF.Max(0f, 1f - cosHalf * cosHalf)) / cosHalf;
        float corner = range * tan / MathF.Cos(MathF.PI / 8);
        var end = apex + axis * range;
        corners[0] = apex;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            corners[1 + i] = end + (side * MathF.Cos(a) + other * MathF.Sin(a)) * corner;
        }
    }
}
