using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The stored progress a race reads (the record and coin total at its game over, the colour at its
/// start), the keys it is raced with, and what it ends with: put into a replay, and set again before
/// the replay is played.
/// </summary>
public static class RaceState
{
    public const string Score = "Score", Coins = "Coins", GameOver = "GameOver";

    public static Dictionary<string, int> Capture()
    {
        var start = new Dictionary<string, int>
        {
            [Constants.Record] = Constants.RECORD,
            [Constants.TotalCoins] = Constants.TOTAL_COINS,
            [Constants.IndexColor] = Constants.INDEX_COLOR,
        };
        foreach (var s in Controls.OfTheRace) start[s.name] = (int)PlayerSettings.Current[s];
        return start;
    }

    public static Dictionary<string, int> Result(int score, int coins, bool gameOver) => new()
    {
        [Score] = score,
        [Coins] = coins,
        [GameOver] = gameOver ? 1 : 0,
    };

    /// <summary>Sets the game state a race starts from, and its keys on <paramref name="keys"/> and the
    /// engine's input; values the replay lacks keep their defaults (a replay from before keys could be
    /// chosen was raced on the defaults).</summary>
    public static void Apply(IReadOnlyDictionary<string, int> start, IPlayerSettings keys)
    {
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
}
