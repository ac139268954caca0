using System.Numerics;

namespace Loopdrive.Game;

/// <summary>
/// The convex hull of a small point set (a few dozen points), built incrementally. Its faces are
/// wound outwards: each (a, b, c) faces the side cross(b - a, c - a) points to.
/// </summary>
public static class ConvexHull
{
    /// <summary>Triangles as index triples into <paramref name="points"/>; points inside the hull are left out.</summary>
    public static List<(int a, int b, int c)> Build(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 4) throw new ArgumentException("a hull needs at least four points", nameof(points));
        var (i0, i1, i2, i3) = StartingTetrahedron(points);
        var faces = new List<(int a, int b, int c)> { (i0, i1, i2), (i0, i2, i3), (i0, i3, i1), (i1, i3, i2) };
        var inside = (points[i0] + points[i1] + points[i2] + points[i3]) * 0.25f;
        for (int f = 0; f < faces.Count; f++)
            if (Height(points, faces[f], inside) > 0) faces[f] = (faces[f].a, faces[f].c, faces[f].b);

        for (int p = 0; p < points.Count; p++)
        {
            if (p == i0 || p == i1 || p == i2 || p == i3) continue;
            var visible = new List<int>();
            for (int f = 0; f < faces.Count; f++)
                if (Height(points, faces[f], points[p]) > 1e-6f) visible.Add(f);
            if (visible.Count == 0) continue;

            // The horizon: edges of visible faces whose twin belongs to a face that stays.
            var edges = new HashSet<(int, int)>();
            foreach (int f in visible)
            {
                var (a, b, c) = faces[f];
                foreach (var e in new[] { (a, b), (b, c), (c, a) })
                    if (!edges.Remove((e.Item2, e.Item1))) edges.Add(e);
            }
            for (int k = visible.Count - 1; k >= 0; k--) faces.RemoveAt(visible[k]);
            foreach (var (a, b) in edges) faces.Add((a, b, p));
        }
        return faces;
    }

    static float Height(IReadOnlyList<Vector3> pts, (int a, int b, int c) f, Vector3 p)
    {
        var n = Vector3.Cross(pts[f.b] - pts[f.a], pts[f.c] - pts[f.a]);
        return Vector3.Dot(n, p - pts[f.a]);
    }

    static (int, int, int, int) StartingTetrahedron(IReadOnlyList<Vector3> pts)
    {
        int i0 = 0, i1 = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            if (pts[i].X < pts[i0].X) i0 = i;
            if (pts[i].X > pts[i1].X) i1 = i;
        }
        int i2 = -1; float best = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            float d = Vector3.Cross(pts[i1] - pts[i0], pts[i] - pts[i0]).LengthSquared();
            if (d > best) { best = d; i2 = i; }
        }
        int i3 = -1; best = 0;
        var n = Vector3.Cross(pts[i1] - pts[i0], pts[i2 < 0 ? 0 : i2] - pts[i0]);
        for (int i = 0; i < pts.Count; i++)
        {
            float d = MathF.Abs(Vector3.Dot(n, pts[i] - pts[i0]));
            if (d > best) { best = d; i3 = i; }
        }
        if (i0 == i1 || i2 < 0 || i3 < 0) throw new ArgumentException("the points are flat; they have no hull", nameof(pts));
        return (i0, i1, i2, i3);
    }
}
