namespace Loopdrive.Engine;

/// <summary>
/// What a recorded frame holds besides its flags: only the parts that changed since the frame before.
/// A frame with no flags is followed by a count of further frames exactly like the one before.
/// </summary>
[Flags]
enum FrameFields : uint
{
    Repeat = 0,
    /// <summary>Time step in whole microseconds, as the difference from the last one written so.</summary>
    StepMicros = 1,
    /// <summary>Time step as the float itself, where microseconds would not give it back exactly.</summary>
    StepExact = 2,
    Touches = 4,
    Buttons = 8,
    Mouse = 16,
    Keys = 32,
    Stick = 64,
    Screen = 128,
    Focus = 256,
    Pad = 512,
    Wheel = 1024,
}
