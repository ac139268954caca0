using System.Globalization;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The best of a stage's races: the highest score, and the most coins taken in one race.</summary>
public readonly record struct RaceBest(int score, int coins)
{
    /// <summary>
    /// Takes a finished race into the best <paramref name="before"/> it and stores what changed under the two
    /// keys. True when its score is the new best: the first race, or a higher score than any before.
    /// </summary>
    public static bool settle(RaceBest? before, int score, int coins, string scoreKey, string coinsKey)
    {
        bool newBest = before == null || score > before.Value.score;
        if (newBest) Constants.saveData(scoreKey, score);
        if (before == null || coins > before.Value.coins) Constants.saveData(coinsKey, coins);
        return newBest;
    }
}

/// <summary>
/// Each stage's best, stored beside the progress keys under "BestScore" and "BestCoins" followed by the
/// stage number (BestScore0). A store without them reads as no race yet, so older progress keeps its meaning.
/// </summary>
public static class StageBest
{
    public static readonly string BestScore = "BestScore";
    public static readonly string BestCoins = "BestCoins";

    static string Suffix(int stage) => stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stage's best so far, or null before its first finished race (and for no stage, -1).</summary>
    public static RaceBest? read(int stage)
    {
        if (stage < 0) return null;
        var store = Prefs.Store;
        string scoreKey = BestScore + Suffix(stage);
        if (!store.HasKey(scoreKey)) return null;
        return new RaceBest(store.GetInt(scoreKey, 0), store.GetInt(BestCoins + Suffix(stage), 0));
    }

    /// <summary>
    /// Takes a finished race into the stage's best and stores what changed (inside the game over's group,
    /// so it lands with the record and the coin total). True when its score is the stage's new best: the
    /// first race, or a higher score than any before.
    /// </summary>
    public static bool settle(int stage, int score, int coins)
        => RaceBest.settle(read(stage), score, coins, BestScore + Suffix(stage), BestCoins + Suffix(stage));
}
