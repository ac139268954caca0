using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// One drawn frame of the window: the 3D pass (at the render scale: below full size into a texture that
/// is stretched over the window), the interface over it at full size, the F3 figures, and a screenshot
/// when asked.
/// </summary>
sealed class WindowRenderer : IFrameRenderer, IDisposable
{
    readonly SceneRenderer scene = new();
    readonly FrameStats stats;
    readonly RenderScale scale;
    readonly FlushPolicy flush = new();
    readonly RefreshRate refresh = new(() => GetMonitorRefreshRate(GetCurrentMonitor()));
    readonly System.Diagnostics.Stopwatch sinceLastFrame = new();
    RenderTexture2D target;

    public bool ShowStats;
    /// <summary>Saved from the next drawn frame, then cleared.</summary>
    public string? ScreenshotPath;
    /// <summary>Whether the last screenshot asked for was written.</summary>
    public bool? ScreenshotSaved;
    /// <summary>The simulated network whose banner and interstitial are drawn over the interface; none without it.</summary>
    public SimulatedAdNetwork? Adverts;
    public event Action? FrameDrawn;

    public WindowRenderer(FrameStats stats, float renderScale)
    {
        this.stats = stats;
        scale = new RenderScale(renderScale);
    }

    public RenderStats SceneStats => scene.Stats;
    /// <summary>Fixes how often the 3D pass is flushed, instead of choosing as the frames go.</summary>
    internal int FlushVertices { get => flush.VerticesPerFlush; set => flush.Fix(value); }
    internal float LampsPerVertexSpacing { get => scene.LampsPerVertexSpacing; set => scene.LampsPerVertexSpacing = value; }
    internal bool LampPools { get => scene.LampPools; set => scene.LampPools = value; }
    internal bool Headlights { get => scene.Headlights; set => scene.Headlights = value; }
    internal int PoolGridsMade => scene.PoolGridsMade;
    internal PieceLayout Pieces { get => scene.Pieces; set => scene.Pieces = value; }
    public float Scale => scale.Current;
    /// <summary>Game meshes held on the GPU.</summary>
    public int MeshesKept => scene.MeshesKept;

    /// <summary>Frees the meshes the last frame did not draw.</summary>
    public void ReleaseUndrawnMeshes() => scene.ReleaseUndrawnMeshes();

    public void Render(Runtime runtime)
    {
        if (sinceLastFrame.IsRunning)
        {
            double took = sinceLastFrame.Elapsed.TotalSeconds;
            scale.FrameTook(took, refresh.FrameBudget(IsWindowResized()));
            flush.FrameTook(took);
        }
        sinceLastFrame.Restart();
        scene.FlushVertices = flush.VerticesPerFlush;
        int width = GetRenderWidth(), height = GetRenderHeight();
        int w = Math.Max(1, (int)MathF.Round(width * scale.Current)), h = Math.Max(1, (int)MathF.Round(height * scale.Current));
        bool scaled = w < width || h < height;
        if (scaled)
        {
            UseTarget(w, h);
            Gl.BeginTextureMode(target);
            scene.Draw(runtime.Scene, w, h);
            Gl.EndTextureMode();
        }
        else ReleaseTarget();
        BeginDrawing();
        // The texture's rows run bottom to top.
        if (scaled) Gl.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, Color.White);
        else scene.Draw(runtime.Scene, width, height);
        scene.Stats.renderScale = scale.Current;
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

    /// <summary>Reads the frame back before it is shown (TakeScreenshot would drop the folder from the
    /// path) and writes it as any output of the program's (<see cref="OutputFile"/>).</summary>
    static unsafe bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        byte[] png;
        try
        {
            int size = 0;
            byte* encoded;
            fixed (byte* type = ".png\0"u8) encoded = ExportImageToMemory(image, (sbyte*)type, &size);
            if (encoded == null)
            {
                Log.Notice($"Screenshot: could not encode {Path.GetFullPath(path)}");
                return false;
            }
            png = new ReadOnlySpan<byte>(encoded, size).ToArray();
            MemFree(encoded);
        }
        finally
        {
            UnloadImage(image);
        }
        if (!OutputFile.Write(path, png, named: true, out string why))
        {
            Log.Notice($"Screenshot: could not write {Path.GetFullPath(path)}: {why}");
            return false;
        }
        Log.Notice($"Screenshot saved to {Path.GetFullPath(path)}");
        return true;
    }

    void UseTarget(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        ReleaseTarget();
        target = LoadRenderTexture(width, height);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    void ReleaseTarget()
    {
        if (target.Id == 0) return;
        UnloadRenderTexture(target);
        target = default;
    }

    public void Dispose()
    {
        ReleaseTarget();
        scene.Dispose();
    }
}
