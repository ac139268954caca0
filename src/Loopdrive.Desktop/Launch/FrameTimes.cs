using System.Diagnostics;
using System.Globalization;

namespace Loopdrive.Desktop;

/// <summary>
/// The wall time of every frame of a run, from its first on, for the log's closing line: the median
/// and the 99th percentile show what a build costs while the runtime is still compiling, which an
/// average over a long run hides. Room for the frames is taken up front, so timing allocates nothing.
/// </summary>
sealed class FrameTimes
{
    /// <summary>Ten minutes at 60 frames a second; later frames go untimed.</summary>
    public const int MaxFrames = 36_000;

    readonly long[] ticks;
    int count;
    long last;

    public FrameTimes(long frames) => ticks = new long[Math.Clamp(frames, 1, MaxFrames)];

    public int Count => count;

    /// <summary>Starts the first frame's clock.</summary>
    public void Start() => last = Stopwatch.GetTimestamp();

    /// <summary>Ends one frame and starts the next.</summary>
    public void Lap()
    {
        long now = Stopwatch.GetTimestamp();
        if (count < ticks.Length) ticks[count++] = now - last;
        last = now;
    }

    /// <summary>The frame time below which <paramref name="fraction"/> of the frames fall, in microseconds.</summary>
    public double Percentile(double fraction)
    {
        if (count == 0) return 0;
        var sorted = ticks[..count];
        Array.Sort(sorted);
        return sorted[Math.Min(count - 1, (int)(count * fraction))] * 1e6 / Stopwatch.Frequency;
    }

    public string Summary() => count == 0 ? "no frames timed" : string.Create(CultureInfo.InvariantCulture,
        $"{count} frames timed, median {Percentile(0.5):F0} us, p99 {Percentile(0.99):F0} us");
}
