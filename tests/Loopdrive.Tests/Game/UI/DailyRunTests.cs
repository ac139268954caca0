/*
 * Plays the daily race through the real scenes: the stage selection's button starts it, a held
 * touch drives it to game over, and the result is looked up in the store, the replay library and
 * the captions. The day is set by hand through SetToday, and the stage selection is then loaded
 * again so that its caption follows. The tests separate two records that one race can touch: the
 * best of the day, and the stage's own best, which is kept only for an owned stage.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

/// <summary>The day's race from the stage selection's button, through the real game and its kept replays.</summary>
public sealed class DailyRunTests : ReplayGameTest
{
    const int Day = 739_250;   // a day in 2025

    public DailyRunTests() : base("daily")
    {
        // The day is set before the stage selection is shown, since its caption names that day's
        // stage.
        DailyRun.SetToday(runtime, Day);
        game.Begin(SSScene.Name, host.FrameTime);
        host.Frame();
    }

    string Caption => runtime.Scene.FindPath("Canvas/Top/Daily/Caption")!.GetComponent<Text>()!.text;

    /// <summary>Another day whose race is on the same stage as <see cref="Day"/>'s.</summary>
    static int LaterDayOnTheSameStage() => Enumerable.Range(Day + 1, 100).First(d => DailyRun.stageOf(d) == DailyRun.stageOf(Day));

    [Fact]
    public void A_day_always_gives_the_same_stage_and_seed_and_days_in_a_row_give_every_stage_and_other_seeds()
    {
        var days = Enumerable.Range(Day, 30).ToArray();
        // Asks twice for each day; the answers must depend on the day alone, or a replay's seed
        // would not match its day.
        Assert.All(days, d => Assert.Equal((DailyRun.stageOf(d), DailyRun.seedOf(d)), (DailyRun.stageOf(d), DailyRun.seedOf(d))));
        // Thirty days in a row must be enough to bring up every stage.
        Assert.Equal(StageLayouts.All.Count, days.Select(DailyRun.stageOf).Distinct().Count());
        Assert.Equal(days.Length, days.Select(DailyRun.seedOf).Distinct().Count());
    }

    [Fact]
    public void Only_the_day_s_stage_raced_from_the_day_s_button_is_the_day_s_race()
    {
        string todays = DailyRun.stageOf(Day).name;
        string other = StageLayouts.All.First(s => s.name != todays).name;
        Assert.False(DailyRun.isDaily(todays));   // not from its button yet
        // The button marks the race as the daily one; the stage's name alone is not enough, as the
        // check above shows.
        host.Tap("Canvas/Top/Daily");
        host.Frame();
        Assert.Equal((true, false), (DailyRun.isDaily(todays), DailyRun.isDaily(other)));
        DailyRun.Leave();
        Assert.False(DailyRun.isDaily(todays));
    }

    /// <summary>
    /// Runs one daily race to its end from the stage selection, which has to be the loaded scene.
    /// </summary>
    void RaceTheDay()
    {
        host.Tap("Canvas/Top/Daily");
        host.Frame();
        Assert.Equal(DailyRun.stageOf(DailyRun.today!.Value).name, runtime.Scene.name);
        host.Input.SetTouch(new Vector2(300, 200));
        // The touch is held until game over, for at most 1800 frames, so a race that never ends
        // fails the assertion below instead of hanging the run.
        for (int f = 0; f < 60 * 30 && Constants.GAME_STATUS != Constants._GAME_OVER; f++) host.Frame();
        host.Input.SetTouch(null);
        host.Frame();
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);
        // Gives the game-over screen time to appear before a caller reads it or taps its buttons.
        host.Seconds(1f);
    }

    [Fact]
    public void The_day_s_race_starts_from_the_day_s_seed_keeps_a_best_of_the_day_and_its_race_and_a_new_day_starts_afresh()
    {
        Assert.Equal("DAILY RUN: " + DailyRun.stageOf(Day).title, Caption);
        RaceTheDay();
        int score = Constants.SCORE;
        Assert.Equal($"BEST {score} TODAY", runtime.Scene.FindPath("Canvas/GameOver/Best")!.GetComponent<Text>()!.text);
        Assert.Equal((Day, score), (store.GetInt(DailyRun.DailyDay), store.GetInt(DailyRun.DailyBestScore)));
        // The kept replay has to carry the day's seed, the day itself and the same score as the
        // store.
        var kept = library.Daily(Day)!;
        Assert.Equal((DailyRun.seedOf(Day), Day, score), (kept.Seed, kept.Start[DailyRun.Day], RaceState.ScoreOf(kept)));

        host.Tap("Canvas/GameOver/Menu");
        runtime.LoadSceneNow(SSScene.Name);
        host.Frame();
        // Returning to the stage selection ends the daily race, so a stage picked there next is an
        // ordinary one.
        Assert.False(DailyRun.racing);
        Assert.EndsWith($"BEST {score}", Caption);

        // A later day on the same stage keeps the title unchanged, so the caption can differ only
        // by the missing best.
        DailyRun.SetToday(runtime, LaterDayOnTheSameStage());
        runtime.LoadSceneNow(SSScene.Name);
        host.Frame();
        Assert.Equal("DAILY RUN: " + DailyRun.stageOf(Day).title, Caption);   // yesterday's best is no best today
        Assert.Null(DailyRun.best());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_day_s_race_on_a_stage_not_owned_keeps_only_today_s_best_and_race_not_the_stage_s(bool owned)
    {
        // Picks a day whose stage is not the first, because a fresh store already unlocks that
        // one.
        int day = Enumerable.Range(Day, 100).First(d => StageLayouts.IndexOf(DailyRun.stageOf(d).name) > 0);
        var stage = DailyRun.stageOf(day).name;
        int index = StageLayouts.IndexOf(stage);
        DailyRun.SetToday(runtime, day);
        Constants.UNLOCKED_LEVELS[index] = owned ? 1 : 0;
        runtime.LoadSceneNow(SSScene.Name);
        host.Frame();

        RaceTheDay();

        Assert.Equal(Constants.SCORE, DailyRun.best()!.Value.score);
        Assert.NotNull(library.Daily(day));
        // The day's best is kept in both cases, but the stage's best, its replay and its file
        // exist only when the stage is owned.
        Assert.Equal(owned ? Constants.SCORE : null, StageBest.read(index)?.score);
        Assert.Equal(owned, library.Best(stage) != null);
        Assert.Equal(owned, File.Exists(library.BestPath(stage)));
    }

    [Fact]
    public void The_day_s_race_drives_beside_today_s_best_daily_race_only()
    {
        Constants.UNLOCKED_LEVELS[StageLayouts.IndexOf(DailyRun.stageOf(Day).name)] = 1;   // owned: the race is the stage's best too
        RaceTheDay();
        host.Tap("Canvas/GameOver/Retry");
        host.Frame();
        // Retry stays within the daily race, so the race just finished is there to drive against.
        Assert.True(DailyRun.racing);
        Assert.True(runtime.Scene.FindPath("Ghost")!.activeSelf);

        // Another day on the same stage: the stage's best race is there, today's daily best is not.
        DailyRun.SetToday(runtime, LaterDayOnTheSameStage());
        runtime.LoadSceneNow(SSScene.Name);
        host.Frame();
        host.Tap("Canvas/Top/Daily");
        host.Frame();
        // The stage does have a best race, so the hidden ghost shows that it is not used in place
        // of a missing daily one.
        Assert.NotNull(library.Best(runtime.Scene.name));
        Assert.False(runtime.Scene.FindPath("Ghost")!.activeSelf);
    }
}
