using System.Numerics;

namespace Loopdrive.Game;

/// <summary>
/// The centre of a closed road surface, sampled at an even spacing: a centripetal Catmull-Rom curve
/// through the stage's control points (which never overshoots into loops), resampled by length, its
/// heights smoothed so that grades change gently. Index order is the road's forward direction.
/// </summary>
public sealed class RoadCentreline
{
    /// <summary>Points on the road surface's centre line; after the last comes the first.</summary>
    public readonly Vector3[] points;
    /// <summary>Horizontal unit direction of travel at each point (towards increasing index).</summary>
    public readonly Vector3[] tangents;
    public readonly float spacing;

    RoadCentreline(Vector3[] points, float spacing)
    {
        this.points = points;
        this.spacing = spacing;
        int n = points.Length;
        tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var d = points[(i + 1) % n] - points[(i + n - 1) % n];
            d.Y = 0;
            tangents[i] = Vector3.Normalize(d);
        }
    }

    public int Count => points.Length;
    public float Length => points.Length * spacing;

    /// <summary>Unit vector to the road's right at a point (the driver's right when driving forward).</summary>
    public Vector3 Right(int i) => new(tangents[i].Z, 0, -tangents[i].X);

    public Vector3 this[int i] => points[((i % Count) + Count) % Count];

    /// <param name="controls">Control points (x, height, z) in loop order.</param>
    /// <param name="spacing">Wanted distance between samples; adjusted so a whole number fits the loop.</param>
    /// <param name="heightSmoothing">Length in units over which heights are averaged (three passes).</param>
    public static RoadCentreline Build(IReadOnlyList<Vector3> controls, float spacing, float heightSmoothing)
    {
        if (controls.Count < 4) throw new ArgumentException("a closed road needs at least four control points", nameof(controls));
        var dense = SampleSpline(controls, 40);
        var even = Resample(dense, spacing, out float actual);
        SmoothHeights(even, Math.Max(1, (int)MathF.Round(heightSmoothing / actual / 2)));
        return new RoadCentreline(even, actual);
    }

    /// <summary>Centripetal Catmull-Rom through the closed control polygon, <paramref name="perSegment"/> points a span.</summary>
    static List<Vector3> SampleSpline(IReadOnlyList<Vector3> c, int perSegment)
    {
        int n = c.Count;
        var result = new List<Vector3>(n * perSegment);
        for (int i = 0; i < n; i++)
        {
            Vector3 p0 = c[(i + n - 1) % n], p1 = c[i], p2 = c[(i + 1) % n], p3 = c[(i + 2) % n];
            float t0 = 0;
            float t1 = t0 + Knot(p0, p1), t2 = t1 + Knot(p1, p2), t3 = t2 + Knot(p2, p3);
            for (int k = 0; k < perSegment; k++)
            {
                float t = t1 + (t2 - t1) * k / perSegment;
                var a1 = Mix(p0, p1, t0, t1, t); var a2 = Mix(p1, p2, t1, t2, t); var a3 = Mix(p2, p3, t2, t3, t);
                var b1 = Mix(a1, a2, t0, t2, t); var b2 = Mix(a2, a3, t1, t3, t);
                result.Add(Mix(b1, b2, t1, t2, t));
            }
        }
        return result;
    }

    // Knot spacing on the plan view, so hills do not bend the curve's shape.
    static float Knot(Vector3 a, Vector3 b) => MathF.Max(1e-3f, MathF.Sqrt(new Vector2(b.X - a.X, b.Z - a.Z).Length()));

    static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) => a * ((tb - t) / (tb - ta)) + b * ((t - ta) / (tb - ta));

    static Vector3[] Resample(List<Vector3> dense, float spacing, out float actual)
    {
        int n = dense.Count;
        var cum = new float[n + 1];
        for (int i = 0; i < n; i++) cum[i + 1] = cum[i] + Vector3.Distance(dense[i], dense[(i + 1) % n]);
        float total = cum[n];
        int count = Math.Max(8, (int)MathF.Round(total / spacing));
        actual = total / count;
        var pts = new Vector3[count];
        int seg = 0;
        for (int k = 0; k < count; k++)
        {
            float s = k * actual;
            while (cum[seg + 1] < s) seg++;
            float t = (s - cum[seg]) / MathF.Max(1e-6f, cum[seg + 1] - cum[seg]);
            pts[k] = Vector3.Lerp(dense[seg], dense[(seg + 1) % n], t);
        }
        return pts;
    }

    static void SmoothHeights(Vector3[] pts, int halfWindow)
    {
        int n = pts.Length;
        var h = new float[n];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float sum = 0;
                for (int k = -halfWindow; k <= halfWindow; k++) sum += pts[((i + k) % n + n) % n].Y;
                h[i] = sum / (2 * halfWindow + 1);
            }
            for (int i = 0; i < n; i++) pts[i].Y = h[i];
        }
    }

    /// <summary>
    /// The nearest point of the centre line to (x, z) on the plan view: the horizontal distance, the
    /// height of the road there and the index of the sample at the start of that piece.
    /// </summary>
    public (float distance, float height, int index) Nearest(float x, float z, NearestIndex grid)
    {
        float best = float.MaxValue, height = 0; int bestIndex = 0;
        var (cx, cz) = grid.Cell(x, z);
        // Rings of cells outwards until some samples turn up, and one ring more: a nearer piece can
        // start in the next ring out.
        int found = -1;
        for (int r = 0; r < NearestIndex.MaxRings && (found < 0 || r <= found + 1); r++)
            for (int dx = -r; dx <= r; dx++)
            {
                // Only the ring's own cells: the whole top and bottom rows, the two ends of the others.
                int step = dx == -r || dx == r ? 1 : Math.Max(1, 2 * r);
                for (int dz = -r; dz <= r; dz += step)
                {
                    if (grid.Samples(cx + dx, cz + dz) is not { } samples) continue;
                    foreach (int i in samples)
                    {
                        Consider(i);
                        Consider((i + Count - 1) % Count);
                    }
                    if (found < 0) found = r;
                }
            }
        return (MathF.Sqrt(best), height, bestIndex);

        void Consider(int i)
        {
            var a = points[i]; var b = points[(i + 1) % Count];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(x - a.X, z - a.Z);
            float t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
            float d = (ap - ab * t).LengthSquared();
            if (d < best) { best = d; height = a.Y + (b.Y - a.Y) * t; bestIndex = i; }
        }
    }
}

/// <summary>A bucket grid over the centre line's samples for nearest-point queries on the plan view.</summary>
public sealed class NearestIndex
{
    /// <summary>How far out a search looks, in rings of cells, before it gives up.</summary>
    internal const int MaxRings = 1000;

    readonly Dictionary<(int, int), List<int>> cells = new();
    readonly float cell;

    public NearestIndex(RoadCentreline line, float cellSize)
    {
        cell = cellSize;
        for (int i = 0; i < line.Count; i++)
        {
            var key = Cell(line.points[i].X, line.points[i].Z);
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(i);
        }
    }

    internal (int x, int z) Cell(float x, float z) => ((int)MathF.Floor(x / cell), (int)MathF.Floor(z / cell));

    /// <summary>The samples in one cell, or null when it has none.</summary>
    internal List<int>? Samples(int x, int z) => cells.TryGetValue((x, z), out var list) ? list : null;
}
