using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

/// <summary>A test that opens a window: skipped where there is no display to open it on. A named
/// display that refuses for a moment is asked again, so a busy virtual screen does not quietly skip it.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available()) Skip = "no display (run under a virtual screen, e.g. xvfb-run)";
    }
}
