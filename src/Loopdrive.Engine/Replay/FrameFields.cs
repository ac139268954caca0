namespace Loopdrive.Engine;

/// <summary>
/// What a recorded frame holds besides its flags: only the parts that changed since the frame before,
/// the commonest first so that their flags fit one byte. A frame with no flags is followed by a count
/// of further frames exactly like the one before.
/// </summary>
[Flags]
enum FrameFields : uint
{
    Repeat = 0,
    /// <summary>Time step in ticks of 0.1 ms, as the difference from the last one written so.</summary>
    StepTicks = 1,
    /// <summary>Time step as the float itself, where ticks would not give it back exactly.</summary>
    StepExact = 2,
    /// <summary>The touches held: none, one of the last few different sets again (a thumb going back to
    /// where it was), or a new set.</summary>
    Touches = 4,
    Buttons = 8,
    Mouse = 16,
    /// <summary>The mouse is where touch 0 is (on the desktop the held mouse is touch 0).</summary>
    MouseAtTouch = 32,
    Keys = 64,
    Stick = 128,
    Screen = 256,
    Focus = 512,
    Pad = 1024,
    Wheel = 2048,
}
