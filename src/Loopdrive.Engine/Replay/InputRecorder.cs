using System.Buffers.Binary;
using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// Records what each frame consumed: its real time step, the screen size and the input, written as
/// changes from the frame before. Set on <see cref="Runtime.Recorder"/>, it is handed every frame's
/// input once the frame has read it, before anything acts on it.
/// </summary>
public sealed class InputRecorder
{
    /// <summary>Beyond this the recording stops; the frames kept still play.</summary>
    public const int MaxBytes = 8 << 20;

    readonly List<byte> bytes = new(16 << 10);
    readonly InputFrame last = new(), blank = new();
    float lastStep = float.NaN;
    int lastMicros;
    Vector2 lastScreen;
    bool lastFocused = true;
    int repeats;
    // Where the recording ends if it is cut before the press that ended the run: the frame before the
    // last new press, or while input is muted (no press is recorded), the frame before the last.
    int cutBytes, cutFrames, cutRepeats;

    public int FrameCount { get; private set; }
    public bool Full { get; private set; }
    /// <summary>While set, frames are recorded with their time step but without input.</summary>
    public bool InputMuted { get; set; }

    public void Record(float step, Vector2 screen, bool focused, InputFrame input)
    {
        if (Full) return;
        if (InputMuted) input = blank;
        if (InputMuted || NewPress(input)) (cutBytes, cutFrames, cutRepeats) = (bytes.Count, FrameCount, repeats);
        var fields = Changes(step, screen, focused, input);
        if (fields == FrameFields.Repeat && FrameCount > 0)
        {
            repeats++;
        }
        else
        {
            FlushRepeats();
            Write(fields, step, screen, focused, input);
        }
        FrameCount++;
        if (bytes.Count > MaxBytes) Full = true;
    }

    /// <summary>The frames recorded so far; <paramref name="beforeLastPress"/> leaves out the last press
    /// and everything after it (the press that left the run, which a replay must not make).</summary>
    public (byte[] frames, int count) Take(bool beforeLastPress)
    {
        if (!beforeLastPress)
        {
            var all = new List<byte>(bytes);
            if (repeats > 0) { all.Add(0); Varint.Write(all, (ulong)repeats); }
            return (all.ToArray(), FrameCount);
        }
        var cut = bytes.GetRange(0, cutBytes);
        if (cutRepeats > 0) { cut.Add(0); Varint.Write(cut, (ulong)cutRepeats); }
        return (cut.ToArray(), cutFrames);
    }

    FrameFields Changes(float step, Vector2 screen, bool focused, InputFrame input)
    {
        var f = FrameFields.Repeat;
        if (BitConverter.SingleToInt32Bits(step) != BitConverter.SingleToInt32Bits(lastStep))
            f |= Micros(step, out _) ? FrameFields.StepMicros : FrameFields.StepExact;
        if (!SameTouches(input, last)) f |= FrameFields.Touches;
        if (Buttons(input) != Buttons(last)) f |= FrameFields.Buttons;
        if (input.mousePosition != last.mousePosition) f |= FrameFields.Mouse;
        if (Keys(input) != Keys(last)) f |= FrameFields.Keys;
        if (!Same(input.stickX, last.stickX) || !Same(input.stickY, last.stickY)) f |= FrameFields.Stick;
        if (screen != lastScreen) f |= FrameFields.Screen;
        if (focused != lastFocused) f |= FrameFields.Focus;
        if (Pad(input) != Pad(last)) f |= FrameFields.Pad;
        if (input.wheel != last.wheel) f |= FrameFields.Wheel;
        return f;
    }

    void Write(FrameFields f, float step, Vector2 screen, bool focused, InputFrame input)
    {
        Varint.Write(bytes, (ulong)f);
        if (f.HasFlag(FrameFields.StepMicros))
        {
            Micros(step, out int us);
            Varint.Write(bytes, Varint.Zig((long)us - lastMicros));
            lastMicros = us;
        }
        if (f.HasFlag(FrameFields.StepExact)) Float(step);
        if (f.HasFlag(FrameFields.Touches))
        {
            Varint.Write(bytes, (ulong)input.touchesDown.Count);
            foreach (var (id, p) in input.touchesDown)
            {
                Varint.Write(bytes, Varint.Zig(id));
                Float(p.X);
                Float(p.Y);
            }
        }
        if (f.HasFlag(FrameFields.Buttons)) bytes.Add(Buttons(input));
        if (f.HasFlag(FrameFields.Mouse)) { Float(input.mousePosition.X); Float(input.mousePosition.Y); }
        if (f.HasFlag(FrameFields.Keys)) Varint.Write(bytes, Keys(input));
        if (f.HasFlag(FrameFields.Stick)) { Float(input.stickX); Float(input.stickY); }
        if (f.HasFlag(FrameFields.Screen)) { Float(screen.X); Float(screen.Y); }
        if (f.HasFlag(FrameFields.Focus)) bytes.Add(focused ? (byte)1 : (byte)0);
        if (f.HasFlag(FrameFields.Pad)) Varint.Write(bytes, Pad(input));
        if (f.HasFlag(FrameFields.Wheel)) { Float(input.wheel.X); Float(input.wheel.Y); }
        lastStep = step;
        lastScreen = screen;
        lastFocused = focused;
        input.CopyTo(last);
    }

    void FlushRepeats()
    {
        if (repeats == 0) return;
        bytes.Add(0);
        Varint.Write(bytes, (ulong)repeats);
        repeats = 0;
    }

    void Float(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        foreach (var x in b) bytes.Add(x);
    }

    /// <summary>Whether the step is exactly a whole number of microseconds, as the window host gives it.</summary>
    internal static bool Micros(float step, out int micros)
    {
        micros = 0;
        if (!(step >= 0f && step < 1000f)) return false;
        micros = (int)Math.Round(step * 1e6);
        return (float)(micros / 1e6) == step;
    }

    /// <summary>Whether a touch, button or key went down in this frame.</summary>
    bool NewPress(InputFrame input)
    {
        foreach (var (id, _) in input.touchesDown)
        {
            bool held = false;
            foreach (var (before, _) in last.touchesDown) held |= before == id;
            if (!held) return true;
        }
        if ((Buttons(input) & ~Buttons(last)) != 0 || (Pad(input) & ~Pad(last)) != 0) return true;
        return (Keys(input) & ~Keys(last)) != 0;
    }

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    static bool SameTouches(InputFrame a, InputFrame b)
    {
        if (a.touchesDown.Count != b.touchesDown.Count) return false;
        for (int i = 0; i < a.touchesDown.Count; i++) if (a.touchesDown[i] != b.touchesDown[i]) return false;
        return true;
    }

    internal static byte Buttons(InputFrame input)
    {
        int bits = 0;
        for (int i = 0; i < input.mouseButtons.Length; i++) if (input.mouseButtons[i]) bits |= 1 << i;
        return (byte)bits;
    }

    internal static ulong Keys(InputFrame input)
    {
        ulong bits = 0;
        foreach (var k in input.keysDown) bits |= 1UL << (int)k;
        return bits;
    }

    internal static ulong Pad(InputFrame input)
    {
        ulong bits = 0;
        foreach (var b in input.buttonsDown) bits |= 1UL << (int)b;
        return bits;
    }
}
