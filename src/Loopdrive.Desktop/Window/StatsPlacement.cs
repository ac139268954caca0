using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>
/// Where the frame statistics panel and the toasts go. The panel: the first of a few places along the screen's edges that
/// covers no interface element (nor the banner), or else the one that covers least, and never one over
/// a control (anything that takes a press) where another place is clear of them. Screens that fill the
/// whole window (a dimmed backdrop, a panel) do not count: the panel has to sit on them.
/// </summary>
sealed class StatsPlacement : IUIVisitor
{
    const float Margin = 8f;
    /// <summary>How much worse covering a control is than covering as much of anything else.</summary>
    const float ControlWeight = 1e4f;

    readonly List<(Rect rect, bool control)> taken = new();
    Vector2 screen;

    /// <summary>The panel's top-left corner, in pixels from the top-left of the screen.</summary>
    public Vector2 Place(Scene scene, Vector2 screenSize, Vector2 panel, Rect? banner)
    {
        Take(scene, screenSize, banner);
        float w = panel.X, h = panel.Y, bottom = Margin + (banner is { } bb && bb.y < 1f ? bb.height : 0f);
        Span<Vector2> spots = stackalloc Vector2[]   // bottom-left corners, y up
        {
            new(Margin, bottom),
            new(screen.X - w - Margin, bottom),
            new((screen.X - w) / 2, screen.Y - h - Margin),
            new(Margin, (screen.Y - h) / 2),
            new(screen.X - w - Margin, (screen.Y - h) / 2),
            new(Margin, screen.Y - h - Margin),
        };
        return Best(spots, w, h);
    }

    /// <summary>A toast's top-left corner: centred across the screen, <paramref name="lowest"/> pixels
    /// above its bottom edge, or higher up where that would cover a control or a text.</summary>
    public Vector2 PlaceToast(Scene scene, Vector2 screenSize, Vector2 toast, Rect? banner, float lowest)
    {
        Take(scene, screenSize, banner);
        float w = toast.X, h = toast.Y, step = h / 2;
        int count = Math.Max(1, (int)((screen.Y - h - lowest) / step) + 1);
        Span<Vector2> spots = stackalloc Vector2[count];
        for (int i = 0; i < count; i++) spots[i] = new((screen.X - w) / 2, lowest + i * step);
        return Best(spots, w, h);
    }

    void Take(Scene scene, Vector2 screenSize, Rect? banner)
    {
        screen = screenSize;
        taken.Clear();
        if (banner is { } b) taken.Add((b, true));
        UIGeometry.Walk(scene, this);
    }

    /// <summary>The first of the spots (bottom-left corners, y up) that covers nothing, or else the one
    /// that covers least, as a top-left corner with y down.</summary>
    Vector2 Best(ReadOnlySpan<Vector2> spots, float w, float h)
    {
        var best = spots[0];
        float least = float.MaxValue;
        foreach (var spot in spots)
        {
            float covered = Covered(new Rect(spot.X, spot.Y, w, h));
            if (covered < least) { least = covered; best = spot; }
            if (covered == 0f) break;
        }
        return new Vector2(best.X, screen.Y - best.Y - h);
    }

    float Covered(Rect r)
    {
        float sum = 0f;
        foreach (var (t, control) in taken)
        {
            var o = r.Intersect(t);
            sum += o.width * o.height * (control ? ControlWeight : 1f);
        }
        return sum;
    }

    public bool Visit(in UIElement e)
    {
        if (e.alpha <= 0.05f) return false;
        var r = e.clipped ? e.screenRect.Intersect(e.clip) : e.screenRect;
        var image = e.gameObject.GetComponent<Engine.Image>();
        bool drawn = image is { color.W: > 0.05f } || e.gameObject.GetComponent<Text>() is { text.Length: > 0 };
        bool fillsScreen = r.width * r.height > 0.5f * screen.X * screen.Y;
        if (drawn && !fillsScreen && r.width > 0f && r.height > 0f) taken.Add((r, image is { raycastTarget: true, color.W: > 0.05f }));
        return true;
    }
}
