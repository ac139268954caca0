using System.Collections;
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// What a colour or stage button shows when it costs more than the coins there are, beside the locked
/// sound: a short shake, its price flashing red, and in words on its screen how many coins are still
/// missing. Runs on real time, and always ends where it began.
/// </summary>
public class LockedCue : Behaviour
{
    /// <summary>Where the screen says how many coins are missing.</summary>
    public ShortNotice? words;

    const float Seconds = 0.4f, Amplitude = 4f, Speed = 55f;
    static readonly Vector4 Flash = Colors.Rgb(255, 90, 80);

    Routine? running;
    Vector3 home;
    Text? price;
    Vector4 priceColor;

    public void play(int missing)
    {
        words?.show(ShortNotice.CoinsShort(missing));
        if (running != null) Settle();
        home = transform.localPosition;
        price = transform.Find("Price")?.gameObject.GetComponent<Text>();
        if (price != null) priceColor = price.color;
        running = StartRoutine(shake());
    }

    IEnumerator shake()
    {
        float elapsed = 0f;
        while (elapsed < Seconds)
        {
            elapsed += Time.unscaledDeltaTime;
            float fade = MathF.Max(0f, 1f - elapsed / Seconds);
            transform.localPosition = home + new Vector3(MathF.Sin(elapsed * Speed) * Amplitude * fade, 0, 0);
            if (price != null) price.color = (int)(elapsed / 0.1f) % 2 == 0 ? Flash : priceColor;
            yield return null;
        }
        Settle();
    }

    void Settle()
    {
        running?.Stop();
        running = null;
        transform.localPosition = home;
        if (price != null) price.color = priceColor;
    }
}
