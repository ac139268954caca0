/*
 * Takes a launch from seed to exit code. Run prepares the runtime, begins the scene or replay and
 * hands over to Play, which steps the host until a limit, the script or the playback ends the
 * loop. Replays holds shared static state, so Run stops it on the way out.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>--headless: the game without window or sound, on fixed 1/60 s frames, as fast as they go.</summary>
static class HeadlessRun
{
    public static int Run(LaunchOptions options, DataFolders folders, TextWriter error)
    {
        int seed = Startup.ChooseSeed(options);
        var host = new HeadlessHost(seed);
        Log.Write("Audio: headless run; the game runs silent");
        var runtime = host.Runtime;
        int prepared = Startup.Prepare(runtime, options, folders, error, out var scene, out var script);
        if (prepared != 0) return prepared;
        try
        {
            if (!Startup.BeginRun(runtime, options, scene, host.FrameTime, error, out var replay)) return LaunchCommand.UsageError;
            // A replay brings its own seed, which replaces the chosen one in the report.
            return Play(host, options, replay?.Seed ?? seed, script, replay, error);
        }
        finally
        {
            // Also reached when BeginRun refuses or a frame throws.
            Replays.Stop();
        }
    }

    static int Play(HeadlessHost host, LaunchOptions options, int seed, Script? script, Replay? replay, TextWriter error)
    {
        var runtime = host.Runtime;
        if (options.Autopilot) _ = new Autopilot(runtime, host.Input);

        double startTime = runtime.Clock.time;
        var runner = script == null ? null : new ScriptRunner(script, runtime, host.Input);
        int frames = 0;
        // An explicit frame count wins, then the script's cap, then the replay's length: a
        // 600-frame replay alone gives 600, and with none of them no frame runs.
        int limit = options.Frames ?? (runner != null ? ScriptFile.HeadlessFrameLimit : replay?.FrameCount ?? 0);
        while (frames < limit && runner?.finished != true && Replays.playback?.Finished != true)
        {
            host.Frame();
            frames++;
        }
        int scriptCode = runner?.Report(error) ?? 0;

        var report = RunReport.Capture(runtime, seed, frames, runtime.Clock.time - startTime);
        Log.Write($"Headless run: {frames} frames of \"{report.Scene}\", status {report.Status}, score {report.Score}");
        bool ok = options.Report == null || report.WriteTo(options.Report, error);
        // A script's non-zero code outranks a failed report write, which gives 1.
        return scriptCode != 0 ? scriptCode : ok ? 0 : 1;
    }
}
