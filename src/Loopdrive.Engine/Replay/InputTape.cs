/*
 * Decodes delta-coded frames one at a time and holds the input state they build up. Next either
 * uses up one frame of a repeat run or has Decode read the next record, which overwrites only the
 * fields its flags name; the rest carries over from the frame before. Poll then copies that state
 * out without moving on, so Next has to come first. CheckAll runs the same decoding to the end and
 * there is no rewind, so playing needs a fresh tape.
 */
using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// Plays recorded frames back: <see cref="Next"/> moves to the next frame and gives its time step
/// and screen size; as the runtime's only input source it then hands the game that frame's input.
/// </summary>
public sealed class InputTape : IInputSource
{
    const int MaxTouches = 16;
    const float MaxStep = 10f, MaxScreen = 1 << 16, MaxWheel = 1 << 10;

    readonly MemoryStream data;
    readonly BinaryReader r;
    readonly InputFrame frame = new();
    readonly TouchSets recent = new();
    int repeats, ticks;
    float step;
    Vector2 screen;
    bool focused = true;

    public int Count { get; }
    /// <summary>Frames handed out so far.</summary>
    public int Position { get; private set; }
    public bool Finished => Position >= Count;

    internal InputTape(byte[] frames, int count)
    {
        data = new MemoryStream(frames, writable: false);
        r = new BinaryReader(data);
        Count = count;
    }

    public bool Next(out float frameStep, out Vector2 screenSize, out bool windowFocused)
    {
        (frameStep, screenSize, windowFocused) = (0, default, true);
        if (Finished) return false;
        // Within a run nothing is read: the state left by the last decoded frame is handed out
        // again.
        if (repeats > 0) repeats--;
        else Decode();
        Position++;
        (frameStep, screenSize, windowFocused) = (step, screen, focused);
        return true;
    }

    public void Poll(InputFrame into) => frame.CopyTo(into);

    /// <summary>Decodes every frame once, so a damaged replay is refused before it is played.</summary>
    internal void CheckAll()
    {
        while (Next(out _, out _, out _)) { }
        if (data.Position != data.Length || repeats != 0) Damaged();
    }

    /// <summary>
    /// Reads one record. The fields must be read in the order InputRecorder.Write puts them, since
    /// nothing in the stream marks where one begins.
    /// </summary>
    void Decode()
    {
        var f = (FrameFields)Number();
        if (f == FrameFields.Repeat)
        {
            ulong n = Number();
            // Position does not count this frame yet, so the run may fill what is left: with Count
            // 10 and Position 7, n may be up to 3. A run cannot come first, having no frame to
            // repeat.
            if (n == 0 || n > Replay.MaxRepeat || n > (ulong)(Count - Position) || Position == 0) Damaged();
            // This call already delivers one frame of the run: n = 3 leaves 2.
            repeats = (int)n - 1;
            return;
        }
        if ((f & FrameFields.StepTicks) != 0)
        {
            // The difference is from the last step written as ticks; an exact step in between
            // leaves ticks alone. After 167 ticks, a difference of -1 gives 166, a step of 0.0166
            // s.
            long t = ticks + (long)ZigZag.Unzig(Number());
            if (t < 0 || t > MaxStep * 1e4) Damaged();
            ticks = (int)t;
            // The same arithmetic as the recorder's test for ticks, so the float comes back bit
            // for bit.
            step = (float)(ticks / 1e4);
        }
        if ((f & FrameFields.StepExact) != 0) step = Checked(Float(), 0, MaxStep);
        if ((f & FrameFields.Touches) != 0) Touches();
        if ((f & FrameFields.MouseAtTouch) != 0)
        {
            // Touches are already updated here, so this is touch 0 of the current frame.
            if (frame.touchesDown.Count == 0) Damaged();
            frame.mousePosition = frame.touchesDown[0].position;
        }
        if ((f & FrameFields.Buttons) != 0)
        {
            byte bits = Byte();
            for (int i = 0; i < frame.mouseButtons.Length; i++) frame.mouseButtons[i] = (bits & (1 << i)) != 0;
        }
        if ((f & FrameFields.Mouse) != 0) frame.mousePosition = Point();
        if ((f & FrameFields.Keys) != 0)
        {
            ulong bits = Number();
            frame.keysDown.Clear();
            for (int k = 0; k < 64; k++) if ((bits & (1UL << k)) != 0) frame.keysDown.Add((Key)k);
        }
        if ((f & FrameFields.Stick) != 0) (frame.stickX, frame.stickY) = (Checked(Float(), -1, 1), Checked(Float(), -1, 1));
        if ((f & FrameFields.Screen) != 0) screen = new Vector2(Checked(Float(), 0, MaxScreen), Checked(Float(), 0, MaxScreen));
        if ((f & FrameFields.Focus) != 0) focused = Byte() != 0;
        if ((f & FrameFields.Pad) != 0)
        {
            ulong bits = Number();
            frame.buttonsDown.Clear();
            for (int b = 0; b < 64; b++) if ((bits & (1UL << b)) != 0) frame.buttonsDown.Add((PadButton)b);
        }
        if ((f & FrameFields.Wheel) != 0) frame.wheel = new Vector2(Checked(Float(), -MaxWheel, MaxWheel), Checked(Float(), -MaxWheel, MaxWheel));
        if (((uint)f & ~0xFFFu) != 0 || ((f & FrameFields.Mouse) != 0 && (f & FrameFields.MouseAtTouch) != 0)) Damaged();
    }

