using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// The root of an on-screen interface. It is <see cref="width"/> (480) units wide, scaled to the
/// window's width, and 480 x height / width units tall, so layouts keep their proportions across
/// the width and gain or lose height with the window's shape. Its origin, where its children's
/// local positions count from, is its left edge at mid height.
/// </summary>
public sealed class Canvas : Component
{
    public const float width = 480f;

    RectTransform? rt;

    public RectTransform rectTransform => rt ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"canvas \"{name}\" has no RectTransform");

    /// <summary>The canvas height in canvas units for the current screen.</summary>
    public float height => rectTransform.size.Y;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>A root object with a canvas on it, fitted to the current screen.</summary>
    public static GameObject Create(string name)
    {
        var obj = new GameObject(name);
        obj.AddComponent(new RectTransform { pivot = new Vector2(0f, 0.5f) });
        var canvas = obj.AddComponent<Canvas>();
        canvas.Fit(Runtime.HasCurrent ? Runtime.Current.ScreenSize : new Vector2(1280, 720));
        return obj;
    }

    /// <summary>Fits the canvas to a screen of that many pixels; a screen without area (minimised) changes nothing.</summary>
    public void Fit(Vector2 screen)
    {
        if (screen.X < 1f || screen.Y < 1f) return;
        scaleFactor = screen.X / width;
        var r = rectTransform;
        r.pivot = new Vector2(0f, 0.5f);
        r.size = new Vector2(width, width * screen.Y / screen.X);
    }

    /// <summary>A point in canvas space (origin at the left edge, mid height) to screen pixels, y from the bottom.</summary>
    public Vector2 CanvasToScreen(Vector2 p) => new(p.X * scaleFactor, (p.Y + height / 2f) * scaleFactor);
}

/// <summary>
/// Opacity and press gating for an object and everything below it: opacities multiply down the
/// tree, and while any group above an element is not interactable the element takes no presses.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
}
