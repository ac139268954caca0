using System.Globalization;

namespace Loopdrive.Game;

/// <summary>The line the house banner shows: what the store holds, counted from the game's own tables.</summary>
public static class HouseBanner
{
    static readonly string[] Words = { "no", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve" };

    public static string Line() => Line(Constants.COLORS.Length, StageLayouts.All.Count);

    public static string Line(int colours, int stages)
        => $"LOOPDRIVE  \u2022  {Count(colours)} colours and {Count(stages)} stages are waiting in the store";

    static string Count(int n) => n < Words.Length ? Words[n] : n.ToString(CultureInfo.InvariantCulture);
}
