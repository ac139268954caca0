using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The stored progress a race reads (the record and coin total at its game over, the colour at its
/// start), the keys it is raced with, and what it ends with: put into a replay, and set again before
/// the replay is played.
/// </summary>
public static class RaceState
{
    public const string Score = "Score", Coins = "Coins", GameOver = "GameOver", Best = "Best", DailyBest = "DailyBest";

    /// <summary>What a race on <paramref name="stage"/> starts from, its stage's best among it (so a replay's
    /// results screen shows the best as the race's did).</summary>
    public static Dictionary<string, int> Capture(string stage)
    {
        var start = new Dictionary<string, int>
        {
            [Constants.Record] = Constants.RECORD,
            [Constants.TotalCoins] = Constants.TOTAL_COINS,
            [Constants.IndexColor] = Constants.INDEX_COLOR,
        };
        if (DailyRun.isDaily(stage)) start[DailyRun.Day] = DailyRun.today!.Value;
        if (StageBest.read(StageLayouts.IndexOf(stage)) is { } best)
        {
            start[StageBest.BestScore] = best.score;
            start[StageBest.BestCoins] = best.coins;
        }
        foreach (var s in Controls.OfTheRace) start[s.name] = (int)PlayerSettings.Current[s];
        return start;
    }

    /// <param name="best">The race set its stage's best score (its replay is the stage's best race).</param>
    /// <param name="dailyBest">The day's race set today's best (its replay is today's best daily race).</param>
    public static Dictionary<string, int> Result(int score, int coins, bool gameOver, bool best = false, bool dailyBest = false) => new()
    {
        [Score] = score,
        [Coins] = coins,
        [GameOver] = gameOver ? 1 : 0,
        [Best] = best ? 1 : 0,
        [DailyBest] = dailyBest ? 1 : 0,
    };

    /// <summary>Sets the game state a race on <paramref name="stage"/> starts from, its stage's best into the
    /// store (the scratch store of a replay), and its keys on <paramref name="keys"/> and the engine's input;
    /// values the replay lacks keep their defaults (a replay from before keys could be chosen was raced on
    /// the defaults).</summary>
    public static void Apply(string stage, IReadOnlyDictionary<string, int> start, IPlayerSettings keys)
    {
        int k = StageLayouts.IndexOf(stage);
        if (k >= 0 && start.TryGetValue(StageBest.BestScore, out int best))
        {
            Prefs.Store.SetInt(StageBest.BestScore + k, best);
            Prefs.Store.SetInt(StageBest.BestCoins + k, start.GetValueOrDefault(StageBest.BestCoins));
        }
        foreach (var s in Controls.OfTheRace) keys[s] = start.TryGetValue(s.name, out int v) ? v : s.defaultValue;
        Controls.Apply(keys, Runtime.Current.Input);
        Constants.GAME_STATUS = Constants._RUNNING;
        Constants.SCORE = 0;
        Constants.COINS = 0;
        Constants.RECORD = start.GetValueOrDefault(Constants.Record);
        Constants.TOTAL_COINS = start.GetValueOrDefault(Constants.TotalCoins);
        Constants.INDEX_COLOR = Math.Clamp(start.GetValueOrDefault(Constants.IndexColor), 0, Constants.COLORS.Length - 1);
    }

    public static int ScoreOf(Replay replay) => replay.Result.GetValueOrDefault(Score);

    public static bool SetBest(Replay replay) => replay.Result.GetValueOrDefault(Best) == 1;

    public static bool SetDailyBest(Replay replay) => replay.Result.GetValueOrDefault(DailyBest) == 1;

    /// <summary>Whether the replay's race ended in a game over.</summary>
    public static bool Finished(Replay replay) => replay.Result.GetValueOrDefault(GameOver) == 1;
}
