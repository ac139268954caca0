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
/// headlights are on), against two floors of that window, timed beside each race frame so that
/// whatever else the machine is doing weighs on all alike: the race's own drawing calls of the frame
/// before, recorded and made again by a bare loop (the same meshes, matrices, programs, uniforms,
/// texts and shapes, without the game's work of choosing them), and a bare clear and present. The
/// first measured frame of each race and its replay are saved side by side. Needs a display: run it
/// under a virtual screen at least 1920x1080 large. LOOPDRIVE_BENCH_ONLY="1280x720 00 day,..." races only those.
/// </summary>
static class WindowBench
{
    const int Seed = 7;
    const int MeasuredFrames = 900;
    const double ChunkSeconds = 1, MinWarmUpSeconds = 2, MaxWarmUpSeconds = 6;
    static readonly (int width, int height)[] Sizes = { (1280, 720), (1920, 1080) };

    readonly record struct Figures(Percentiles frame, Percentiles stream, Percentiles clear, double warmUpSeconds, bool settled, int restarts,
        float scale, int calls, string parts, string drawn, string load)
    {
        public double ratio => frame.median / stream.median;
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
        var shots = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "loopdrive-bench-shots"));
        var table = new List<(string size, Race race, Figures f)>();
        try
        {
            foreach (var (width, height) in Sizes)
            {
                var runtime = new Runtime(Seed);
                var game = new LoopdriveGame(runtime);
                // The 3D pass at full size, so the game and its replay draw the same pixels.
                var settings = SettingsFile.Load(Path.Combine(settingsFolder.FullName, "settings.json"));
                settings.Save(settings.Current.With(UserSettings.RenderScale, 1f));
                using var host = new WindowHost(runtime, settings, width, height, fullscreen: false);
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
                        string size = $"{GetRenderWidth()}x{GetRenderHeight()}";
                        if (Environment.GetEnvironmentVariable("LOOPDRIVE_BENCH_ONLY") is { } only && !only.Split(',').Contains($"{size} {race}")) continue;
                        var f = Measure(host, race, Path.Combine(shots.FullName, $"{size} {race}.png".Replace(' ', '-')));
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"window {size} {race}: frame median {f.frame.median:F2} ms, p99 {f.frame.p99:F2} ms ({f.fps:F0} fps); replayed stream {f.stream.median:F2} ms, p99 {f.stream.p99:F2} ms; ratio {f.ratio:F2}; load {f.load}"));
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"window {size} {race}: clear+present {f.clear.median:F2} ms, p99 {f.clear.p99:F2} ms; frame over it {f.frame.median / f.clear.median:F2}, stream over it {f.stream.median / f.clear.median:F2}"));
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"window {size} {race}: 3D at {f.scale * 100:F0}%, warmed up {f.warmUpSeconds:F1} s ({(f.settled ? "settled" : "still moving")}), {f.restarts} restarts after a crash; {f.drawn}, {f.calls} calls recorded; {f.parts}"));
                        table.Add((size, race, f));
                    }
            }
        }
        finally { settingsFolder.Delete(recursive: true); }

        Console.WriteLine();
        Console.WriteLine($"window: screenshots of the game and its replayed stream, side by side, in {shots.FullName}");
        Console.WriteLine("window: summary (milliseconds, median / p99; stream = the frame's own drawing calls replayed bare, clear = a bare clear and present, each timed beside the race)");
        Console.WriteLine("       size | stage    | frame         | stream        | ratio | clear         | night/day |  fps | load");
        foreach (var (size, race, f) in table)
        {
            string nightOverDay = "";
            if (race.night && table.FirstOrDefault(t => t.size == size && t.race == race with { night = false }) is { f: var day } && day.frame.median > 0)
                nightOverDay = (f.frame.median / day.frame.median).ToString("F2", CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {size,9} | {race,-8} | {f.frame.ToString("F2"),13} | {f.stream.ToString("F2"),13} | {f.ratio,5:F2} | {f.clear.ToString("F2"),13} | {nightOverDay,9} | {f.fps,4:F0} | {f.load}"));
        }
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
    static Figures Measure(WindowHost host, Race stage, string shot)
    {
        var timed = new Timed(new DrawStream());
        var clock = Stopwatch.StartNew();
        double lastFrame = 0, lastStream = 0;
        bool settled = false;
        while (!settled && clock.Elapsed.TotalSeconds < MaxWarmUpSeconds)
        {
            timed.Clear();
            var chunk = Stopwatch.StartNew();
            while (chunk.Elapsed.TotalSeconds < ChunkSeconds) Pair(host, stage, timed, null);
            double f = Percentiles.Of(timed.frame).median, b = Percentiles.Of(timed.stream).median;
            settled = clock.Elapsed.TotalSeconds >= MinWarmUpSeconds && Percentiles.Near(f, lastFrame) && Percentiles.Near(b, lastStream);
            (lastFrame, lastStream) = (f, b);
        }
        double warmUp = clock.Elapsed.TotalSeconds;

        timed.Clear();
        host.Stats.Restart();
        Pair(host, stage, timed, shot);
        while (timed.frame.Count < MeasuredFrames) Pair(host, stage, timed, null);
        var s = host.Renderer.SceneStats;
        return new Figures(Percentiles.Of(timed.frame), Percentiles.Of(timed.stream), Percentiles.Of(timed.clear), warmUp, settled, timed.restarts,
            host.Renderer.Scale, timed.recorded.Count, host.Stats.Summary(),
            $"last frame {s.drawCalls} draws, {s.vertices / 1000.0:F1}k vertices, {s.culled} culled, {s.lamps} lamps, {s.lampsPerVertex} lit per vertex, {s.flushes} flushes", MachineLoad.Now());
    }

    sealed class Timed(DrawStream recorded)
    {
        public readonly DrawStream recorded = recorded;
        public readonly List<double> frame = new(), stream = new(), clear = new();
        public int restarts, pairs;

        public void Clear()
        {
            frame.Clear();
            stream.Clear();
            clear.Clear();
        }
    }

    /// <summary>
    /// A race frame recorded (not timed), then the next race frame and the recorded one replayed, in
    /// turns one before the other, then a clear and present, each timed. A race that ended starts
    /// again (those frames are not counted). With <paramref name="shot"/>, the recorded frame and its
    /// replay are saved there side by side.
    /// </summary>
    static void Pair(WindowHost host, Race stage, Timed timed, string? shot)
    {
        if (Constants.GAME_STATUS == Constants._GAME_OVER)
        {
            host.Runtime.LoadSceneNow(stage.layout.name);
            stage.SetTimeOfDay(host.Runtime);
            host.Frame();
            timed.restarts++;
            return;
        }
        string? gameShot = shot == null ? null : shot + ".game.png";
        timed.recorded.Clear();
        Gl.Recording = timed.recorded;
        host.Renderer.ScreenshotPath = gameShot;
        try { host.Frame(); }
        finally { Gl.Recording = null; }
        if (gameShot != null) SaveSideBySide(gameShot, timed.recorded, shot!);

        bool gameFirst = timed.pairs++ % 2 == 0;
        double game = 0, replay = 0;
        if (gameFirst) game = Time(() => host.Frame());
        replay = Time(() => Replay(timed.recorded));
        if (!gameFirst) game = Time(() => host.Frame());
        double bare = Time(() =>
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.SkyBlue);
            EndDrawing();
        });
        timed.frame.Add(game);
        timed.stream.Add(replay);
        timed.clear.Add(bare);
    }

    static double Time(Action frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    static void Replay(DrawStream stream)
    {
        BeginDrawing();
        stream.Replay();
        EndDrawing();
    }

    /// <summary>Draws the stream again and saves the picture to the right of the game's own (read from <paramref name="gamePath"/>).</summary>
    static void SaveSideBySide(string gamePath, DrawStream stream, string path)
    {
        BeginDrawing();
        stream.Replay();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var replayed = LoadImageFromScreen();
        EndDrawing();
        var game = LoadImage(gamePath);
        var both = GenImageColor(game.Width + replayed.Width, Math.Max(game.Height, replayed.Height), Raylib_cs.Color.Black);
        ImageDraw(ref both, game, new Raylib_cs.Rectangle(0, 0, game.Width, game.Height), new Raylib_cs.Rectangle(0, 0, game.Width, game.Height), Raylib_cs.Color.White);
        ImageDraw(ref both, replayed, new Raylib_cs.Rectangle(0, 0, replayed.Width, replayed.Height),
            new Raylib_cs.Rectangle(game.Width, 0, replayed.Width, replayed.Height), Raylib_cs.Color.White);
        ExportImage(both, path);
        UnloadImage(both);
        UnloadImage(game);
        UnloadImage(replayed);
        File.Delete(gamePath);
    }
}
