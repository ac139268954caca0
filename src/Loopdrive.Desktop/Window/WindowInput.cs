using System.Numerics;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// The window's keyboard, mouse, touch screen and first gamepad, in the engine's terms: positions in
/// drawing pixels with y up from the bottom edge; the left mouse button held is touch 0 where the
/// device reports no touch points of its own.
/// </summary>
sealed class WindowInput : IInputSource
{
    /// <summary>Stick travel ignored around the centre; the rest is stretched back to the full range.</summary>
    public const float DeadZone = 0.2f;

    static readonly (KeyboardKey raylib, Key game)[] Keys =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.P, Key.P), (KeyboardKey.M, Key.M), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12), (KeyboardKey.R, Key.R), (KeyboardKey.B, Key.B),
        (KeyboardKey.One, Key.One), (KeyboardKey.Kp1, Key.One), (KeyboardKey.Two, Key.Two), (KeyboardKey.Kp2, Key.Two),
        (KeyboardKey.Four, Key.Four), (KeyboardKey.Kp4, Key.Four),
    };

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

        frame.focused = IsWindowFocused() && !IsWindowMinimized();
        foreach (var (raylib, game) in Keys)
            if (IsKeyDown(raylib)) frame.keysDown.Add(game);

        if (IsGamepadAvailable(0))
        {
            float x = ApplyDeadZone(GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            if (IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) x -= 1;
            if (IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) x += 1;
            frame.stickX = Math.Clamp(x, -1f, 1f);
        }
    }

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
