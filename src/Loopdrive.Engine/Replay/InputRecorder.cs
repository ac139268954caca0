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

    // Room for ten minutes in a window from the start, so that a race's recording does not grow (and
    // allocate) while it runs.
    readonly MemoryStream bytes = new(256 << 10);
    readonly BinaryWriter o;
    readonly InputFrame last = new();
    readonly TouchSets recent = new();
    float lastStep = float.NaN;
    int lastTicks;
    Vector2 lastScreen;
    bool lastFocused = true;
    int repeats;
    // Where the recording ends if it is cut before the press that ended the run: the frame before the
    // last new press.
    int cutBytes, cutFrames, cutRepeats;

    readonly ulong leftOut;

    /// <param name="leftOut">Keys not recorded: they work the program around the game (the window, the
    /// sound), not the game itself, and whoever watches the replay uses their own.</param>
    public InputRecorder(params Key[] leftOut)
    {
        foreach (var k in leftOut) this.leftOut |= 1UL << (int)k;
        o = new BinaryWriter(bytes);
    }

    public int FrameCount { get; private set; }
    public bool Full { get; private set; }

    public void Record(float step, Vector2 screen, bool focused, InputFrame input)
    {
        if (Full) return;
        if (NewPress(input)) (cutBytes, cutFrames, cutRepeats) = ((int)bytes.Length, FrameCount, repeats);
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
        if (bytes.Length > MaxBytes || FrameCount >= Replay.MaxFrames) Full = true;
    }

    /// <summary>The frames recorded so far; <paramref name="beforeLastPress"/> leaves out the last press
    /// and everything after it (the press that left the run, which a replay must not make).</summary>
    public (byte[] frames, int count) Take(bool beforeLastPress)
    {
        var (end, count, pending) = beforeLastPress ? (cutBytes, cutFrames, cutRepeats) : ((int)bytes.Length, FrameCount, repeats);
        var taken = new MemoryStream(end + 12);
        taken.Write(bytes.GetBuffer(), 0, end);
        WriteRepeats(new BinaryWriter(taken), pending);
        return (taken.ToArray(), count);
    }

    FrameFields Changes(float step, Vector2 screen, bool focused, InputFrame input)
    {
        var f = FrameFields.Repeat;
        if (!Same(step, lastStep))
            f |= Ticks(step, out _) ? FrameFields.StepTicks : FrameFields.StepExact;
        if (!TouchSets.Same(input.touchesDown, last.touchesDown)) f |= FrameFields.Touches;
        if (Buttons(input) != Buttons(last)) f |= FrameFields.Buttons;
        if (input.mousePosition != last.mousePosition)
            f |= input.touchesDown.Count > 0 && input.touchesDown[0].position == input.mousePosition ? FrameFields.MouseAtTouch : FrameFields.Mouse;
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
        o.Write7BitEncodedInt64((long)f);
        if ((f & FrameFields.StepTicks) != 0)
        {
            Ticks(step, out int ticks);
            o.Write7BitEncodedInt64(ZigZag.Zig((long)ticks - lastTicks));
            lastTicks = ticks;
        }
        if ((f & FrameFields.StepExact) != 0) o.Write(step);
        if ((f & FrameFields.Touches) != 0) Touches(input.touchesDown);
        if ((f & FrameFields.Buttons) != 0) o.Write(Buttons(input));
        if ((f & FrameFields.Mouse) != 0) Point(input.mousePosition);
        if ((f & FrameFields.Keys) != 0) o.Write7BitEncodedInt64((long)Keys(input));
        if ((f & FrameFields.Stick) != 0) { o.Write(input.stickX); o.Write(input.stickY); }
        if ((f & FrameFields.Screen) != 0) { o.Write(screen.X); o.Write(screen.Y); }
        if ((f & FrameFields.Focus) != 0) o.Write(focused);
        if ((f & FrameFields.Pad) != 0) o.Write7BitEncodedInt64((long)Pad(input));
        if ((f & FrameFields.Wheel) != 0) { o.Write(input.wheel.X); o.Write(input.wheel.Y); }
        lastStep = step;
        lastScreen = screen;
        lastFocused = focused;
        input.CopyTo(last);
    }

    void FlushRepeats()
    {
        WriteRepeats(o, repeats);
        repeats = 0;
    }

    static void WriteRepeats(BinaryWriter to, int count)
    {
        for (; count > 0; count -= Replay.MaxRepeat)
        {
            to.Write((byte)0);
            to.Write7BitEncodedInt64(Math.Min(count, Replay.MaxRepeat));
        }
    }

    void Touches(List<(int id, Vector2 position)> touches)
    {
        int known = touches.Count == 0 ? -1 : recent.IndexOf(touches);
        if (known >= 0)
        {
            o.Write7BitEncodedInt64((long)known << 1 | 1);
            return;
        }
        o.Write7BitEncodedInt64((long)touches.Count << 1);
        foreach (var (id, p) in touches)
        {
            o.Write7BitEncodedInt64(ZigZag.Zig(id));
            Point(p);
        }
        if (touches.Count > 0) recent.Add(touches);
    }

    /// <summary>A screen position: two short whole numbers where it is on whole pixels, as it nearly always is, else two floats.</summary>
    void Point(Vector2 p)
    {
        if (Whole(p.X) && Whole(p.Y))
        {
            o.Write7BitEncodedInt64(ZigZag.Zig((long)p.X) << 1 | 1);
            o.Write7BitEncodedInt64(ZigZag.Zig((long)p.Y));
        }
        else
        {
            o.Write((byte)0);
            o.Write(p.X);
            o.Write(p.Y);
        }
    }

    static bool Whole(float v) => MathF.Abs(v) < 1 << 24 && MathF.Round(v) == v && !(v == 0 && float.IsNegative(v));

    /// <summary>Whether the step is exactly a whole number of ticks of 0.1 ms, as the window host gives it.</summary>
    static bool Ticks(float step, out int ticks)
    {
        ticks = 0;
        if (!(step >= 0f && step < 1000f)) return false;
        ticks = (int)Math.Round(step * 1e4);
        return (float)(ticks / 1e4) == step;
    }

    /// <summary>Whether a touch, button or key went down in this frame.</summary>
    bool NewPress(InputFrame input)
    {
        foreach (var (id, _) in input.touchesDown)
            if (!last.HasTouch(id)) return true;
        if ((Buttons(input) & ~Buttons(last)) != 0 || (Pad(input) & ~Pad(last)) != 0) return true;
        return (Keys(input) & ~Keys(last)) != 0;
    }

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    static byte Buttons(InputFrame input)
    {
        int bits = 0;
        for (int i = 0; i < input.mouseButtons.Length; i++) if (input.mouseButtons[i]) bits |= 1 << i;
        return (byte)bits;
    }

    ulong Keys(InputFrame input)
    {
        ulong bits = 0;
        foreach (var k in input.keysDown) bits |= 1UL << (int)k;
        return bits & ~leftOut;
    }

    static ulong Pad(InputFrame input)
    {
        ulong bits = 0;
        foreach (var b in input.buttonsDown) bits |= 1UL << (int)b;
        return bits;
    }
}
