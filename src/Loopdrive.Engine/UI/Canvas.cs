using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// The root of an on-screen interface. Up to the design shape (16:9) it is <see cref="width"/> (480)
/// units wide, scaled to the window's width, and 480 x height / width units tall, so layouts keep
/// their proportions across the width and gain or lose height with the window's shape. A wider
/// window scales it to its height instead (<see cref="designHeight"/> units tall) and it gains width
/// on both sides, so a layout made for 16:9 still fits. Its origin, where its children's local
/// positions count from, is at mid height, 240 units left of the centre: the left edge up to 16:9.
/// </summary>
public sealed class Canvas : Component
{
    public const float width = 480f;

    /// <summary>The height the layouts are made to fit at least: that of the design shape, 16:9.</summary>
    public const float designHeight = width * 9f / 16f;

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
        scaleFactor = ScaleFor(screen);
        var r = rectTransform;
        // Exactly 480 wide whenever the width rules, so narrower windows lay out as they always did.
        r.size = scaleFactor < screen.X / width ? new Vector2(screen.X / scaleFactor, designHeight) : new Vector2(width, width * screen.Y / screen.X);
        r.pivot = new Vector2((r.size.X - width) / 2f / r.size.X, 0.5f);
    }

    /// <summary>Screen pixels per canvas unit on a screen of that many pixels: matched to the width, or to
    /// the height where the screen is wider than the design shape.</summary>
    public static float ScaleFor(Vector2 screen) => MathF.Min(screen.X / width, screen.Y / designHeight);

    /// <summary>A point in canvas space (origin as above) to screen pixels, y from the bottom.</summary>
    public Vector2 CanvasToScreen(Vector2 p)
    {
        var r = rectTransform;
        return (p + r.pivot * r.size) * scaleFactor;
    }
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
