using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The small things of a race: the rock, the coin, its pickup glow and the explosion flash.</summary>
public static class PropModels
{
    public const float CoinRadius = 1.0f;
    public const float RockRadius = 1.3f;

    static readonly Vector4 Gold = new(1f, 0.78f, 0.2f, 1f);
    static readonly Vector4 PaleGold = new(1f, 0.9f, 0.5f, 1f);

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
