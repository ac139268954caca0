using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>One interface element as it stands on screen this frame.</summary>
public readonly struct UIElement
{
    public readonly GameObject gameObject;
    public readonly RectTransform rectTransform;
    public readonly Canvas canvas;
    /// <summary>Where it is, in screen pixels with y from the bottom edge.</summary>
    public readonly Rect screenRect;
    /// <summary>Product of the opacities of the canvas groups on it and above it, 0..1.</summary>
    public readonly float alpha;
    /// <summary>Screen pixels per unit of the element's own space (canvas scale times every local scale on the way).</summary>
    public readonly Vector2 pixelsPerUnit;
    /// <summary>Set when a scroll view above the element limits what of it shows: only <see cref="clip"/> does.</summary>
    public readonly bool clipped;
    public readonly Rect clip;

    internal UIElement(GameObject obj, RectTransform rt, Canvas canvas, Rect screenRect, float alpha, Vector2 ppu, bool clipped, Rect clip)
    {
        gameObject = obj; rectTransform = rt; this.canvas = canvas; this.screenRect = screenRect;
        this.alpha = alpha; pixelsPerUnit = ppu; this.clipped = clipped; this.clip = clip;
    }

    /// <summary>Whether a screen point falls on the visible part of the element.</summary>
    public bool Shows(Vector2 screenPoint) => screenRect.Contains(screenPoint) && (!clipped || clip.Contains(screenPoint));
}

/// <summary>Called for every active interface element in drawing order: parents first, later siblings above earlier ones.</summary>
public interface IUIVisitor
{
    /// <summary>Return false to skip everything below the element.</summary>
    bool Visit(in UIElement element);
}

/// <summary>Where interface elements are on screen, and what lies under a point; each question lays the
/// interface out first if anything may have moved since it last was.</summary>
public static class UIGeometry
{
    /// <summary>Visits the active interface elements of every canvas in the scene, in drawing order, without allocating.</summary>
    public static void Walk(Scene scene, IUIVisitor visitor)
    {
        var ui = scene.runtime.Interface;
        ui.Layout(scene);
        var canvases = ui.TopCanvases(scene);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var obj = canvas.gameObject;
            if (!obj.activeInHierarchy) continue;
            var rt = canvas.rectTransform;
            var screenRect = Rect.FromCorners(canvas.CanvasToScreen(rt.rect.min), canvas.CanvasToScreen(rt.rect.max));
            var ppu = new Vector2(canvas.scaleFactor, canvas.scaleFactor);
            float alpha = GroupAlpha(obj, 1f);
            var e = new UIElement(obj, rt, canvas, screenRect, alpha, ppu, false, default);
            if (visitor.Visit(e)) VisitChildren(e, Vector2.Zero, Vector2.One, visitor);
        }
    }

    // origin and scale: the parent's local space in canvas units.
    static void VisitChildren(in UIElement parent, Vector2 origin, Vector2 scale, IUIVisitor visitor)
    {
        bool clipped = parent.clipped;
        var clip = parent.clip;
        if (parent.gameObject.GetComponent<ScrollRect>() != null)
        {
            clip = clipped ? clip.Intersect(parent.screenRect) : parent.screenRect;
            clipped = true;
        }
        var t = parent.gameObject.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelf || child.destroyed) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            var lp = child.transform.localPosition;
            var ls = child.transform.localScale;
            var o = origin + scale * new Vector2(lp.X, lp.Y);
            var s = scale * new Vector2(ls.X, ls.Y);
            var r = rt.rect;
            var canvas = parent.canvas;
            var screenRect = Rect.FromCorners(canvas.CanvasToScreen(o + s * r.min), canvas.CanvasToScreen(o + s * r.max));
            var e = new UIElement(child, rt, canvas, screenRect, GroupAlpha(child, parent.alpha), s * canvas.scaleFactor, clipped, clip);
            if (visitor.Visit(e)) VisitChildren(e, o, s, visitor);
        }
    }

    static float GroupAlpha(GameObject obj, float above)
    {
        var g = obj.GetComponent<CanvasGroup>();
        return g == null ? above : above * Math.Clamp(g.alpha, 0f, 1f);
    }

    /// <summary>The element's rectangle in screen pixels (y from the bottom), or null when it is not under a canvas.</summary>
    public static Rect? ScreenRect(RectTransform rt)
    {
        if (rt.gameObject.scene is { } scene) scene.runtime.Interface.Layout(scene);
        var r = rt.rect;
        Vector2 min = r.min, max = r.max;
        for (var t = rt.transform; t != null; t = t.parent)
        {
            var canvas = t.gameObject.GetComponent<Canvas>();
            if (canvas != null) return Rect.FromCorners(canvas.CanvasToScreen(min), canvas.CanvasToScreen(max));
            var lp = t.localPosition;
            var ls = t.localScale;
            min = new Vector2(lp.X, lp.Y) + new Vector2(ls.X, ls.Y) * min;
            max = new Vector2(lp.X, lp.Y) + new Vector2(ls.X, ls.Y) * max;
        }
        return null;
    }

    /// <summary>The topmost element under a screen point that takes presses (an image or text marked as a press
    /// target), or null. Inactive elements and what a scroll view hides are passed over.</summary>
    public static GameObject? HitTest(Scene scene, Vector2 screenPoint)
    {
        // One probe per thread, reused: a press during a race allocates nothing.
        var probe = hitProbe ??= new HitProbe();
        probe.point = screenPoint;
        probe.hit = null;
        Walk(scene, probe);
        var hit = probe.hit;
        probe.hit = null;
        return hit;
    }

    [ThreadStatic] static HitProbe? hitProbe;

    sealed class HitProbe : IUIVisitor
    {
        public Vector2 point;
        public GameObject? hit;

        public bool Visit(in UIElement e)
        {
            if (IsPressTarget(e.gameObject) && e.Shows(point)) hit = e.gameObject;
            return true;
        }
    }

    internal static bool IsPressTarget(GameObject obj)
    {
        var image = obj.GetComponent<Image>();
        if (image != null && image.raycastTarget) return true;
        var text = obj.GetComponent<Text>();
        return text != null && text.raycastTarget;
    }

    /// <summary>False when a canvas group on the object or above it is not interactable.</summary>
    public static bool TakesPresses(GameObject obj)
    {
        for (var t = obj.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }
}
