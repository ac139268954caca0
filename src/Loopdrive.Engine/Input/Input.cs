using System.Numerics;

namespace Loopdrive.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended }

public struct Touch
{
    public int fingerId;
    /// <summary>Screen position in pixels, x from the left edge, y from the bottom edge.</summary>
    public Vector2 position;
    public TouchPhase phase;
}

/// <summary>Keys the game and the desktop program read, and those a player may bind. New ones go at the end:
/// a replay keeps each by its number, and a frame's keys in 64 bits.</summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, P, M, Escape, Space, Enter, Tab, Shift, F3, F11, F12, R, One, Two, Four,
    B, C, E, F, G, H, I, J, K, L, N, O, Q, T, U, V, X, Y, Z,
    Zero, Three, Five, Six, Seven, Eight, Nine, Comma, Period, Slash, Semicolon,
}

/// <summary>The keys and gamepad buttons that steer: the "Horizontal" axis reads them beside the stick.</summary>
public sealed record SteerKeys(Key left, Key left2, PadButton leftButton, Key right, Key right2, PadButton rightButton)
{
    public static readonly SteerKeys Default = new(Key.Left, Key.A, PadButton.Left, Key.Right, Key.D, PadButton.Right);
}

/// <summary>Buttons of a gamepad, named by where they sit (A is the bottom face button).</summary>
public enum PadButton
{
    None, A, B, X, Y, Start, Back, Up, Down, Left, Right, LeftShoulder, RightShoulder,
}

/// <summary>The raw state of one frame, filled by a host's input source.</summary>
public sealed class InputFrame
{
    public readonly List<(int id, Vector2 position)> touchesDown = new();
    public readonly bool[] mouseButtons = new bool[3];
    public Vector2 mousePosition;
    public readonly HashSet<Key> keysDown = new();
    /// <summary>Touches that went down and up again since the last poll: too quick to be seen held.</summary>
    public readonly List<(int id, Vector2 position)> touchTaps = new();
    /// <summary>Keys pressed and released again since the last poll.</summary>
    public readonly HashSet<Key> keysTapped = new();
    public readonly HashSet<PadButton> buttonsDown = new();
    /// <summary>Gamepad left stick, -1..1 each way (y up), dead zone already applied.</summary>
    public float stickX, stickY;
    /// <summary>Mouse wheel notches since the last poll: y up, x towards the left.</summary>
    public Vector2 wheel;

    public void Clear()
    {
        touchesDown.Clear();
        Array.Clear(mouseButtons);
        keysDown.Clear();
        touchTaps.Clear();
        keysTapped.Clear();
        buttonsDown.Clear();
        stickX = stickY = 0;
        wheel = Vector2.Zero;
    }

    internal bool HasTouch(int id)
    {
        foreach (var (t, _) in touchesDown) if (t == id) return true;
        return false;
    }

    public void CopyTo(InputFrame other)
    {
        other.Clear();
        other.touchesDown.AddRange(touchesDown);
        Array.Copy(mouseButtons, other.mouseButtons, mouseButtons.Length);
        other.mousePosition = mousePosition;
        foreach (var k in keysDown) other.keysDown.Add(k);
        other.touchTaps.AddRange(touchTaps);
        foreach (var k in keysTapped) other.keysTapped.Add(k);
        foreach (var b in buttonsDown) other.buttonsDown.Add(b);
        other.stickX = stickX;
        other.stickY = stickY;
        other.wheel = wheel;
    }
}

/// <summary>Where a host's input comes from: the window, or code and scripts in the headless host.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>Input set from code: tests, scripts and the autopilot press through it.</summary>
public sealed class VirtualInput : IInputSource
{
    /// <summary>What is held. Its taps and wheel are handed over once, at the next poll.</summary>
    public readonly InputFrame state = new();

    public void Poll(InputFrame frame)
    {
        frame.touchesDown.AddRange(state.touchesDown);
        for (int i = 0; i < frame.mouseButtons.Length; i++) frame.mouseButtons[i] |= state.mouseButtons[i];
        if (state.touchesDown.Count > 0 && frame.touchesDown.Count == state.touchesDown.Count) frame.mousePosition = state.touchesDown[0].position;
        else if (state.touchTaps.Count > 0) frame.mousePosition = state.touchTaps[0].position;
        else if (state.mousePosition != Vector2.Zero) frame.mousePosition = state.mousePosition;   // a pointer moved by code
        foreach (var k in state.keysDown) frame.keysDown.Add(k);
        foreach (var b in state.buttonsDown) frame.buttonsDown.Add(b);
        if (state.stickX != 0) frame.stickX = state.stickX;
        if (state.stickY != 0) frame.stickY = state.stickY;
        frame.touchTaps.AddRange(state.touchTaps);
        foreach (var k in state.keysTapped) frame.keysTapped.Add(k);
        frame.wheel += state.wheel;
        state.touchTaps.Clear();
        state.keysTapped.Clear();
        state.wheel = Vector2.Zero;
    }

    /// <summary>Holds touch 0 at a screen position (y from the bottom), or releases it with null.</summary>
    public void SetTouch(Vector2? position)
    {
        state.touchesDown.Clear();
        if (position is { } p) state.touchesDown.Add((0, p));
    }
}

/// <summary>The input of the current frame, with phases derived from the frame before.</summary>
public sealed class InputState
{
    InputFrame now = new(), before = new();
    // Keys and buttons a modal layer took, hidden until they are let go: one that closes the layer
    // must not press what is behind it once it is gone.
    readonly HashSet<Key> withheldKeys = new();
    readonly HashSet<PadButton> withheldButtons = new();
    readonly List<Touch> touches = new();
    readonly List<Touch> ended = new();

