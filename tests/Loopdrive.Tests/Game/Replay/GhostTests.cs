/*
 * Drives races in a headless engine and compares the ghost with the best race that the library
 * keeps. The constructor begins stage "00", so a test starts in a running race without a best one.
 * BestRace makes that race: the autopilot drives, a held touch then ends the race in the roadside,
 * and the stage is loaded again with a ghost to show. The cars are looked up at each use, because
 * loading the stage replaces them. Replays is shared by all engines, so a test that starts another
 * engine stops it first.
 */
using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Replay;

/// <summary>The ghost of a stage's best race, in real races on the first stage.</summary>
public sealed class GhostTests : ReplayGameTest
{
    public GhostTests() : base("ghost") => game.Begin("00", host.FrameTime);

    /// <summary>
    /// Found while inactive too, which the tests rely on when they expect activeSelf to be false.
    /// </summary>
    GameObject GhostCar => runtime.Scene.FindPath("Ghost")!;
    Transform Car => runtime.Scene.Find("car_player")!.transform;
    float RaceTime => Car.gameObject.GetComponent<PoseTaker>()!.raceTime;

    /// <summary>Races with the autopilot for <paramref name="seconds"/>, noting where the car was at each race time.</summary>
    List<(float time, Vector3 at)> Drive(float seconds)
    {
        var autopilot = new Loopdrive.Game.Autopilot(runtime, host.Input);
        var path = new List<(float, Vector3)>();
        for (int f = 0; f < seconds * 60; f++)
        {
            // The frame runs before the note is taken, so time and position belong to the same
            // finished frame.
            host.Frame();
            path.Add((RaceTime, Car.position));
        }
        // Takes the autopilot off the input, so that it does not steer against the touch BestRace
        // holds next.
        autopilot.Detach();
        return path;
    }

    /// <summary>
    /// Leaves the race unfinished, which makes it the stage's last race but not its best.
    /// </summary>
    void LeaveAndComeBack()
    {
        host.Tap("Canvas/UI/PauseButton");
        host.Seconds(1f);
        host.Tap("Canvas/Pause/Menu");
        runtime.LoadSceneNow("00");
    }

