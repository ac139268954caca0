/*
 * Lays out the menu, the store, the stage selection and the controls page at many window shapes
 * and checks that their buttons can be used. A test sets the size, opens a screen and calls
 * AssertLaidOut, which compares the visible rectangles of the buttons with the screen, with each
 * other and with free-standing labels. LabelCollector gathers those labels by walking the
 * interface tree. A page that covers the rest of its screen is passed along, so that buttons
 * outside it are left out.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

public sealed class WindowShapeLayoutTests : GameTest
{
    readonly SimulatedAdNetwork network = new();

    public WindowShapeLayoutTests()
    {
        // The network has to be in place before the menu loads, since the banner takes room that
        // the buttons must leave free.
        runtime.Platform.UseAds(network);
        GameScenes.Register(runtime.Scenes);
    }

    [Theory]
    [InlineData(1440, 480)]
    [InlineData(1920, 480)]
    [InlineData(2560, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(600, 900)]
    public void Every_button_of_the_menu_store_and_stage_selection_is_on_screen_pressable_and_clear_of_the_others(int width, int height)
    {
        runtime.ScreenSize = new Vector2(width, height);
        runtime.LoadSceneNow(MenuScene.Name);
        host.Seconds(2f);   // the banner has come up
        Assert.NotNull(network.VisibleBanner);
        AssertLaidOut("menu", 5);

        host.Tap("Canvas/Menu/StoreButton");
        host.Seconds(0.5f);
        AssertLaidOut("store", 11);

        host.Tap("Canvas/Store/Exit");
        host.Seconds(0.5f);
        host.Tap("Canvas/Menu/Play");
        host.Seconds(0.5f);
        Assert.Equal(SSScene.Name, runtime.Scene.name);
        AssertLaidOut("stage selection", 4);
    }

    [Theory]
    [MemberData(nameof(ScreenTour.WindowShapes), MemberType = typeof(ScreenTour))]
    public void Every_control_of_the_controls_page_is_wholly_shown_pressable_and_clear_of_the_others(int width, int height)
    {
        ScreenTour.Open(host, "controls", width, height);
        var page = runtime.Scene.FindPath("Canvas/Controls")!.transform;
        // Expects at least 14 buttons: four times three, and two more.
        AssertLaidOut("controls", 4 * 3 + 2, page);
        foreach (var (button, visible) in Pressables.Shown(runtime).Where(b => Under(b.button.transform, page)))
        {
            var whole = UIGeometry.ScreenRect(button.GetComponent<RectTransform>()!)!.Value;
            // Compares the visible part with the whole rectangle; half a square pixel of
            // difference is let through as rounding, while a button cut off by its surroundings
            // fails.
            Assert.True(Area(visible) >= Area(whole) - 0.5f, $"controls: {button.name} at {whole} shows only {visible}");
        }
    }

    /// <summary>Checks the buttons of the screen (of <paramref name="page"/> alone, where a page covers it).</summary>
    void AssertLaidOut(string screen, int buttons, Transform? page = null)
    {
        var size = runtime.ScreenSize;
        var shown = Pressables.Shown(runtime).FindAll(b => page == null || Under(b.button.transform, page));
        var pressable = Pressables.Find(runtime).Select(p => p.button).ToHashSet();
        // A lower bound, not an exact count; without it a screen that shows no buttons would pass,
        // as the loop below would have nothing to check.
        Assert.True(shown.Count >= buttons, $"{screen}: {shown.Count} buttons shown");
        var labels = Labels().FindAll(l => page == null || Under(l.at.obj, page));
        for (int i = 0; i < shown.Count; i++)
        {
            var (button, r) = shown[i];
            string name = $"{screen}: {button.name} at {r}";
            Assert.True(r.x >= 0f && r.y >= 0f && r.xMax <= size.X && r.yMax <= size.Y, $"{name} leaves the screen");
            Assert.True(pressable.Contains(button), $"{name} cannot be pressed at its centre");
            // Starting after i compares each pair of buttons once and no button with itself.
            // Shared edges are allowed, since their intersection has no area.
            for (int j = i + 1; j < shown.Count; j++)
                Assert.True(Area(r.Intersect(shown[j].visible)) == 0f, $"{name} overlaps {shown[j].button.name} at {shown[j].visible}");
            foreach (var (label, (at, _)) in labels)
                Assert.True(Area(r.Intersect(at)) == 0f, $"{name} covers the text of {label}");
        }
    }

    static float Area(Rect r) => r.width * r.height;

    /// <summary>
    /// Climbs the parents from t; the page itself counts as under the page, and a null start gives
    /// false.
    /// </summary>
    static bool Under(Transform? t, Transform page)
    {
        for (; t != null; t = t.parent) if (t == page) return true;
        return false;
    }

    /// <summary>The texts shown on a pill of their own outside any button (the steering hint): the pill is
    /// what they take up, where a bare text's rectangle is wider than its letters.</summary>
    List<(string name, (Rect rect, Transform obj) at)> Labels()
    {
        var collector = new LabelCollector();
        UIGeometry.Walk(runtime.Scene, collector);
        return collector.found;
    }

    sealed class LabelCollector : IUIVisitor
    {
        public readonly List<(string, (Rect, Transform))> found = new();

        public bool Visit(in UIElement e)
        {
            // Nearly transparent elements and buttons are turned down here, so a button's own
            // caption is not taken for a text that it covers.
            if (e.alpha <= 0.05f || e.gameObject.GetComponent<ButtonScript>() != null) return false;
            // Needs a text that is not empty and a visible image on the same object; a text
            // without such a background is passed over.
            if (e.gameObject.GetComponent<Text>() is { text.Length: > 0 } && e.gameObject.GetComponent<Image>() is { color.W: > 0.05f })
                found.Add((e.gameObject.name, (e.screenRect, e.gameObject.transform)));
            return true;
        }
    }
}
