using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

/// <summary>A test that opens a window: skipped where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayOpens()) Skip = "no display (run under a virtual screen, e.g. xvfb-run)";
    }

    /// <summary>Where a display is named, a busy virtual screen may refuse a connection for a moment:
    /// a window test must not quietly skip for that, so it asks again before giving up.</summary>
    static bool DisplayOpens()
    {
        int tries = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? 1 : 10;
        for (int i = 0; i < tries; i++)
        {
            if (Display.Available()) return true;
            if (i + 1 < tries) Thread.Sleep(300);
        }
        return false;
    }
}
