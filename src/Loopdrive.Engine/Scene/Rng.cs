namespace Loopdrive.Engine;

/// <summary>Every random draw of the game comes from this one seeded source, so a seed repeats a run.</summary>
public static class Rng
{
    static Random source = new(1);

    public static int Seed { get; private set; } = 1;

    public static void Reset(int seed)
    {
        Seed = seed;
        source = new Random(seed);
    }

    /// <summary>A whole number in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : source.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)(source.Next(0, 16777217) / 16777216.0);

    /// <summary>A float in [0, 1].</summary>
    public static float value => Range(0f, 1f);
}
