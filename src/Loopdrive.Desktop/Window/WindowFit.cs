namespace Loopdrive.Desktop;

/// <summary>
/// The window's size at start on a monitor: as asked where it fits, else shrunk with its shape kept
/// until it does, so no part of the interface (the race's pause button at the right edge) starts off screen.
/// </summary>
static class WindowFit
{
    /// <summary>The size to open at; a monitor of unknown size (0) leaves the asked size as it is.</summary>
    public static (int width, int height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight)) return (width, height);
        double scale = Math.Min((double)monitorWidth / width, (double)monitorHeight / height);
        // Never below the window's least size, unless the monitor itself is smaller still.
        int w = Math.Min(monitorWidth, Math.Max(UserSettings.MinWidth, (int)(width * scale)));
        int h = Math.Min(monitorHeight, Math.Max(UserSettings.MinHeight, (int)(height * scale)));
        return (w, h);
    }
}
