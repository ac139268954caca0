using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>One drawn frame of the window: the 3D pass, the interface over it, the F3 figures, and a screenshot when asked.</summary>
sealed class WindowRenderer : IFrameRenderer, IDisposable
{
    readonly SceneRenderer scene = new();
    readonly FrameStats stats;

    public bool ShowStats;
    /// <summary>Saved from the next drawn frame, then cleared.</summary>
    public string? ScreenshotPath;
    /// <summary>Whether the last screenshot asked for was written.</summary>
    public bool? ScreenshotSaved;
    /// <summary>The simulated network whose banner and interstitial are drawn over the interface; none without it.</summary>
    public SimulatedAdNetwork? Adverts;
    public event Action? FrameDrawn;

    public WindowRenderer(FrameStats stats) { this.stats = stats; }

    public RenderStats SceneStats => scene.Stats;

    public void Render(Runtime runtime)
    {
        BeginDrawing();
        scene.Draw(runtime.Scene, GetRenderWidth(), GetRenderHeight());
        stats.Enter(FrameStats.Part.Interface);
        InterfaceDrawer.Draw(runtime, Adverts);
        if (ShowStats) stats.Draw(scene.Stats, runtime, Adverts?.VisibleBanner is { } b ? SimulatedAdNetwork.BannerRect(runtime.ScreenSize, b.position) : null);
        if (ScreenshotPath != null)
        {
            ScreenshotSaved = SaveScreenshot(ScreenshotPath);
            ScreenshotPath = null;
        }
        stats.Enter(FrameStats.Part.Present);
        EndDrawing();
        FrameDrawn?.Invoke();
    }

    /// <summary>Reads the frame back before it is shown; TakeScreenshot would drop the folder from the path.</summary>
    static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (ExportImage(image, path))
            {
                Log.Notice($"Screenshot saved to {Path.GetFullPath(path)}");
                return true;
            }
            Log.Notice($"Screenshot: could not write {Path.GetFullPath(path)}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Screenshot: could not write {path}: {e.Message}");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose() => scene.Dispose();
}
