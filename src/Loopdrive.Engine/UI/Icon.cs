using System.Numerics;

namespace Loopdrive.Engine;

public enum IconPartKind { Box, RoundedBox, Disc, Ring, Triangle }

/// <summary>
/// One filled shape of an <see cref="Icon"/>, in the icon's square: side 1, origin at its centre, x to
/// the right and y down, as on a page. Its colour is the image's times <see cref="tint"/>.
/// </summary>
public readonly record struct IconPart(IconPartKind kind, Vector2 a, Vector2 b, Vector2 c, float radius, float inner, float from, float to, Vector4 tint)
{
    static readonly Vector4 Same = Vector4.One;

    /// <summary>A box from its top-left corner and its size.</summary>
    public static IconPart Box(float x, float y, float width, float height, Vector4? tint = null)
        => new(IconPartKind.Box, new(x, y), new(width, height), default, 0f, 0f, 0f, 0f, tint ?? Same);

    public static IconPart RoundedBox(float x, float y, float width, float height, float radius, Vector4? tint = null)
        => new(IconPartKind.RoundedBox, new(x, y), new(width, height), default, radius, 0f, 0f, 0f, tint ?? Same);

    public static IconPart Disc(Vector2 centre, float radius, Vector4? tint = null)
        => new(IconPartKind.Disc, centre, default, default, radius, 0f, 0f, 0f, tint ?? Same);

    /// <summary>A band between two radii, from one angle to another (degrees, clockwise from +x as y points down).</summary>
    public static IconPart Ring(Vector2 centre, float inner, float outer, float from, float to, Vector4? tint = null)
        => new(IconPartKind.Ring, centre, default, default, outer, inner, from, to, tint ?? Same);

    public static IconPart Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4? tint = null)
        => new(IconPartKind.Triangle, a, b, c, 0f, 0f, 0f, 0f, tint ?? Same);

    /// <summary>A shade of the image's colour: its brightness times <paramref name="factor"/>.</summary>
    public static Vector4 Shade(float factor) => new(factor, factor, factor, 1f);
}

/// <summary>A small picture an <see cref="Image"/> draws in the square in the middle of its rectangle: shapes the game defines, drawn in order.</summary>
public sealed class Icon
{
    public string name { get; }
    public IReadOnlyList<IconPart> parts { get; }

    public Icon(string name, params IconPart[] parts)
    {
        this.name = name;
        this.parts = parts;
    }

    public override string ToString() => name;
}
