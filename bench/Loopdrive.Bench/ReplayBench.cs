using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Bench;

/// <summary>
/// Replays: how large ten minutes of racing get (headless on fixed frames, and with a window's uneven
/// frame times), and what recording costs a frame (time and bytes allocated).
/// </summary>
static class ReplayBench
{
    const int Seed = 7, TenMinutes = 60 * 600;

    public static void Run()
    {
        // A minute recorded first, so that no figure counts the runtime compiling the recorder.
        Race("00", record: true, 3600, out _, out _);
        foreach (var stage in StageLayouts.All.Select(s => s.name))
        {
            var replay = RecordRace(stage, out long bytesPerFrameRecorded, out long bytesPerFrameNot, out int collectionsRecorded, out int collectionsNot);
            var window = Rerecord(replay, windowSteps: true, out _, out _);
            var again = Rerecord(replay, windowSteps: false, out double nsPerFrame, out double allocatedPerFrame);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay {stage}: {replay.FrameCount} frames ({replay.FrameCount / 3600.0:F1} min), file {replay.ToBytes().Length / 1024.0:F1} KB headless, "
                + $"{window.ToBytes().Length / 1024.0:F1} KB with window frame times; recording {nsPerFrame:F0} ns and {allocatedPerFrame:F1} bytes a frame "
                + $"(race frames allocate {bytesPerFrameRecorded / (double)TenMinutes:F1} bytes recorded, {bytesPerFrameNot / (double)TenMinutes:F1} not; "
                + $"collections in the race {collectionsRecorded} recorded, {collectionsNot} not)"));
            if (!again.Frames.AsSpan().SequenceEqual(replay.Frames)) Console.WriteLine("replay: recording the same frames again gave other frames");
        }
    }

    /// <summary>Ten minutes of a stage with the autopilot, recorded; the same race run again unrecorded for the allocation figure.</summary>
    static Engine.Replay RecordRace(string stage, out long allocatedRecorded, out long allocatedNot, out int collectionsRecorded, out int collectionsNot)
    {
        allocatedNot = Race(stage, record: false, TenMinutes, out _, out collectionsNot);
        allocatedRecorded = Race(stage, record: true, TenMinutes, out var replay, out collectionsRecorded);
        return replay!;
    }

    static long Race(string stage, bool record, int frames, out Engine.Replay? replay, out int collections)
    {
        var host = new HeadlessHost(Seed);
        var game = new LoopdriveGame(host.Runtime);
        if (record) Replays.Start(host.Runtime, null);
        game.Begin(stage, host.FrameTime);
        var autopilot = new Autopilot(host.Runtime, host.Input);
        host.Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int collectedBefore = GC.CollectionCount(0);
        host.Frames(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        collections = GC.CollectionCount(0) - collectedBefore;
        autopilot.Detach();
        replay = Replays.recording?.Finish(left: false);
        Replays.Forget();
        return allocated;
    }

    /// <summary>
    /// Records the frames of <paramref name="replay"/> again, timing the recorder alone. With
    /// <paramref name="windowSteps"/> each frame's time step is what a window gives: 1/60 s give or take
    /// up to 0.5 ms, in the window host's ticks of 0.1 ms.
    /// </summary>
    static Engine.Replay Rerecord(Engine.Replay replay, bool windowSteps, out double nsPerFrame, out double allocatedPerFrame)
    {
        var tape = replay.Play();
        var frames = new List<(float step, Vector2 screen, bool focused, InputFrame input)>();
        var jitter = new Random(Seed);
        while (tape.Next(out float step, out var screen, out bool focused))
        {
            var input = new InputFrame();
            tape.Poll(input);
            if (windowSteps) step = (float)((167 + jitter.Next(-5, 6)) / 1e4);
            frames.Add((step, screen, focused, input));
        }

        var recorder = new InputRecorder();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        foreach (var (step, screen, focused, input) in frames) recorder.Record(step, screen, focused, input);
        clock.Stop();
        allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames.Count;
        nsPerFrame = clock.Elapsed.TotalNanoseconds / frames.Count;
        var (bytes, count) = recorder.Take(beforeLastPress: false);
        return new Engine.Replay { Version = replay.Version, Scene = replay.Scene, Seed = replay.Seed, FrameCount = count, Frames = bytes };
    }
}
