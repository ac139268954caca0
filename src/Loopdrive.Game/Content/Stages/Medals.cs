namespace Loopdrive.Game;

/// <summary>A stage's medal scores: a race that scores one of them, or more, wins that medal.</summary>
public readonly record struct Medals(int bronze, int silver, int gold)
{
    /// <summary>The medals from the lowest: 1 bronze, 2 silver, 3 gold; 0 is none.</summary>
    public static readonly string[] Names = { "", "BRONZE", "SILVER", "GOLD" };

    /// <summary>Each medal's colour, by its number (none: the interface's ink).</summary>
    public static readonly System.Numerics.Vector4[] Colours =
    {
        UiKit.Ink, Loopdrive.Engine.Colors.Rgb(214, 140, 76), Loopdrive.Engine.Colors.Rgb(206, 214, 226), UiKit.Gold,
    };

    /// <summary>The best medal a score wins (0 for none).</summary>
    public int won(int score) => score >= gold ? 3 : score >= silver ? 2 : score >= bronze ? 1 : 0;

    /// <summary>The score of the medal above <paramref name="medal"/>, or null above gold.</summary>
    public int? scoreOf(int medal) => medal switch { 1 => bronze, 2 => silver, 3 => gold, _ => null };
}