    /// <summary>A best race: driven <paramref name="seconds"/>, then full lock into the roadside; back on the stage after.</summary>
    List<(float time, Vector3 at)> BestRace(float seconds)
    {
        var path = Drive(seconds);
        host.Input.SetTouch(new Vector2(300, 200));
        // Gives up after 1800 frames, half a minute, so a car that never crashes fails at the
        // assert below instead of hanging the test.
        for (int f = 0; f < 60 * 30 && Constants.GAME_STATUS != Constants._GAME_OVER; f++) host.Frame();
        host.Input.SetTouch(null);
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);
        host.Seconds(1f);
        host.Tap("Canvas/GameOver/Menu");
        runtime.LoadSceneNow("00");
        Assert.True(RaceState.SetBest(library.Best("00")!));
        // Covers the autopilot's part only; the kept race is longer, as it also holds the drive
        // into the roadside.
        return path;
    }

    [Fact]
    public void A_stage_without_a_best_race_has_no_ghost()
    {
        host.Frame();
        Assert.False(GhostCar.activeSelf);
    }

    [Fact]
    public void The_ghost_is_where_the_best_race_s_car_was_at_the_same_race_time_and_goes_where_that_race_ended()
    {
        var best = BestRace(20f);
        var poses = library.Best("00")!.Poses;
        Assert.True(poses.Count >= 190 && poses.Duration >= 20f, $"{poses.Count} poses over {poses.Duration} s");

        runtime.Random.Reset(77);   // another race: only the time is shared
        host.Frame();
        Assert.True(GhostCar.activeSelf);
        float worst = 0;
        for (int f = 0; f < 15 * 60; f++)
        {
            host.Frame();
            // The noted time nearest to now. The assert after it demands a match within a
            // millisecond, so both races have frames at the same race times and positions can be
            // compared without interpolating.
            var then = best.MinBy(p => MathF.Abs(p.time - RaceTime));
            Assert.True(MathF.Abs(then.time - RaceTime) < 1e-3f);
            worst = MathF.Max(worst, Vector3.Distance(then.at, GhostCar.transform.position));
        }
        Assert.True(worst < 0.5f, $"the ghost was {worst:F2} from where the best race's car was");

        // 15 seconds have been driven already, so this runs the rest of the best race and one
        // second more.
        host.Seconds(poses.Duration - 15f + 1f);      // past the end of the best race
        Assert.False(GhostCar.activeSelf);
    }

    [Fact]
    public void A_race_with_a_ghost_ends_with_the_same_report_as_without()
    {
        BestRace(30f);               // a best race to drive beside the next ones, longer than they are
        // Ends the recording of this engine before Race starts Replays on another one.
        Replays.Stop();

        // Each race in an engine of its own, from the same seed; the kept best race is there for both.
        string Race(bool ghost)
        {
            using var other = new HeadlessHost(seed: 5);
            other.Runtime.Store = new MemoryStore();
            var game = new LoopdriveGame(other.Runtime);
            Replays.Start(other.Runtime, library);
            game.Begin("00", other.FrameTime);
            var car = other.Runtime.Scene.FindPath("Ghost")!;
            // Replaces the ghost's own condition before the first frame, so the two runs differ in
            // this answer and nothing else.
            car.GetComponent<Ghost>()!.wanted = () => ghost;
            _ = new Loopdrive.Game.Autopilot(other.Runtime, other.Input);
            double since = other.Runtime.Clock.time;
            other.Frames(25 * 60);
            // Without this the reports could agree merely because neither run had a ghost.
            Assert.Equal(ghost, car.activeSelf);
            // The clock is taken relative to the start of the race, and the whole report is
            // compared as text, so a ghost that drew a random number or touched the score would
            // show.
            string report = RunReport.Capture(other.Runtime, 5, 25 * 60, other.Runtime.Clock.time - since).ToJson();
            Replays.Stop();
            return report;
        }

        string with = Race(ghost: true), without = Race(ghost: false);
        Assert.Equal(without, with);
    }

    [Theory]
    [InlineData(0, true, "GHOST ON")]
    [InlineData(1, false, "GHOST OFF")]
    [InlineData(2, true, "GHOST ON")]
    public void The_ghost_is_on_at_first_and_the_stage_selection_s_switch_turns_it_off_and_on(int switched, bool shown, string caption)
    {
        BestRace(10f);
        runtime.LoadSceneNow(SSScene.Name);
        host.Frame();
        // Each tap flips the switch: none leaves it on, one turns it off, two bring it back on.
        for (int i = 0; i < switched; i++) host.Tap("Canvas/Top/Ghost");
        Assert.Equal(caption, runtime.Scene.FindPath("Canvas/Top/Ghost/Caption")!.GetComponent<Text>()!.text);
        Assert.Equal(shown, PlayerSettings.Current.On(PlayerSettings.Ghost));
        host.Tap("Canvas/Scroll/Content/00");
        host.Frame();
        Assert.Equal("00", runtime.Scene.name);
        Assert.Equal(shown, GhostCar.activeSelf);
    }

    [Fact]
    public void The_ghost_fades_as_it_overlaps_the_player_s_car()
    {
        BestRace(10f);
        var ghost = GhostCar.GetComponent<Ghost>()!;
        host.Frame();
        // Held across the frames below, so the ghost must recolour this material and not put
        // another in its place.
        var paint = ghost.parts[0].material;

        // Moved by hand 20 units to the side, then straight onto the ghost; a frame has to pass
        // after each move before the new opacity can be read.
        Car.position = GhostCar.transform.position + Car.right * 20f;
        host.Frame();
        float apart = paint.color.W;
        Car.position = GhostCar.transform.position;
        host.Frame();
        float overlapping = paint.color.W;
        Assert.Equal(Ghost.Opacity, apart, 3);
        Assert.Equal(Ghost.Opacity * Ghost.Faded, overlapping, 3);
    }

    [Fact]
    public void A_replay_of_the_best_race_draws_no_ghost_and_a_replay_of_another_race_draws_it()
    {
        BestRace(10f);
        host.Seconds(3f);
        LeaveAndComeBack();          // the last race is now another than the best

        Assert.True(Replays.WatchBest("00"));
        host.Frame();
        host.Frame();
        Assert.Equal("00", runtime.Scene.name);
        Assert.False(GhostCar.activeSelf);

        // This is the short race left by the pause menu, so the best race is a different one and
        // its ghost belongs in the picture.
        Replays.Watch(library.Last("00")!, SSScene.Name);
        host.Frame();
        host.Frame();
        Assert.True(Replays.Watching);
        Assert.True(GhostCar.activeSelf);
    }
}
