using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The stored progress a race reads (the record and coin total at its game over, the colour at its
/// start) and what it ends with: put into a replay, and set again before the replay is played.
/// </summary>
public static class RaceState
{
    public const string Score = "Score", Coins = "Coins", GameOver = "GameOver";

    public static Dictionary<string, int> Capture() => new()
    {
        [Constants.Record] = Constants.RECORD,
        [Constants.TotalCoins] = Constants.TOTAL_COINS,
        [Constants.IndexColor] = Constants.INDEX_COLOR,
    };

    public static Dictionary<string, int> Result(int score, int coins, bool gameOver) => new()
    {
        [Score] = score,
        [Coins] = coins,
        [GameOver] = gameOver ? 1 : 0,
    };

    /// <summary>Sets the game state a race starts from; values the replay lacks keep their defaults.</summary>
    public static void Apply(IReadOnlyDictionary<string, int> start)
    {
        Constants.GAME_STATUS = Constants._RUNNING;
        Constants.SCORE = 0;
        Constants.COINS = 0;
        Constants.RECORD = start.GetValueOrDefault(Constants.Record);
        Constants.TOTAL_COINS = start.GetValueOrDefault(Constants.TotalCoins);
        Constants.INDEX_COLOR = Math.Clamp(start.GetValueOrDefault(Constants.IndexColor), 0, Constants.COLORS.Length - 1);
    }

    public static int ScoreOf(Replay replay) => replay.Result.GetValueOrDefault(Score);
}
