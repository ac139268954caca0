using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]   // fits: as asked
    [InlineData(1280, 720, 1280, 720, 1280, 720)]    // exactly the monitor
    [InlineData(1280, 720, 800, 600, 800, 450)]      // too wide: shrunk, 16:9 kept
    [InlineData(720, 1280, 1920, 1080, 607, 1080)]   // too tall
    [InlineData(2560, 1440, 1024, 768, 1024, 576)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]         // monitor not known
    [InlineData(16384, 240, 1280, 720, 1280, 240)]   // the least height holds
    [InlineData(1280, 720, 300, 200, 300, 200)]      // a monitor below the least size: the monitor wins
    public void The_window_starts_within_its_monitor(int width, int height, int monitorWidth, int monitorHeight, int fitWidth, int fitHeight)
    {
        var fit = WindowFit.Fit(width, height, monitorWidth, monitorHeight);
        Assert.Equal((fitWidth, fitHeight), fit);
        if (monitorWidth > 0) Assert.True(fit.width <= monitorWidth && fit.height <= monitorHeight);
    }
}
