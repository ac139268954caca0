/*
 * Checks that StatsPlacement finds spots for the figures panel and for toasts that lie wholly on
 * screen and clear of the interface. One test tours the screens at several window shapes and
 * compares the places with the buttons and sliders; the other compares a panel with every sizeable
 * element drawn, gathered by walking the scene with Drawn. Places come back measured down from the
 * top of the screen while interface rectangles are measured up from the bottom, so both tests flip
 * y before comparing.
 */
using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop;

/// <summary>The F3 panel and the toasts find a place on each screen where they cover none of the interface.</summary>
public sealed class StatsPlacementTests : GameTest
{
    public StatsPlacementTests() { GameScenes.Register(runtime.Scenes); }

    /// <summary>
    /// Collects the rectangles of elements that show something: an image that is not nearly
    /// transparent, or a text that is not empty. Set screen before the walk, since with a zero
    /// screen the area limit is zero and elements of any size are dropped.
    /// </summary>
    sealed class Drawn : IUIVisitor
    {
        public readonly List<(string name, Rect rect)> rects = new();
        public Vector2 screen;
        public bool Visit(in UIElement e)
        {
            if (e.alpha <= 0.05f) return false;
            bool drawn = e.gameObject.GetComponent<Image>() is { color.W: > 0.05f } || e.gameObject.GetComponent<Text>() is { text.Length: > 0 };
            // Anything over half the screen's area counts as a backdrop and is left out, as no
            // panel could avoid it. At 800x600 the limit is 240,000 square pixels.
            if (drawn && e.screenRect.width * e.screenRect.height <= 0.5f * screen.X * screen.Y) rects.Add((e.gameObject.name, e.screenRect));
            return true;
        }
    }

    [Theory]
    [MemberData(nameof(ScreenTour.ScreensAndShapes), MemberType = typeof(ScreenTour))]
    public void The_figures_and_a_toast_never_cover_a_control(string screen, int width, int height)
    {
        ScreenTour.Open(host, screen, width, height);
        Rect? banner = runtime.Scene.name == "Menu" || runtime.Scene.name == "SS" ? SimulatedAdNetwork.BannerRect(runtime.ScreenSize, BannerPosition.Bottom) : null;
        // As the window draws them: three lines of up to some 72 characters of its text size.
        int size = FrameStats.TextSize(width, height);
        // With a text size of 10 this gives 72 * 10 * 0.6 + 16 = 448 wide and 16 + 3 * 12 = 52
        // high; size / 5 is a whole-number division.
        var panel = new Vector2(72 * size * 0.6f + 16, 16 + 3 * (size + size / 5));
        AssertClearOfControls("the figures", new StatsPlacement().Place(runtime.Scene, runtime.ScreenSize, panel, banner), panel);

        // A toast as long as the address FOLLOW US shows when no browser opens, in the window's toast size.
        float toastSize = MathF.Max(14f, Canvas.width * Canvas.ScaleFor(runtime.ScreenSize) * 0.018f);
        var toast = new Vector2(52 * toastSize * 0.55f + 2 * toastSize, 2.2f * toastSize);
        // The banner's height counts here even on screens that show none, so the limit is the same
        // on each screen.
        float lowest = SimulatedAdNetwork.BannerRect(runtime.ScreenSize, BannerPosition.Bottom).height + 1.5f * toastSize;
        AssertClearOfControls("a toast", new StatsPlacement().PlaceToast(runtime.Scene, runtime.ScreenSize, toast, banner, lowest), toast);
    }

    void AssertClearOfControls(string what, Vector2 topLeft, Vector2 size)
    {
        // Flips y: on a screen 600 high, a panel 52 high placed 10 from the top has y = 538 and
        // yMax = 590.
        var placed = new Rect(topLeft.X, runtime.ScreenSize.Y - topLeft.Y - size.Y, size.X, size.Y);
        Assert.True(placed.x >= 0 && placed.y >= 0 && placed.xMax <= runtime.ScreenSize.X && placed.yMax <= runtime.ScreenSize.Y, $"{what} off screen: {placed}");
        var controls = Pressables.Shown(runtime);
        // Without a control to compare with, the loop below would pass having checked nothing.
        Assert.NotEmpty(controls);
        // An overlap with no width or no height is only a shared edge or none, and is allowed.
        foreach (var (button, rect) in controls)
            Assert.True(placed.Intersect(rect) is { width: <= 0 } or { height: <= 0 }, $"{what} {placed} cover {button.name} {rect}");
        foreach (var slider in runtime.Scene.FindAll<Slider>())
            if (slider.gameObject.activeInHierarchy && UIGeometry.ScreenRect(slider.GetComponent<RectTransform>()!) is { } r)
                Assert.True(placed.Intersect(r) is { width: <= 0 } or { height: <= 0 }, $"{what} {placed} cover {slider.name} {r}");
    }

    [Theory]
    [InlineData("00", 800, 600, false)]
    [InlineData("00", 1280, 720, false)]
    [InlineData("00", 1920, 1080, false)]
    [InlineData("Menu", 800, 600, true)]
    [InlineData("Menu", 1280, 720, true)]
    [InlineData("SS", 1920, 1080, true)]
    public void The_panel_covers_no_element_and_not_the_banner(string scene, int width, int height, bool banner)
    {
        runtime.ScreenSize = new Vector2(width, height);
        runtime.LoadSceneNow(scene);
        host.Frames(2);
        var screen = runtime.ScreenSize;
        Rect? bannerRect = banner ? SimulatedAdNetwork.BannerRect(screen, BannerPosition.Bottom) : null;
        // A share of the screen rather than a text size: 576 by 86.4 at 1280x720.
        var panel = new Vector2(screen.X * 0.45f, screen.Y * 0.12f);

        var topLeft = new StatsPlacement().Place(runtime.Scene, screen, panel, bannerRect);

        var placed = new Rect(topLeft.X, screen.Y - topLeft.Y - panel.Y, panel.X, panel.Y);
        Assert.True(placed.x >= 0 && placed.y >= 0 && placed.xMax <= screen.X && placed.yMax <= screen.Y, $"off screen: {placed}");
        var drawn = new Drawn { screen = screen };
        UIGeometry.Walk(runtime.Scene, drawn);
        // Checked against the scene's own elements, not only the banner.
        Assert.NotEmpty(drawn.rects);
        // Added after the check above, so the banner alone cannot satisfy it.
        if (bannerRect is { } b) drawn.rects.Add(("banner", b));
        foreach (var (name, rect) in drawn.rects)
        {
            var o = placed.Intersect(rect);
            Assert.True(o.width * o.height == 0f, $"the panel {placed} covers {name} {rect}");
        }
    }
}
