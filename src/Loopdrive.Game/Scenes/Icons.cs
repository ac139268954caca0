using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Engine.IconPart;

namespace Loopdrive.Game;

/// <summary>The game's icons, in the icon's square of side 1 (origin at the centre, y down).</summary>
public static class Icons
{
    public static readonly Icon Coin = new("coin",
        Disc(Vector2.Zero, 0.5f, Shade(0.72f)),
        Disc(new(-0.03f, -0.03f), 0.43f),
        Ring(Vector2.Zero, 0.25f, 0.32f, 0f, 360f, Shade(0.8f)),
        Box(-0.05f, -0.17f, 0.1f, 0.34f, Shade(0.8f)));

    // The shackle, the upper half of a ring, stands on the body; the keyhole darkens it.
    public static readonly Icon Lock = new("lock",
        Ring(new(0f, -0.06f), 0.17f, 0.28f, 180f, 360f),
        Box(-0.28f, -0.07f, 0.11f, 0.1f),
        Box(0.17f, -0.07f, 0.11f, 0.1f),
        RoundedBox(-0.38f, -0.02f, 0.76f, 0.5f, 0.09f),
        Disc(new(0f, 0.2f), 0.07f, new Vector4(0f, 0f, 0f, 0.45f)));

    public static readonly Icon Pause = new("pause",
        Box(-0.3f, -0.36f, 0.21f, 0.72f),
        Box(0.09f, -0.36f, 0.21f, 0.72f));

    public static readonly Icon Play = new("play",
        Triangle(new(-0.28f, -0.38f), new(-0.28f, 0.38f), new(0.4f, 0f)));

    public static readonly Icon Home = new("home",
        Triangle(new(-0.48f, 0.02f), new(0f, -0.44f), new(0.48f, 0.02f)),
        Box(-0.32f, -0.02f, 0.64f, 0.44f));

    public static readonly Icon Retry = new("retry", RetryParts());

    public static readonly Icon Star = new("star", StarParts(0.5f, 0.21f));

    public static readonly Icon Back = new("back",
        Triangle(new(-0.44f, 0f), new(-0.04f, -0.38f), new(-0.04f, 0.38f)),
        Box(-0.1f, -0.13f, 0.52f, 0.26f));

    /// <summary>A ring open at the top right, with the arrow head at its open end pointing along the turn.</summary>
    static IconPart[] RetryParts()
    {
        const float outer = 0.42f, inner = 0.28f, head = 0.2f;
        float a = 60f * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var turn = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var mid = along * ((inner + outer) / 2);
        return new[]
        {
            Ring(Vector2.Zero, inner, outer, 60f, 340f),
            Triangle(mid + along * head, mid - along * head, mid - turn * head * 1.1f),
        };
    }

    /// <summary>Five points: a fan of ten triangles round the centre.</summary>
    static IconPart[] StarParts(float outer, float inner)
    {
        var corners = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            corners[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        var parts = new IconPart[10];
        for (int i = 0; i < 10; i++) parts[i] = Triangle(Vector2.Zero, corners[i], corners[(i + 1) % 10]);
        return parts;
    }
}
