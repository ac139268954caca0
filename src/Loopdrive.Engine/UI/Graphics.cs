using System.Numerics;

namespace Loopdrive.Engine;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text drawn in its object's rectangle; lines break at '\n'.</summary>
public sealed class Text : Component
{
    public string text = "";
    /// <summary>Height of the letters in canvas units.</summary>
    public float fontSize = 16f;
    public Vector4 color = Vector4.One;
    public TextAlign alignment = TextAlign.Center;
    public VerticalAlign verticalAlignment = VerticalAlign.Middle;
    public bool bold;
    /// <summary>Whether a press on the text counts as a press on its element (labels usually let presses through to their button).</summary>
    public bool raycastTarget;
}

/// <summary>A filled shape in its object's rectangle: a (rounded) rectangle or a small icon.</summary>
public sealed class Image : Component
{
    public Vector4 color = Vector4.One;
    /// <summary>The picture drawn instead of the rectangle; none draws the rectangle.</summary>
    public Icon? icon;
    /// <summary>Corner radius of a rectangle, in canvas units.</summary>
    public float cornerRadius;
    /// <summary>A thin line round a rectangle's edge (none while transparent): a dark shape stays seen on a dark scene.</summary>
    public Vector4 outline;
    /// <summary>Whether presses on it are taken by its element (and bubble up to the nearest handler).</summary>
    public bool raycastTarget = true;
}
