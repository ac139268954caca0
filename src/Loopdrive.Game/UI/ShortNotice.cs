using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>A line of words a screen shows for a moment (what a locked colour or stage still costs), then clears; on real time.</summary>
public class ShortNotice : Behaviour
{
    public const float Seconds = 2.5f;

    /// <summary>What the words are drawn on, where a screen gives them one: shown with them, hidden when they clear.</summary>
    public GameObject? plate;

    Text text = null!;
    float left;

    public override void Start() => text = GetComponent<Text>()!;

    public void show(string words)
    {
        text ??= GetComponent<Text>()!;
        text.text = words;
        left = Seconds;
        plate?.SetActive(true);
    }

    public override void Update()
    {
        if (left > 0 && (left -= Time.unscaledDeltaTime) <= 0)
        {
            text.text = "";
            plate?.SetActive(false);
        }
    }

    /// <summary>The words for a price not yet reached.</summary>
    public static string CoinsShort(int missing) => $"NOT ENOUGH COINS: {missing.ToString(System.Globalization.CultureInfo.InvariantCulture)} MORE NEEDED";
}
