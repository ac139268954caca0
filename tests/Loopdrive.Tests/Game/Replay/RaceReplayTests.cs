/*
 * Records races in the test's engine, plays them back in a second one and compares the two run
 * reports as text. Boot starts the recording and then the stage, Race runs frames for as long as
 * the recording lasts, and Watch plays a replay to its end. Replays is static, so a recording must
 * be stopped before a playback begins. The last test plays nothing back: it checks which races the
 * library keeps as a stage's last and best. The replays go to a temporary folder that Dispose
 * deletes.
 */
using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Replay;

using Replay = Loopdrive.Engine.Replay;

/// <summary>Races recorded headless and played back in a fresh engine end exactly as they did.</summary>
public sealed class RaceReplayTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-replays-").FullName;
    readonly ReplayLibrary library;

    public RaceReplayTests() => library = new ReplayLibrary(Path.Combine(folder, "replays"), () => "t");

    public override void Dispose()
    {
        // Stopped first, so that no recording is still in progress when its folder is deleted.
        Replays.Stop();
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    /// <summary>Presses that change every few frames: touches on either half, the steering keys, or nothing.</summary>
    sealed class Steering(VirtualInput input, int seed, Key leftKey = Key.A, Key rightKey = Key.Right)
    {
        /// <summary>
        /// Seeded, so a case presses the same keys at the same frames in every run.
        /// </summary>
        readonly Random random = new(seed);
        /// <summary>
        /// Frames for which the present press is still held.
        /// </summary>
        int left;

        public void Frame()
        {
            // Next(4, 70) gives 4 to 69, and the frame that picks a press counts too, so one lasts
            // 5 to 70 frames. The old press is released before a new one is picked, so two never
            // overlap.
            if (left-- > 0) return;
            left = random.Next(4, 70);
            input.SetTouch(null);
            input.state.keysDown.Clear();
            // Five outcomes for four cases: 4 presses nothing, which lets the car run unsteered
            // for a while.
            switch (random.Next(5))
            {
                case 0: input.SetTouch(new Vector2(320, 200)); break;
                case 1: input.SetTouch(new Vector2(960, 200)); break;
                case 2: input.state.keysDown.Add(leftKey); break;
                case 3: input.state.keysDown.Add(rightKey); break;
            }
        }
    }

    void Boot(string stage)
    {
        var game = new LoopdriveGame(runtime);
        // Before Begin, so that the recording covers the race from its start.
        Replays.Start(runtime, library);
        game.Begin(stage, host.FrameTime);
    }

    /// <summary>Runs until the frame limit, or until the game over ends the race's recording.</summary>
    int Race(int limit, Action? steer)
    {
        int frames = 0;
        while (frames < limit && Replays.recording!.Recording)
        {
            // Input is set before the frame that reads it. The count returned must equal the
            // replay's FrameCount, so a frame run elsewhere during the race would break the tests.
            steer?.Invoke();
            host.Frame();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Time is given relative to since, because the two engines' clocks need not have started
    /// alike.
    /// </summary>
    static string Report(Runtime runtime, int frames, double since) => RunReport.Capture(runtime, 0, frames, runtime.Clock.time - since).ToJson();

    /// <summary>Plays the replay in an engine of its own, from the game state a process starts with and an empty store.</summary>
    static (string report, HeadlessHost host) Watch(Replay replay)
    {
        Replays.Stop();
        // A seed unlike any used for recording: the reports can match only if the playback takes
        // its seed from the replay.
        var other = new HeadlessHost(seed: 987);
        var game = new LoopdriveGame(other.Runtime);
        Replays.Start(other.Runtime, null);
        game.BeginReplay(replay, other.FrameTime);
        double since = other.Runtime.Clock.time;
        int frames = 0;
        while (!Replays.playback!.Finished) { other.Frame(); frames++; }
        return (Report(other.Runtime, frames, since), other);
    }

    /// <summary>Each stage twice: steered by a pattern of presses, and by the autopilot (steering 0).</summary>
    public static TheoryData<string, int, int> Races()
    {
        var data = new TheoryData<string, int, int>();
        var stages = StageCases.Names.ToArray();
        for (int k = 0; k < stages.Length; k++)
        {
            // Seeds and patterns shift with the stage's place: the second stage gets seed 2 with
            // pattern 6, and seed 15 with the autopilot.
            data.Add(stages[k], 1 + k, 5 + k);
            data.Add(stages[k], 14 + k, 0);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Races))]
    public void A_recorded_race_played_back_ends_with_the_same_report(string stage, int seed, int steering)
    {
        // Set before Boot, since the race draws its seed as it begins; the replay is expected to
        // carry this very number.
        runtime.Random.Reset(seed);
        // These values are in this engine's store only. Watch starts with an empty one, so they
        // must travel in the replay's Start.
        store.SetInt(Constants.Record, 40);
        store.SetInt(Constants.TotalCoins, 310);
        store.SetInt(Constants.IndexColor, 0);
        Boot(stage);
        Steering? pattern = steering == 0 ? null : new Steering(host.Input, steering);
        if (steering == 0) _ = new Loopdrive.Game.Autopilot(runtime, host.Input);
        double since = runtime.Clock.time;
        int frames = Race(1500, pattern == null ? null : pattern.Frame);
        string played = Report(runtime, frames, since);
        // A race that reached the frame limit is still recording; stopping it hands it to the
        // library, where the next statement looks for it.
        Replays.Stop();

        var replay = library.Last(stage);
        Assert.NotNull(replay);
        Assert.Equal((stage, seed, frames), (replay.Scene, replay.Seed, replay.FrameCount));
        Assert.Equal(310, replay.Start[Constants.TotalCoins]);
        var (watched, _) = Watch(replay);
        Assert.Equal(played, watched);
    }

    [Fact]
    public void A_race_steered_on_keys_the_player_chose_plays_back_the_same_where_the_keys_are_the_defaults()
    {
        runtime.Random.Reset(4);
        var game = new LoopdriveGame(runtime);
        // The presses below use J and K, which steer only through these settings, so they must be
        // in place before the race begins.
        PlayerSettings.Current[Controls.SteerLeftKey] = (float)Key.J;
        PlayerSettings.Current[Controls.SteerRightKey] = (float)Key.K;
        PlayerSettings.Current[Controls.PauseKey] = (float)Key.O;
        Replays.Start(runtime, library);
        game.Begin("01", host.FrameTime);
        var pattern = new Steering(host.Input, 11, Key.J, Key.K);
        double since = runtime.Clock.time;
        int frames = Race(1500, pattern.Frame);
        string played = Report(runtime, frames, since);
        Replays.Stop();

        var replay = library.Last("01")!;
        // The replay notes the keys it was driven with. Without them the recorded presses would
        // mean nothing under the defaults set next.
        Assert.Equal(((int)Key.J, (int)Key.K, (int)Key.O), (replay.Start["steerLeftKey"], replay.Start["steerRightKey"], replay.Start["pauseKey"]));
        PlayerSettings.Current = new PlayerSettings();   // the watcher's keys are the defaults
        var (watched, _) = Watch(replay);
        Assert.Equal(played, watched);
    }

    [Fact]
    public void A_race_after_a_retry_draws_a_seed_of_its_own_and_plays_back_the_same()
    {
        runtime.Random.Reset(21);
        Boot("00");
        host.Input.SetTouch(new Vector2(300, 200));
        // Up to a minute with the touch held to one side, which ends in the roadside long before
        // that.
        int first = Race(60 * 60, null);
        Assert.True(Constants._GAME_OVER == Constants.GAME_STATUS, $"{first} frames, score {Constants.SCORE}, scene {runtime.Scene.name}");
        host.Input.SetTouch(null);
        host.Seconds(1f);
        // Frames are counted from the one after the stage is loaded again.
        var over = runtime.Scene;
        // Pressed and released by hand instead of with Tap, so that frames can be stepped singly
        // and the loop stops on the one where the scene changes. Any frame beyond that would
        // belong to the new race and spoil the count.
        host.Down(over.FindPath("Canvas/GameOver/Retry")!);
        host.Frame();
        host.Up();
        for (int i = 0; i < 60 && runtime.Scene == over; i++) host.Frame();
        Assert.NotSame(over, runtime.Scene);

        var pattern = new Steering(host.Input, 9);
        double since = runtime.Clock.time;
        int frames = Race(1200, pattern.Frame);
        string played = Report(runtime, frames, since);
        Replays.Stop();

        var replay = library.Last("00")!;
        // The retry must not reuse the first race's seed, or the same race would come again.
        Assert.NotEqual(21, replay.Seed);
        Assert.Equal(frames, replay.FrameCount);
        Assert.Equal(played, Watch(replay).report);
    }

    void LeaveByThePauseMenu()
    {
        host.Seconds(0.5f);
        host.Tap("Canvas/UI/PauseButton");
        host.Seconds(1f);
        host.Tap("Canvas/Pause/Menu");
        Assert.Equal("Menu", runtime.Scene.name);
    }

    [Fact]
    public void The_best_race_kept_is_the_race_of_the_stage_s_best_score_and_every_race_is_its_stage_s_last()
    {
        runtime.Random.Reset(4);
        Boot("00");
        var autopilot = new Loopdrive.Game.Autopilot(runtime, host.Input);
        Race(900, null);
        autopilot.Detach();
        LeaveByThePauseMenu();
        // Kept to compare with the finished race below, which scores less and still becomes the
        // best.
        int good = RaceState.ScoreOf(library.Last("00")!);
        Assert.InRange(good, 10, 10_000);
        Assert.Null(StageBest.read(0));        // a race left unfinished sets no best
        Assert.Null(library.Best("00"));       // and is no best race, however well it went

        // A finished race, lower scoring, is the stage's first best: it is the best race from now on.
        runtime.LoadSceneNow("00");
        host.Input.SetTouch(new Vector2(300, 200));
        Race(60 * 60, null);
        host.Input.SetTouch(null);
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);
        int finished = Constants.SCORE;
        host.Seconds(1f);
        host.Tap("Canvas/GameOver/Menu");
        // Guards the setup: only with a lower score does the test show that finishing counts for
        // more than scoring.
        Assert.True(finished < good, $"{finished} against {good}");
        Assert.Equal(finished, StageBest.read(0)!.Value.score);
        // SetBest is true for this race, which ties the kept replay to the stored best score and
        // not merely to an equal number.
        Assert.Equal((finished, true), (RaceState.ScoreOf(library.Best("00")!), RaceState.SetBest(library.Best("00")!)));

        // A race that sets no best replaces the last only.
        runtime.LoadSceneNow("00");
        host.Seconds(0.5f);
        LeaveByThePauseMenu();
        // The half-second race is now the last one, while the best still has the finished race's
        // score.
        Assert.True(RaceState.ScoreOf(library.Last("00")!) < finished);
        Assert.Equal(finished, RaceState.ScoreOf(library.Best("00")!));
    }
}
