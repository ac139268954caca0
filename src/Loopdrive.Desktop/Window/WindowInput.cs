using System.Numerics;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// The window's keyboard, mouse, touch screen and first gamepad, in the engine's terms: positions in
/// drawing pixels with y up from the bottom edge; the left mouse button held is touch 0 where the
/// device reports no touch points of its own. Keys and clicks too quick to be seen held in any
/// frame are handed on as taps.
/// </summary>
sealed class WindowInput : IInputSource, IDisposable
{
    /// <summary>Stick travel ignored around the centre; the rest is stretched back to the full range.</summary>
    public const float DeadZone = 0.2f;

    static readonly (KeyboardKey raylib, Key game)[] Keys =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.P, Key.P), (KeyboardKey.M, Key.M), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.R, Key.R), (KeyboardKey.One, Key.One), (KeyboardKey.Kp1, Key.One),
        (KeyboardKey.Two, Key.Two), (KeyboardKey.Kp2, Key.Two), (KeyboardKey.Four, Key.Four), (KeyboardKey.Kp4, Key.Four),
        (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G),
        (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
        (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.Q, Key.Q), (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U),
        (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Zero), (KeyboardKey.Kp0, Key.Zero), (KeyboardKey.Three, Key.Three), (KeyboardKey.Kp3, Key.Three),
        (KeyboardKey.Five, Key.Five), (KeyboardKey.Kp5, Key.Five), (KeyboardKey.Six, Key.Six), (KeyboardKey.Kp6, Key.Six),
        (KeyboardKey.Seven, Key.Seven), (KeyboardKey.Kp7, Key.Seven), (KeyboardKey.Eight, Key.Eight), (KeyboardKey.Kp8, Key.Eight),
        (KeyboardKey.Nine, Key.Nine), (KeyboardKey.Kp9, Key.Nine), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
        (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon),
    };

    static readonly (GamepadButton raylib, PadButton game)[] Buttons =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    };

    readonly QuickClicks? quickClicks = QuickClicks.Open();

    public void Poll(InputFrame frame)
    {
        float height = GetRenderHeight();
        // Mouse and touch come in window units; drawing can be in finer pixels (high-DPI, some full-screen modes).
        var scale = new Vector2(GetRenderWidth() / (float)Math.Max(1, GetScreenWidth()), height / Math.Max(1, GetScreenHeight()));

        var mouse = ToScreenUp(GetMousePosition(), scale, height);
        frame.mousePosition = mouse;
        frame.mouseButtons[0] = IsMouseButtonDown(MouseButton.Left);
        frame.mouseButtons[1] = IsMouseButtonDown(MouseButton.Right);
        frame.mouseButtons[2] = IsMouseButtonDown(MouseButton.Middle);

        int touches = GetTouchPointCount();
        if (touches > 0)
            for (int i = 0; i < touches; i++) frame.touchesDown.Add((GetTouchPointId(i), ToScreenUp(GetTouchPosition(i), scale, height)));
        else if (frame.mouseButtons[0])
            frame.touchesDown.Add((0, mouse));
        if (quickClicks != null && quickClicks.TappedSinceLastFrame(frame.mouseButtons[0], IsWindowFocused() && IsCursorOnScreen()))
            frame.touchTaps.Add((0, mouse));
        frame.wheel = GetMouseWheelMoveV();

        foreach (var (raylib, game) in Keys)
            if (IsKeyDown(raylib)) frame.keysDown.Add(game);
        // raylib queues every key pressed since the last frame, also those already let go again.
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
            if (GameKey(k) is { } game && !frame.keysDown.Contains(game)) frame.keysTapped.Add(game);

        if (IsGamepadAvailable(0))
        {
            foreach (var (raylib, game) in Buttons)
                if (IsGamepadButtonDown(0, raylib)) frame.buttonsDown.Add(game);
            // The d-pad steers as the buttons bound to steering, not through the stick.
            frame.stickX = ApplyDeadZone(GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            // The pad's y axis grows downwards.
            frame.stickY = -ApplyDeadZone(GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
    }

    static Key? GameKey(KeyboardKey k)
    {
        foreach (var (raylib, game) in Keys)
            if (raylib == k) return game;
        return null;
    }

    public void Dispose() => quickClicks?.Dispose();

    static Vector2 ToScreenUp(Vector2 windowPosition, Vector2 scale, float height)
    {
        var p = windowPosition * scale;
        return new Vector2(p.X, height - p.Y);
    }

    /// <summary>0 inside the dead zone, then linear up to ±1 at full travel.</summary>
    public static float ApplyDeadZone(float value)
    {
        float size = MathF.Abs(value);
        if (size <= DeadZone) return 0f;
        return MathF.Sign(value) * Math.Min(1f, (size - DeadZone) / (1f - DeadZone));
    }
}
