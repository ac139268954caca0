using System.Diagnostics;
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.TestSupport;

namespace Loopdrive.Bench;

/// <summary>
/// The physics step of a race: every car's four wheel rays and forces, then the world step, with 1, 10
/// and 100 of the checked cars driving on a flat triangle-mesh road. Only the physics phase of each
/// frame is timed (the host tells the phases apart); allocations are counted over whole frames.
/// </summary>
static class PhysicsStepBench
{
    /// <summary>Times the physics phase of each frame: from its start to the start of the per-frame steps.</summary>
    sealed class PhysicsPhaseTimer : IFrameTimer
    {
        long started;
        public readonly List<double> microseconds = new(4096);
        public bool recording;

        public void Mark(FramePhase phase)
        {
            if (phase == FramePhase.Physics) started = Stopwatch.GetTimestamp();
            else if (phase == FramePhase.Update && recording)
                microseconds.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds * 1000.0);
        }
    }

    public static void Run()
    {
        // One pass unreported first, so every figure is taken with fully compiled code.
        Measure(100, report: false);
        foreach (int cars in new[] { 1, 10, 100 }) Measure(cars, report: true);
    }

    static void Measure(int cars, bool report)
    {
        const int steps = 1200;
        int triangles = 0;
        var host = PhysicsScene.Host(s =>
        {
            var road = CarOnFlatGround.Road(s, halfWidth: 30f, length: 1500f, cell: 3f);
            triangles = road.GetComponent<MeshCollider>()!.mesh!.triangles.Length / 3;
            for (int i = 0; i < cars; i++)
                CarOnFlatGround.Car(s, new Vector3(-22.5f + 5f * (i % 10), CarOnFlatGround.RestHeight, 12f * (i / 10)), maxVelocity: 28);
        });
        var timer = new PhysicsPhaseTimer();
        host.Runtime.Timer = timer;
        host.Seconds(2f);   // warm up: JIT, the first tree builds, the cars settling

        timer.recording = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(steps);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        if (!report) return;
        var sorted = timer.microseconds.OrderBy(x => x).ToArray();
        double mean = sorted.Average(), p99 = sorted[(int)(sorted.Length * 0.99)];
        string what = $"{cars} car{(cars == 1 ? "" : "s")} on a {triangles}-triangle road";
        Console.WriteLine($"physics: step with {what}: mean {mean:F1} us, p99 {p99:F1} us");
        Console.WriteLine($"physics: bytes allocated per step with {what}: {bytes / (double)steps:F1}");
    }
}
