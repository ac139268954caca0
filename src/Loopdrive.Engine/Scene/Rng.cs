namespace Loopdrive.Engine;

/// <summary>A seeded source of the uniform draws the game makes; each runtime owns one, so a seed repeats a run.</summary>
public sealed class RandomSource
{
    Random source;
    bool drawn;

    public int Seed { get; private set; }

    public RandomSource(int seed)
    {
        Seed = seed;
        source = new Random(seed);
    }

    public void Reset(int seed)
    {
        Seed = seed;
        source = new Random(seed);
        drawn = false;
    }

    /// <summary>
    /// Starts the draws of something that must repeat from its seed alone (a race): the current seed
    /// while nothing has been drawn from it, so a run's seed is its first race's; else a new seed
    /// drawn from the source. Returns the seed now in use.
    /// </summary>
    public int Restart()
    {
        if (drawn) Reset(source.Next());
        return Seed;
    }

    /// <summary>A whole number in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        drawn = true;
        return source.Next(min, maxExclusive);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        drawn = true;
        return min + (max - min) * (float)(source.Next(0, 16777217) / 16777216.0);
    }
}

/// <summary>The current runtime's random source: every random draw of the game comes from it.</summary>
public static class Rng
{
    static RandomSource S => Runtime.Current.Random;

    public static int Seed => S.Seed;

    public static void Reset(int seed) => S.Reset(seed);

    /// <inheritdoc cref="RandomSource.Restart"/>
    public static int Restart() => S.Restart();

    /// <summary>A whole number in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => S.Range(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => S.Range(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float value => S.Range(0f, 1f);
}
