using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Loopdrive.Engine;
using Loopdrive.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// The game in a window: real frame time, raylib drawing, sound and input. Owns the window's keys
/// (F11 full screen, F3 figures, F12 raylib's own screenshot; the game reads its own from the engine's input).
/// </summary>
sealed unsafe class WindowHost : IHost
{
    /// <summary>How long the window size must stay put before it is written to the settings.</summary>
    const double SizeSettleSeconds = 0.5;
    /// <summary>How long the collection after a load waits at most for the new scene's music to be made.</summary>
    const double MusicWaitSeconds = 2;

    readonly Runtime runtime;
    readonly SettingsFile settings;
    readonly FrameStats stats = new();
    readonly WindowRenderer renderer;
    AudioOutput? audio;
    readonly WindowInput input = new();
    readonly Stopwatch frameClock = Stopwatch.StartNew(), uptime = Stopwatch.StartNew();
    long framesRun;
    double stepCarry;
    double sizeChangedAt = -1;
    Scene? shownScene;
    bool collectDue;
    double shownAt;
    bool disposed;

    /// <summary>Opens the window (the display must have been checked) and attaches drawing and input to
    /// <paramref name="runtime"/>; the sound follows the first frame.</summary>
    public WindowHost(Runtime runtime, SettingsFile settings, int width, int height, bool fullscreen)
    {
        this.runtime = runtime;
        this.settings = settings;

        SetTraceLogCallback(&RaylibLog);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(width, height, "Loopdrive");
        SetIcon();
        SetExitKey(KeyboardKey.Null);     // Esc pauses; closing is the window's own business
        SetWindowMinSize(UserSettings.MinWidth, UserSettings.MinHeight);
        FitToMonitor(width, height);
        SetTargetFPS(0);
        if (fullscreen) ToggleBorderlessWindowed();

        renderer = new WindowRenderer(stats, settings.Current[UserSettings.RenderScale]);
        runtime.Renderer = renderer;
        runtime.Timer = stats;
        runtime.Input.sources.Insert(0, input);
        UpdateScreenSize();
    }

    /// <summary>Whether the sound device has been looked for (it opens after the first frame).</summary>
    internal bool SoundOpened { get; private set; }

    /// <summary>
    /// The sound device is opened once the first frame is on screen, not before it: opening it takes
    /// the drawing thread some 10 ms, and the first scene's music is made as soon as a device plays it,
    /// on every core, with its garbage collected while the first frame is drawn. Nothing is heard
    /// before the first frame anyway; the sources that already play are mixed from where they got to.
    /// </summary>
    void OpenSound()
    {
        SoundOpened = true;
        audio = AudioOutput.Open(runtime.Audio);
    }

    /// <summary>Shrinks a window bigger than its monitor to fit, centred on it (without a window manager
    /// nothing else would).</summary>
    static void FitToMonitor(int width, int height)
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        var (w, h) = WindowFit.Fit(width, height, mw, mh);
        if ((w, h) == (width, height)) return;
        Log.Notice($"Window: {width}x{height} does not fit the {mw}x{mh} monitor, opened at {w}x{h}");
        SetWindowSize(w, h);
        var origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    /// <summary>The window's icon, shipped beside the program.</summary>
    internal static readonly string IconPath = Path.Combine(AppContext.BaseDirectory, "loopdrive.png");

    static void SetIcon()
    {
        // A macOS window has no icon of its own; the Dock shows the app bundle's.
        if (OperatingSystem.IsMacOS() || !File.Exists(IconPath)) return;
        var icon = LoadImage(IconPath);
        SetWindowIcon(icon);
        UnloadImage(icon);
    }

    public Runtime Runtime => runtime;

    /// <summary>Borderless full screen over the whole monitor.</summary>
    public bool Fullscreen
    {
        get => IsWindowState(ConfigFlags.BorderlessWindowMode);
        set { if (value != Fullscreen) ToggleBorderlessWindowed(); }
    }
    public WindowRenderer Renderer => renderer;
    public FrameStats Stats => stats;

    /// <summary>The start-up frame's time: the time before it went into loading, not into play.</summary>
    public float FrameTime => 1f / 60f;

    /// <summary>When set, every frame advances the game by this much instead of by the wall clock, so a
    /// window test reaches the same moment of a race however loaded the machine is.</summary>
    internal float? fixedFrameTime;

    /// <summary>One frame of the game; false once the player has closed the window.</summary>
    public bool Frame()
    {
        if (WindowShouldClose()) return false;
        UpdateScreenSize();
        runtime.Focused = IsWindowFocused() && !IsWindowMinimized();
        // The engine's clock caps the frame time, so a stall (a minimised window, a debugger) never
        // reaches the simulation as one huge step. The first frame is a nominal one, and the figures
        // start with it: the time before it went into loading, not into play.
        if (framesRun == 0) stats.Restart();
        float dt = framesRun++ == 0 ? FrameTime : fixedFrameTime ?? Step(frameClock.Elapsed.TotalSeconds);
        frameClock.Restart();
        if (IsFileDropped()) DroppedReplays.Take(runtime, DroppedPaths());
        runtime.Advance(dt);
        if (!SoundOpened) OpenSound();
        CollectAfterLoad();
        HandleWindowKeys();
        audio?.Pump();
        SaveSizeOnceSettled();
        return true;
    }

