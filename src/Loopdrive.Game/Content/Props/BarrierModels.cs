using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Engine.IconPart;
using static Loopdrive.Game.BarrierModels;

namespace Loopdrive.Game;

/// <summary>
/// Draws a barrier on a stage's card: standing along the road's edge from <c>near</c> (at the card's
/// bottom, <c>height</c> tall) to <c>far</c> on the horizon, where it has shrunk to nothing.
/// </summary>
public delegate void BarrierMark(List<IconPart> parts, Vector2 near, Vector2 far, float height, Vector4 main, Vector4 trim);

/// <summary>
/// A kind of barrier to line a stage's road: one panel of it in the stage's two colours (see
/// <see cref="BarrierModels"/> for the panel's frame), how high its solid face stands, and how a card draws it.
/// </summary>
public sealed record BarrierKind(string name, Func<Vector4, Vector4, MeshBuilder> panel, float wallHeight, BarrierMark mark)
{
    public override string ToString() => name;
}

/// <summary>A barrier kind with its two colours: the main one and a trim (posts, coping, reflectors).</summary>
public readonly record struct BarrierStyle(BarrierKind kind, Vector4 main, Vector4 trim);

/// <summary>
/// One panel of roadside barrier, repeated along the road: <see cref="PanelLength"/> long on the
/// z axis (centred), standing on the ground at y = 0, its face towards the road at x = 0 and its
/// depth behind that, towards +x. Posts stand at the panel's start and middle, so a row of panels has them evenly.
/// Parts reach a little below the ground so that a slope never shows a gap under them.
/// </summary>
public static class BarrierModels
{
    public const float PanelLength = 10f;
    /// <summary>How far below the ground the parts reach.</summary>
    internal const float Footing = 0.35f;
    internal const float HalfPanel = PanelLength / 2;

    /// <summary>Faces of a box part that can be seen: from the road, from behind, from above, and the ends of posts.</summary>
    [Flags]
    internal enum Faces { Sides = 1, Top = 2, Ends = 4, Post = Sides | Top | Ends, Bar = Sides | Top }

    public static Mesh Panel(BarrierStyle style) => style.kind.panel(style.main, style.trim).ToMesh($"barrier {style.kind}");

    /// <summary>An axis-aligned box part with only the faces asked for.</summary>
    internal static void Part(MeshBuilder b, Vector3 center, Vector3 size, Vector4 color, Faces faces)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        if (faces.HasFlag(Faces.Sides))
        {
            b.FlatQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);
            b.FlatQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);
        }
        if (faces.HasFlag(Faces.Top)) b.FlatQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);
        if (faces.HasFlag(Faces.Ends))
        {
            b.FlatQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);
            b.FlatQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);
        }
    }

    /// <summary>
    /// On a card, a band along the road's edge between <paramref name="from"/> and <paramref name="to"/>
    /// of its height (0 the ground, 1 its top at the near end), tapering to the horizon.
    /// </summary>
    internal static void Band(List<IconPart> parts, Vector2 near, Vector2 far, float height, float from, float to, Vector4 color)
    {
        var lowNear = near - new Vector2(0, height * from);
        var highNear = near - new Vector2(0, height * to);
        parts.Add(Triangle(lowNear, highNear, far, color));
    }
}

/// <summary>The barriers of the first stages: a farm fence, a dry-stone wall and a steel guard rail.</summary>
public static class Barriers
{
    /// <summary>Higher than the tallest of these drawn, so no car hops it.</summary>
    public const float WallHeight = 2f;

    /// <summary>Square posts every half panel and two rails on their road side.</summary>
    public static readonly BarrierKind Fence = new("Fence",
        (main, trim) =>
        {
            var b = new MeshBuilder();
            foreach (float z in new[] { -HalfPanel, 0f })
                Part(b, new Vector3(0.2f, (1.3f - Footing) / 2, z + 0.12f), new Vector3(0.24f, 1.3f + Footing, 0.24f), trim, Faces.Post);
            Part(b, new Vector3(0.04f, 0.55f, 0), new Vector3(0.08f, 0.2f, PanelLength + 0.02f), main, Faces.Bar);
            Part(b, new Vector3(0.04f, 1.05f, 0), new Vector3(0.08f, 0.2f, PanelLength + 0.02f), main, Faces.Bar);
            return b;
        },
        WallHeight,
        (parts, near, far, height, main, trim) =>
        {
            Band(parts, near, far, height, 0.35f, 0.5f, main);
            Band(parts, near, far, height, 0.75f, 0.9f, main);
        });

    /// <summary>A dry-stone wall under a coping of flat stones; the overlap hides the joints on bends.</summary>
    public static readonly BarrierKind StoneWall = new("StoneWall",
        (main, trim) =>
        {
            var b = new MeshBuilder();
            Part(b, new Vector3(0.45f, (1.0f - Footing) / 2, 0), new Vector3(0.9f, 1.0f + Footing, PanelLength + 0.1f), main, Faces.Bar);
            Part(b, new Vector3(0.45f, 1.08f, 0), new Vector3(1.0f, 0.16f, PanelLength + 0.1f), trim, Faces.Bar);
            return b;
        },
        WallHeight,
        (parts, near, far, height, main, trim) =>
        {
            Band(parts, near, far, height, 0f, 0.85f, main);
            Band(parts, near, far, height, 0.85f, 1f, trim);
        });

    /// <summary>A steel beam on posts, with a reflector on every post.</summary>
    public static readonly BarrierKind GuardRail = new("GuardRail",
        (main, trim) =>
        {
            var b = new MeshBuilder();
            var post = main * new Vector4(0.6f, 0.6f, 0.62f, 1f);
            foreach (float z in new[] { -HalfPanel, 0f })
            {
                Part(b, new Vector3(0.3f, (0.8f - Footing) / 2, z + 0.1f), new Vector3(0.14f, 0.8f + Footing, 0.14f), post, Faces.Post);
                Part(b, new Vector3(0.02f, 0.62f, z + 0.1f), new Vector3(0.04f, 0.12f, 0.22f), trim, Faces.Sides);
            }
            Part(b, new Vector3(0.1f, 0.62f, 0), new Vector3(0.1f, 0.34f, PanelLength + 0.04f), main, Faces.Bar);
            return b;
        },
        WallHeight,
        (parts, near, far, height, main, trim) =>
        {
            Band(parts, near, far, height, 0.45f, 0.75f, main);
            Band(parts, near, far, height, 0.55f, 0.62f, trim);
        });
}
