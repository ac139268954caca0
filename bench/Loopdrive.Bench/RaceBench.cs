using System.Diagnostics;
using System.Globalization;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Bench;

/// <summary>
/// Whole races, headless, recorded as the game records them, with the autopilot steering through the real input path, on every stage:
/// what a frame costs, how much faster than real time the game runs, what a frame allocates once the
/// race is under way, and what a physics step and a whole frame cost with 1 and 10 traffic cars on the road
/// (the two races run frame by frame in turns) and a physics step with 100. The
/// extra cars are copies of the stage's own traffic template put on the path by the benchmark; the game
/// itself keeps one. The flat-ground figures of the car rig alone are the "physics" benchmark's.
/// </summary>
static class RaceBench
{
    const int Seed = 7;
    const float WarmUpSeconds = 1f;
    const float RaceSeconds = 60f;
    const float TrafficSeconds = 10f;
    const float WarmUpChunkSeconds = 60f;
    const double MinWarmUpSeconds = 3, MaxWarmUpSeconds = 30;
    const int ManyCars = 100;

    sealed record RaceFigures(Percentiles frame, Percentiles floor, Percentiles physics, double simPerWall, double bytesPerFrame,
        int allocatingFrames, int frames, int collections, string outcome, string floorContent, string phases, string load)
    {
        /// <summary>Milliseconds from asking for the stage again to the end of its first frame.</summary>
        public double retryMs { get; init; }
        public double ratio => frame.median / floor.median;
        public double physicsRatio => physics.median / floor.median;
    }

    /// <summary>A stage's traffic: with one and ten cars (timed in turns), and the physics step with a hundred.</summary>
    sealed record TrafficFigures(Percentiles physics1, Percentiles physics10, Percentiles frame1, Percentiles frame10, Percentiles physicsMany, string load)
    {
        public double physicsRatio => physics10.median / physics1.median;
        public double frameRatio => frame10.median / frame1.median;
    }

