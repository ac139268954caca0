using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The kinds of tree a stage can plant.</summary>
public enum TreeKind { Pine, Round, Poplar, Palm }

/// <summary>The small things of a stage: trees, the rock, the coin, its pickup glow and the explosion flash.</summary>
public static class PropModels
{
    /// <summary>Radius of a tree's trunk collider; every kind stands on a trunk about this thick.</summary>
    public const float TrunkRadius = 0.45f;
    public const float CoinRadius = 1.0f;
    public const float RockRadius = 1.3f;

    static readonly Vector4 Bark = new(0.42f, 0.29f, 0.18f, 1f);
    static readonly Vector4 Gold = new(1f, 0.78f, 0.2f, 1f);
    static readonly Vector4 PaleGold = new(1f, 0.9f, 0.5f, 1f);

    /// <summary>
    /// A low-poly tree standing on the origin, about 6 to 11 units tall, with its crown in the given
    /// colours (two shades alternate across the faces so the crown reads as faceted).
    /// </summary>
    public static Mesh Tree(TreeKind kind, Vector4 crown, Vector4 crownShade)
    {
        var b = new MeshBuilder();
        Vector4 Shade(Vector3 n) => n.Y + n.X * 0.5f > 0.2f ? crown : crownShade;
        // A trunk's ends are hidden, in the ground and in the crown.
        switch (kind)
        {
            case TreeKind.Pine:
                b.Box(new Vector3(0, 1f, 0), new Vector3(0.7f, 2f, 0.7f), Bark, ends: false);
                b.Cone(new Vector3(0, 1.6f, 0), 2.6f, 4.2f, 6, crown, crownShade);
                b.Cone(new Vector3(0, 4.0f, 0), 1.9f, 3.6f, 6, crownShade, crownShade);
                break;
            case TreeKind.Round:
                b.Box(new Vector3(0, 1.4f, 0), new Vector3(0.7f, 2.8f, 0.7f), Bark, ends: false);
                b.Ball(new Vector3(0, 4.4f, 0), new Vector3(2.6f, 2.3f, 2.6f), 1, Shade);
                break;
            case TreeKind.Poplar:
                b.Box(new Vector3(0, 1f, 0), new Vector3(0.6f, 2f, 0.6f), Bark, ends: false);
                b.Ball(new Vector3(0, 5.6f, 0), new Vector3(1.5f, 4.6f, 1.5f), 1, Shade);
                break;
            case TreeKind.Palm:
                // A leaning trunk of stacked boxes and a star of drooping leaves.
                for (int i = 0; i < 5; i++)
                    b.Box(new Vector3(i * 0.18f, 0.9f + i * 1.6f, 0), new Vector3(0.6f - i * 0.05f, 1.7f, 0.6f - i * 0.05f), Bark);
                var top = new Vector3(0.8f, 8.6f, 0);
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.Tau / 6;
                    var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    var side = new Vector3(-dir.Z, 0, dir.X) * 0.7f;
                    var tip = top + dir * 3.6f + new Vector3(0, -1.6f, 0);
                    var mid = top + dir * 1.8f + new Vector3(0, 0.3f, 0);
                    var col = i % 2 == 0 ? crown : crownShade;
                    // Both faces, so a leaf shows from above and below.
                    b.FlatTriangle(top, mid + side, tip, col);
                    b.FlatTriangle(top, tip, mid - side, col);
                    b.FlatTriangle(top, tip, mid + side, col);
                    b.FlatTriangle(top, mid - side, tip, col);
                }
                break;
        }
        return b.ToMesh($"tree {kind}");
    }

    /// <summary>
    /// Points of a lumpy, roughly round rock of about <see cref="RockRadius"/>: a spiral of points on a
    /// sphere pushed in and out by <paramref name="seed"/>. The rock's mesh and its convex collider both
    /// come from these points.
    /// </summary>
    public static Vector3[] RockPoints(int seed, int count = 40)
    {
        var pts = new Vector3[count];
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (int i = 0; i < count; i++)
        {
            float y = 1 - 2 * (i + 0.5f) / count;
            float r = MathF.Sqrt(1 - y * y);
            var dir = new Vector3(MathF.Cos(golden * i) * r, y, MathF.Sin(golden * i) * r);
            float lump = 0.75f + 0.45f * ContentNoise.Hash(i, 7, seed);
            // A little flatter than tall, as rocks lie.
            pts[i] = dir * lump * RockRadius * new Vector3(1.1f, 0.8f, 1f);
        }
        return pts;
    }

    /// <summary>The flat-shaded hull of <see cref="RockPoints"/>.</summary>
    public static Mesh Rock(Vector3[] points, Vector4 color, Vector4 shade)
    {
        var b = new MeshBuilder();
        foreach (var (i, j, k) in ConvexHull.Build(points))
        {
            var n = Vector3.Normalize(Vector3.Cross(points[j] - points[i], points[k] - points[i]));
            b.FlatTriangle(points[i], points[j], points[k], n.Y + 0.3f * n.Z > 0.3f ? color : shade);
        }
        return b.ToMesh("rock");
    }

    /// <summary>A standing gold coin facing along z, spun about y by its coin behaviour.</summary>
    public static Mesh Coin()
    {
        var b = new MeshBuilder
        {
            // Build along x, then stand it up to face z.
            transform = Matrix4x4.CreateRotationY(MathF.PI / 2),
        };
        b.CylinderX(Vector3.Zero, CoinRadius, 0.2f, 16, Gold, Gold);
        b.Disc(new Vector3(0.105f, 0, 0), Vector3.UnitX, CoinRadius * 0.62f, 12, PaleGold);
        b.Disc(new Vector3(-0.105f, 0, 0), -Vector3.UnitX, CoinRadius * 0.62f, 12, PaleGold);
        return b.ToMesh("coin");
    }

    /// <summary>A square facing +z with soft gold corners; the glow shader animates it with "_mTime".</summary>
    public static Mesh GlowQuad(float size)
    {
        var b = new MeshBuilder();
        float h = size * 0.5f;
        var centre = b.AddVertex(Vector3.Zero, Vector3.UnitZ, new Vector4(1f, 0.95f, 0.6f, 1f));
        int first = b.VertexCount;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            b.AddVertex(new Vector3(MathF.Cos(a) * h, MathF.Sin(a) * h, 0), Vector3.UnitZ, new Vector4(1f, 0.7f, 0.1f, 0f));
        }
        for (int i = 0; i < 8; i++) b.TriangleByNormals(centre, first + i, first + (i + 1) % 8);
        return b.ToMesh("coin glow");
    }

    /// <summary>A fiery ball for the explosion's flash.</summary>
    public static Mesh Fireball()
    {
        var b = new MeshBuilder();
        b.Ball(Vector3.Zero, Vector3.One, 1, n => n.Y > 0.3f ? new Vector4(1f, 0.85f, 0.3f, 1f) : new Vector4(1f, 0.45f, 0.08f, 1f));
        return b.ToMesh("fireball");
    }
}
