using System.Diagnostics;
using System.Globalization;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Bench;

/// <summary>
/// One long race with the autopilot steering and the race recorded, as the program records it: headless
/// (fixed 1/60 s frames) and then in a 1280x720 window (real time). Each minute: the median and p99
/// frame time, the input phase (where the recorder takes the frame), the collections and the memory;
/// then the last minute over the first after warm-up. A crash starts the race again and is counted.
/// LOOPDRIVE_BENCH_MINUTES sets how long (10 by default), LOOPDRIVE_BENCH_STAGE the stage (00).
/// </summary>
static class LongRaceBench
{
    const int Seed = 7;
    /// <summary>Frames before this are left out of the first minute: the code is still being compiled.</summary>
    const double WarmUpSeconds = 10;

    public static void Run()
    {
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("LOOPDRIVE_BENCH_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 10;
        string stage = Environment.GetEnvironmentVariable("LOOPDRIVE_BENCH_STAGE") ?? StageLayouts.All[0].name;
        Headless(stage, minutes);
        if (Display.Available()) Window(stage, minutes);
        else Console.WriteLine("longrace: no display for the window race; run it under a virtual screen, e.g. run-in-xvfb --size 1920x1200 -- dotnet run -c Release --project bench/Loopdrive.Bench -- longrace");
    }

    static void Headless(string stage, double minutes)
    {
        // A race runs far faster than real time: its first minutes would go by before the code is compiled.
        using (var warmUp = RaceHarness.Start(stage, Seed, runtime => Replays.Start(runtime, null))) warmUp.host.Seconds(600);
        Replays.Forget();
        var race = RaceHarness.Start(stage, Seed, runtime => Replays.Start(runtime, null));
        var host = race.host;
        var log = new MinuteLog($"longrace headless {stage}", "us");
        var input = new InputPhase();
        host.Runtime.Timer = input;
        int frames = (int)Math.Round(minutes * 60 / host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (Constants.GAME_STATUS == Constants._GAME_OVER) Restart(host.Runtime, stage, log);
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            log.Add(i * host.FrameTime, us, input.TakeMicros());
        }
        host.Runtime.Timer = null;
        log.Finish("; autopilot " + race.Outcome() + RecorderState(host.Runtime));
        race.Dispose();
        Replays.Forget();
    }

    static void Window(string stage, double minutes)
    {
        var folder = Directory.CreateTempSubdirectory("loopdrive-bench-");
        try
        {
            var runtime = new Runtime(Seed);
            var game = new LoopdriveGame(runtime);
            using var host = new WindowHost(runtime, SettingsFile.Load(Path.Combine(folder.FullName, "settings.json")), 1280, 720, fullscreen: false);
            runtime.Audio.muted = true;
            var virtualInput = new VirtualInput();
            runtime.Input.sources.Add(virtualInput);
            _ = new Autopilot(runtime, virtualInput);
            Replays.Start(runtime, null);
            game.Begin(stage, host.FrameTime);
            var log = new MinuteLog($"longrace window 1280x720 {stage}", "ms");
            var input = new InputPhase(host.Stats);
            runtime.Timer = input;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalMinutes < minutes)
            {
                if (Constants.GAME_STATUS == Constants._GAME_OVER) Restart(runtime, stage, log);
                double at = clock.Elapsed.TotalSeconds;
                long t0 = Stopwatch.GetTimestamp();
                host.Frame();
                log.Add(at, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, input.TakeMicros());
            }
            runtime.Timer = host.Stats;
            log.Finish(RecorderState(runtime));
            Replays.Forget();
        }
        finally { folder.Delete(recursive: true); }
    }

    static void Restart(Runtime runtime, string stage, MinuteLog log)
    {
        log.Crashed();
        runtime.LoadSceneNow(stage);
    }

    static string RecorderState(Runtime runtime)
        => runtime.Recorder is { } r ? $"; recorder {r.FrameCount} frames{(r.Full ? ", full" : "")}" : "; nothing recorded";

    /// <summary>The time from the input mark to the next, frame by frame; passes every mark on to the host's own timer, if any.</summary>
    sealed class InputPhase(IFrameTimer? inner = null) : IFrameTimer
    {
        long started;
        bool inInput;
        double micros;

        public void Mark(FramePhase phase)
        {
            long now = Stopwatch.GetTimestamp();
            if (inInput) micros += Stopwatch.GetElapsedTime(started, now).TotalMicroseconds;
            inInput = phase == FramePhase.Input;
            started = now;
            inner?.Mark(phase);
        }

        public double TakeMicros()
        {
            double m = micros;
            micros = 0;
            return m;
        }
    }

    /// <summary>Frame times bucketed by minute, printed as each minute ends.</summary>
    sealed class MinuteLog(string name, string unit)
    {
        readonly List<double> frames = new(), inputs = new();
        readonly List<double> medians = new();
        int minute, crashes, crashesInMinute;
        int collections = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);

        public void Crashed()
        {
            crashes++;
            crashesInMinute++;
        }

        public void Add(double seconds, double frame, double inputMicros)
        {
            if ((int)(seconds / 60) > minute) EndMinute();
            if (minute == 0 && seconds < WarmUpSeconds) return;
            frames.Add(frame);
            inputs.Add(inputMicros);
        }

        void EndMinute()
        {
            if (frames.Count > 0)
            {
                var f = Percentiles.Of(frames);
                var i = Percentiles.Of(inputs);
                medians.Add(f.median);
                int c = GC.CollectionCount(0), c2 = GC.CollectionCount(2);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name}: minute {minute + 1,2}: frame median {f.median:F3} {unit}, p99 {f.p99:F3} {unit}, {frames.Count} frames; input phase median {i.median:F1} us, p99 {i.p99:F1} us; " +
                    $"{c - collections} collections ({c2 - gen2} full); {crashesInMinute} crashes; resident {MemoryBench.Resident():F0} MB, managed {GC.GetTotalMemory(false) / 1048576.0:F1} MB; load {MachineLoad.Now()}"));
                (collections, gen2) = (c, c2);
            }
            frames.Clear();
            inputs.Clear();
            crashesInMinute = 0;
            minute++;
        }

        public void Finish(string outcome)
        {
            EndMinute();
            if (medians.Count >= 2)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name}: last minute over the first after {WarmUpSeconds:F0} s of warm-up {medians[^1] / medians[0]:F3} (medians {medians[0]:F3} and {medians[^1]:F3} {unit}; the minutes' medians {medians.Min():F3}-{medians.Max():F3}); {crashes} crashes{outcome}"));
        }
    }
}
