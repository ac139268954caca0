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
/// replayed stream is also timed as the meshes were first cut for culling (<see cref="PieceLayout.Patches"/>)
/// and with the ground and the sea drawn whole, under the road and the land too, so the floor as it
/// was stands beside the floor now, with the vertices each sends. By night the next frame drawn
/// without headlights is timed in turn too: what the lamps cost, the one thing the night adds. The
/// first measured frame of each race and its replays (now, then as first cut) are saved side by side. Needs a display: run it
/// under a virtual screen at least 1920x1080 large. LOOPDRIVE_BENCH_ONLY="1280x720 00 day,..." races only those.
/// </summary>
static class WindowBench
{
    const int Seed = 7;
    const int MeasuredFrames = 900;
    const double ChunkSeconds = 1, MinWarmUpSeconds = 2, MaxWarmUpSeconds = 6;
    static readonly (int width, int height)[] Sizes = { (1280, 720), (1920, 1080) };

    readonly record struct Figures(Percentiles frame, Percentiles stream, Percentiles clear, Percentiles oldStream, Percentiles dark, Sent sent, Sent oldSent,
        double warmUpSeconds, bool settled, int restarts, float scale, int calls, string parts, string drawn, string load)
    {
        public double ratio => frame.median / stream.median;
        public double overOld => stream.median / oldStream.median;
        /// <summary>The frame over the same frame without headlights; 0 by day, when none are drawn.</summary>
        public double overDark => dark.median > 0 ? frame.median / dark.median : 0;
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
                            $"window {size} {race}: floor as first cut {f.oldStream.median:F2} ms, p99 {f.oldStream.p99:F2} ms, {f.oldSent}; now {f.stream.median:F2} ms, p99 {f.stream.p99:F2} ms, {f.sent}; now over then {f.overOld:F2}"));
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"window {size} {race}: 3D at {f.scale * 100:F0}%, warmed up {f.warmUpSeconds:F1} s ({(f.settled ? "settled" : "still moving")}), {f.restarts} restarts after a crash; {f.drawn}, {f.calls} calls recorded; {f.parts}"));
                        if (race.night)
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                                $"window {size} {race}: without headlights {f.dark.median:F2} ms, p99 {f.dark.p99:F2} ms; frame over it {f.overDark:F2}"));
                        table.Add((size, race, f));
                    }
            }
        }
        finally { settingsFolder.Delete(recursive: true); }

        Console.WriteLine();
        Console.WriteLine($"window: screenshots of the game and its replayed stream, side by side, in {shots.FullName}");
        Console.WriteLine("window: summary (milliseconds, median / p99; stream = the frame's own drawing calls replayed bare, first cut = the same with the meshes cut as they first were, clear = a bare clear and present, each timed beside the race; vertices sent, thousands, median)");
        Console.WriteLine("       size | stage    | frame         | stream        | ratio | first cut     | now/then | vertices then > now | clear         | night/day | lamps |  fps | load");
        foreach (var (size, race, f) in table)
        {
            string nightOverDay = "", lamps = race.night ? f.overDark.ToString("F2", CultureInfo.InvariantCulture) : "";
            if (race.night && table.FirstOrDefault(t => t.size == size && t.race == race with { night = false }) is { f: var day } && day.frame.median > 0)
                nightOverDay = (f.frame.median / day.frame.median).ToString("F2", CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {size,9} | {race,-8} | {f.frame.ToString("F2"),13} | {f.stream.ToString("F2"),13} | {f.ratio,5:F2} | {f.oldStream.ToString("F2"),13} | {f.overOld,8:F2} | {f.oldSent.vertices / 1000.0,8:F1} > {f.sent.vertices / 1000.0,-8:F1} | {f.clear.ToString("F2"),13} | {nightOverDay,9} | {lamps,5} | {f.fps,4:F0} | {f.load}"));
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

    /// <summary>Median vertices and draws of the recorded frames.</summary>
    readonly record struct Sent(double vertices, double draws)
    {
        public static Sent Of(List<RenderStats> frames) => new(
            Percentiles.Of(frames.ConvertAll(s => (double)s.vertices)).median, Percentiles.Of(frames.ConvertAll(s => (double)s.drawCalls)).median);

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{vertices / 1000.0:F1}k vertices in {draws:F0} draws");
    }

    /// <summary>Warms up until a second's medians are within a few per cent of the second before, then times the frames.</summary>
    static Figures Measure(WindowHost host, Race stage, string shot)
    {
        var first = StageGeometry.Build(stage.layout, asFirstBuilt: true);
        var timed = new Timed { wholeGround = first.groundDrawn, wholeSea = first.water };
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
        return new Figures(Percentiles.Of(timed.frame), Percentiles.Of(timed.stream), Percentiles.Of(timed.clear), Percentiles.Of(timed.oldStream),
            timed.dark.Count > 0 ? Percentiles.Of(timed.dark) : default,
            Sent.Of(timed.sent), Sent.Of(timed.oldSent), warmUp, settled, timed.restarts,
            host.Renderer.Scale, timed.recorded.Count, host.Stats.Summary(),
            $"last frame {s.drawCalls} draws, {s.vertices / 1000.0:F1}k vertices, {s.culled} culled, {s.lamps} lamps, {s.lampsPerVertex} lit per vertex, {s.pooled} triangles pooled, {s.flushes} flushes", MachineLoad.Now());
    }

    sealed class Timed
    {
        public readonly DrawStream recorded = new(), oldRecorded = new();
        public readonly List<double> frame = new(), stream = new(), clear = new(), oldStream = new(), dark = new();
        public readonly List<RenderStats> sent = new(), oldSent = new();
        public int restarts, pairs;
        /// <summary>The stage's drawn ground and sea as they first were, under the road and the land too.</summary>
        public required Loopdrive.Engine.Mesh wholeGround;
        public required Loopdrive.Engine.Mesh? wholeSea;

        public void Clear()
        {
            frame.Clear();
            stream.Clear();
            clear.Clear();
            oldStream.Clear();
            dark.Clear();
            sent.Clear();
            oldSent.Clear();
        }
    }

    /// <summary>
    /// A race frame recorded and the next recorded with the meshes cut as they first were, the ground and sea whole (neither
    /// timed), then the next race frame and both recorded ones replayed, in turns which goes first,
    /// then a clear and present, each timed. A race that ended starts again (those frames are not
    /// counted). With <paramref name="shot"/>, the first recorded frame and both replays are saved
    /// there side by side.
    /// </summary>
    static void Pair(WindowHost host, Race stage, Timed timed, string? shot)
    {
        if (Constants.GAME_STATUS == Constants._GAME_OVER)
        {
            // The race's state reset as the game-over screen's retry does, or a bare load keeps the
            // game over and loads the stage again every frame.
            host.Runtime.Scene.FindAll<Canvas_Script>()[0].restartData();
            host.Runtime.LoadSceneNow(stage.layout.name);
            stage.SetTimeOfDay(host.Runtime);
            host.Frame();
            timed.restarts++;
            return;
        }
        string? gameShot = shot == null ? null : shot + ".game.png";
        Record(host, timed.recorded, gameShot);
        timed.sent.Add(host.Renderer.SceneStats);
        var pieces = host.Renderer.Pieces;
        var ground = host.Runtime.Scene.Find("Ground")!.GetComponent<MeshRenderer>()!;
        var sea = host.Runtime.Scene.Find("Sea")?.GetComponent<MeshRenderer>();
        var (groundNow, seaNow) = (ground.mesh, sea?.mesh);
        host.Renderer.Pieces = PieceLayout.Patches;
        ground.mesh = timed.wholeGround;
        if (sea != null) sea.mesh = timed.wholeSea;
        try { Record(host, timed.oldRecorded, null); }
        finally
        {
            host.Renderer.Pieces = pieces;
            ground.mesh = groundNow;
            if (sea != null) sea.mesh = seaNow;
        }
        timed.oldSent.Add(host.Renderer.SceneStats);
        if (gameShot != null) SaveSideBySide(gameShot, new[] { timed.recorded, timed.oldRecorded }, shot!);

        // Each goes first, second and last in turn; by night the next frame without headlights too.
        int timings = stage.night ? 4 : 3, turn = timed.pairs++ % timings;
        double game = 0, replay = 0, old = 0, dark = 0;
        for (int k = 0; k < timings; k++)
            switch ((k + turn) % timings)
            {
                case 0: game = Time(() => host.Frame()); break;
                case 1: replay = Time(() => Replay(timed.recorded)); break;
                case 2: old = Time(() => Replay(timed.oldRecorded)); break;
                default: dark = Time(() => FrameWithoutHeadlights(host)); break;
            }
        double bare = Time(() =>
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.SkyBlue);
            EndDrawing();
        });
        timed.frame.Add(game);
        timed.stream.Add(replay);
        timed.oldStream.Add(old);
        timed.clear.Add(bare);
        if (stage.night) timed.dark.Add(dark);
    }

    static void FrameWithoutHeadlights(WindowHost host)
    {
        host.Renderer.Headlights = false;
        try { host.Frame(); }
        finally { host.Renderer.Headlights = true; }
    }

    static void Record(WindowHost host, DrawStream stream, string? shot)
    {
        stream.Clear();
        Gl.Recording = stream;
        host.Renderer.ScreenshotPath = shot;
        try { host.Frame(); }
        finally { Gl.Recording = null; }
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

    /// <summary>Draws the streams again and saves their pictures, in order, to the right of the game's own (read from <paramref name="gamePath"/>).</summary>
    static void SaveSideBySide(string gamePath, DrawStream[] streams, string path)
    {
        var images = new List<Raylib_cs.Image> { LoadImage(gamePath) };
        foreach (var stream in streams)
        {
            BeginDrawing();
            stream.Replay();
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            images.Add(LoadImageFromScreen());
            EndDrawing();
        }
        var all = GenImageColor(images.Sum(i => i.Width), images.Max(i => i.Height), Raylib_cs.Color.Black);
        int x = 0;
        foreach (var image in images)
        {
            ImageDraw(ref all, image, new Raylib_cs.Rectangle(0, 0, image.Width, image.Height), new Raylib_cs.Rectangle(x, 0, image.Width, image.Height), Raylib_cs.Color.White);
            x += image.Width;
            UnloadImage(image);
        }
        ExportImage(all, path);
        UnloadImage(all);
        File.Delete(gamePath);
    }
}
