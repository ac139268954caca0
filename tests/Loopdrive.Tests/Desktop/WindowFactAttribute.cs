using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

/// <summary>A test that opens a window: skipped where there is no display to open it on. A named
/// display that refuses for a moment is asked again, so a busy virtual screen does not quietly skip it.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = NoDisplay();

    /// <summary>Why a window test is skipped here, or null where it runs.</summary>
    internal static string? NoDisplay() => Display.Available() ? null : "no display (run under a virtual screen, e.g. xvfb-run)";
}

/// <summary>A table of cases that each open a window, skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.NoDisplay();
}