    /// <summary>The sources polled each frame, in order; the host's own first, then virtual ones.</summary>
    public readonly List<IInputSource> sources = new();
    public Vector2 screenSize { get; private set; }
    /// <summary>This frame's input as the sources gave it, quick taps included.</summary>
    internal InputFrame Frame => now;

    internal void BeginFrame(Vector2 screen)
    {
        screenSize = screen;
        (before, now) = (now, before);
        now.Clear();
        now.mousePosition = before.mousePosition;   // the mouse stays where it was unless a source moves it
        foreach (var s in sources) s.Poll(now);
        // A press and release that both fell between two polls count as held for this one frame and
        // released in the next, so a quick tap or click is never lost.
        foreach (var tap in now.touchTaps)
            if (!now.HasTouch(tap.id)) now.touchesDown.Add(tap);
        foreach (var k in now.keysTapped) now.keysDown.Add(k);
        withheldKeys.IntersectWith(now.keysDown);
        now.keysDown.ExceptWith(withheldKeys);
        withheldButtons.IntersectWith(now.buttonsDown);
        now.buttonsDown.ExceptWith(withheldButtons);

        touches.Clear();
        ended.Clear();
        foreach (var (id, pos) in now.touchesDown)
        {
            var phase = TouchPhase.Began;
            foreach (var (pid, ppos) in before.touchesDown)
                if (pid == id) { phase = ppos == pos ? TouchPhase.Stationary : TouchPhase.Moved; break; }
            touches.Add(new Touch { fingerId = id, position = pos, phase = phase });
        }
        foreach (var (pid, ppos) in before.touchesDown)
        {
            bool still = false;
            foreach (var (id, _) in now.touchesDown) if (id == pid) { still = true; break; }
            if (!still) ended.Add(new Touch { fingerId = pid, position = ppos, phase = TouchPhase.Ended });
        }
    }

    /// <summary>A modal layer has taken this frame's keys, gamepad and wheel: nothing after it in the frame
    /// sees them, and keys and buttons still held stay unseen until they are let go.</summary>
    internal void Withhold()
    {
        withheldKeys.UnionWith(now.keysDown);
        withheldButtons.UnionWith(now.buttonsDown);
        now.keysDown.Clear();
        now.keysTapped.Clear();
        now.buttonsDown.Clear();
        now.stickX = now.stickY = 0;
        now.wheel = Vector2.Zero;
    }

    /// <summary>Input passes to a new owner (a replay hands the game back to its watcher): the keys and
    /// buttons <paramref name="held"/> holds are not seen until they are let go, so a key that worked the
    /// last owner presses nothing of the next.</summary>
    public void WithholdHeld(InputFrame held)
    {
        withheldKeys.UnionWith(held.keysDown);
        withheldKeys.UnionWith(held.keysTapped);
        withheldButtons.UnionWith(held.buttonsDown);
    }

    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    /// <summary>Touches that were released this frame.</summary>
    public IReadOnlyList<Touch> endedTouches => ended;
    public IReadOnlyList<Touch> activeTouches => touches;

    public bool GetMouseButton(int button) => button >= 0 && button < now.mouseButtons.Length && now.mouseButtons[button];
    public Vector2 mousePosition => now.mousePosition;
    public bool GetKey(Key k) => now.keysDown.Contains(k);
    public bool GetKeyDown(Key k) => now.keysDown.Contains(k) && !before.keysDown.Contains(k);
    public bool GetButton(PadButton b) => now.buttonsDown.Contains(b);
    public bool GetButtonDown(PadButton b) => now.buttonsDown.Contains(b) && !before.buttonsDown.Contains(b);
    /// <summary>Gamepad left stick, -1..1 each way, y up.</summary>
    public Vector2 stick => new(now.stickX, now.stickY);
    /// <summary>Mouse wheel notches this frame: y up, x towards the left.</summary>
    public Vector2 wheel => now.wheel;
    /// <summary>Whether the mouse moved since the frame before.</summary>
    public bool mouseMoved => now.mousePosition != before.mousePosition;
    /// <summary>Whether any key or gamepad button is down: without one, none went down this frame.</summary>
    public bool anyKeyOrButton => now.keysDown.Count > 0 || now.buttonsDown.Count > 0;

    /// <summary>What steers the "Horizontal" axis besides the stick.</summary>
    public SteerKeys steer = SteerKeys.Default;

    /// <summary>"Horizontal": the steering keys and buttons give -1/+1, a gamepad stick anything between; clamped to -1..1.</summary>
    public float GetAxis(string axis)
    {
        if (axis != "Horizontal") return 0f;
        var s = steer;
        float v = 0;
        if (Held(s.left) || Held(s.left2) || Held(s.leftButton)) v -= 1;
        if (Held(s.right) || Held(s.right2) || Held(s.rightButton)) v += 1;
        v += now.stickX;
        return Math.Clamp(v, -1f, 1f);
    }

    bool Held(Key k) => k != Key.None && GetKey(k);
    bool Held(PadButton b) => b != PadButton.None && GetButton(b);
}

/// <summary>The current runtime's input.</summary>
public static class Input
{
    static InputState S => Runtime.Current.Input;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static Vector2 mousePosition => S.mousePosition;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static float GetAxis(string axis) => S.GetAxis(axis);
}

/// <summary>Screen size in pixels.</summary>
public static class Screen
{
    public static int width => (int)Runtime.Current.ScreenSize.X;
    public static int height => (int)Runtime.Current.ScreenSize.Y;
}
