using System.Globalization;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Bench;

/// <summary>
/// A headless race started as the program starts one: fresh game state in a memory store, the menu's
/// start-up frame, then the stage, with the autopilot steering. It notes when the player's car died.
/// </summary>
sealed class RaceHarness : IDisposable
{
    public readonly HeadlessHost host;
    readonly Autopilot autopilot;
    readonly Action watch;
    double raceStart;
    double? diedAt;

    RaceHarness(HeadlessHost host)
    {
        this.host = host;
        autopilot = new Autopilot(host.Runtime, host.Input);
        watch = Watch;
        host.Runtime.FrameStarted += watch;
    }

    /// <summary><paramref name="prepare"/> sees the runtime before the first scene loads.</summary>
    public static RaceHarness Start(string stage, int seed, Action<Runtime>? prepare = null)
    {
        var host = new HeadlessHost(seed);
        var runtime = host.Runtime;
        prepare?.Invoke(runtime);
        new LoopdriveGame(runtime).Begin(stage, host.FrameTime);
        var race = new RaceHarness(host) { raceStart = runtime.Clock.time };
        return race;
    }

    Controller? Car
    {
        get
        {
            foreach (var c in host.Scene.FindAll<Controller>(includeInactive: true)) return c;
            return null;
        }
    }

    void Watch()
    {
        if (diedAt == null && Constants.GAME_STATUS == Constants._GAME_OVER) diedAt = host.Runtime.Clock.time - raceStart;
    }

    /// <summary>How the race went, in a few words.</summary>
    public string Outcome()
    {
        double ran = host.Runtime.Clock.time - raceStart;
        if (diedAt is { } t)
            return string.Create(CultureInfo.InvariantCulture, $"crashed ({Car?.deathCause ?? "?"}) after {t:F1} s of {ran:F0} s");
        return string.Create(CultureInfo.InvariantCulture, $"drove all {ran:F0} s, score {Constants.SCORE}, {Constants.COINS} coins");
    }

    /// <summary>
    /// Puts <paramref name="extra"/> more copies of the stage's traffic car on the road, spread evenly round
    /// the loop away from the player and driving the stage's way. The spawner does not own them: they
    /// drive on for as long as the benchmark runs.
    /// </summary>
    public void AddTraffic(int extra) => AddTraffic(host.Runtime, extra);

    /// <summary>As <see cref="AddTraffic(int)"/>, on the race running in <paramref name="runtime"/>; the cars put on the road.</summary>
    public static List<GameObject> AddTraffic(Runtime runtime, int extra)
    {
        var added = new List<GameObject>();
        if (extra <= 0) return added;
        var spawner = runtime.Scene.FindAll<CarIAManager>()[0];
        int n = spawner.maxChilds;
        int from = spawner.player.GetComponent<Controller>()!.getActualPoint();
        // Keep a few points clear either side of the player.
        const int clear = 6;
        for (int k = 0; k < extra; k++)
        {
            int index = (from + clear + k * (n - 2 * clear) / extra) % n;
            var car = runtime.Instantiate(spawner.carAITemplate, spawner.points[index].position, System.Numerics.Quaternion.Identity);
            var ia = car.GetComponent<ControllerIA>()!;
            ia.setPoints(spawner.points, n, index, Constants.ROAD_DIR);
            ia.setPlayer(spawner.player);
            added.Add(car);
        }
        return added;
    }

    public void Dispose()
    {
        host.Runtime.FrameStarted -= watch;
        autopilot.Detach();
    }
}
