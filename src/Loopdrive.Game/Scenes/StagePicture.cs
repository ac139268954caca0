using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Engine.IconPart;

namespace Loopdrive.Game;

/// <summary>
/// The picture on a stage's card in the stage selection, painted from the stage's own palette: its sky
/// by day (or by night, when its races start in the dark), the high ground and the grass, the sea where
/// it has one, its road running off to the horizon with its kerbs and barrier, and its kinds of prop on either side.
/// Drawn in the card's whole rectangle, which is <see cref="Aspect"/> times as wide as it is high.
/// </summary>
public static class StagePicture
{
    static readonly Vector4 Shadow = new(0f, 0f, 0f, 0.35f);

    public static Icon For(StageLayout stage, float aspect, float cornerRadius)
    {
        var pal = stage.palette;
        float w = aspect * 0.5f;   // half the width, in heights of the card
        bool night = stage.daylight[0].value <= 0.2f;
        var sky = night ? pal.fogNight : pal.fogDay;
        var parts = new List<IconPart>
        {
            RoundedBox(-w, -0.5f, 2 * w, 1f, cornerRadius, sky),
            // Ground from the horizon down, its bottom corners rounded as the card's are.
            Box(-w, 0.13f, 2 * w, 0.2f, Dim(pal.highGround, night)),
            RoundedBox(-w, 0.19f, 2 * w, 0.31f, cornerRadius, Dim(pal.grass, night)),
            Box(-w, 0.19f, 2 * w, 0.15f, Dim(pal.grass, night)),
            night ? Disc(new(w - 0.28f, -0.3f), 0.07f, new Vector4(0.92f, 0.92f, 0.82f, 1f))
                  : Disc(new(w - 0.28f, -0.3f), 0.09f, new Vector4(1f, 0.92f, 0.6f, 1f)),
        };
        if (stage.sea != null) parts.Add(Box(-w, 0.13f, w * 0.9f, 0.07f, Dim(pal.water, night)));

        // The road: kerbs, then the asphalt, from the bottom edge to a point on the horizon.
        var horizon = new Vector2(0.06f, 0.15f);
        parts.Add(Triangle(new(-0.46f, 0.5f), new(0.5f, 0.5f), horizon, Dim(pal.kerbA, night)));
        parts.Add(Triangle(new(-0.4f, 0.5f), new(0.44f, 0.5f), horizon, Dim(pal.asphalt, night)));
        // Its barrier along both edges.
        var barrier = pal.barrier;
        foreach (float edge in new[] { -0.52f, 0.56f })
            barrier.kind.mark(parts, new Vector2(edge, 0.5f), horizon, 0.14f, Dim(barrier.main, night), Dim(barrier.trim, night));
        for (int k = 0; k < 3; k++)
        {
            float t = 0.25f + k * 0.25f;   // down from the horizon
            var at = Vector2.Lerp(horizon, new Vector2(0.02f, 0.5f), t);
            parts.Add(Box(at.X - 0.008f * t, at.Y - 0.03f * t, 0.016f * t + 0.004f, 0.06f * t, Dim(pal.line, night)));
        }
        if (night)
        {
            // Headlights on the road ahead.
            parts.Add(Triangle(new(-0.08f, 0.48f), new(0.14f, 0.48f), new(0.05f, 0.24f), new Vector4(1f, 0.95f, 0.75f, 0.35f)));
        }

        // Props either side, smaller towards the horizon, in the stage's own kinds and colours.
        (float x, float y, float size)[] spots = { (-w + 0.16f, 0.4f, 0.3f), (-0.34f, 0.22f, 0.15f), (w - 0.2f, 0.42f, 0.32f), (0.32f, 0.22f, 0.14f), (-0.16f, 0.17f, 0.08f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var style = pal.trees[i % pal.trees.Length];
            style.kind.mark(parts, spots[i].x, spots[i].y, spots[i].size, Dim(style.crown, night), Dim(style.shade, night));
        }

        // A shade behind the card's name.
        parts.Add(RoundedBox(-w + 0.12f, -0.11f, 2 * w - 0.24f, 0.22f, 0.08f, Shadow));
        return new Icon("stage " + stage.name, parts.ToArray());
    }

    /// <summary>A colour as the night shows it, when the picture is of one.</summary>
    static Vector4 Dim(Vector4 c, bool night) => night ? new Vector4(c.X * 0.35f, c.Y * 0.38f, c.Z * 0.55f, c.W) : c;
}
