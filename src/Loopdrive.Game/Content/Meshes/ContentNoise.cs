namespace Loopdrive.Game;

/// <summary>
/// Repeatable noise for shaping content (lumps on a rock, grass shades, hills, where trees stand).
/// It is a pure function of its inputs, so building a scene never draws from the game's random
/// source and the same stage always looks the same.
/// </summary>
public static class ContentNoise
{
    /// <summary>A value in [0, 1) from two integers and a seed.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in [0, 1] over the plane, one lattice cell per unit.</summary>
    public static float Value(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed);
        float c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>A few octaves of value noise, centred on 0, roughly in [-1, 1].</summary>
    public static float Fractal(float x, float y, int seed, int octaves = 3)
    {
        float sum = 0, amp = 1, norm = 0, f = 1;
        for (int i = 0; i < octaves; i++)
        {
            sum += (Value(x * f, y * f, seed + i * 31) * 2 - 1) * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2.03f;
        }
        return sum / norm;
    }
}
