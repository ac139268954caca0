using System.Diagnostics;
using System.Globalization;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Bench;

/// <summary>
/// Whole races, headless, with the autopilot steering through the real input path, on every stage:
/// what a frame costs, how much faster than real time the game runs, what a frame allocates once the
/// race is under way, and what a physics step costs with 1, 10 and 100 traffic cars on the road. The
/// extra cars are copies of the stage's own traffic template put on the path by the benchmark; the game
/// itself keeps one. The flat-ground figures of the car rig alone are the "physics" benchmark's.
/// </summary>
static class RaceBench
{
    const int Seed = 7;
    const float WarmUpSeconds = 1f;
    const float RaceSeconds = 60f;
    const float TrafficSeconds = 10f;
    static readonly int[] TrafficCounts = { 1, 10, 100 };

    sealed record StageFigures(string stage, Percentiles frame, double simPerWall, double bytesPerFrame, string outcome,
        Percentiles[] physics);

    public readonly record struct Percentiles(double median, double p99)
    {
        public static Percentiles Of(double[] values)
        {
            var sorted = (double[])values.Clone();
            Array.Sort(sorted);
            return new Percentiles(sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
        }
    }

    public static void Run()
    {
        // One short race unreported first, so every figure is taken with fully compiled code.
        MeasureRace(StageLayouts.All[0].name, 5f, report: false);

        var all = new List<StageFigures>();
        foreach (var layout in StageLayouts.All)
        {
            var (frame, simPerWall, bytes, outcome) = MeasureRace(layout.name, RaceSeconds, report: true);
            var physics = TrafficCounts.Select(n => MeasureTraffic(layout.name, n)).ToArray();
            all.Add(new StageFigures(layout.name, frame, simPerWall, bytes, outcome, physics));
        }

        Console.WriteLine();
        Console.WriteLine("race: summary (times in microseconds; physics = one physics step with that many traffic cars)");
        Console.WriteLine("  stage | frame median |  frame p99 | sim s / wall s | bytes/frame | physics 1 (med/p99) | physics 10 (med/p99) | physics 100 (med/p99) | autopilot");
        foreach (var f in all)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {f.stage,5} | {f.frame.median,12:F1} | {f.frame.p99,10:F1} | {f.simPerWall,14:F0} | {f.bytesPerFrame,11:F1} | " +
                $"{Pair(f.physics[0]),19} | {Pair(f.physics[1]),20} | {Pair(f.physics[2]),21} | {f.outcome}"));
    }

    static string Pair(Percentiles p) => string.Create(CultureInfo.InvariantCulture, $"{p.median:F0} / {p.p99:F0}");

    /// <summary>A race with the autopilot: 1 s of warm-up, then <paramref name="seconds"/> of frames, each timed.</summary>
    static (Percentiles frame, double simPerWall, double bytesPerFrame, string outcome) MeasureRace(string stage, float seconds, bool report)
    {
        var race = RaceHarness.Start(stage, Seed);
        var host = race.host;
        host.Seconds(WarmUpSeconds);

        int frames = (int)MathF.Round(seconds / host.FrameTime);
        var micros = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            micros[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        var frame = Percentiles.Of(micros);
        double simPerWall = frames * host.FrameTime / wall;
        string outcome = race.Outcome();
        if (report)
        {
            string where = $"race {stage}";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{where}: frame median {frame.median:F1} us, p99 {frame.p99:F1} us"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{where}: {simPerWall:F0} simulated seconds per wall second"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{where}: bytes allocated per frame after the first second {bytes:F1}"));
            Console.WriteLine($"{where}: autopilot {outcome}");
        }
        race.Dispose();
        return (frame, simPerWall, bytes, outcome);
    }

    /// <summary>The physics phase of each frame of a race with <paramref name="cars"/> traffic cars on the road.</summary>
    static Percentiles MeasureTraffic(string stage, int cars)
    {
        var race = RaceHarness.Start(stage, Seed);
        var host = race.host;
        host.Frame();   // the spawner's start: the path, the player on it, the first traffic car
        race.AddTraffic(cars - 1);
        var timer = new PhysicsPhaseTimer((int)MathF.Round(TrafficSeconds / host.FrameTime));
        host.Runtime.Timer = timer;
        host.Seconds(WarmUpSeconds);

        timer.recording = true;
        host.Seconds(TrafficSeconds);
        var step = Percentiles.Of(timer.Recorded());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race {stage}: physics step with {cars} traffic car{(cars == 1 ? "" : "s")}: median {step.median:F1} us, p99 {step.p99:F1} us"));
        race.Dispose();
        return step;
    }

    /// <summary>Times the physics phase of each frame: from its start to the start of the per-frame steps.</summary>
    sealed class PhysicsPhaseTimer(int capacity) : IFrameTimer
    {
        readonly double[] micros = new double[capacity];
        int count;
        long started;
        public bool recording;

        public void Mark(FramePhase phase)
        {
            if (phase == FramePhase.Physics) started = Stopwatch.GetTimestamp();
            else if (phase == FramePhase.Update && recording && count < micros.Length)
                micros[count++] = Stopwatch.GetElapsedTime(started).TotalMilliseconds * 1000.0;
        }

        public double[] Recorded() => micros[..count];
    }
}