    void Touches()
    {
        ulong head = Number();
        // An odd head points at a recent set (5 is index 2); an even one is a count of touches
        // that follow (6 is three, 0 lifts them all).
        if ((head & 1) == 1)
        {
            if (head >> 1 >= TouchSets.Size || !recent.CopyTo((int)(head >> 1), frame.touchesDown)) Damaged();
            return;
        }
        ulong n = head >> 1;
        if (n > MaxTouches) Damaged();
        frame.touchesDown.Clear();
        for (ulong i = 0; i < n; i++)
        {
            int id = ZigZag.Unzig(Number());
            frame.touchesDown.Add((id, Point()));
        }
        // Empty sets are not remembered, as in the recorder; both lists must get the same sets for
        // the indexes to agree.
        if (n > 0) recent.Add(frame.touchesDown);
    }

    Vector2 Point()
    {
        ulong first = Number();
        // The low bit marks whole pixels, with x in the bits above it: 13 gives 6, which unzigs to
        // 3. A plain 0 announces two floats.
        if ((first & 1) == 0)
        {
            if (first != 0) Damaged();
            return new(Checked(Float(), -MaxScreen, MaxScreen), Checked(Float(), -MaxScreen, MaxScreen));
        }
        return new(Checked(ZigZag.Unzig(first >> 1), -MaxScreen, MaxScreen), Checked(ZigZag.Unzig(Number()), -MaxScreen, MaxScreen));
    }

    // A number, byte or float cut short, or a number longer than ten bytes, is a damaged file.
    ulong Number()
    {
        try { return (ulong)r.Read7BitEncodedInt64(); }
        catch (Exception e) when (e is EndOfStreamException or FormatException) { throw Damage(); }
    }

    byte Byte()
    {
        try { return r.ReadByte(); }
        catch (EndOfStreamException) { throw Damage(); }
    }

    float Float()
    {
        try { return r.ReadSingle(); }
        catch (EndOfStreamException) { throw Damage(); }
    }

    static float Checked(float v, float min, float max)
    {
        // Written as a negated range so that NaN, which fails every comparison, is refused too.
        if (!(v >= min && v <= max)) Damaged();
        return v;
    }

    static void Damaged() => throw Damage();

    static ReplayFormatException Damage() => new("the replay is damaged");
}
