using System.Diagnostics;
using System.Globalization;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;
using Raylib_cs;

namespace Loopdrive.Bench;

/// <summary>
/// One long race with the autopilot steering and the race recorded, as the program records it: in a
/// 1280x720 window (real time), then headless (fixed 1/60 s frames). Each minute: the median and p99
/// frame time (in the window beside a bare clear and present, for the load), the input phase (where
/// the recorder takes the frame), the collections and the memory; then the last minute over the first
/// after warm-up. The day is held at its start throughout. Collections are counted from the end of the
/// warm-up, after the load's own. A crash starts the race again and is counted.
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
        // The window first, in a process nothing else has run in yet.
        if (Display.Available()) Window(stage, minutes);
        else Console.WriteLine("longrace: no display for the window race; run it under a virtual screen, e.g. run-in-xvfb --size 1920x1200 -- dotnet run -c Release --project bench/Loopdrive.Bench -- longrace");
        Headless(stage, minutes);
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
            if (Constants.GAME_STATUS == Constants._GAME_OVER) Restart(host.Runtime, log);
            HoldDay(host.Runtime);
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
            for (long frame = 0; clock.Elapsed.TotalMinutes < minutes; frame++)
            {
                if (Constants.GAME_STATUS == Constants._GAME_OVER) Restart(runtime, log);
                HoldDay(runtime);
                double at = clock.Elapsed.TotalSeconds;
                long t0 = Stopwatch.GetTimestamp();
                host.Frame();
                log.Add(at, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, input.TakeMicros());
                // Every tenth frame a bare clear and present beside it: what the machine's load alone does to a frame.
                if (frame % 10 == 0) log.AddFloor(at, Time(() =>
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.SkyBlue);
                    Raylib.EndDrawing();
                }));
            }
            runtime.Timer = host.Stats;
            log.Finish(RecorderState(runtime));
            Replays.Forget();
        }
        finally { folder.Delete(recursive: true); }
    }

    /// <summary>Holds the stage's day and night at the start of its day: a night costs more to draw, and
    /// the minutes would otherwise compare different times of day rather than the same race going on.</summary>
    static void HoldDay(Runtime runtime)
    {
        if (runtime.Scene.Find("DayNight")?.GetComponent<DayNightScript>() is { } cycle) cycle.countCycle = 0;
    }

    static double Time(Action frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Races the stage again the way the game-over screen's retry does (loaded at the end of the next frame).</summary>
    static void Restart(Runtime runtime, MinuteLog log)
    {
        log.Crashed();
        runtime.Scene.FindAll<Canvas_Script>()[0].reinit();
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
        readonly List<double> frames = new(), inputs = new(), floors = new();
        readonly List<double> medians = new(), overFloor = new();
        int minute, crashes, crashesInMinute;
        int collections, gen2;

        public void Crashed()
        {
            crashes++;
            crashesInMinute++;
        }

        public void Add(double seconds, double frame, double inputMicros)
        {
            if ((int)(seconds / 60) > minute) EndMinute();
            if (minute == 0 && seconds < WarmUpSeconds)
            {
                // The load's own collections come in its first frames, before the race.
                (collections, gen2) = (GC.CollectionCount(0), GC.CollectionCount(2));
                return;
            }
            frames.Add(frame);
            inputs.Add(inputMicros);
        }

        /// <summary>A bare clear and present timed beside the frames.</summary>
        public void AddFloor(double seconds, double floor)
        {
            if (minute == 0 && seconds < WarmUpSeconds) return;
            floors.Add(floor);
        }

        void EndMinute()
        {
            if (frames.Count > 0)
            {
                var f = Percentiles.Of(frames);
                var i = Percentiles.Of(inputs);
                medians.Add(f.median);
                string floor = "";
                if (floors.Count > 0)
                {
                    double b = Percentiles.Of(floors).median;
                    overFloor.Add(f.median / b);
                    floor = string.Create(CultureInfo.InvariantCulture, $"; clear+present {b:F3} {unit}, frame over it {f.median / b:F2}");
                }
                int c = GC.CollectionCount(0), c2 = GC.CollectionCount(2);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name}: minute {minute + 1,2}: frame median {f.median:F3} {unit}, p99 {f.p99:F3} {unit}, {frames.Count} frames{floor}; input phase median {i.median:F1} us, p99 {i.p99:F1} us; " +
                    $"{c - collections} collections ({c2 - gen2} full); {crashesInMinute} crashes; resident {MemoryBench.Resident():F0} MB, managed {GC.GetTotalMemory(false) / 1048576.0:F1} MB; load {MachineLoad.Now()}"));
                (collections, gen2) = (c, c2);
            }
            frames.Clear();
            inputs.Clear();
            floors.Clear();
            crashesInMinute = 0;
            minute++;
        }

        string FloorRatio() => overFloor.Count < 2 ? "" : string.Create(CultureInfo.InvariantCulture,
            $"; frame over clear+present, last minute over the first {overFloor[^1] / overFloor[0]:F3} ({overFloor[0]:F2} and {overFloor[^1]:F2})");

        public void Finish(string outcome)
        {
            EndMinute();
            if (medians.Count >= 2)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name}: last minute over the first after {WarmUpSeconds:F0} s of warm-up {medians[^1] / medians[0]:F3} (medians {medians[0]:F3} and {medians[^1]:F3} {unit}; the minutes' medians {medians.Min():F3}-{medians.Max():F3}){FloorRatio()}; {crashes} crashes{outcome}"));
        }
    }
}
