/*
 * Draws a built-in picture chosen by shape, measured in fractions of the rectangle's shorter side
 * and placed from its centre, with y growing downwards. Draw works out centre and side once,
 * builds the simple shapes in place and passes the others to a method each. Parts are painted in
 * sequence, so the order of calls decides what covers what. A shape without a case fills the whole
 * rectangle, not just the square.
 */
using System.Numerics;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>The interface's built-in pictures, drawn from raylib shapes into a square centred in their rectangle.</summary>
static class Icons
{
    public static void Draw(ImageShape shape, Rectangle r, Color color)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float s = MathF.Min(r.Width, r.Height);
        switch (shape)
        {
            case ImageShape.Coin: Coin(c, s, color); break;
            case ImageShape.Lock: Lock(c, s, color); break;
            case ImageShape.Pause:
                DrawRectangleRec(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.36f, s * 0.21f, s * 0.72f), color);
                DrawRectangleRec(new Rectangle(c.X + s * 0.09f, c.Y - s * 0.36f, s * 0.21f, s * 0.72f), color);
                break;
            case ImageShape.Play:
                Tri(new(c.X - s * 0.28f, c.Y - s * 0.38f), new(c.X - s * 0.28f, c.Y + s * 0.38f), new(c.X + s * 0.4f, c.Y), color);
                break;
            case ImageShape.Home:
                Tri(new(c.X - s * 0.48f, c.Y + s * 0.02f), new(c.X, c.Y - s * 0.44f), new(c.X + s * 0.48f, c.Y + s * 0.02f), color);
                // The body starts 0.04 of the side above the roof's base, an overlap that leaves
                // no seam.
                DrawRectangleRec(new Rectangle(c.X - s * 0.32f, c.Y - s * 0.02f, s * 0.64f, s * 0.44f), color);
                break;
            case ImageShape.Retry: Retry(c, s, color); break;
            case ImageShape.Star: Star(c, s / 2, s * 0.21f, color); break;
            case ImageShape.Back:
                Tri(new(c.X - s * 0.44f, c.Y), new(c.X - s * 0.04f, c.Y - s * 0.38f), new(c.X - s * 0.04f, c.Y + s * 0.38f), color);
                DrawRectangleRec(new Rectangle(c.X - s * 0.1f, c.Y - s * 0.13f, s * 0.52f, s * 0.26f), color);
                break;
            default: DrawRectangleRec(r, color); break;
        }
    }

    static Color Shade(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    static void Coin(Vector2 c, float s, Color color)
    {
        float r = s / 2;
        DrawCircleV(c, r, Shade(color, 0.72f));
        // Moved up and left over the dark disc, so the rim is thin there and thicker at the lower
        // right.
        DrawCircleV(c - new Vector2(r * 0.06f, r * 0.06f), r * 0.86f, color);
        DrawRing(c, r * 0.5f, r * 0.64f, 0, 360, 24, Shade(color, 0.8f));
        DrawRectangleRec(new Rectangle(c.X - r * 0.1f, c.Y - r * 0.34f, r * 0.2f, r * 0.68f), Shade(color, 0.8f));
    }

    static void Lock(Vector2 c, float s, Color color)
    {
        // The shackle: the upper half of a ring, standing on the body.
        var hinge = new Vector2(c.X, c.Y - s * 0.06f);
        DrawRing(hinge, s * 0.17f, s * 0.28f, 180, 360, 20, color);
        // The legs begin 1 pixel inside the ring's ends to close the joint, and reach below the
        // body's top edge, which is painted over them.
        DrawRectangleRec(new Rectangle(hinge.X - s * 0.28f, hinge.Y - 1, s * 0.11f, s * 0.1f), color);
        DrawRectangleRec(new Rectangle(hinge.X + s * 0.17f, hinge.Y - 1, s * 0.11f, s * 0.1f), color);
        var body = new Rectangle(c.X - s * 0.38f, c.Y - s * 0.02f, s * 0.76f, s * 0.5f);
        InterfaceDrawer.Rounded(body, s * 0.09f, color);
        DrawCircleV(new Vector2(c.X, c.Y + s * 0.2f), s * 0.07f, new Color(0, 0, 0, (int)(color.A * 0.45f)));
    }

    static void Retry(Vector2 c, float s, Color color)
    {
        float outer = s * 0.42f, inner = s * 0.28f;
        // Angles grow clockwise from the right because y points down, so 60 to 340 leaves 80
        // degrees open on the right.
        DrawRing(c, inner, outer, 60, 340, 28, color);
        // The arrow head at the open end of the ring, pointing along the turn.
        float a = 60f * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var turn = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var mid = c + along * ((inner + outer) / 2);
        float head = s * 0.2f;
        Tri(mid + along * head, mid - along * head, mid - turn * head * 1.1f, color);
    }

    static void Star(Vector2 c, float outer, float inner, Color color)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, even corners outside and odd ones inside:
            // p[0] is at -90 degrees, p[1] at -54.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        // A fan of ten triangles round the centre; the remainder joins p[9] back to p[0].
        for (int i = 0; i < 10; i++) Tri(c, p[i], p[(i + 1) % 10], color);
    }

    /// <summary>A filled triangle whatever the order of its corners (raylib draws only one winding).</summary>
    static void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y down, a negative cross means counterclockwise on screen, the winding raylib
        // draws: (0,0), (0,10), (10,5) gives -100 and is passed on as it is.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) DrawTriangle(a, b, c, color);
        else DrawTriangle(a, c, b, color);
    }
}
