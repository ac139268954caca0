using System.Numerics;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>Draws an icon's parts with raylib shapes, in a square centred in the rectangle.</summary>
static class IconDrawer
{
    public static void Draw(Icon icon, Rectangle r, Color color)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float s = MathF.Min(r.Width, r.Height);
        // By index: a foreach over the list would allocate an enumerator every icon, every frame.
        var parts = icon.parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var tint = Tint(color, part.tint);
            Vector2 a = c + part.a * s, b = part.b * s;
            switch (part.kind)
            {
                case IconPartKind.Box: Gl.DrawRectangleRec(new Rectangle(a.X, a.Y, b.X, b.Y), tint); break;
                case IconPartKind.RoundedBox: InterfaceDrawer.Rounded(new Rectangle(a.X, a.Y, b.X, b.Y), part.radius * s, tint); break;
                case IconPartKind.Disc: Gl.DrawCircleV(a, part.radius * s, tint); break;
                case IconPartKind.Ring:
                    int segments = Math.Max(12, (int)(MathF.Abs(part.to - part.from) / 12f));
                    Gl.DrawRing(a, part.inner * s, part.radius * s, part.from, part.to, segments, tint);
                    break;
                case IconPartKind.Triangle: Tri(a, c + part.b * s, c + part.c * s, tint); break;
            }
        }
    }

    static Color Tint(Color c, Vector4 t) => new((byte)(c.R * t.X), (byte)(c.G * t.Y), (byte)(c.B * t.Z), (byte)(c.A * t.W));

    /// <summary>A filled triangle whatever the order of its corners (raylib draws only one winding).</summary>
    static void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Gl.DrawTriangle(a, b, c, color);
        else Gl.DrawTriangle(a, c, b, color);
    }
}
