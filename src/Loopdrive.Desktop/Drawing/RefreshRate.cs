namespace Loopdrive.Desktop;

/// <summary>
/// The time one refresh of the window's display takes, asked of the window system only when the
/// window has changed and otherwise once every <paramref name="everyFrames"/> frames (a window moved
/// to another display is seen then): on X the question costs several round trips to the server,
/// too many for every frame.
/// </summary>
sealed class RefreshRate(Func<int> askHz, int everyFrames = 120)
{
    readonly int everyFrames = everyFrames;
    int framesSinceAsked = everyFrames;
    double seconds;

    /// <summary>One refresh in seconds; 60 Hz where the display does not say.</summary>
    public double FrameBudget(bool windowChanged)
    {
        if (windowChanged || framesSinceAsked >= everyFrames)
        {
            int hz = askHz();
            seconds = 1.0 / (hz > 0 ? hz : 60);
            framesSinceAsked = 0;
        }
        framesSinceAsked++;
        return seconds;
    }
}
