using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// The rectangle of an interface element, in canvas units, around its object's local position.
/// The local position counts from the parent rectangle's pivot; an element can instead be anchored
/// to a point of its parent's rectangle (a corner, an edge), so it keeps its place at any window size.
/// Interface elements are not rotated; local scale scales the rectangle about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Width and height in canvas units.</summary>
    public Vector2 size;

    /// <summary>The point of the rectangle that sits on the local position: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>When set, <see cref="anchoredPosition"/> counts from this point of the parent's rectangle
    /// ((0, 0) bottom-left, (1, 1) top-right) and the interface keeps the local position in step with it.</summary>
    public Vector2? anchor;

    /// <summary>Offset from <see cref="anchor"/>, in canvas units; used only while anchored.</summary>
    public Vector2 anchoredPosition;

    /// <summary>When set, the interface keeps the size equal to the parent's (panels that fill the screen).</summary>
    public bool matchParentSize;

    /// <summary>When set, the interface keeps the width equal to the parent's (a strip across a window of any shape).</summary>
    public bool matchParentWidth;

    public RectTransform() { }

    public RectTransform(Vector2 size) { this.size = size; }

    /// <summary>The rectangle in its own local space: the pivot is at (0, 0).</summary>
    public Rect rect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    public Vector3 localPosition { get => transform.localPosition; set => transform.localPosition = value; }
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Applies anchoring and size matching against the parent's rectangle.</summary>
    internal void ApplyLayout()
    {
        if (!matchParentSize && !matchParentWidth && anchor == null) return;
        var parent = parentRect;
        if (parent == null) return;
        if (matchParentSize && size != parent.size) size = parent.size;
        if (matchParentWidth && size.X != parent.size.X) size = new Vector2(parent.size.X, size.Y);
        if (anchor is { } a)
        {
            var p = (a - parent.pivot) * parent.size + anchoredPosition;
            var lp = transform.localPosition;
            if (lp.X != p.X || lp.Y != p.Y) transform.localPosition = new Vector3(p.X, p.Y, lp.Z);
        }
    }
}
