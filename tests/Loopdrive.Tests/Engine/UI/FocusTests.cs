/*
 * Drives a four-button screen with simulated keys and mouse positions, then checks which button
 * the interface's focus rests on and which presses the buttons receive. xUnit builds a new
 * instance for each test, so every test starts with a fresh scene and an unused focus. A test
 * edits the host's input state, runs frames so that the change takes effect, and reads the result
 * through Current and Calls. The order of keys matters: the first key at the start, or after a
 * mouse move, shows the focus without moving it.
 */
using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Tests.Engine.UI.UiScene;

namespace Loopdrive.Tests.Engine.UI;

public sealed class FocusTests
{
    // One pixel a canvas unit. A screen with a row of three buttons and one below the middle one.
    readonly UiScene ui = new(c =>
    {
        var screen = Box("Screen", c, new Vector2(240, 0), new Vector2(480, 270), pressable: false);
        screen.AddComponent<CanvasGroup>();
        Button("A", screen.transform, new Vector2(-120, 40));
        Button("B", screen.transform, new Vector2(0, 40)).AddComponent(new FocusRole { isDefault = true });
        Button("C", screen.transform, new Vector2(120, 40));
        Button("D", screen.transform, new Vector2(0, -60)).AddComponent(new FocusRole { isBack = true });
    }, new Vector2(480, 270));

    static GameObject Button(string name, Transform parent, Vector2 at)
    {
        var b = Box(name, parent, at, new Vector2(60, 30));
        b.AddComponent<PressRecorder>();
        return b;
    }

    Focus Focus => ui.host.Runtime.Interface.focus;
    string? Current => Focus.current?.name;
    List<string> Calls(string name) => ui[$"Screen/{name}"].GetComponent<PressRecorder>()!.calls;

    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so tapping the same key again
    /// counts as a new press. Shift goes down in the same frame as the key it modifies.
    /// </summary>
    void Tap(Key key, bool shift = false)
    {
        if (shift) ui.host.Input.state.keysDown.Add(Key.Shift);
        ui.host.Input.state.keysDown.Add(key);
        ui.host.Frame();
        ui.host.Input.state.keysDown.Clear();
        ui.host.Frame();
    }

    [Fact]
    public void The_first_key_shows_the_focus_on_the_default_and_arrows_then_move_it_to_the_nearest_that_way()
    {
        ui.host.Frame();
        Assert.Null(Current);   // no key used yet
        Tap(Key.Right);
        Assert.Equal("B", Current);
        Tap(Key.Right);
        Assert.Equal("C", Current);
        Tap(Key.Right);
        Assert.Equal("C", Current);   // nothing further that way
        Tap(Key.Down);
        Assert.Equal("D", Current);
        // D sits at the same x as B, so going up lands on B and not on C, where the move down
        // began.
        Tap(Key.Up);
        Assert.Equal("B", Current);
    }

    [Fact]
    public void Tab_and_shift_tab_step_through_the_elements_in_drawing_order_and_wrap()
    {
        Tap(Key.Tab);
        Assert.Equal("B", Current);
        // The step after D wraps to A, the first one drawn; shift and Tab then wrap backwards from
        // A to D.
        foreach (var expected in new[] { "C", "D", "A" })
        {
            Tap(Key.Tab);
            Assert.Equal(expected, Current);
        }
        Tap(Key.Tab, shift: true);
        Assert.Equal("D", Current);
    }

    [Fact]
    public void Enter_presses_through_the_pointer_calls_down_while_held_up_on_release()
    {
        Tap(Key.Down);
        ui.host.Input.state.keysDown.Add(Key.Enter);
        // Three frames with Enter held must still give a single "down", so holding the key does
        // not repeat the press.
        ui.host.Frames(3);
        Assert.Equal(new[] { "down" }, Calls("B"));
        ui.host.Input.state.keysDown.Clear();
        ui.host.Frame();
        Assert.Equal(new[] { "down", "up" }, Calls("B"));
    }

    [Fact]
    public void Moving_the_mouse_hides_the_focus_until_a_key_shows_it_again_where_it_was()
    {
        Tap(Key.Down);
        // Moves off the default B, so that finding A again later can be told from starting over at
        // the default.
        Tap(Key.Left);
        Assert.Equal("A", Current);
        ui.host.Input.state.mousePosition = new Vector2(10, 10);
        ui.host.Frame();
        Assert.Null(Current);
        Tap(Key.Right);   // shows, does not move
        Assert.Equal("A", Current);
    }

    [Fact]
    public void A_screen_that_takes_no_presses_has_no_focus_and_a_back_press_meanwhile_waits_for_it()
    {
        Tap(Key.Down);
        var group = ui["Screen"].GetComponent<CanvasGroup>()!;
        group.interactable = false;
        ui.host.Frame();
        Assert.Null(Current);

        Tap(Key.Escape);
        Assert.Empty(Calls("D"));
        group.interactable = true;
        // Two frames are enough for the waiting back press to give D both its "down" and its "up".
        ui.host.Frames(2);
        Assert.Equal(new[] { "down", "up" }, Calls("D"));
        Assert.Equal("B", Current);   // the focus is where it was
    }

    [Fact]
    public void Elements_covered_by_another_or_off_the_screen_take_no_focus()
    {
        ui["Screen/C"].transform.localPosition = new Vector3(400, 40, 0);                 // off the right edge
        // A's centre is at (120, 175) on the screen, inside the cover, which is drawn later and so
        // lies on top. C above went to x 240 + 400 = 640 on a screen 480 wide.
        Box("Cover", ui.canvas.transform, new Vector2(120, 135), new Vector2(240, 270));   // over the left half, A with it
        ui.host.Frame();
        Tap(Key.Tab);
        var seen = new HashSet<string?>();
        // Six steps go round the two remaining buttons three times, so a covered or off-screen one
        // would turn up in the set if Tab could reach it.
        for (int i = 0; i < 6; i++) { seen.Add(Current); Tap(Key.Tab); }
        Assert.Equal(new HashSet<string?> { "B", "D" }, seen);
    }

    [Fact]
    public void A_scene_left_after_its_keys_and_then_the_mouse_is_not_kept_by_the_focus()
    {
        Tap(Key.Right);   // the focus looks through this screen
        ui.host.Input.state.mousePosition = new Vector2(10, 10);
        ui.host.Frame();  // and the mouse hides it: no key looks through the next one
        var left = SceneShown(ui.host.Runtime);
        // The test scene's own reference has to go too, or it would keep the old canvas alive
        // whatever the focus does.
        ui.canvas = null!;
        ui.host.Runtime.Scenes.Register("next", _ => { });
        ui.host.Runtime.Scenes.LoadScene("next");
        ui.host.Frames(2);
        // The second collection takes objects that the first one only queued for their finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(left.IsAlive, "the scene left is still held");
    }

    // Out of line, so no local or temporary of the test holds the scene.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference SceneShown(Runtime runtime) => new(runtime.Scene);
}
