using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;
using Xunit.Abstractions;

namespace Loopdrive.Tests.Reliability;

/// <summary>
/// Long unattended play through the real screens: from the menu to the stage selection to a stage, where
/// the autopilot races, then steers off into the scenery until the car dies (or gives up and leaves by the
/// pause screen), retries once, and goes back to the menu; every stage in turn, round after round. Back in
/// the menu after each round, managed memory (after a full collection), the scene's objects, the open
/// routines and the audio sources must stay where the first round left them (the first round also fills
/// what is built once and kept, such as each stage's geometry and the sounds). Short here;
/// LOOPDRIVE_SOAK_MINUTES=N keeps it going for N minutes with minute-long races.
/// </summary>
[Collection(WholeProcessCollection.Name)]
public sealed class SoakTests : GameTest
{
    /// <summary>Memory the process may gain between the first and the last round. Rounds differ by some tens of
    /// kilobytes; the objects of one stage kept alive by mistake weigh some hundreds.</summary>
    const long MemoryTolerance = 512 * 1024;
    /// <summary>How long a crash may take once the car is steered off the road before the player gives up.</summary>
    const float CrashPatience = 15f;
    /// <summary>How long a button may take to come up (a screen fading or sliding in).</summary>
    const float ButtonPatience = 5f;

    readonly ITestOutputHelper output;
    Loopdrive.Game.Autopilot? autopilot;
    int retries;

    public SoakTests(ITestOutputHelper output) : base(seed: 3) { this.output = output; }

    readonly record struct Sample(long bytes, int objects, int routines, int sources)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{bytes / 1048576.0:F3} MB, {objects} objects, {routines} routines, {sources} audio sources");
    }

    [Fact]
    public void Racing_crashing_retrying_and_leaving_for_the_menu_round_after_round_leaks_nothing()
    {
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("LOOPDRIVE_SOAK_MINUTES"), NumberStyles.Float,
            CultureInfo.InvariantCulture, out var m) ? m : 0;
        float raceSeconds = minutes > 0 ? 60f : 8f;
        log.Dispose();   // a capture of every line of a long run would itself look like a leak

        // Every stage owned, as a player who has bought them.
        for (int k = 1; k < StageLayouts.All.Count; k++) store.SetInt(Constants.UnlockedLevels + k, 1);
        new LoopdriveGame(runtime).Begin(LoopdriveGame.FirstScene, host.FrameTime);
        host.Frame();

        var wall = Stopwatch.StartNew();
        var rounds = new List<Sample>();
        var deaths = new List<string>();
        do
        {
            foreach (var stage in StageCases.Names)
            {
                EnterStage(stage);
                deaths.Add(RaceAndLeave(raceSeconds, retry: true));
                if (runtime.Scene.name == MenuScene.Name) EnterStage(stage);   // given up: no retry from the pause screen
                Assert.Equal(stage, runtime.Scene.name);
                deaths.Add(RaceAndLeave(raceSeconds, retry: false));
                Assert.Equal(MenuScene.Name, runtime.Scene.name);
            }
            rounds.Add(Measure());
            output.WriteLine($"round {rounds.Count} after {wall.Elapsed.TotalSeconds:F0} s: {rounds[^1]}");
        } while (rounds.Count < 3 || wall.Elapsed.TotalMinutes < minutes);
        output.WriteLine("races ended by " + string.Join(", ", deaths));

        var (first, last) = (rounds[0], rounds[^1]);
        Assert.Equal(first.objects, last.objects);
        Assert.Equal(first.routines, last.routines);
        Assert.Equal(first.sources, last.sources);
        Assert.True(last.bytes - first.bytes < MemoryTolerance, $"managed memory grew from {first} to {last}");
        Assert.True(retries > 0, "no race crashed to the game-over screen and was retried: " + string.Join(", ", deaths));
    }

    void EnterStage(string stage)
    {
        Tap("Canvas/Menu/Play");
        Assert.Equal(SSScene.Name, runtime.Scene.name);
        // A card past the window's edge is wheeled into view first, as a player would.
        Rect Screen(string path) => UIGeometry.ScreenRect(runtime.Scene.FindPath(path)!.GetComponent<RectTransform>()!)!.Value;
        host.Input.state.mousePosition = Screen("Canvas/Scroll").center;
        for (int notch = 0; notch < 20 && Screen($"Canvas/Scroll/Content/{stage}").xMax > Screen("Canvas/Scroll").xMax; notch++)
        {
            host.Input.state.wheel = new Vector2(0, -1);
            host.Frame();
        }
        Tap($"Canvas/Scroll/Content/{stage}");
        Assert.Equal(stage, runtime.Scene.name);
    }

    /// <summary>
    /// A race on the autopilot, then the car steered hard left until it dies; from the game-over screen
    /// it retries or goes to the menu. A car that will not die is given up on from the pause screen.
    /// Returns what ended the race.
    /// </summary>
    string RaceAndLeave(float raceSeconds, bool retry)
    {
        autopilot = new Loopdrive.Game.Autopilot(runtime, host.Input);
        RunUntil(() => Constants.GAME_STATUS != Constants._RUNNING, raceSeconds);
        autopilot.Detach();
        autopilot = null;

        var screen = runtime.ScreenSize;
        host.Input.SetTouch(new Vector2(screen.X * 0.25f, screen.Y * 0.3f));
        bool died = RunUntil(() => Constants.GAME_STATUS == Constants._GAME_OVER, CrashPatience);
        host.Input.SetTouch(null);
        if (!died)
        {
            Tap("Canvas/UI/PauseButton");
            // A car that crashes as the pause is pressed ends its race instead: the game-over screen follows.
            if (Constants.GAME_STATUS == Constants._PAUSE)
            {
                Tap("Canvas/Pause/Menu");
                return "gave up";
            }
        }
        var cause = runtime.Scene.FindAll<Controller>(includeInactive: true)[0].deathCause ?? "?";
        Tap(retry ? "Canvas/GameOver/Retry" : "Canvas/GameOver/Menu");
        if (retry) retries++;
        return cause;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or that many seconds of play have passed.</summary>
    bool RunUntil(Func<bool> done, float seconds)
    {
        for (int f = 0; f < (int)(seconds / host.FrameTime); f++)
        {
            if (done()) return true;
            host.Frame();
        }
        return done();
    }

    /// <summary>Waits for the button to come up, as a player would, then taps it where it shows.</summary>
    void Tap(string path)
    {
        // A finger still down from steering would slide onto the button rather than press it.
        host.Input.SetTouch(null);
        host.Frame();
        Vector2? at = null;
        Assert.True(RunUntil(() => (at = Pressables.At(runtime, path)) != null, ButtonPatience),
            $"{path} in \"{runtime.Scene.name}\" could not be pressed");
        host.Input.SetTouch(at);
        host.Frame();
        host.Input.SetTouch(null);
        host.Seconds(0.3f);   // the button's shrink, then its action
        host.Frames(2);       // a scene it asked for is in place
    }

    /// <summary>The menu after a second of settling: what is alive once everything unreachable is collected.</summary>
    Sample Measure()
    {
        host.Seconds(1f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Sample(GC.GetTotalMemory(forceFullCollection: true), runtime.Scene.ObjectCount(), runtime.Routines.Count,
            runtime.Audio.Sources.Count);
    }

    public override void Dispose()
    {
        autopilot?.Detach();
        base.Dispose();
    }
}