    public static void Run()
    {
        Console.WriteLine($"race: start {DateTime.UtcNow:HH:mm:ss} UTC, load {MachineLoad.Now()}");
        WarmUp();

        var table = new List<(string stage, RaceFigures race, TrafficFigures traffic)>();
        foreach (var layout in StageLayouts.All)
        {
            var race = Race(layout.name, RaceSeconds);
            Report(layout.name, race);
            var traffic = MeasureTraffic(layout.name);
            double retry = MeasureRetry(layout.name);
            table.Add((layout.name, race with { retryMs = retry }, traffic));
        }

        Console.WriteLine();
        Console.WriteLine("race: summary (microseconds, median / p99; floor = a step of a bare Jitter2 world of the stage's road, cars and rock,");
        Console.WriteLine("      timed frame by frame beside the race; physics N / frame N = one physics step / whole frame with N traffic cars,");
        Console.WriteLine("      1 and 10 timed in turns)");
        Console.WriteLine("  stage | frame        | floor        | ratio | physics phase / floor | sim s per wall s | bytes per frame | frames allocating | GCs | physics 1 | physics 10 | 10/1 | frame 1   | frame 10  | 10/1 | physics 100 | retry ms | load (1, 5, 15 min) | autopilot");
        foreach (var (stage, r, t) in table)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {stage,5} | {r.frame,12} | {r.floor,12} | {r.ratio,5:F2} | {r.physicsRatio,21:F2} | {r.simPerWall,16:F0} | {r.bytesPerFrame,15:F1} | {r.allocatingFrames,6} of {r.frames,-6} | {r.collections,3} | " +
                $"{t.physics1,9} | {t.physics10,10} | {t.physicsRatio,4:F2} | {t.frame1,9} | {t.frame10,9} | {t.frameRatio,4:F2} | {t.physicsMany,11} | {r.retryMs,8:F0} | {r.load,-19} | {r.outcome}"));
        Console.WriteLine($"race: end {DateTime.UtcNow:HH:mm:ss} UTC, load {MachineLoad.Now()}");
    }

    /// <summary>
    /// Races every stage in turn, beside its floor, until the medians of a round are within a few per cent
    /// of the round before: the runtime compiles the hot code with full optimisation only some way into the
    /// first races, and the figures are for that code. Judged by wall time, since a race runs far faster
    /// than real time.
    /// </summary>
    static void WarmUp()
    {
        var clock = Stopwatch.StartNew();
        var previous = new double[StageLayouts.All.Count * 2];
        int rounds = 0;
        bool settled = false;
        while (!settled && clock.Elapsed.TotalSeconds < MaxWarmUpSeconds)
        {
            settled = rounds > 0 && clock.Elapsed.TotalSeconds >= MinWarmUpSeconds;
            for (int s = 0; s < StageLayouts.All.Count; s++)
            {
                var r = Race(StageLayouts.All[s].name, WarmUpChunkSeconds);
                settled &= Percentiles.Near(r.frame.median, previous[2 * s]) && Percentiles.Near(r.floor.median, previous[2 * s + 1]);
                previous[2 * s] = r.frame.median;
                previous[2 * s + 1] = r.floor.median;
            }
            rounds++;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race: warmed up for {clock.Elapsed.TotalSeconds:F1} s of wall time ({rounds} rounds of every stage); {(settled ? "frame times settled" : "frame times still moving")}"));
    }

    /// <summary>
    /// A race with the autopilot: 1 s of warm-up, then <paramref name="seconds"/> of frames, each timed,
    /// and after each a step of the floor built from the same stage, timed too, so that whatever else
    /// the machine is doing weighs on both alike. Every other frame has its phases timed as well; the
    /// frame and floor figures come from the frames in between, so the phase marks' own cost is not
    /// counted as the game's.
    /// </summary>
    static RaceFigures Race(string stage, float seconds)
    {
        // Recorded as the game records every race (input and poses), kept nowhere.
        var race = RaceHarness.Start(stage, Seed, runtime => Replays.Start(runtime, null));
        var host = race.host;
        host.Seconds(WarmUpSeconds);
        using var floor = new BareWorld(host.Scene, host.Runtime.Clock.fixedDeltaTime);
        // One step a frame, as the race takes.
        for (int i = 0; i < 60; i++) floor.Step();

        var spawner = host.Scene.FindAll<CarIAManager>()[0];
        int rockTouching = 0;
        int frames = (int)MathF.Round(seconds / host.FrameTime);
        var micros = new double[frames];
        var floorMicros = new double[frames];
        var phases = new PhaseTimer(frames / 2 + 1);
        long allocated = 0;
        int allocating = 0;
        int collections = GC.CollectionCount(0);
        double wall = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Runtime.Timer = i % 2 == 0 ? phases : null;
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            long t1 = Stopwatch.GetTimestamp();
            long bytesInFrame = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            floor.Step();
            long t2 = Stopwatch.GetTimestamp();
            micros[i] = Micros(t1 - t0);
            floorMicros[i] = Micros(t2 - t1);
            if (spawner.actualRock.GetComponent<Rigidbody>()?.body is { Contacts.Count: > 0 }) rockTouching++;
            wall += (t1 - t0) / (double)Stopwatch.Frequency;
            allocated += bytesInFrame;
            if (bytesInFrame > 0) allocating++;
        }
        host.Runtime.Timer = null;
        collections = GC.CollectionCount(0) - collections;

        var figures = new RaceFigures(Percentiles.Of(Unmarked(micros)), Percentiles.Of(Unmarked(floorMicros)), phases.Median(FramePhase.Physics),
            frames * host.FrameTime / wall, allocated / (double)frames, allocating, frames, collections, race.Outcome(),
            $"{floor}; the race's rock touching something in {100.0 * rockTouching / frames:F0} % of frames", phases.ToString(), MachineLoad.Now());
        Replays.Forget();
        race.Dispose();
        return figures;
    }

    static double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    /// <summary>The figures of the frames run without phase marks: the odd ones.</summary>
    static double[] Unmarked(double[] perFrame) => perFrame.Where((_, i) => i % 2 == 1).ToArray();

    static void Report(string stage, RaceFigures r)
    {
        string where = $"race {stage}";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{where}: frame median {r.frame.median:F1} us, p99 {r.frame.p99:F1} us; floor {r.floor.median:F1} us, p99 {r.floor.p99:F1} us; ratio {r.ratio:F2}; load {r.load}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{where}: physics phase {r.physicsRatio:F2} of the floor; phases (median us) {r.phases}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{where}: {r.simPerWall:F0} simulated seconds per wall second"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{where}: bytes allocated per frame after the first second {r.bytesPerFrame:F1} on average; {r.allocatingFrames} of {r.frames} frames allocate at all; {r.collections} collections"));
        Console.WriteLine($"{where}: autopilot {r.outcome}; floor: {r.floorContent}");
    }

    /// <summary>
    /// The physics phase and the whole of each frame of two races, one with a single traffic car and one with
    /// ten, run frame by frame in turns (which goes first alternates) so that whatever else the machine is
    /// doing weighs on both alike; then the physics phase of a race with a hundred.
    /// </summary>
    static TrafficFigures MeasureTraffic(string stage)
    {
        var one = StartTraffic(stage, 1);
        var ten = StartTraffic(stage, 10);
        int frames = (int)MathF.Round(TrafficSeconds / one.host.FrameTime);
        var timers = new[] { new PhaseTimer(frames), new PhaseTimer(frames) };
        var micros = new[] { new double[frames], new double[frames] };
        var races = new[] { one, ten };
        for (int k = 0; k < 2; k++) races[k].host.Runtime.Timer = timers[k];
        string load = MachineLoad.Now();
        for (int i = 0; i < frames; i++)
            for (int turn = 0; turn < 2; turn++)
            {
                int k = (i + turn) % 2;
                long t0 = Stopwatch.GetTimestamp();
                races[k].host.Frame();
                micros[k][i] = Micros(Stopwatch.GetTimestamp() - t0);
            }
        foreach (var race in races)
        {
            race.host.Runtime.Timer = null;
            race.Dispose();
        }

        var figures = new TrafficFigures(timers[0].Median(FramePhase.Physics), timers[1].Median(FramePhase.Physics),
            Percentiles.Of(micros[0]), Percentiles.Of(micros[1]), ManyCarsPhysics(stage), load);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race {stage}: traffic, 1 and 10 cars in turns: physics step median {figures.physics1.median:F1} / {figures.physics10.median:F1} us, 10/1 {figures.physicsRatio:F2}; " +
            $"whole frame median {figures.frame1.median:F1} / {figures.frame10.median:F1} us, 10/1 {figures.frameRatio:F2}; load {load}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race {stage}: physics step with {ManyCars} traffic cars: median {figures.physicsMany.median:F1} us, p99 {figures.physicsMany.p99:F1} us"));
        return figures;
    }

    /// <summary>A race with <paramref name="cars"/> traffic cars on the road, under way.</summary>
    static RaceHarness StartTraffic(string stage, int cars)
    {
        var race = RaceHarness.Start(stage, Seed);
        race.host.Frame();   // the spawner's start: the path, the player on it, the first traffic car
        race.AddTraffic(cars - 1);
        race.host.Seconds(WarmUpSeconds);
        return race;
    }

    static Percentiles ManyCarsPhysics(string stage)
    {
        var race = StartTraffic(stage, ManyCars);
        var timer = new PhaseTimer((int)MathF.Round(TrafficSeconds / race.host.FrameTime));
        race.host.Runtime.Timer = timer;
        race.host.Seconds(TrafficSeconds);
        race.host.Runtime.Timer = null;
        race.Dispose();
        return timer.Median(FramePhase.Physics);
    }

    /// <summary>A retry: the stage loaded again and its first frame run (building its physics world), median of a few.</summary>
    static double MeasureRetry(string stage)
    {
        var race = RaceHarness.Start(stage, Seed);
        var host = race.host;
        host.Frame();
        var millis = new double[7];
        for (int i = 0; i < millis.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Runtime.LoadSceneNow(stage);
            host.Frame();
            millis[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            host.Frames(30);
        }
        race.Dispose();
        double median = Percentiles.Of(millis).median;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"race {stage}: retry (the stage built again and its first frame) median {median:F0} ms"));
        return median;
    }

    /// <summary>Times every phase of each frame, from its mark to the next.</summary>
    sealed class PhaseTimer : IFrameTimer
    {
        static readonly FramePhase[] Timed = { FramePhase.Input, FramePhase.Physics, FramePhase.Update, FramePhase.Render };
        readonly double[][] micros;
        readonly int[] count;
        FramePhase? current;
        long started;

        public PhaseTimer(int capacity)
        {
            micros = Timed.Select(_ => new double[capacity]).ToArray();
            count = new int[Timed.Length];
        }

        public void Mark(FramePhase phase)
        {
            long now = Stopwatch.GetTimestamp();
            if (current is { } p && (int)p < micros.Length && count[(int)p] < micros[(int)p].Length)
                micros[(int)p][count[(int)p]++] = Micros(now - started);
            current = phase;
            started = now;
        }

        public Percentiles Median(FramePhase phase) => Percentiles.Of(micros[(int)phase][..count[(int)phase]]);

        public override string ToString() => string.Join(", ", Timed.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p} {Median(p).median:F1}")));
    }
}
