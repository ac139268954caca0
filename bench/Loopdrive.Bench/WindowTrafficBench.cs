using System.Diagnostics;
using System.Globalization;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Bench;

/// <summary>
/// A race in the program's own window at 1280x720, each stage, with the stage's one traffic car
/// and with ten: nine more put on the road as `race` puts them, and taken off again, in turns of a couple
/// of seconds so that whatever else the machine is doing weighs on both alike. The window's side of the
/// headless traffic figures. Needs a display.
/// </summary>
static class WindowTrafficBench
{
    const int Seed = 7;
    const int Turns = 8, TurnFrames = 150, SettleFrames = 10, WarmUpFrames = 300;

    public static void Run()
    {
        if (!Display.Available())
        {
            Console.WriteLine("windowtraffic: no display; run it under a virtual screen, e.g. run-in-xvfb -- dotnet run -c Release --project bench/Loopdrive.Bench -- windowtraffic");
            return;
        }
        var settingsFolder = Directory.CreateTempSubdirectory("loopdrive-bench-");
        try
        {
            var runtime = new Runtime(Seed);
            var game = new LoopdriveGame(runtime);
            var settings = SettingsFile.Load(Path.Combine(settingsFolder.FullName, "settings.json"));
            settings.Save(settings.Current.With(UserSettings.RenderScale, 1f));
            using var host = new WindowHost(runtime, settings, 1280, 720, fullscreen: false);
            runtime.Audio.muted = true;
            var input = new VirtualInput();
            runtime.Input.sources.Add(input);
            _ = new Autopilot(runtime, input);
            bool first = true;
            foreach (var layout in StageLayouts.All)
            {
                if (first) game.Begin(layout.name, host.FrameTime);
                else runtime.LoadSceneNow(layout.name);
                first = false;
                for (int i = 0; i < WarmUpFrames; i++) Frame(host, layout.name);
                var timed = new[] { new List<double>(), new List<double>() };
                int restarts = 0;
                string load = MachineLoad.Now();
                for (int turn = 0; turn < Turns; turn++)
                {
                    int many = turn % 2;
                    var extra = many == 1 ? RaceHarness.AddTraffic(runtime, 9) : [];
                    for (int i = 0; i < TurnFrames; i++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        bool restarted = Frame(host, layout.name);
                        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        if (restarted)
                        {
                            // A new race: the extra cars went with the old one.
                            restarts++;
                            if (many == 1) extra = RaceHarness.AddTraffic(runtime, 9);
                            continue;
                        }
                        if (i >= SettleFrames) timed[many].Add(ms);
                    }
                    foreach (var car in extra)
                        if (!car.destroyed) runtime.DestroyImmediate(car);
                }
                var one = Percentiles.Of(timed[0].ToArray());
                var ten = Percentiles.Of(timed[1].ToArray());
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"windowtraffic 1280x720 {layout.name}: frame median 1 / 10 traffic cars {one.median:F2} / {ten.median:F2} ms, p99 {one.p99:F2} / {ten.p99:F2} ms, 10/1 {ten.median / one.median:F2}; {restarts} restarts after a crash; load {load}"));
            }
        }
        finally { settingsFolder.Delete(recursive: true); }
    }

    /// <summary>One frame of the race; a race that ended is raced again with its state reset, as the retry does (true then).</summary>
    static bool Frame(WindowHost host, string stage)
    {
        if (Constants.GAME_STATUS == Constants._GAME_OVER)
        {
            host.Runtime.Scene.FindAll<Canvas_Script>()[0].restartData();
            host.Runtime.LoadSceneNow(stage);
            host.Frame();
            return true;
        }
        host.Frame();
        return false;
    }
}
