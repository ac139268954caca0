using System.Diagnostics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>
/// One run of the program, in a window (the normal way to play) or headless (no window or sound, fixed
/// 1/60 s frames as fast as they go): the start-up, the frames up to the limit or the end of the script,
/// the report and the exit code.
/// </summary>
static class GameRun
{
    public static int Run(LaunchOptions options, DataFolders folders, TextWriter error)
    {
        // The fonts need no window to be rasterised, so that goes on beside the start-up and the window's opening.
        if (!options.Headless) InterfaceDrawer.Prepare();
        int seed = Startup.ChooseSeed(options);
        var runtime = new Runtime(seed);
        using var quitSignals = new QuitSignals(runtime);
        int prepared = Startup.Prepare(runtime, options, folders, error, out var game, out var scene, out var script);
        if (prepared != 0) return prepared;
        var adverts = new SimulatedAdNetwork { offline = DeploymentSettings.Current.adsOffline };
        runtime.Platform.UseAds(adverts);

        try
        {
            return Play(runtime, game, adverts, options, folders, seed, scene, script, error);
        }
        finally
        {
            // The race still being recorded is kept as the stage's last.
            Replays.Stop();
        }
    }

    static int Play(Runtime runtime, LoopdriveGame game, SimulatedAdNetwork adverts, LaunchOptions options, DataFolders folders, int seed,
        string scene, Script? script, TextWriter error)
    {
        WindowRenderer? drawing = null;
        var settings = SettingsFile.Load(folders.Settings);
        using IHost host = options.Headless ? OpenHeadless(runtime) : OpenWindow(runtime, settings, options, out drawing);
        PlayerSettings.Current = new DesktopSettings(settings, host as WindowHost, options.Mute);
        if (drawing != null) drawing.Adverts = adverts;
        if (!Startup.Begin(game, options, scene, host.FrameTime, error, out var replay)) return LaunchCommand.UsageError;
        if (replay != null) seed = replay.Seed;
        if (options.Autopilot) _ = new Autopilot(runtime, AddInput(runtime));
        var runner = script == null ? null
            : new ScriptRunner(script, runtime, AddInput(runtime), drawing == null ? null : path => drawing.ScreenshotPath = path);

        // A headless run always ends: the command line asks for --frames, a script (cut off if it never
        // finishes) or a replay (which ends when it has played through).
        long limit = options.Frames ?? (options.Headless ? ScriptFile.HeadlessFrameLimit : long.MaxValue);
        double startTime = runtime.Clock.time;
        long frames = 0;
        var times = new FrameTimes(limit);
        times.Start();
        // Only a --replay run ends with its replay, however it ends (played through, left, or replaced); one
        // watched in the game ends on its game-over screen.
        var watched = Replays.playback;
        while (frames < limit && runner?.finished != true && !runtime.quitRequested
               && (replay == null || (watched != null && !watched.Over && Replays.playback == watched)))
        {
            if (drawing != null && options.Screenshot != null && frames + 1 == options.Frames) drawing.ScreenshotPath = options.Screenshot;
            if (!host.Frame()) break;
            times.Lap();
            frames++;
        }
        Log.Write($"Frame times: {times.Summary()}");

        // Whatever was set and not yet kept (a slider still held when the window closed) is kept now.
        PlayerSettings.Current.Save();
        (runtime.Store as FileStore)?.Close();
        int scriptCode = runner?.Report(error) ?? 0;
        // A replay follows the clock, so the host's frames are not the race's: it reports the recorded frames it played.
        var report = RunReport.Capture(runtime, seed, watched?.played ?? frames, runtime.Clock.time - startTime);
        Log.Notice($"{(options.Headless ? "Headless" : "Window")} run: {frames} frames of \"{report.Scene}\", status {report.Status}, score {report.Score}");
        bool ok = options.Report == null || report.WriteTo(options.Report, error);
        if (options.Screenshot != null && drawing?.ScreenshotSaved != true)
        {
            error.WriteLine($"loopdrive: the screenshot {options.Screenshot} was not saved");
            ok = false;
        }
        return scriptCode != 0 ? scriptCode : ok ? 0 : 1;
    }

    static HeadlessHost OpenHeadless(Runtime runtime)
    {
        Log.Notice("Audio: headless run; the game runs silent");
        return new HeadlessHost(runtime);
    }

    /// <summary>Opens the window at the player's size and full screen choice; the browser opens for real.</summary>
    static WindowHost OpenWindow(Runtime runtime, SettingsFile settings, LaunchOptions options, out WindowRenderer? drawing)
    {
        runtime.Platform.Services = new DesktopServices(runtime.Platform.toasts);
        var s = settings.Current;
        var window = new WindowHost(runtime, settings, options.Width ?? (int)s[UserSettings.WindowWidth],
            options.Height ?? (int)s[UserSettings.WindowHeight], options.Fullscreen || s.On(PlayerSettings.Fullscreen));
        LogFirstFrame(window.Renderer);
        drawing = window.Renderer;
        return window;
    }

    /// <summary>A virtual input of its own for the autopilot or the script, read after the host's.</summary>
    static VirtualInput AddInput(Runtime runtime)
    {
        var input = new VirtualInput();
        runtime.Input.sources.Add(input);
        return input;
    }

    /// <summary>Logs the run's first frame on screen; the handler goes with the run's window, so a later
    /// run in the same process logs its own.</summary>
    static void LogFirstFrame(WindowRenderer renderer)
    {
        void Once()
        {
            renderer.FrameDrawn -= Once;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Write($"First frame on screen {since.TotalSeconds:F2} s after start");
        }
        renderer.FrameDrawn += Once;
    }
}
