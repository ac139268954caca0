using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Engine.IconPart;

namespace Loopdrive.Game;

/// <summary>
/// The trees a stage can plant: low-poly, standing on the origin, about 6 to 11 units tall, their
/// crowns in the stage's two colours (alternating across the faces so a crown reads as faceted).
/// </summary>
public static class Trees
{
    /// <summary>Radius of a tree's trunk; every tree stands on a trunk about this thick.</summary>
    public const float TrunkRadius = 0.45f;
    /// <summary>What a car hits of a tree: a little more than its trunk, up into the crown.</summary>
    public static readonly PropTrunk Trunk = new(TrunkRadius + 0.1f, 6f);

    static readonly Vector4 Bark = new(0.42f, 0.29f, 0.18f, 1f);
    static readonly Vector4 CardBark = new(0.36f, 0.25f, 0.16f, 1f);

    static Func<Vector3, Vector4> Faceted(Vector4 crown, Vector4 shade) => n => n.Y + n.X * 0.5f > 0.2f ? crown : shade;

    /// <summary>The trunk on a card: a thin box up from the ground.</summary>
    static void CardTrunk(List<IconPart> parts, float x, float y, float size)
        => parts.Add(Box(x - size * 0.06f, y - size * 0.4f, size * 0.12f, size * 0.4f, CardBark));

    // A trunk's ends are hidden, in the ground and in the crown.

    public static readonly PropKind Pine = new("Pine",
        (crown, shade) =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 1f, 0), new Vector3(0.7f, 2f, 0.7f), Bark, ends: false);
            b.Cone(new Vector3(0, 1.6f, 0), 2.6f, 4.2f, 6, crown, shade);
            b.Cone(new Vector3(0, 4.0f, 0), 1.9f, 3.6f, 6, shade, shade);
            return b.ToMesh("tree Pine");
        },
        Trunk,
        (parts, x, y, size, crown, shade) =>
        {
            CardTrunk(parts, x, y, size);
            parts.Add(Triangle(new(x - size * 0.35f, y - size * 0.25f), new(x + size * 0.35f, y - size * 0.25f), new(x, y - size * 1.1f), shade));
            parts.Add(Triangle(new(x - size * 0.27f, y - size * 0.55f), new(x + size * 0.27f, y - size * 0.55f), new(x, y - size * 1.25f), crown));
        });

    public static readonly PropKind Round = new("Round",
        (crown, shade) =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 1.4f, 0), new Vector3(0.7f, 2.8f, 0.7f), Bark, ends: false);
            b.Ball(new Vector3(0, 4.4f, 0), new Vector3(2.6f, 2.3f, 2.6f), 1, Faceted(crown, shade));
            return b.ToMesh("tree Round");
        },
        Trunk,
        (parts, x, y, size, crown, shade) =>
        {
            CardTrunk(parts, x, y, size);
            parts.Add(Disc(new(x + size * 0.06f, y - size * 0.62f), size * 0.34f, shade));
            parts.Add(Disc(new(x, y - size * 0.68f), size * 0.3f, crown));
        });

    public static readonly PropKind Poplar = new("Poplar",
        (crown, shade) =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 1f, 0), new Vector3(0.6f, 2f, 0.6f), Bark, ends: false);
            b.Ball(new Vector3(0, 5.6f, 0), new Vector3(1.5f, 4.6f, 1.5f), 1, Faceted(crown, shade));
            return b.ToMesh("tree Poplar");
        },
        Trunk,
        (parts, x, y, size, crown, shade) =>
        {
            CardTrunk(parts, x, y, size);
            parts.Add(RoundedBox(x - size * 0.16f, y - size * 1.2f, size * 0.32f, size * 0.95f, size * 0.15f, crown));
        });

    public static readonly PropKind Palm = new("Palm",
        (crown, shade) =>
        {
            // A leaning trunk of stacked boxes and a star of drooping leaves.
            var b = new MeshBuilder();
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
                var col = i % 2 == 0 ? crown : shade;
                // Both faces, so a leaf shows from above and below.
                b.FlatTriangle(top, mid + side, tip, col);
                b.FlatTriangle(top, tip, mid - side, col);
                b.FlatTriangle(top, tip, mid + side, col);
                b.FlatTriangle(top, mid - side, tip, col);
            }
            return b.ToMesh("tree Palm");
        },
        Trunk,
        (parts, x, y, size, crown, shade) =>
        {
            CardTrunk(parts, x, y, size);
            parts.Add(Box(x - size * 0.04f, y - size * 0.95f, size * 0.08f, size * 0.6f, CardBark));
            parts.Add(Triangle(new(x, y - size * 0.95f), new(x - size * 0.45f, y - size * 0.75f), new(x - size * 0.1f, y - size * 1.05f), crown));
            parts.Add(Triangle(new(x, y - size * 0.95f), new(x + size * 0.45f, y - size * 0.75f), new(x + size * 0.1f, y - size * 1.05f), shade));
        });
}
