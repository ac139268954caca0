using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The kinds of barrier that can line a stage's road.</summary>
public enum BarrierKind { Fence, StoneWall, GuardRail }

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
    const float Footing = 0.35f;

    /// <summary>Faces of a box part that can be seen: from the road, from behind, from above, and the ends of posts.</summary>
    [Flags]
    enum Faces { Sides = 1, Top = 2, Ends = 4, Post = Sides | Top | Ends, Bar = Sides | Top }

    public static Mesh Panel(BarrierStyle style)
    {
        var b = new MeshBuilder();
        const float half = PanelLength / 2;
        switch (style.kind)
        {
            case BarrierKind.Fence:
                // Square posts every half panel and two rails on their road side.
                foreach (float z in new[] { -half, 0f })
                    Part(b, new Vector3(0.2f, (1.3f - Footing) / 2, z + 0.12f), new Vector3(0.24f, 1.3f + Footing, 0.24f), style.trim, Faces.Post);
                Part(b, new Vector3(0.04f, 0.55f, 0), new Vector3(0.08f, 0.2f, PanelLength + 0.02f), style.main, Faces.Bar);
                Part(b, new Vector3(0.04f, 1.05f, 0), new Vector3(0.08f, 0.2f, PanelLength + 0.02f), style.main, Faces.Bar);
                break;
            case BarrierKind.StoneWall:
                // A dry-stone wall under a coping of flat stones; the overlap hides the joints on bends.
                Part(b, new Vector3(0.45f, (1.0f - Footing) / 2, 0), new Vector3(0.9f, 1.0f + Footing, PanelLength + 0.1f), style.main, Faces.Bar);
                Part(b, new Vector3(0.45f, 1.08f, 0), new Vector3(1.0f, 0.16f, PanelLength + 0.1f), style.trim, Faces.Bar);
                break;
            case BarrierKind.GuardRail:
                // A steel beam on posts, with a reflector on every post.
                var post = style.main * new Vector4(0.6f, 0.6f, 0.62f, 1f);
                foreach (float z in new[] { -half, 0f })
                {
                    Part(b, new Vector3(0.3f, (0.8f - Footing) / 2, z + 0.1f), new Vector3(0.14f, 0.8f + Footing, 0.14f), post, Faces.Post);
                    Part(b, new Vector3(0.02f, 0.62f, z + 0.1f), new Vector3(0.04f, 0.12f, 0.22f), style.trim, Faces.Sides);
                }
                Part(b, new Vector3(0.1f, 0.62f, 0), new Vector3(0.1f, 0.34f, PanelLength + 0.04f), style.main, Faces.Bar);
                break;
        }
        return b.ToMesh($"barrier {style.kind}");
    }

    /// <summary>An axis-aligned box part with only the faces asked for.</summary>
    static void Part(MeshBuilder b, Vector3 center, Vector3 size, Vector4 color, Faces faces)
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
}
