namespace Loopdrive.Engine;

/// <summary>
/// A host of the engine loop: it decides how long each frame is and what is drawn, heard and read
/// as input. The window host (real clock, drawing, sound) and the headless host (fixed frames, none
/// of those) are the two; a run drives either the same way.
/// </summary>
public interface IHost : IDisposable
{
    Runtime Runtime { get; }

    /// <summary>The length of a frame the host does not time: every frame headless, the start-up frame in a window.</summary>
    float FrameTime { get; }

    /// <summary>Runs one frame; false, without running one, once the host has closed (the player closed the window).</summary>
    bool Frame();
}
