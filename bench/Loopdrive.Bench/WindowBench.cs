using System.Diagnostics;
using System.Globalization;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;
using static Raylib_cs.Raylib;

namespace Loopdrive.Bench;

/// <summary>
/// Races in a real window (the desktop program's own host, drawing and all), each stage at each size by
/// day and by night (the stage's cycle put at its brightest, or at the start of its darkest, when the
/// headlights are on), against the floor of that window: a bare clear and present of the same size. After every race frame
/// one floor frame is timed, so that whatever else the machine is doing weighs on both alike. Needs a
/// display: run it under a virtual screen at least 1920x1080 large.
/// </summary>
static class WindowBench
{
    const int Seed = 7;
    const int MeasuredFrames = 900;
    const double ChunkSeconds = 1, MinWarmUpSeconds = 2, MaxWarmUpSeconds = 6;
    static readonly (int width, int height)[] Sizes = { (1280, 720), (1920, 1080) };

    readonly record struct Figures(Percentiles frame, Percentiles floor, double warmUpSeconds, bool settled, int restarts, float scale, string parts, string drawn)
    {
        public double ratio => frame.median / floor.median;
        public double fps => 1000 / frame.median;
    }

    public static void Run()
    {
        if (!Display.Available())
        {
            Console.WriteLine("window: no display; run it under a virtual screen, e.g. run-in-xvfb --size 1920x1080 -- dotnet run -c Release --project bench/Loopdrive.Bench -- window");
            return;
        }
        var settingsFolder = Directory.CreateTempSubdirectory("loopdrive-bench-");
        var table = new List<(string size, string stage, Figures f)>();
        try
        {
            foreach (var (width, height) in Sizes)
            {
                var runtime = new Runtime(Seed);
                var game = new LoopdriveGame(runtime);
                using var host = new WindowHost(runtime, SettingsFile.Load(Path.Combine(settingsFolder.FullName, "settings.json")),
                    width, height, fullscreen: false);
                runtime.Audio.muted = true;
                _ = new Autopilot(runtime, AddInput(runtime));
                bool first = true;
                foreach (var layout in StageLayouts.All)
                    foreach (bool night in new[] { false, true })
                    {
                        if (first) game.Begin(layout.name, host.FrameTime);
                        else runtime.LoadSceneNow(layout.name);
                        first = false;
                        var race = new Race(layout, night);
                        race.SetTimeOfDay(runtime);
                        var f = Measure(host, race);
                        string size = $"{GetRenderWidth()}x{GetRenderHeight()}";
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"window {size} {race}: 3D at {f.scale * 100:F0}%, frame median {f.frame.median:F2} ms, p99 {f.frame.p99:F2} ms ({f.fps:F0} fps); floor {f.floor.median:F2} ms, p99 {f.floor.p99:F2} ms; ratio {f.ratio:F2}"));
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"window {size} {race}: warmed up {f.warmUpSeconds:F1} s ({(f.settled ? "settled" : "still moving")}), {f.restarts} restarts after a crash; {f.drawn}; {f.parts}"));
                        table.Add((size, race.ToString(), f));
                    }
            }
        }
        finally { settingsFolder.Delete(recursive: true); }

        Console.WriteLine();
        Console.WriteLine("window: summary (milliseconds, median / p99; floor = a bare clear and present of the same window, timed frame by frame beside the race)");
        Console.WriteLine("       size | stage    | 3D at | frame         | floor         | ratio |  fps");
        foreach (var (size, stage, f) in table)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {size,9} | {stage,-8} | {f.scale * 100,4:F0}% | {f.frame.ToString("F2"),13} | {f.floor.ToString("F2"),13} | {f.ratio,5:F2} | {f.fps,4:F0}"));
    }

    /// <summary>A stage raced by day or by night.</summary>
    readonly record struct Race(StageLayout layout, bool night)
    {
        /// <summary>Puts the stage's cycle at its brightest, or at the start of its darkest, where the race begins.</summary>
        public void SetTimeOfDay(Runtime runtime)
        {
            var cycle = runtime.Scene.Find("DayNight")?.GetComponent<DayNightScript>()
                ?? throw new InvalidOperationException($"stage {layout.name} has no day and night");
            var keys = layout.daylight;
            var at = night ? keys.MinBy(k => k.value) : keys.MaxBy(k => k.value);
            cycle.countCycle = at.time * layout.timeCycle;
        }

        public override string ToString() => $"{layout.name} {(night ? "night" : "day")}";
    }

    static VirtualInput AddInput(Runtime runtime)
    {
        var input = new VirtualInput();
        runtime.Input.sources.Add(input);
        return input;
    }

    /// <summary>Warms up until a second's medians are within a few per cent of the second before, then times the frames.</summary>
    static Figures Measure(WindowHost host, Race stage)
    {
        int restarts = 0;
        var clock = Stopwatch.StartNew();
        double lastFrame = 0, lastFloor = 0;
        bool settled = false;
        var frame = new List<double>();
        var floor = new List<double>();
        while (!settled && clock.Elapsed.TotalSeconds < MaxWarmUpSeconds)
        {
            frame.Clear();
            floor.Clear();
            var chunk = Stopwatch.StartNew();
            while (chunk.Elapsed.TotalSeconds < ChunkSeconds) Pair(host, stage, frame, floor, ref restarts);
            double f = Percentiles.Of(frame).median, b = Percentiles.Of(floor).median;
            settled = clock.Elapsed.TotalSeconds >= MinWarmUpSeconds && Percentiles.Near(f, lastFrame) && Percentiles.Near(b, lastFloor);
            (lastFrame, lastFloor) = (f, b);
        }
        double warmUp = clock.Elapsed.TotalSeconds;

        frame.Clear();
        floor.Clear();
        host.Stats.Restart();
        while (frame.Count < MeasuredFrames) Pair(host, stage, frame, floor, ref restarts);
        return new Figures(Percentiles.Of(frame), Percentiles.Of(floor), warmUp, settled, restarts, host.Renderer.Scale, host.Stats.Summary(),
            $"last frame {host.Renderer.SceneStats.drawCalls} draws, {host.Renderer.SceneStats.vertices / 1000.0:F1}k vertices, {host.Renderer.SceneStats.culled} culled, {host.Renderer.SceneStats.flushes} flushes");
    }

    /// <summary>A race frame, then a floor frame, each timed; a race that ended starts again (that frame is not counted).</summary>
    static void Pair(WindowHost host, Race stage, List<double> frame, List<double> floor, ref int restarts)
    {
        if (Constants.GAME_STATUS == Constants._GAME_OVER)
        {
            host.Runtime.LoadSceneNow(stage.layout.name);
            stage.SetTimeOfDay(host.Runtime);
            host.Frame();
            restarts++;
            return;
        }
        long t0 = Stopwatch.GetTimestamp();
        host.Frame();
        long t1 = Stopwatch.GetTimestamp();
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.SkyBlue);
        EndDrawing();
        long t2 = Stopwatch.GetTimestamp();
        frame.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        floor.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
    }
}
