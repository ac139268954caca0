using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The barrier that lines the whole loop on both sides, so that a car leaving the road meets it at
/// once and in view of the chase camera, instead of wandering off over open ground. Between the
/// road's shoulder and the barrier lies a verge a car can run wide onto and come back from. The
/// barrier is one solid wall to collide with and a row of panels to draw.
/// </summary>
public sealed class Roadside
{
    /// <summary>
    /// From the centre line to the barrier's face. Full lock at top speed (a 36 unit circle) meets it
    /// about 55 degrees away from the road's direction, well before the chase camera gives up at 90.
    /// </summary>
    public const float Offset = 16.5f;
    const float WallFooting = 0.6f;

    /// <summary>The barrier's line on the right and on the left of the road, on the ground, one point a panel.</summary>
    public Vector3[] right { get; }
    public Vector3[] left { get; }
    /// <summary>Both faces towards the road, as one static mesh.</summary>
    public Mesh wall { get; }
    public Mesh panel { get; }
    /// <summary>Where each drawn panel stands: see <see cref="BarrierModels"/> for the panel's own frame.</summary>
    public List<Matrix4x4> panels { get; } = new();
    /// <summary>Every panel in place, as one mesh to draw: the renderer culls it patch by patch, with no work per panel.</summary>
    public Mesh drawn { get; }

    Roadside(RoadCentreline centre, Func<float, float, float> groundHeight, BarrierStyle style)
    {
        int step = Math.Max(1, (int)MathF.Round(BarrierModels.PanelLength / centre.spacing));
        int count = (centre.Count + step - 1) / step;
        right = new Vector3[count];
        left = new Vector3[count];
        for (int k = 0; k < count; k++)
        {
            int i = k * step;
            right[k] = OnGround(centre.points[i] + centre.Right(i) * Offset, groundHeight);
            left[k] = OnGround(centre.points[i] - centre.Right(i) * Offset, groundHeight);
        }

        panel = BarrierModels.Panel(style);
        for (int k = 0; k < count; k++)
        {
            int n = (k + 1) % count;
            // Panels run so that their own +x points away from the road: forwards on the right, backwards on the left.
            AddPanel(right[k], right[n]);
            AddPanel(left[n], left[k]);
        }
        drawn = MeshBuilder.Merge("barrier", panels.Select(pose => (panel, pose)));
        wall = new Mesh { name = "roadside wall", vertices = new Vector3[4 * count], triangles = new int[12 * count] };
        AddFace(wall, 0, right, style.kind.wallHeight, roadOnLeft: true);
        AddFace(wall, 1, left, style.kind.wallHeight, roadOnLeft: false);
        wall.RecalculateNormals();
    }

    internal static Roadside Build(RoadCentreline centre, Func<float, float, float> groundHeight, BarrierStyle style)
        => new(centre, groundHeight, style);

    static Vector3 OnGround(Vector3 p, Func<float, float, float> groundHeight) => new(p.X, groundHeight(p.X, p.Z), p.Z);

    /// <summary>The road is on the left of a line from <paramref name="a"/> to <paramref name="b"/>.</summary>
    void AddPanel(Vector3 a, Vector3 b)
    {
        var along = b - a;
        var flat = Vector2.Normalize(new Vector2(along.X, along.Z));
        var pose = new Matrix4x4(
            flat.Y, 0, -flat.X, 0,
            0, 1, 0, 0,
            along.X / BarrierModels.PanelLength, along.Y / BarrierModels.PanelLength, along.Z / BarrierModels.PanelLength, 0,
            (a.X + b.X) / 2, (a.Y + b.Y) / 2, (a.Z + b.Z) / 2, 1);
        panels.Add(pose);
    }

    /// <summary>
    /// One side's face, <paramref name="height"/> above the ground: a strip of vertical quads through the side's points, facing the road
    /// (colliding triangles are one-sided). Neighbouring quads share their edge, so no ray slips between them.
    /// </summary>
    static void AddFace(Mesh wall, int slot, Vector3[] line, float height, bool roadOnLeft)
    {
        int count = line.Length, v0 = slot * 2 * count, t = slot * 6 * count;
        for (int k = 0; k < count; k++)
        {
            wall.vertices[v0 + 2 * k] = line[k] - new Vector3(0, WallFooting, 0);
            wall.vertices[v0 + 2 * k + 1] = line[k] + new Vector3(0, height, 0);
        }
        for (int k = 0; k < count; k++)
        {
            int n = (k + 1) % count;
            int a = v0 + 2 * k, b = v0 + 2 * n;
            // Going forwards, (b - a) x up points to the left.
            if (roadOnLeft) Quad(wall.triangles, t + 6 * k, a, b, a + 1, b + 1);
            else Quad(wall.triangles, t + 6 * k, b, a, b + 1, a + 1);
        }
    }

    static void Quad(int[] tris, int at, int bottomA, int bottomB, int topA, int topB)
    {
        tris[at] = bottomA; tris[at + 1] = bottomB; tris[at + 2] = topA;
        tris[at + 3] = topA; tris[at + 4] = bottomB; tris[at + 5] = topB;
    }
}
