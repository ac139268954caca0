/*
 * Plays the game in a window and turns how it ended into an exit code. Run loads the settings,
 * seeds the random draws, prepares the runtime and opens the host, then hands over to Play, which
 * adds any scripted input, loops over frames and writes the results. Preparation comes before the
 * window, so a launch that fails there never opens one.
 */
using System.Diagnostics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>The normal way to play: the game in a window until the player closes it (or --frames have run).</summary>
static class WindowRun
{
    public static int Run(LaunchOptions options, DataFolders folders, TextWriter error)
    {
        var settings = SettingsFile.Load(folders.Settings);
        int seed = Startup.ChooseSeed(options);
        // Seeded before the runtime and game exist, so draws made while they are set up follow the
        // seed too.
        Rng.Reset(seed);
        var runtime = new Runtime();
        int prepared = Startup.Prepare(runtime, options, folders, error, out var scene, out var script);
        if (prepared != 0) return prepared;
        // The store's save notices look up Services when they fire, so those raised from here on
        // reach this object.
        runtime.Platform.Services = new DesktopServices(runtime.Platform.toasts);

        var s = settings.Current;
        // A size on the command line wins over the stored one. Full screen is an "or": the switch
        // can turn it on but not override a stored true.
        using var host = new WindowHost(runtime, settings, options.Width ?? s.WindowWidth, options.Height ?? s.WindowHeight,
            options.Fullscreen || s.Fullscreen, options.Mute);
        host.Renderer.FrameDrawn += LogFirstFrame;
        try
        {
            if (!Startup.BeginRun(runtime, options, scene, 1f / 60f, error, out var replay)) return LaunchCommand.UsageError;
            // A replay's own seed is the one reported, since the one chosen above did not shape
            // that race.
            return Play(host, runtime, options, replay?.Seed ?? seed, script, error);
        }
        finally
        {
            // Runs on exceptions too, and before the host is disposed.
            Replays.Stop();
        }
    }

    static int Play(WindowHost host, Runtime runtime, LaunchOptions options, int seed, Script? script, TextWriter error)
    {
        if (options.Autopilot)
        {
            var steering = new VirtualInput();
            runtime.Input.sources.Add(steering);
            _ = new Autopilot(runtime, steering);
        }

        ScriptRunner? runner = null;
        if (script != null)
        {
            var scripted = new VirtualInput();
            runtime.Input.sources.Add(scripted);
            runner = new ScriptRunner(script, runtime, scripted, path => host.Renderer.ScreenshotPath = path);
        }

        double startTime = runtime.Clock.time;
        long frames = 0;
        host.Stats.Restart();
        // A missing limit, runner or playback compares as null and never ends the loop, so a plain
        // game runs until Frame returns false.
        while ((options.Frames is not { } limit || frames < limit) && runner?.finished != true && Replays.playback?.Finished != true)
        {
            // Set just before the last frame: with --frames 60, when 59 are done. Closing the
            // window earlier leaves it unset, and the check below reports the screenshot as not
            // saved.
            if (options.Screenshot != null && frames + 1 == options.Frames) host.Renderer.ScreenshotPath = options.Screenshot;
            if (!host.Frame()) break;
            frames++;
        }

        Log.Write($"Window run: {frames} frames at {runtime.ScreenSize.X}x{runtime.ScreenSize.Y}, {host.Stats.Summary()}");
        var report = RunReport.Capture(runtime, seed, frames, runtime.Clock.time - startTime);
        bool ok = options.Report == null || report.WriteTo(options.Report, error);
        int scriptCode = runner?.Report(error) ?? 0;
        if (options.Screenshot != null && host.Renderer.ScreenshotSaved != true)
        {
            error.WriteLine($"loopdrive: the screenshot {options.Screenshot} was not saved");
            ok = false;
        }
        // A script's failure code outranks a failed report or screenshot: 3 with an unwritten
        // report still returns 3.
        return scriptCode != 0 ? scriptCode : ok ? 0 : 1;
    }

    static bool firstFrameLogged;

    static void LogFirstFrame()
    {
        if (firstFrameLogged) return;
        firstFrameLogged = true;
        // StartTime is local time, hence Now and not UtcNow.
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Write($"First frame on screen {since.TotalSeconds:F2} s after start");
    }
}
