using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Engine.IconPart;
using static Loopdrive.Game.BarrierModels;

namespace Loopdrive.Game;

/// <summary>What stands in a desert canyon: tall cacti, red boulders, and the rock walls that line its road.</summary>
public static class DesertProps
{
    /// <summary>
    /// A saguaro about 6 units tall: a ribbed column with a rounded top and two arms that turn
    /// upwards, one on each side at different heights.
    /// </summary>
    public static readonly PropKind Cactus = new("Cactus",
        (main, shade) =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 2.6f, 0), new Vector3(0.8f, 5.2f, 0.8f), main, ends: false);
            b.Ball(new Vector3(0, 5.2f, 0), new Vector3(0.42f, 0.45f, 0.42f), 0, n => n.Y > 0.5f ? main : shade);
            foreach (var (side, at, reach, rise) in new[] { (1f, 2.2f, 1.3f, 1.8f), (-1f, 3.0f, 1.1f, 1.4f) })
            {
                // Out from the column, then up; the elbow's box overlaps both.
                b.Box(new Vector3(side * (0.4f + reach / 2), at, 0), new Vector3(reach, 0.5f, 0.5f), shade);
                b.Box(new Vector3(side * (0.4f + reach - 0.25f), at + rise / 2, 0), new Vector3(0.5f, rise, 0.5f), main);
            }
            return b.ToMesh("cactus");
        },
        new PropTrunk(0.6f, 6f),
        (parts, x, y, size, main, shade) =>
        {
            parts.Add(RoundedBox(x - size * 0.07f, y - size * 1.0f, size * 0.14f, size * 1.0f, size * 0.07f, main));
            parts.Add(RoundedBox(x - size * 0.3f, y - size * 0.62f, size * 0.24f, size * 0.09f, size * 0.04f, shade));
            parts.Add(RoundedBox(x - size * 0.3f, y - size * 0.85f, size * 0.09f, size * 0.3f, size * 0.045f, shade));
            parts.Add(RoundedBox(x + size * 0.06f, y - size * 0.5f, size * 0.22f, size * 0.09f, size * 0.04f, main));
            parts.Add(RoundedBox(x + size * 0.19f, y - size * 0.72f, size * 0.09f, size * 0.3f, size * 0.045f, main));
        });

    /// <summary>A boulder about 4 units across and 2.5 high, sitting on the ground, lit on its top and front faces.</summary>
    public static readonly PropKind Boulder = new("Boulder",
        (main, shade) =>
        {
            var points = PropModels.RockPoints(91, 28);
            for (int i = 0; i < points.Length; i++) points[i] = points[i] * new Vector3(1.6f, 1.5f, 1.4f) + new Vector3(0, 1.1f, 0);
            var mesh = PropModels.Rock(points, main, shade);
            mesh.name = "boulder";
            return mesh;
        },
        new PropTrunk(1.7f, 3.4f),
        (parts, x, y, size, main, shade) =>
        {
            parts.Add(Disc(new(x + size * 0.08f, y - size * 0.16f), size * 0.24f, shade));
            parts.Add(RoundedBox(x - size * 0.3f, y - size * 0.4f, size * 0.5f, size * 0.4f, size * 0.18f, main));
        });

    /// <summary>
    /// Walls of red rock, in blocks of uneven height with a paler band of strata across the face; a
    /// car meets a solid face as high as the lowest block.
    /// </summary>
    public static readonly BarrierKind RockWall = new("RockWall",
        (main, trim) =>
        {
            var b = new MeshBuilder();
            (float from, float to, float height, float depth)[] blocks = { (-HalfPanel, -1.6f, 3.1f, 1.4f), (-1.6f, 2.1f, 3.9f, 1.8f), (2.1f, HalfPanel, 3.4f, 1.5f) };
            foreach (var (from, to, height, depth) in blocks)
            {
                float length = to - from + 0.05f;
                Part(b, new Vector3(depth / 2, (height - Footing) / 2, (from + to) / 2), new Vector3(depth, height + Footing, length), main, Faces.Post);
                Part(b, new Vector3(-0.03f, 1.5f, (from + to) / 2), new Vector3(0.06f, 0.35f, length), trim, Faces.Sides);
            }
            return b;
        },
        3f,
        (parts, near, far, height, main, trim) =>
        {
            Band(parts, near, far, height * 1.8f, 0f, 1f, main);
            Band(parts, near, far, height * 1.8f, 0.38f, 0.48f, trim);
        });
}
