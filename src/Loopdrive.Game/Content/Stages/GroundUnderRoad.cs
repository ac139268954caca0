using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The drawn ground with what lies under the asphalt left out. The road hides it from any eye above
/// the road, but a software renderer pays for every pixel of a triangle it rasterizes, hidden or not,
/// and the big ground cells under the road fill much of the screen near the camera.
/// </summary>
static class GroundUnderRoad
{
    /// <summary>
    /// Ground nearer the centre line than this is left out. The asphalt reaches 11 units out and the
    /// shoulder beyond it stays above the ground for another unit; the margin covers the cut being
    /// straight across each cell where the road bends.
    /// </summary>
    public const float Cut = 10.5f;

    /// <summary>
    /// <paramref name="ground"/> cut along the line where <paramref name="roadDistance"/> (each vertex's
    /// distance from the centre line) passes <see cref="Cut"/>, the part nearer the road left out. Cut
    /// edges get one new vertex, shared by the triangles on both sides, on the line between their ends,
    /// with the colour and normal between theirs: what is kept is drawn as before.
    /// </summary>
    public static Mesh CutOut(Mesh ground, float[] roadDistance)
    {
        var vertices = new List<Vector3>(ground.vertices);
        var colors = new List<Vector4>(ground.colors ?? throw new ArgumentException("the ground has no colours", nameof(ground)));
        var normals = new List<Vector3>(ground.normals);
        var crossings = new Dictionary<(int, int), int>();
        var tris = ground.triangles;
        var kept = new List<int>(tris.Length);
        var polygon = new List<int>(4);

        float Over(int v) => roadDistance[v] - Cut;

        int Crossing(int a, int b)
        {
            var key = (Math.Min(a, b), Math.Max(a, b));
            if (crossings.TryGetValue(key, out int v)) return v;
            var (lo, hi) = key;
            float t = Over(lo) / (Over(lo) - Over(hi));
            v = vertices.Count;
            vertices.Add(Vector3.Lerp(vertices[lo], vertices[hi], t));
            colors.Add(Vector4.Lerp(colors[lo], colors[hi], t));
            normals.Add(Vector3.Normalize(Vector3.Lerp(normals[lo], normals[hi], t)));
            crossings[key] = v;
            return v;
        }

        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            polygon.Clear();
            for (int k = 0; k < 3; k++)
            {
                int a = tris[i + k], b = tris[i + (k + 1) % 3];
                bool keepA = Over(a) >= 0;
                if (keepA) polygon.Add(a);
                if (keepA != Over(b) >= 0) polygon.Add(Crossing(a, b));
            }
            // A fan keeps the triangle's winding; the part kept of a triangle cut by one line is convex.
            for (int k = 1; k + 1 < polygon.Count; k++)
            {
                kept.Add(polygon[0]);
                kept.Add(polygon[k]);
                kept.Add(polygon[k + 1]);
            }
        }
        return new Mesh
        {
            name = ground.name, vertices = vertices.ToArray(), colors = colors.ToArray(), normals = normals.ToArray(),
            triangles = kept.ToArray(), patchSize = ground.patchSize,
        };
    }
}
