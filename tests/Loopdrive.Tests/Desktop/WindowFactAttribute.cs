using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

/// <summary>A test that opens a window: skipped where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available()) Skip = "no display (run under a virtual screen, e.g. xvfb-run)";
    }
}

