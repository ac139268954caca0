namespace Loopdrive.Engine;

/// <summary>Every random draw of the game comes from this one seeded source, so a seed repeats a run.</summary>
public static class Rng
{
    static Random source = new(1);
    static bool drawn;

    public static int Seed { get; private set; } = 1;

    public static void Reset(int seed)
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
    public static int Restart()
    {
        if (drawn) Reset(source.Next());
        return Seed;
    }

    /// <summary>A whole number in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        drawn = true;
        return source.Next(min, maxExclusive);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        drawn = true;
        return min + (max - min) * (float)(source.Next(0, 16777217) / 16777216.0);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float value => Range(0f, 1f);
}