    /// <summary>The files dropped onto the window since the last frame.</summary>
    static List<string> DroppedPaths()
    {
        var dropped = LoadDroppedFiles();
        var paths = new List<string>((int)dropped.Count);
        for (int i = 0; i < dropped.Count; i++) paths.Add(Marshal.PtrToStringUTF8((IntPtr)dropped.Paths[i]) ?? "");
        UnloadDroppedFiles(dropped);
        return paths;
    }

    /// <summary>
    /// A scene load leaves the last scene behind as garbage. Collecting it as the new scene starts,
    /// while the frames are long anyway, and handing the memory back keeps it from piling up until the
    /// heap's own budget runs out (on a big cache that is a hundred megabytes and more), and keeps that
    /// collection out of the race that follows. It waits one frame: until the input of the next has
    /// moved the focus off the last scene's buttons, and the new scene has been drawn, so the meshes
    /// not drawn are the last scene's. Those go first (the cache would hold their game meshes), and the
    /// C heap hands back what they and the collection freed. Making a stage's music beside the game
    /// leaves some fifty megabytes of garbage of its own, so the collection also waits for that (a
    /// fraction of a second, a couple at most).
    /// </summary>
    void CollectAfterLoad()
    {
        if (collectDue && (!runtime.Audio.Preparing || uptime.Elapsed.TotalSeconds - shownAt > MusicWaitSeconds))
        {
            renderer.ReleaseUndrawnMeshes();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
            collectDue = false;
            LoadCollections++;
        }
        if (runtime.Scene == shownScene) return;
        collectDue = true;
        shownScene = runtime.Scene;
        shownAt = uptime.Elapsed.TotalSeconds;
    }

    /// <summary>The collections made after scene loads.</summary>
    internal int LoadCollections { get; private set; }

    /// <summary>The frame time in whole ticks of 0.1 ms, the rest carried into the next frame: the game's
    /// time keeps up with the clock, and a replay's record of the steps stays short (most repeat).</summary>
    float Step(double elapsed)
    {
        double ticks = Math.Round((elapsed + stepCarry) * 1e4);
        stepCarry += elapsed - ticks / 1e4;
        return (float)(ticks / 1e4);
    }

    void HandleWindowKeys()
    {
        var keys = runtime.Input;
        var chosen = PlayerSettings.Current;
        if (keys.GetKeyDown(Key.F11))
        {
            chosen.Set(PlayerSettings.Fullscreen, !chosen.On(PlayerSettings.Fullscreen));
            chosen.Save();
        }
        if (keys.GetKeyDown(Key.F3))
        {
            chosen.Set(PlayerSettings.FrameStats, !chosen.On(PlayerSettings.FrameStats));
            chosen.Save();
        }
    }

    void UpdateScreenSize()
    {
        runtime.ScreenSize = new System.Numerics.Vector2(GetRenderWidth(), GetRenderHeight());
        if (IsWindowResized() && !Fullscreen) sizeChangedAt = uptime.Elapsed.TotalSeconds;
    }

    void SaveSizeOnceSettled()
    {
        if (sizeChangedAt < 0 || uptime.Elapsed.TotalSeconds - sizeChangedAt < SizeSettleSeconds) return;
        sizeChangedAt = -1;
        SaveWindowSize();
    }

    void SaveWindowSize()
    {
        if (Fullscreen || IsWindowMinimized()) return;
        settings.Save(settings.Current.With(UserSettings.WindowWidth, GetScreenWidth()).With(UserSettings.WindowHeight, GetScreenHeight()));
    }

    /// <summary>Frees the GPU and sound objects, then closes the window (in that order: after CloseWindow they cannot be freed).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Log.Notice($"Window: {framesRun} frames at {runtime.ScreenSize.X}x{runtime.ScreenSize.Y}, {stats.Summary()}");
        // Only a size the player chose by resizing is kept, not one given on the command line.
        if (sizeChangedAt >= 0) SaveWindowSize();
        runtime.Renderer = null;
        runtime.Timer = null;
        runtime.Input.sources.Remove(input);
        input.Dispose();
        audio?.Dispose();
        renderer.Dispose();
        InterfaceDrawer.Unload();
        CloseWindow();
    }

    static readonly Regex RaylibScreenshot = new(@"^SYSTEM: \[(.+)\] Screenshot (taken successfully|could not be saved)$", RegexOptions.CultureInvariant);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void RaylibLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Info) return;
        string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        // raylib saves an F12 screenshot in the working folder on its own; the player is told where.
        var shot = RaylibScreenshot.Match(message);
        if (shot.Success)
        {
            string path = Path.GetFullPath(shot.Groups[1].Value);
            Log.Notice(shot.Groups[2].Value == "taken successfully" ? $"Screenshot saved to {path}" : $"Screenshot: could not write {path}");
            return;
        }
        if (level < (int)TraceLogLevel.Warning) return;
        // A missing sound device gets one line of the game's own (see AudioOutput), not raylib's as well.
        if (message.StartsWith("AUDIO: Failed to initialize playback device", StringComparison.Ordinal)) return;
        Log.Write($"raylib: {message}");
        if (message.Contains("Failed to initialize GLFW", StringComparison.Ordinal))
        {
            // raylib would carry on and crash inside InitWindow; end cleanly instead.
            Console.Error.WriteLine("loopdrive: could not open a window on this display");
            Environment.Exit(LaunchCommand.UsageError);
        }
    }
}
