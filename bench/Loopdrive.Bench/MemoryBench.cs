/*
 * Plays the game at random in a real window for a set time and prints how its memory develops. The
 * main loop alternates between taking a sample when one is due and performing one random action,
 * so samples fall between actions and not inside them. Actions run their frames through one
 * helper, which adds the bytes each frame allocates to a shared static table keyed by screen. Each
 * sample prints that table and empties it, so its figures cover only the time since the sample
 * before. At the end the resident samples are compared, overall and scene by scene.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Bench;

/// <summary>
/// The program's memory in a real window over minutes of random play on every screen (presses on the
/// buttons that show, anywhere, held keys, steering), sampled every few seconds: resident memory, the
/// managed heap, what the GC has committed, the GPU meshes kept and the collections. Needs a display.
/// LOOPDRIVE_BENCH_MINUTES sets how long (10 by default).
/// </summary>
static class MemoryBench
{
    const int Seed = 11;
    const double SampleSeconds = 20;
    static readonly Key[] Keys = { Key.Left, Key.Right, Key.Escape, Key.P, Key.M, Key.Enter, Key.Up, Key.Down };

    public static void Run()
    {
        if (!Display.Available())
        {
            Console.WriteLine("memory: no display; run it under a virtual screen, e.g. run-in-xvfb --size 1920x1080 -- dotnet run -c Release --project bench/Loopdrive.Bench -- memory");
            return;
        }
        // Parsed with the invariant culture, so 2.5 means two and a half minutes on any machine;
        // an unset or unreadable value gives 10.
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("LOOPDRIVE_BENCH_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 10;
        var folder = Directory.CreateTempSubdirectory("loopdrive-bench-");
        try
        {
            var runtime = new Runtime(Seed);
            runtime.Store = new FileStore(Path.Combine(folder.FullName, "prefs.json"), () => "t");
            runtime.Store.SetInt(Constants.TotalCoins, 100000);
            // The platform, the renderer and the random player share this one instance: the player
            // reads from it whether an advert is showing.
            var network = new SimulatedAdNetwork();
            runtime.Platform.UseAds(network);
            var game = new LoopdriveGame(runtime);
            // Declared inside the try block, so the window is disposed before the finally block
            // deletes the folder that holds its settings path.
            using var host = new WindowHost(runtime, SettingsFile.Load(Path.Combine(folder.FullName, "settings.json")), 1280, 720, fullscreen: false);
            host.Renderer.Adverts = network;
            runtime.Audio.muted = true;
            var input = new VirtualInput();
            runtime.Input.sources.Add(input);
            game.Begin(LoopdriveGame.FirstScene, host.FrameTime);
            // The seed fixes the sequence of draws, not the whole run: the clock decides how many
            // actions fit, and the buttons showing decide where some presses land.
            var random = new Random(Seed);
            var clock = Stopwatch.StartNew();
            double nextSample = 0;
            var scenes = new HashSet<string>();
            var resident = new List<(double minute, string scene, double mb)>();
            Console.WriteLine("memory: minute | resident MB | managed heap MB | GC committed MB | C heap in use / free MB | GPU meshes | gen0 / gen1 / gen2 | scenes seen | scene | load");
            while (clock.Elapsed.TotalMinutes < minutes)
            {
                if (clock.Elapsed.TotalSeconds >= nextSample)
                {
                    resident.Add((clock.Elapsed.TotalMinutes, runtime.Scene.name, Sample(clock.Elapsed.TotalMinutes, host, scenes.Count)));
                    // Advanced from the due time, not from now, so delays do not add up: a sample
                    // due at 20 s but taken at 21.5 s is still followed by one due at 40 s.
                    nextSample += SampleSeconds;
                }
                Act(random, host, input, network);
                // Looked at once per action, so a scene entered and left within a single action is
                // not counted.
                scenes.Add(runtime.Scene.name);
            }
            // One more sample whatever the schedule says, so the summary's last figure is the
            // state at the end of play.
            resident.Add((clock.Elapsed.TotalMinutes, runtime.Scene.name, Sample(clock.Elapsed.TotalMinutes, host, scenes.Count)));
            Summary(resident.Where(r => r.minute >= 1).ToList());
        }
        finally { folder.Delete(recursive: true); }
    }

    /// <summary>Prints one line of figures and the bytes allocated a frame per screen since the last; returns the resident megabytes.</summary>
    static double Sample(double minute, WindowHost host, int scenes)
    {
        double resident = Resident();
        // The committed figure describes the heap as of the latest collection, while the managed
        // heap figure below is current and forces no collection.
        var gc = GC.GetGCMemoryInfo();
        // A null result does not match the two-part pattern and prints as unknown.
        string native = NativeHeap.Figures() is var (inUse, free) ? string.Create(CultureInfo.InvariantCulture, $"{inUse / 1048576.0:F1} / {free / 1048576.0:F1}") : "unknown";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: {minute,6:F1} | {resident,11:F0} | {GC.GetTotalMemory(false) / 1048576.0,15:F1} | {gc.TotalCommittedBytes / 1048576.0,15:F1} | {native,23} | {host.Renderer.MeshesKept,10} | {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)} | {scenes,11} | {host.Runtime.Scene.name,5} | {MachineLoad.Now()}"));
        // Ordered by total bytes, not by the average shown: 6000 bytes over 4 frames print as 1500
        // B x 4.
        Console.WriteLine("memory:   allocated a frame: " + string.Join(", ", allocated.OrderByDescending(a => a.Value.bytes)
            .Select(a => string.Create(CultureInfo.InvariantCulture, $"{a.Key} {a.Value.bytes / Math.Max(1, a.Value.frames)} B x {a.Value.frames}"))));
        allocated.Clear();
        return resident;
    }

    /// <summary>How far apart the resident samples lie after the first minute: all of them, and those of each scene.</summary>
    static void Summary(List<(double minute, string scene, double mb)> after)
    {
        // A run shorter than a minute leaves no samples here, and Min, Max and the last element
        // would throw on an empty list.
        if (after.Count == 0) return;
        static string Spread(IEnumerable<double> mb)
        {
            var all = mb.ToList();
            return string.Create(CultureInfo.InvariantCulture, $"{all.Min():F0}-{all.Max():F0} MB ({all.Max() / all.Min() - 1:P0} over the lowest, {all.Count} samples)");
        }
        Console.WriteLine($"memory: resident after the first minute {Spread(after.Select(a => a.mb))}; last {after[^1].mb:F0} MB; load {MachineLoad.Now()}");
        foreach (var scene in after.GroupBy(a => a.scene).OrderBy(g => g.Key, StringComparer.Ordinal))
            Console.WriteLine($"memory:   in {scene.Key}: {Spread(scene.Select(a => a.mb))}");
    }

    /// <summary>The resident megabytes of this process, where the system says.</summary>
    internal static double Resident()
    {
        try
        {
            // The value is in kB after the colon: 204800 kB gives 200 MB. Without the file or the
            // line the result is NaN.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }

    /// <summary>One random action of a player, a few frames long.</summary>
    static void Act(Random random, WindowHost host, VirtualInput input, SimulatedAdNetwork network)
    {
        var runtime = host.Runtime;
        // Of 100 draws, 50 go to buttons, 20 to a press anywhere, 20 to a held key and 10 to
        // waiting 60 to 179 frames.
        int pick = random.Next(100);
        if (pick < 50)
        {
            // Collected afresh for each action, since the one before may have changed the screen.
            // An advert takes precedence, and with no buttons any point will do, as there is
            // nothing to index.
            var buttons = Buttons(runtime);
            Vector2 at = network.Showing != null ? SimulatedAdNetwork.CloseButtonRect(runtime.ScreenSize).center
                : buttons.Count > 0 ? buttons[random.Next(buttons.Count)] : AnyPoint(random, runtime);
            Press(host, input, at, random.Next(1, 12));
        }
        else if (pick < 70) Press(host, input, AnyPoint(random, runtime), random.Next(1, 60));
        else if (pick < 90)
        {
            var key = Keys[random.Next(Keys.Length)];
            input.state.keysDown.Add(key);
            Frames(host, random.Next(1, 40));
            input.state.keysDown.Remove(key);
            // One frame without the key, so the game sees it released before the next action.
            Frames(host, 1);
        }
        else Frames(host, 60 + random.Next(120));
    }

    static Vector2 AnyPoint(Random random, Runtime runtime)
        => new((float)random.NextDouble() * runtime.ScreenSize.X, (float)random.NextDouble() * runtime.ScreenSize.Y);

    static void Press(WindowHost host, VirtualInput input, Vector2 at, int frames)
    {
        // A frame without touch on either side makes each press a separate one, even when two
        // follow each other at the same point.
        input.SetTouch(null);
        Frames(host, 1);
        input.SetTouch(at);
        Frames(host, frames);
        input.SetTouch(null);
        Frames(host, 1);
    }

    /// <summary>Bytes allocated and frames run on each screen since the last sample.</summary>
    static readonly Dictionary<string, (long bytes, int frames)> allocated = new();

    static void Frames(WindowHost host, int n)
    {
        for (int i = 0; i < n; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            // Read after the frame, so a frame that switches screens is charged to the screen it
            // leads to.
            string screen = Screen(host.Runtime);
            var (bytes, frames) = allocated.GetValueOrDefault(screen);
            allocated[screen] = (bytes + GC.GetAllocatedBytesForCurrentThread() - before, frames + 1);
        }
    }

    /// <summary>The scene and the topmost screen showing in it.</summary>
    static string Screen(Runtime runtime)
    {
        var scene = runtime.Scene;
        // The first active name wins, so the order matters when several are open. The cut at 7
        // drops "Canvas/", which each name must therefore start with.
        foreach (var name in new[] { "Canvas/Store", "Canvas/Dialog", "Canvas/GameOver", "Canvas/Pause", "Canvas/Settings" })
            if (scene.FindPath(name)?.activeInHierarchy == true) return $"{scene.name} {name[7..]}";
        return scene.name;
    }

    /// <summary>The middles of the buttons that show on a screen taking presses.</summary>
    static List<Vector2> Buttons(Runtime runtime)
    {
        var collector = new Collector();
        UIGeometry.Walk(runtime.Scene, collector);
        return collector.found;
    }

    sealed class Collector : IUIVisitor
    {
        public readonly List<Vector2> found = new();

        public bool Visit(in UIElement e)
        {
            var b = e.gameObject.GetComponent<ButtonScript>();
            // Only the part inside the clip counts, so the centre pressed lies where the button
            // shows; a remainder under one unit wide or high is skipped.
            var r = e.clipped ? e.screenRect.Intersect(e.clip) : e.screenRect;
            if (b != null && b.isActiveAndEnabled && r.width >= 1f && r.height >= 1f && UIGeometry.TakesPresses(b.gameObject)) found.Add(r.center);
            return true;
        }
    }
}
