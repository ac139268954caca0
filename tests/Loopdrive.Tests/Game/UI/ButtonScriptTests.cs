/*
 * Drives real buttons on a headless canvas through the pointer and checks when a press counts as a
 * click. Two buttons add to counters and a third has no actions; all share one screen whose
 * CanvasGroup is switched off while a press is being handled. A press grows the button, letting go
 * shrinks it, and only at the end of the shrink does the action fire and the screen take presses
 * again. The tests advance time by hand between those steps, so their waits depend on the
 * animation's length.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

public sealed class ButtonScriptTests : GameTest
{
    /// <summary>
    /// Clicks counted per button: index 0 for A, index 1 for B.
    /// </summary>
    readonly int[] fired = new int[2];
    GameObject screen = null!, a = null!, b = null!;

    public ButtonScriptTests()
    {
        LoadScene(scene =>
        {
            var canvas = Canvas.Create("Canvas");
            screen = new GameObject("Screen", canvas.transform);
            screen.AddComponent(new RectTransform { matchParentSize = true });
            screen.AddComponent<CanvasGroup>();
            // The buttons are children of the screen, so A ends up 140 and B 340 to the right of
            // the canvas's origin.
            screen.transform.localPosition = new Vector3(240, 0, 0);
            a = Button("A", new Vector2(-100, 0), new ClickActions(() => fired[0]++));
            b = Button("B", new Vector2(100, 0), new ClickActions(() => fired[1]++));
            Button("Idle", new Vector2(0, -80), null);
            scene.Add(canvas);
        });
        host.Frame();
    }

    /// <summary>
    /// Null actions give a button that can be pressed but has nothing to fire.
    /// </summary>
    GameObject Button(string name, Vector2 at, ClickActions? actions)
    {
        var obj = new GameObject(name, screen.transform);
        obj.AddComponent(new RectTransform(new Vector2(80, 40)));
        obj.AddComponent(new Image());
        obj.AddComponent(new ButtonScript { actionClick = actions });
        obj.transform.localPosition = new Vector3(at, 0);
        return obj;
    }

    /// <summary>
    /// The flag sits on the shared parent, so one button's press blocks its neighbours as well.
    /// </summary>
    bool ScreenTakesPresses => screen.GetComponent<CanvasGroup>()!.interactable;
    static float Scale(GameObject button) => button.transform.localScale.X;

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void One_press_fires_its_action_once_after_the_release_animation_whatever_the_time_scale(float timeScale)
    {
        // With a time scale of 0 the press must still finish, so the animation can't depend on
        // scaled time; buttons on a paused screen need this.
        runtime.Clock.timeScale = timeScale;
        host.Down(a);
        host.Frame();
        Assert.True(Scale(a) > 1f, "the growth starts on the frame the pointer goes down");
        host.Seconds(1f);
        Assert.Equal(1.2f, Scale(a), 4);
        Assert.Equal(0, fired[0]);   // held: nothing yet

        host.Up();
        // Together with the 0.05 below this brackets the shrink: it must end between 0.18 and 0.23
        // seconds after the release.
        host.Seconds(0.18f);
        Assert.Equal(0, fired[0]);   // still shrinking
        host.Seconds(0.05f);
        Assert.Equal(1, fired[0]);
        Assert.Equal(1f, Scale(a));
        Assert.True(ScreenTakesPresses);

        // A further second shows that the action isn't repeated once the button is at rest.
        host.Seconds(1f);
        Assert.Equal(1, fired[0]);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_presses_the_button()
    {
        // What a touchpad's tap gives: the window sees neither the press nor the release held.
        host.Input.state.touchTaps.Add((0, Pointer.CentreOf(a)));
        host.Frame();
        Assert.True(Scale(a) > 1f, "the tap counts as a press in its own frame");
        // The screen is blocked in the very frame of the tap, although no touch is held by then.
        Assert.False(ScreenTakesPresses);
        host.Seconds(0.5f);
        Assert.Equal(1, fired[0]);
        Assert.True(ScreenTakesPresses);

        host.Seconds(0.5f);   // a tap is handed over once
        Assert.Equal(1, fired[0]);
    }

    [Fact]
    public void A_second_press_on_the_same_screen_during_the_first_one_is_ignored()
    {
        host.Down(a);
        host.Frame();
        host.Up();
        host.Frame();
        host.Tap(b);                  // during a's shrink
        // The long wait shows that B's press was dropped, not queued until A finished.
        host.Seconds(0.5f);
        Assert.Equal(1, fired[0]);
        Assert.Equal(0, fired[1]);
        Assert.Equal(1f, Scale(b));

        // The click is checked with no wait in between, so Tap itself has to run the frames of the
        // release animation.
        host.Tap(b);                  // once a is done, b works again
        Assert.Equal(1, fired[1]);
    }

    [Fact]
    public void A_second_pointer_never_leaves_the_screen_unable_to_take_presses()
    {
        host.Down(a);                 // touch 0 holds a
        host.Frame();
        var onA = Pointer.CentreOf(a);
        // Touch 1 lands on A, lifts, and lands on B, all while touch 0 holds A. If its lift or
        // second press were taken for A's, the screen could stay blocked.
        host.Input.state.touchesDown.Add((1, onA));
        host.Frame();
        // RemoveAt takes a place in the list, not a touch id; the two agree here because touch 0
        // is the first entry.
        host.Input.state.touchesDown.RemoveAt(1);
        host.Frame();
        host.Input.state.touchesDown.Add((1, Pointer.CentreOf(b)));
        host.Frame();
        host.Up();                    // lets go of both
        host.Seconds(0.5f);

        Assert.Equal(1, fired[0]);
        Assert.Equal(0, fired[1]);
        Assert.True(ScreenTakesPresses);
        host.Tap(b);
        Assert.Equal(1, fired[1]);
    }

    [Fact]
    public void A_button_without_actions_animates_gives_the_screen_back_and_fires_nothing()
    {
        var idle = screen.transform.Find("Idle")!.gameObject;
        host.Down(idle);
        host.Frame();
        Assert.True(Scale(idle) > 1f);
        host.Up();
        host.Seconds(0.5f);
        Assert.Equal(1f, Scale(idle));
        Assert.True(ScreenTakesPresses);
        Assert.Equal(new[] { 0, 0 }, fired);
        Assert.Equal(1, log.Count(" Idle"));   // each button names itself in the log when created
    }

    /// <summary>Where the press is let go, in sizes of the button as it is then (grown) from its centre.</summary>
    public static TheoryData<string, Vector2, bool> Releases() => new()
    {
        { "over the button", Vector2.Zero, true },
        { "near its corner", new Vector2(0.45f, -0.45f), true },
        { "just above it", new Vector2(0, 0.55f), false },
        { "just beside it", new Vector2(-0.55f, 0), false },
        { "on the other button", new Vector2(2.1f, 0), false },
        { "far away", new Vector2(-3, 4), false },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_press_clicks_only_when_it_is_let_go_over_its_button(string where, Vector2 offset, bool clicks)
    {
        host.Down(a);
        host.Frame();
        host.Seconds(0.3f);
        // Dragged there while held (the button has grown by then), then let go.
        var grown = UIGeometry.ScreenRect(a.GetComponent<RectTransform>()!)!.Value;
        // Offsets are scaled by the grown size. At 1.2 the 80 by 40 button is 96 by 48, so 0.45 is
        // 43.2 sideways: inside the grown edge at 48 but outside the resting edge at 40. An offset
        // of 2.1 is 201.6, which lands on B, 200 away.
        host.Input.SetTouch(grown.center + offset * new Vector2(grown.width, grown.height));
        host.Frame();
        host.Up();
        host.Seconds(0.5f);

        Assert.True(clicks == (fired[0] == 1), $"let go {where}: {fired[0]} clicks");
        Assert.Equal(0, fired[1]);
        Assert.Equal(1f, Scale(a));   // shrunk back either way
        Assert.True(ScreenTakesPresses);
        // A press on B shows that the screen is usable again even when the first press was
        // cancelled.
        host.Tap(b);
        Assert.Equal(1, fired[1]);
    }
}
