/*
 * Fetches each listed clip once under a stopwatch, derives its level figures from the samples and
 * prints a row per clip. The same getters are then reused to write WAV files if a folder is set.
 * Last, a headless scene with four looping speakers is mixed block by block to give time and
 * allocation per block. The timings come first, so file writing and mixing stay out of them.
 */
using System.Diagnostics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Bench;

/// <summary>
/// How long each synthesized clip takes the first time it is asked for, its level, and what mixing
/// costs. With LOOPDRIVE_WAV_DIR set, every clip is also written there as a WAV file to listen to.
/// </summary>
static class SoundsBench
{
    public static void Run()
    {
        // Lambdas delay each property access until the loop calls it, so the work of the first
        // access falls inside that clip's stopwatch.
        var clips = new (string name, Func<AudioClip> get)[]
        {
            ("EngineHum", () => Sounds.EngineHum), ("Crash", () => Sounds.Crash), ("Explosion", () => Sounds.Explosion),
            ("CoinPickup", () => Sounds.CoinPickup), ("UiSelect", () => Sounds.UiSelect), ("UiLocked", () => Sounds.UiLocked),
            ("UiPurchase", () => Sounds.UiPurchase), ("MusicMenu", () => Sounds.MusicMenu),
            ("MusicBright", () => Sounds.MusicBright), ("MusicDriving", () => Sounds.MusicDriving), ("MusicNight", () => Sounds.MusicNight),
        };
        var wavFolder = Environment.GetEnvironmentVariable("LOOPDRIVE_WAV_DIR");
        var total = Stopwatch.StartNew();
        foreach (var (name, get) in clips)
        {
            var sw = Stopwatch.StartNew();
            var clip = get();
            sw.Stop();
            // Read after the stopwatch stops, so any work done here counts in the total but not in
            // the clip's own time.
            var s = clip.samples;
            double sum = 0, squares = 0;
            float peak = 0;
            // For samples 0.5 and -0.5 this leads to mean 0, rms 0.5, peak 0.5 and seam 1.0, the
            // jump a loop makes from last sample to first. The clip must not be empty, as the seam
            // indexes both ends.
            foreach (var v in s) { sum += v; squares += v * (double)v; peak = Math.Max(peak, Math.Abs(v)); }
            Console.WriteLine($"sounds: {name,-12} {sw.Elapsed.TotalMilliseconds,6:F1} ms  {clip.length,5:F2} s at {clip.sampleRate} Hz" +
                              $"  rms {Math.Sqrt(squares / s.Length):F3}  peak {peak:F3}  mean {sum / s.Length:F4}  seam {Math.Abs(s[^1] - s[0]):F3}");
        }
        Console.WriteLine($"sounds: all clips {total.Elapsed.TotalMilliseconds:F0} ms");
        if (!string.IsNullOrEmpty(wavFolder))
        {
            Directory.CreateDirectory(wavFolder);
            foreach (var (name, get) in clips) WavFile.Write(Path.Combine(wavFolder, name + ".wav"), get());
            Console.WriteLine($"sounds: written to {wavFolder}");
        }

        // A race's worth of sources: engine, traffic engine, music, a crash.
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("bench", scene =>
        {
            // All loop, even the crash, so no source runs out during the 6100 blocks (about 102 s
            // of sound).
            foreach (var (clip, loop, pitch) in new[] { (Sounds.EngineHum, true, 0.8f), (Sounds.EngineHum, true, 1.3f), (Sounds.MusicBright, true, 1f), (Sounds.Crash, true, 0.7f) })
            {
                var obj = new GameObject("speaker");
                var source = obj.AddComponent<AudioSource>();
                (source.clip, source.loop, source.pitch) = (clip, loop, pitch);
                scene.Add(obj);
                source.Play();
            }
        });
        host.Runtime.LoadSceneNow("bench");
        var mixer = host.Runtime.Audio;
        mixer.driven = true;
        var block = new float[2 * 800];   // one 60 Hz frame at 48 kHz
        // Unmeasured blocks first, to keep one-time costs such as JIT compilation out of the
        // averages.
        for (int i = 0; i < 100; i++) mixer.Mix(block, 48000);
        const int blocks = 6000;
        // Counts this thread's allocations only. The stopwatch created next is included, but
        // spread over 6000 blocks it rounds to 0.0 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var mixing = Stopwatch.StartNew();
        for (int i = 0; i < blocks; i++) mixer.Mix(block, 48000);
        mixing.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1000 over the block count: 60 ms in total would print 10.0 us,
        // against the 16,667 us a block lasts.
        Console.WriteLine($"sounds: mixing 4 sources, 800 frames a block: {mixing.Elapsed.TotalMilliseconds * 1000 / blocks:F1} us a block, {bytes / (double)blocks:F1} bytes allocated a block");
    }
}
