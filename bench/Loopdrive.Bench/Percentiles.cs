using System.Globalization;

namespace Loopdrive.Bench;

/// <summary>The median and the 99th percentile of a set of timings.</summary>
readonly record struct Percentiles(double median, double p99)
{
    public static Percentiles Of(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return new Percentiles(sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
    }

    /// <summary>Whether two timings are within a few per cent of each other: warming up has settled.</summary>
    public static bool Near(double a, double b) => Math.Abs(a - b) <= 0.05 * Math.Max(a, b);

    public string ToString(string format) => string.Create(CultureInfo.InvariantCulture, $"{median.ToString(format, CultureInfo.InvariantCulture)} / {p99.ToString(format, CultureInfo.InvariantCulture)}");

    public override string ToString() => ToString("F0");
}
