using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// The game in a window: real frame time, raylib drawing, sound and input. Owns the window's keys
/// (F11 full screen, F3 figures; the game reads its own from the engine's input).
/// </summary>
sealed unsafe class WindowHost : IHost
{
    /// <summary>How long the window size must stay put before it is written to the settings.</summary>
    const double SizeSettleSeconds = 0.5;

    readonly Runtime runtime;
    readonly SettingsFile settings;
    readonly FrameStats stats = new();
    readonly WindowRenderer renderer;
    readonly AudioOutput? audio;
    readonly WindowInput input = new();
    readonly Stopwatch frameClock = Stopwatch.StartNew(), uptime = Stopwatch.StartNew();
    long framesRun;
    double sizeChangedAt = -1;
    bool disposed;

    /// <summary>Opens the window (the display must have been checked) and attaches drawing, input and sound to <paramref name="runtime"/>.</summary>
    public WindowHost(Runtime runtime, SettingsFile settings, int width, int height, bool fullscreen, bool mute)
    {
        this.runtime = runtime;
        this.settings = settings;

        SetTraceLogCallback(&RaylibLog);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(width, height, "Loopdrive");
        SetIcon();
        SetExitKey(KeyboardKey.Null);     // Esc pauses; closing is the window's own business
        SetWindowMinSize(UserSettings.MinWidth, UserSettings.MinHeight);
        SetTargetFPS(0);
        if (fullscreen) ToggleBorderlessWindowed();

        renderer = new WindowRenderer(stats, settings.Current.RenderScale);
        runtime.Renderer = renderer;
        runtime.Timer = stats;
        runtime.Input.sources.Insert(0, input);
        UpdateScreenSize();

        var s = settings.Current;
        var mixer = runtime.Audio;
        mixer.musicVolume = s.MusicVolume;
        mixer.effectsVolume = s.EffectsVolume;
        mixer.muted = s.Muted || mute;
        audio = AudioOutput.Open(mixer);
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
    public WindowRenderer Renderer => renderer;
    public FrameStats Stats => stats;

    /// <summary>The start-up frame's time: the time before it went into loading, not into play.</summary>
    public float FrameTime => 1f / 60f;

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
        // Whole microseconds keep a replay's time steps short.
        float dt = framesRun++ == 0 ? FrameTime : (float)(Math.Round(frameClock.Elapsed.TotalSeconds * 1e6) / 1e6);
        frameClock.Restart();
        runtime.Advance(dt);
        HandleWindowKeys();
        audio?.Pump();
        SaveSizeOnceSettled();
        return true;
    }

    void HandleWindowKeys()
    {
        var keys = runtime.Input;
        if (keys.GetKeyDown(Key.F11))
        {
            ToggleBorderlessWindowed();
            settings.Save(settings.Current with { Fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode) });
        }
        if (keys.GetKeyDown(Key.F3)) renderer.ShowStats = !renderer.ShowStats;
    }

    void UpdateScreenSize()
    {
        runtime.ScreenSize = new System.Numerics.Vector2(GetRenderWidth(), GetRenderHeight());
        if (IsWindowResized() && !IsWindowState(ConfigFlags.BorderlessWindowMode)) sizeChangedAt = uptime.Elapsed.TotalSeconds;
    }

    void SaveSizeOnceSettled()
    {
        if (sizeChangedAt < 0 || uptime.Elapsed.TotalSeconds - sizeChangedAt < SizeSettleSeconds) return;
        sizeChangedAt = -1;
        SaveWindowSize();
    }

    void SaveWindowSize()
    {
        if (IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowMinimized()) return;
        settings.Save(settings.Current with { WindowWidth = GetScreenWidth(), WindowHeight = GetScreenHeight() });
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

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void RaylibLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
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
