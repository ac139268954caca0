/*
 * Runs a headless scene of 200 objects whose callbacks only bump a counter, so the printed time
 * and bytes per frame are nearly all the engine's own dispatch.
 */
using System.Diagnostics;
using Loopdrive.Engine;

namespace Loopdrive.Bench;

/// <summary>The engine loop on its own: a scene of idle behaviours, frames timed and allocations counted.</summary>
static class EngineLoopBench
{
    sealed class Idle : Behaviour
    {
        public int frames;
        public override void Update() => frames++;
        public override void FixedUpdate() => frames++;
    }

    public static void Run()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("bench", scene =>
        {
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject($"idle {i}");
                go.AddComponent<Idle>();
                scene.Add(go);
            }
        });
        host.Runtime.LoadSceneNow("bench");
        // Unmeasured frames first, so that scene start-up and early JIT compilation stay out of
        // both figures.
        host.Frames(120);

        const int frames = 10_000;
        // Counts this thread's allocations only; the Stopwatch created next is included, but over
        // 10,000 frames it rounds away.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Frames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"loop: empty frame (200 idle behaviours) {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us");
        Console.WriteLine($"loop: bytes allocated per frame {bytes / (double)frames:F2}");
    }
}
