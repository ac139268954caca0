using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Tests.Engine.UI.UiScene;

namespace Loopdrive.Tests.Engine.UI;

public sealed class ScrollRectTests
{
    // One pixel a canvas unit; a 200-unit window onto a 500-unit strip whose left edge starts at the window's.
    readonly UiScene ui = new(c =>
    {
        var view = Box("View", c, new Vector2(240, 0), new Vector2(200, 100));
        var scroll = view.AddComponent<ScrollRect>();
        var content = Box("Content", view.transform, new Vector2(-100, 0), new Vector2(500, 100), pressable: false);
        content.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0.5f);
        scroll.content = content.GetComponent<RectTransform>();
    }, new Vector2(480, 270));

    ScrollRect Scroll => ui["View"].GetComponent<ScrollRect>()!;
    float ContentX => ui["View/Content"].transform.localPosition.X;

    /// <summary>Presses at x and moves by dx a frame for that many frames, then lets go.</summary>
    void Swipe(float x, float dx, int frames)
    {
        for (int i = 0; i <= frames; i++)
        {
            ui.host.Input.SetTouch(new Vector2(x + dx * i, 135));
            ui.host.Frame();
        }
        ui.host.Input.SetTouch(null);
        ui.host.Frame();
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_once_it_passes_the_threshold()
    {
        ui.host.Input.SetTouch(new Vector2(300, 135));
        ui.host.Frame();
        ui.host.Input.SetTouch(new Vector2(290, 135));   // past the threshold: the drag starts here
        ui.host.Frame();
        ui.host.Input.SetTouch(new Vector2(260, 135));
        ui.host.Frame();
        Assert.True(Scroll.dragging);
        Assert.Equal(-130f, ContentX, 3);
    }

    [Fact]
    public void A_tap_leaves_the_content_where_it_was_and_the_view_at_rest()
    {
        Swipe(300, 1f, 3);   // 3 units: within the threshold
        Assert.Equal(-100f, ContentX);
        Assert.Equal(Vector2.Zero, Scroll.velocity);
    }

    [Fact]
    public void After_a_swipe_the_content_glides_on_slowing_down_until_it_stops_exactly()
    {
        Swipe(320, -6f, 8);
        float released = ContentX;
        Assert.True(Scroll.velocity.X < -100f, $"velocity {Scroll.velocity.X}");
        ui.host.Frames(30);
        Assert.True(ContentX < released, "it glides on after the release");
        ui.host.Seconds(6);
        Assert.Equal(0f, Scroll.velocity.X);
        float stopped = ContentX;
        ui.host.Frames(10);
        Assert.Equal(stopped, ContentX);
    }

    [Theory]
    [InlineData(-20f, -400f)]   // flung left: the strip's right end meets the window's
    [InlineData(20f, -100f)]    // flung right: the left end stays at the window's left
    public void The_content_never_leaves_its_ends(float dx, float end)
    {
        Swipe(240, dx, 30);
        ui.host.Seconds(6);
        Assert.Equal(end, ContentX, 3);
        Assert.Equal(0f, Scroll.velocity.X);
    }
}
