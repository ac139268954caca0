/*
 * Checks how InputState reads presses that begin and end between two frames, and how it sums up
 * keys and buttons. The tests write raw input into the headless host's state, run a frame so the
 * runtime takes it in, then read the result through State. A frame has to come between the writing
 * and the reading, and a second one shows what is left of a tap afterwards.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine.Input;

public sealed class QuickPressTests
{
    readonly HeadlessHost host = new();
    InputState State => host.Runtime.Input;

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_reads_down_for_one_frame_then_up()
    {
        host.Input.state.keysTapped.Add(Key.Enter);
        host.Frame();
        Assert.True(State.GetKeyDown(Key.Enter));
        Assert.True(State.GetKey(Key.Enter));
        // The test does not clear keysTapped itself, so the key reading up after this frame shows
        // that the frame before used the tap up.
        host.Frame();
        Assert.False(State.GetKey(Key.Enter));
        host.Frame();
        Assert.False(State.GetKeyDown(Key.Enter));   // handed over once
    }

    public enum Held { Nothing, Key, TappedKey, Button, TouchOnly }

    [Theory]
    [InlineData(Held.Nothing, false)]
    [InlineData(Held.Key, true)]
    [InlineData(Held.TappedKey, true)]
    [InlineData(Held.Button, true)]
    [InlineData(Held.TouchOnly, false)]
    public void Any_key_or_button_says_whether_one_could_have_gone_down(Held held, bool expected)
    {
        var s = host.Input.state;
        if (held == Held.Key) s.keysDown.Add(Key.P);
        if (held == Held.TappedKey) s.keysTapped.Add(Key.P);
        if (held == Held.Button) s.buttonsDown.Add(PadButton.Start);
        if (held == Held.TouchOnly) s.touchesDown.Add((0, new Vector2(10, 10)));
        host.Frame();
        Assert.Equal(expected, State.anyKeyOrButton);
        // P and Start are the inputs pressed above, so this ties the flag to what the real down
        // calls report.
        Assert.Equal(expected, State.GetKeyDown(Key.P) || State.GetButtonDown(PadButton.Start));
    }

    [Fact]
    public void A_quick_tap_is_a_touch_that_begins_in_one_frame_and_ends_in_the_next()
    {
        var at = new Vector2(300, 200);
        host.Input.state.touchTaps.Add((0, at));
        host.Frame();
        Assert.Equal(1, State.touchCount);
        Assert.Equal(TouchPhase.Began, State.GetTouch(0).phase);
        Assert.Equal(at, State.GetTouch(0).position);
        host.Frame();
        Assert.Equal(0, State.touchCount);
        Assert.Equal(at, Assert.Single(State.endedTouches).position);
    }

    [Fact]
    public void A_tap_on_a_touch_already_held_changes_nothing()
    {
        host.Input.SetTouch(new Vector2(10, 10));
        host.Frame();
        // The tap lands far from the held touch, yet no second touch may appear and the phase must
        // stay Stationary, not turn to Moved.
        host.Input.state.touchTaps.Add((0, new Vector2(500, 500)));
        host.Frame();
        Assert.Equal(TouchPhase.Stationary, Assert.Single(State.activeTouches).phase);
    }
}
