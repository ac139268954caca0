using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

/// <summary>The keyboard's focus ring, drawn just outside the element it is on, crosses no words of the screen.</summary>
public sealed class FocusRingTests : GameTest
{
    /// <summary>How far the ring reaches outside its element, in canvas units, with a little to spare.</summary>
    const float RingReach = 6f;

    sealed class Words : IUIVisitor
    {
        public readonly List<(Text text, Rect glyphs)> found = new();

        public bool Visit(in UIElement e)
        {
            if (e.alpha <= 0.05f) return false;
            if (e.gameObject.GetComponent<Text>() is { text.Length: > 0 } t && t.color.W > 0.05f)
            {
                var glyphs = Glyphs(t, e.screenRect, e.pixelsPerUnit.Y);
                if (e.clipped) glyphs = glyphs.Intersect(e.clip);   // a scroll view shows only part of it
                if (glyphs.width > 0 && glyphs.height > 0) found.Add((t, glyphs));
            }
            return true;
        }

        // Where the letters lie in the text's box, from their size: the box is often far wider than they are.
        static Rect Glyphs(Text t, Rect box, float unit)
        {
            var lines = t.text.Split('\n');
            float w = MathF.Min(box.width, lines.Max(l => l.Length) * t.fontSize * 0.62f * unit);
            float h = MathF.Min(box.height, lines.Length * t.fontSize * 1.15f * unit);
            float x = t.alignment switch
            {
                TextAlign.Left => box.x,
                TextAlign.Right => box.xMax - w,
                _ => box.center.X - w / 2,
            };
            return new Rect(x, box.center.Y - h / 2, w, h);
        }
    }

    [Theory]
    [MemberData(nameof(ScreenTour.ScreensAndShapes), MemberType = typeof(ScreenTour))]
    public void The_ring_round_any_element_crosses_no_words(string screen, int width, int height)
    {
        ScreenTour.Open(host, screen, width, height);
        var words = new Words();
        UIGeometry.Walk(runtime.Scene, words);
        float unit = runtime.Scene.FindAll<Canvas>()[0].scaleFactor;

        var focusable = Pressables.Find(runtime).Select(p => (p.button.gameObject, UIGeometry.ScreenRect(p.button.GetComponent<RectTransform>()!)!.Value)).ToList();
        foreach (var slider in runtime.Scene.FindAll<Slider>())
            if (slider.gameObject.activeInHierarchy && UIGeometry.ScreenRect(slider.GetComponent<RectTransform>()!) is { } r)
                focusable.Add((slider.gameObject, r));
        Assert.NotEmpty(focusable);
        foreach (var (element, rect) in focusable)
        {
            if (element.GetComponent<FocusRole>() is { navigable: false }) continue;
            var ring = new Rect(rect.x - RingReach * unit, rect.y - RingReach * unit, rect.width + 2 * RingReach * unit, rect.height + 2 * RingReach * unit);
            foreach (var (text, glyphs) in words.found)
            {
                if (IsBelow(text.gameObject, element)) continue;   // its own caption
                if (Screen(text.gameObject) != Screen(element)) continue;   // another screen's, under this one's backdrop
                var o = ring.Intersect(glyphs);
                Assert.True(o.width <= 0 || o.height <= 0, $"the ring round {element.name} {ring} crosses \"{text.text}\" {glyphs}");
            }
        }
    }

    /// <summary>The screen an element is on: the canvas's child it sits under.</summary>
    static GameObject Screen(GameObject obj)
    {
        var t = obj.transform;
        while (t.parent?.parent != null) t = t.parent;
        return t.gameObject;
    }

    static bool IsBelow(GameObject obj, GameObject above)
    {
        for (var t = obj.transform; t != null; t = t.parent)
            if (t.gameObject == above) return true;
        return false;
    }
}
