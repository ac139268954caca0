using Loopdrive.Engine;

namespace Loopdrive.Tests;

/// <summary>Presses keys through the real input path: the host's virtual input.</summary>
public static class KeyPress
{
    /// <summary>A key held for one frame, then let go for one.</summary>
    public static void Press(this HeadlessHost host, Key key)
    {
        host.Input.state.keysDown.Add(key);
        host.Frame();
        host.Input.state.keysDown.Remove(key);
        host.Frame();
    }
}
