using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Bench;

/// <summary>
/// What the best race's ghost costs: a best race is run and kept (the autopilot, then full lock into the
/// roadside), then two races of the same seed beside each other, one with the ghost and one without,
/// their frames timed in turns of a second each so that the machine weighs on both alike. Also the size
/// of the kept replay with its poses and without them. The best race is left in a data folder of its own
/// (the bench says where), for a window run of the program to race beside.
/// </summary>
static class GhostBench
{
    const int Seed = 7;
    const float BestSeconds = 70f, RaceSeconds = 60f;

    public static void Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "loopdrive-ghost-bench");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        var library = new ReplayLibrary(Path.Combine(folder, "replays"), () => "bench");
        KeepBestRace(library);
        var best = library.Best("00")!;
        int with = best.ToBytes().Length;
        int without = new Replay
        {
            Version = best.Version, Scene = best.Scene, Seed = best.Seed, Start = best.Start, Result = best.Result,
            FrameCount = best.FrameCount, Frames = best.Frames,
        }.ToBytes().Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ghost: the best race, {best.Poses.Duration:F0} s: {with} bytes with its {best.Poses.Count} poses, {without} without ({(with - without) / best.Poses.Duration:F0} bytes a second of race)"));

        // A stage's start reads and checks its best race for the ghost, at every retry too.
        var reads = new double[21];
        for (int i = 0; i < reads.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            library.Best("00");
            reads[i] = (Stopwatch.GetTimestamp() - t0) * 1e3 / Stopwatch.Frequency;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ghost: reading and checking the kept best race at a stage's start: {Percentiles.Of(reads[1..]).ToString("F2")} ms (median / p99)"));

        for (int round = 0; round < 2; round++)   // the first round warms the code up
        {
            var (ghost, plain) = Compare(library);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ghost: {(round == 0 ? "warm-up" : "measured")} race frame (median / p99, microseconds) with the ghost {ghost}, without {plain}"));
        }
        Console.WriteLine($"ghost: the best race is kept in {folder} (a --data-dir for a window run with --seed {Seed})");
    }

    static string Figures(Racer r) => string.Create(CultureInfo.InvariantCulture,
        $"{Percentiles.Of(r.micros)} ({r.bytes / (double)r.micros.Count:F0} bytes allocated a frame)");

    static RaceHarness Recorded(ReplayLibrary library) => RaceHarness.Start("00", Seed, runtime => Replays.Start(runtime, library));

    static void KeepBestRace(ReplayLibrary library)
    {
        var race = Recorded(library);
        var host = race.host;
        host.Seconds(BestSeconds);
        race.Dispose();
        host.Input.SetTouch(new Vector2(100, 100));
        for (int f = 0; f < 60 * 30 && Constants.GAME_STATUS != Constants._GAME_OVER; f++) host.Frame();
        host.Seconds(1f);
        Replays.Stop();
    }

    sealed class Racer
    {
        public readonly HeadlessHost host;
        public readonly List<double> micros = new();
        public long bytes;

        public Racer(ReplayLibrary library, bool ghost)
        {
            host = Recorded(library).host;
            host.Scene.FindPath("Ghost")!.GetComponent<Ghost>()!.wanted = () => ghost;
            host.Seconds(1f);   // the stage's start-up, which allocates as any start does, left out
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Frame();
                micros.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
    }

    static (string ghost, string plain) Compare(ReplayLibrary library)
    {
        var ghost = new Racer(library, ghost: true);
        var plain = new Racer(library, ghost: false);
        for (int s = 0; s < RaceSeconds; s++)
        {
            ghost.Frames(60);
            plain.Frames(60);
        }
        if (!ghost.host.Scene.FindPath("Ghost")!.activeSelf) Console.WriteLine("ghost: the ghost was gone before the end of the race");
        return (Figures(ghost), Figures(plain));
    }
}
