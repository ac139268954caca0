/*
 * Checks how the interface is laid out and pressed: canvas size and scale, where elements end up
 * on the screen, which element a point hits, and which handler gets a touch's press and release.
 * Tests build a UiScene from a callback, change the window, the touch or the objects, run host
 * frames, and then ask UIGeometry or read a PressRecorder's calls. Many scenes use a 480 by 270
 * window, where a canvas unit is one pixel; canvas y 0 is then screen y 135. Anchored positions
 * are worked out late, when something draws, presses or asks, and the last tests depend on that.
 */
using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Tests.Engine.UI.UiScene;

namespace Loopdrive.Tests.Engine.UI;

public sealed class InterfaceTests
{
    /// <summary>
    /// The scale is the smaller of w / 480 and h / 270, and the other side of the canvas grows to
    /// fill the window. For 1000 by 1000 the scale is 1000 / 480, so the height is 480 units; for
    /// 2560 by 1080 it is 1080 / 270 = 4, so the width is 2560 / 4 = 640.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 480, 270)]
    [InlineData(1000, 1000, 480, 480)]
    [InlineData(720, 1280, 480, 853.333)]
    [InlineData(2560, 1080, 640, 270)]   // wider than 16:9: matched to the height
    [InlineData(1920, 480, 1080, 270)]
    public void The_canvas_is_480_units_wide_up_to_16_by_9_and_270_tall_beyond(int w, int h, float expectedWidth, float expectedHeight)
    {
        var ui = new UiScene(_ => { }, new Vector2(w, h));
        var canvas = ui.canvas.GetComponent<Canvas>()!;
        Assert.Equal(expectedWidth, canvas.rectTransform.rect.width, 2);
        Assert.Equal(expectedHeight, canvas.rectTransform.rect.height, 2);
        Assert.Equal(w / expectedWidth, canvas.scaleFactor, 4);
        // The 480 units layouts are made for stay in the middle of the screen.
        Assert.Equal(w / 2f, canvas.CanvasToScreen(new Vector2(240, 0)).X, 2);
        // The canvas's lowest corner is the screen's origin even when the canvas is wider than
        // 480. At 640 units it runs from x -80 to 560, which keeps x 240 in the middle.
        Assert.Equal(new Vector2(0, 0), canvas.CanvasToScreen(canvas.rectTransform.rect.min));
    }

    [Fact]
    public void The_canvas_follows_a_resized_window_and_ignores_a_minimised_one()
    {
        var ui = new UiScene(_ => { });
        var canvas = ui.canvas.GetComponent<Canvas>()!;
        ui.host.Runtime.ScreenSize = new Vector2(800, 800);
        ui.host.Frame();
        Assert.Equal(480f, canvas.height, 3);
        // A minimised window reports no size, which would give a scale of zero; the canvas keeps
        // the 480 units of height it had from 800 by 800.
        ui.host.Runtime.ScreenSize = new Vector2(0, 0);
        ui.host.Frame();
        Assert.Equal(480f, canvas.height, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 800)]
    [InlineData(1920, 480)]
    public void An_element_anchored_to_a_corner_of_a_full_screen_panel_keeps_its_margin_at_any_window_size(int w, int h)
    {
        var ui = new UiScene(c =>
        {
            var panel = new GameObject("Panel", c);
            // The panel takes the canvas's size, so the corner's anchor follows the real window
            // edge and not the 480 by 270 area.
            panel.AddComponent(new RectTransform { matchParentSize = true });
            panel.transform.localPosition = new Vector3(240, 0, 0);
            var corner = Box("Corner", panel.transform, Vector2.Zero, new Vector2(20, 20));
            corner.GetComponent<RectTransform>()!.anchor = new Vector2(1, 1);
            // The element's centre is 20 units in from the corner and its half size is 10, which
            // leaves a margin of 10 units. At 1280 by 720, k is 2.667 and the right edge falls at
            // about 1253.3 pixels.
            corner.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-20, -20);
        }, new Vector2(w, h));

        var r = UIGeometry.ScreenRect(ui["Panel/Corner"].GetComponent<RectTransform>()!)!.Value;
        float k = MathF.Min(w / 480f, h / 270f);   // pixels per unit: by the width, or the height past 16:9
        Assert.Equal(w - 10 * k, r.xMax, 2);
        Assert.Equal(h - 10 * k, r.yMax, 2);
        Assert.Equal(20 * k, r.width, 2);
    }

    /// <summary>
    /// The child's offset is scaled along with its size: 240 + 2 * 10 gives a centre at x 260, and
    /// 2 * 10 gives a width of 20.
    /// </summary>
    [Fact]
    public void A_scaled_parent_scales_the_rectangles_below_it_about_their_pivots()
    {
        var ui = new UiScene(c =>
        {
            var holder = Box("Holder", c, new Vector2(240, 0), new Vector2(100, 50));
            holder.transform.localScale = new Vector3(2, 2, 1);
            Box("Child", holder.transform, new Vector2(10, 0), new Vector2(10, 10));
        }, new Vector2(480, 270));   // one pixel a unit

        var r = UIGeometry.ScreenRect(ui["Holder/Child"].GetComponent<RectTransform>()!)!.Value;
        Assert.Equal(new Vector2(260, 135), r.center);
        Assert.Equal(20f, r.width, 3);
    }

    [Fact]
    public void The_topmost_press_target_under_a_point_is_found_and_hidden_or_see_through_ones_are_passed_over()
    {
        var ui = new UiScene(c =>
        {
            Box("Back", c, new Vector2(240, 0), new Vector2(200, 100));
            Box("Front", c, new Vector2(240, 0), new Vector2(50, 50));
            // Drawn last and on top of both others, but not a press target, so hits must pass
            // through it to Front.
            Box("Label", c, new Vector2(240, 0), new Vector2(50, 50), pressable: false);
        }, new Vector2(480, 270));
        var scene = ui.host.Scene;
        var middle = new Vector2(240, 135);

        Assert.Equal("Front", UIGeometry.HitTest(scene, middle)?.name);
        // x 300 lies inside Back, which spans 140 to 340, but outside Front, which spans 215 to
        // 265.
        Assert.Equal("Back", UIGeometry.HitTest(scene, middle + new Vector2(60, 0))?.name);
        Assert.Null(UIGeometry.HitTest(scene, new Vector2(5, 5)));

        ui["Front"].SetActive(false);
        Assert.Equal("Back", UIGeometry.HitTest(scene, middle)?.name);
    }

    /// <summary>
    /// The ways a canvas can join or move within what the scene holds. The second argument of each
    /// case names what is found at the new spot beforehand: only the nested canvas is already in
    /// the scene, so only there is it "New".
    /// </summary>
    public enum CanvasChange { CanvasAdded, CanvasGivenToAnObject, NestedCanvasHungUnderAPlainObject, SceneLoaded }

    [Theory]
    [InlineData(CanvasChange.CanvasAdded, null)]
    [InlineData(CanvasChange.CanvasGivenToAnObject, null)]
    [InlineData(CanvasChange.NestedCanvasHungUnderAPlainObject, "New")]
    [InlineData(CanvasChange.SceneLoaded, null)]
    public void Presses_find_the_canvases_the_scene_holds_after_objects_and_components_come_or_move(CanvasChange change, string? before)
    {
        GameObject plain = null!, inner = null!;
        var ui = new UiScene(c =>
        {
            Box("Old", c, new Vector2(100, 0), new Vector2(40, 40));
            if (change == CanvasChange.NestedCanvasHungUnderAPlainObject)
            {
                inner = Canvas.Create("Inner");
                inner.transform.SetParent(c, worldPositionStays: false);
                Box("New", inner.transform, new Vector2(380, 0), new Vector2(40, 40));
            }
        }, new Vector2(480, 270));   // one pixel a unit
        var host = ui.host;
        plain = new GameObject("Plain");
        // This pivot puts the object's origin at its left edge and middle height, as on the
        // canvas, so a child at x 380 is at the same screen point under either parent.
        plain.AddComponent(new RectTransform { pivot = new Vector2(0f, 0.5f) });
        if (change == CanvasChange.CanvasGivenToAnObject) Box("New", plain.transform, new Vector2(380, 0), new Vector2(40, 40));
        host.Scene.Add(plain);
        var oldAt = new Vector2(100, 135);
        var newAt = new Vector2(380, 135);
        // Hit-testing before the change matters: a list of canvases remembered from these calls
        // would give wrong answers in the checks after it.
        Assert.Equal("Old", UIGeometry.HitTest(host.Scene, oldAt)?.name);
        Assert.Equal(before, UIGeometry.HitTest(host.Scene, newAt)?.name);

        switch (change)
        {
            case CanvasChange.CanvasAdded:
                var second = Canvas.Create("Second");
                Box("New", second.transform, new Vector2(380, 0), new Vector2(40, 40));
                host.Scene.Add(second);
                break;
            case CanvasChange.CanvasGivenToAnObject:
                // The box under the plain object was there all along, but with no canvas above it
                // no press could find it until now.
                plain.AddComponent<Canvas>();
                break;
            case CanvasChange.NestedCanvasHungUnderAPlainObject:
                // The canvas moves from the first canvas to an object that has none, so it must
                // still be found without a parent canvas to lead to it.
                inner.transform.SetParent(plain.transform, worldPositionStays: false);
                break;
            case CanvasChange.SceneLoaded:
                host.Runtime.Scenes.Register("other", s =>
                {
                    var other = Canvas.Create("Other");
                    Box("New", other.transform, new Vector2(380, 0), new Vector2(40, 40));
                    s.Add(other);
                });
                host.Runtime.LoadSceneNow("other");
                break;
        }
        host.Frame();

        Assert.Equal("New", UIGeometry.HitTest(host.Scene, newAt)?.name);
        // Loading replaces the scene, so Old is gone with it. The scene is read from the host
        // again here, because one kept from before the load would be the old one.
        Assert.Equal(change == CanvasChange.SceneLoaded ? null : "Old", UIGeometry.HitTest(host.Scene, oldAt)?.name);
    }

    [Fact]
    public void A_scroll_view_hides_what_lies_outside_its_window_from_presses()
    {
        var ui = new UiScene(c =>
        {
            var view = Box("View", c, new Vector2(240, 0), new Vector2(100, 100), pressable: false);
            view.AddComponent<ScrollRect>();
            Box("Inside", view.transform, Vector2.Zero, new Vector2(20, 20));
            // The view's window spans x 190 to 290 and this box is centred at 360. The view itself
            // is not pressable, so a point outside the window finds nothing at all.
            Box("Outside", view.transform, new Vector2(120, 0), new Vector2(20, 20));
        }, new Vector2(480, 270));

        Assert.Equal("Inside", UIGeometry.HitTest(ui.host.Scene, new Vector2(240, 135))?.name);
        Assert.Null(UIGeometry.HitTest(ui.host.Scene, new Vector2(360, 135)));
    }

    [Fact]
    public void Presses_and_releases_on_the_interface_allocate_nothing()
    {
        var ui = new UiScene(c =>
        {
            var screen = new GameObject("Screen", c);
            screen.AddComponent(new RectTransform(new Vector2(480, 270)));
            screen.AddComponent<CanvasGroup>();
            screen.transform.localPosition = new Vector3(240, 0, 0);
            // The boxes are centred at screen x 60, 180, 300 and 420 and reach from y 105 to 165.
            // The taps below use the same x values, so those at y 135 hit a box and those at y 20
            // miss.
            for (int i = 0; i < 4; i++) Box("Box" + i, screen.transform, new Vector2(-180 + 120 * i, 0), new Vector2(100, 60));
        }, new Vector2(480, 270));
        void Presses(int count)
        {
            // Steering taps land on nothing, button taps on a box: both are hit-tested.
            for (int i = 0; i < count; i++)
            {
                ui.host.Input.SetTouch(new Vector2(60 + 120 * (i % 4), i % 3 == 0 ? 20 : 135));
                ui.host.Frame();
                ui.host.Input.SetTouch(null);
                ui.host.Frame();
            }
        }
        // A first round gets one-time allocations, such as compiling methods and growing lists,
        // out of the way before the measured one.
        Presses(20);

        Assert.Equal(0, Allocations.Steady(() => Presses(100)));
    }

    /// <summary>
    /// Builds a button with a label on top that is a raycast target but has no handler, so a press
    /// in the middle lands on the label and has to climb to the button. The recorder goes through a
    /// local because a lambda cannot capture an out parameter; this relies on the builder having
    /// run when the constructor returns.
    /// </summary>
    static UiScene ButtonScene(out PressRecorder recorder)
    {
        PressRecorder r = null!;
        var ui = new UiScene(c =>
        {
            var screen = new GameObject("Screen", c);
            screen.AddComponent(new RectTransform(new Vector2(480, 270)));
            screen.AddComponent<CanvasGroup>();
            screen.transform.localPosition = new Vector3(240, 0, 0);
            var button = Box("Button", screen.transform, Vector2.Zero, new Vector2(100, 40));
            r = button.AddComponent<PressRecorder>();
            var label = new GameObject("Label", button.transform);
            label.AddComponent(new RectTransform(new Vector2(60, 20)));
            label.AddComponent(new Text { text = "GO", raycastTarget = true });
        }, new Vector2(480, 270));
        recorder = r;
        return ui;
    }

    [Fact]
    public void A_press_reaches_the_nearest_handler_above_the_element_on_the_frame_it_begins_and_its_release_follows_it_anywhere()
    {
        var ui = ButtonScene(out var recorder);
        ui.host.Input.SetTouch(new Vector2(240, 135));   // on the label, which bubbles to the button
        ui.host.Frame();
        Assert.Equal(new[] { "down" }, recorder.calls);

        ui.host.Input.SetTouch(new Vector2(10, 10));     // dragged off the button
        ui.host.Frame();
        ui.host.Input.SetTouch(null);
        ui.host.Frame();
        // Further frames with no touch must not repeat the release.
        ui.host.Frames(3);
        Assert.Equal(new[] { "down", "up" }, recorder.calls);
    }

    [Fact]
    public void Presses_on_a_screen_whose_canvas_group_is_not_interactable_go_nowhere_and_their_releases_too()
    {
        var ui = ButtonScene(out var recorder);
        ui["Screen"].GetComponent<CanvasGroup>()!.interactable = false;
        ui.host.Input.SetTouch(new Vector2(240, 135));
        ui.host.Frame();
        // Allowing presses again before the release shows that the release depends on where the
        // press went, not on the group's state when the finger lifts.
        ui["Screen"].GetComponent<CanvasGroup>()!.interactable = true;
        ui.host.Input.SetTouch(null);
        ui.host.Frame();
        Assert.Empty(recorder.calls);
    }

    [Fact]
    public void Only_touch_0_presses_the_interface()
    {
        var ui = ButtonScene(out var recorder);
        // The touch is right over the button, so its index, 1, is what keeps the press away.
        ui.host.Input.state.touchesDown.Add((1, new Vector2(240, 135)));
        ui.host.Frames(2);
        ui.host.Input.state.touchesDown.Clear();
        ui.host.Frame();
        Assert.Empty(recorder.calls);
    }

    [Fact]
    public void A_press_whose_element_was_hidden_meanwhile_still_gets_its_release()
    {
        var ui = ButtonScene(out var recorder);
        ui.host.Input.SetTouch(new Vector2(240, 135));
        ui.host.Frame();
        // The button is inactive when the finger lifts, yet it still gets "up", so a handler is
        // not left thinking it is held.
        ui["Screen"].SetActive(false);
        ui.host.Input.SetTouch(null);
        ui.host.Frame();
        Assert.Equal(new[] { "down", "up" }, recorder.calls);
    }

    [Fact]
    public void A_press_held_through_a_scene_load_keeps_nothing_of_the_scene_left_and_its_release_clicks_nothing()
    {
        // Only the lists of calls are kept here: a recorder would hold its scene's objects.
        List<string> leftCalls = null!, nextCalls = null!;
        var ui = new UiScene(c => leftCalls = Box("Button", c, new Vector2(240, 0), new Vector2(100, 40)).AddComponent<PressRecorder>().calls,
            new Vector2(480, 270));
        ui.host.Runtime.Scenes.Register("next", scene =>
        {
            var canvas = Canvas.Create("Canvas");
            nextCalls = Box("Button", canvas.transform, new Vector2(240, 0), new Vector2(100, 40)).AddComponent<PressRecorder>().calls;
            scene.Add(canvas);
        });
        ui.host.Input.SetTouch(new Vector2(240, 135));
        ui.host.Frame();
        var left = SceneShown(ui);
        ui.host.Runtime.Scenes.LoadScene("next");
        // The next scene has a button at the same place, and the held touch must not count as a
        // new press on it.
        ui.host.Frames(3);   // still held, over the next scene's button
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(left.IsAlive, "the objects of the scene left are still held by the press");

        ui.host.Input.SetTouch(null);
        ui.host.Frames(2);
        // The left button never gets an "up", since the press was dropped with its scene, and the
        // release does not go to the new button either.
        Assert.Equal(new[] { "down" }, leftCalls);
        Assert.Empty(nextCalls);

        ui.host.Input.SetTouch(new Vector2(240, 135));   // the next press is the next scene's
        ui.host.Frame();
        ui.host.Input.SetTouch(null);
        ui.host.Frame();
        Assert.Equal(new[] { "down", "up" }, nextCalls);
    }

    // Out of line, so no local or temporary of the test holds the scene.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference SceneShown(UiScene ui)
    {
        // Tracks the canvas weakly and then clears the test scene's own reference, so whatever
        // still keeps the canvas alive is in the engine.
        var shown = new WeakReference(ui.canvas);
        ui.canvas = null!;
        return shown;
    }

    /// <summary>
    /// At 1280 by 720 the canvas is 480 units wide, so an anchor at the right edge with an offset
    /// of -20 puts the corner at x 460.
    /// </summary>
    static UiScene Anchored() => new(c =>
    {
        var corner = Box("Corner", c, Vector2.Zero, new Vector2(20, 20)).GetComponent<RectTransform>()!;
        corner.anchor = new Vector2(1, 1);
        corner.anchoredPosition = new Vector2(-20, -20);
    }, new Vector2(1280, 720));

    [Fact]
    public void Headless_frames_that_nothing_draws_or_presses_in_lay_nothing_out_and_asking_where_an_element_is_does()
    {
        var ui = Anchored();
        var corner = ui["Corner"].GetComponent<RectTransform>()!;
        Assert.Equal(460f, corner.localPosition.X);

        corner.anchoredPosition = new Vector2(-40, -20);
        ui.host.Frames(3);
        // The new offset of -40 is not applied yet: with no renderer and no press, three frames
        // leave the position at 460.
        Assert.Equal(460f, corner.localPosition.X);

        // Asking for the rectangle does the pending layout first, so the position read after it is
        // 480 - 40 = 440.
        var r = UIGeometry.ScreenRect(corner)!.Value;
        Assert.Equal(440f, corner.localPosition.X);
        Assert.Equal(440f * 1280 / 480, r.center.X, 2);
    }

    [Fact]
    public void A_host_that_draws_finds_the_interface_laid_out_after_the_frames_steps()
    {
        var ui = Anchored();
        var corner = ui["Corner"].GetComponent<RectTransform>()!;
        ui["Corner"].AddComponent(new Mover { target = corner });
        var drawn = new List<float>();
        ui.host.Runtime.Renderer = new Recorder(() => drawn.Add(corner.localPosition.X));

        ui.host.Frames(2);

        // Layout has to come after Update and before Render in each frame. Were it done before
        // Update, the first value drawn would be 460.
        Assert.Equal(new[] { 459f, 458f }, drawn);
    }

    /// <summary>
    /// Shifts the target's anchor offset one unit left per frame, which shows in localPosition only
    /// once layout has run.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public RectTransform target = null!;
        public override void Update() => target.anchoredPosition -= new Vector2(1, 0);
    }

    /// <summary>
    /// Stands in for a real renderer and runs the callback when the frame is drawn, so a test can
    /// read positions at that moment.
    /// </summary>
    sealed class Recorder(Action render) : IFrameRenderer
    {
        public void Render(Runtime runtime) => render();
    }
}
