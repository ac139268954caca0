namespace Loopdrive.TestSupport;

/// <summary>
/// Loudness as a listener hears it (ITU-R BS.1770): each channel K-weighted (a high shelf for the
/// head, a high pass below 38 Hz), mean square over 400 ms blocks every 100 ms, and the integrated
/// figure gated at -70 LUFS and then 10 LU below the mean of what passed. Stereo input, interleaved.
/// </summary>
public sealed class Loudness
{
    const double AbsoluteGate = -70, RelativeGate = -10;

    /// <summary>Mean square of the K-weighted channels, summed, for every 400 ms block (hop 100 ms).</summary>
    readonly double[] momentary;
    /// <summary>The same for 3 s windows, hop 1 s.</summary>
    readonly double[] shortTerm;

    public Loudness(ReadOnlySpan<float> stereo, int sampleRate)
    {
        int frames = stereo.Length / 2;
        var power = new double[frames];
        for (int ch = 0; ch < 2; ch++)
        {
            var shelf = Biquad.HighShelfK(sampleRate);
            var highPass = Biquad.HighPassK(sampleRate);
            for (int i = 0; i < frames; i++)
            {
                double y = highPass.Run(shelf.Run(stereo[2 * i + ch]));
                power[i] += y * y;
            }
        }
        var sums = new double[frames + 1];
        for (int i = 0; i < frames; i++) sums[i + 1] = sums[i] + power[i];
        momentary = Blocks(sums, sampleRate * 4 / 10, sampleRate / 10);
        shortTerm = Blocks(sums, sampleRate * 3, sampleRate);
    }

    static double[] Blocks(double[] sums, int length, int hop)
    {
        int frames = sums.Length - 1;
        if (frames < length) return Array.Empty<double>();
        var blocks = new double[(frames - length) / hop + 1];
        for (int b = 0; b < blocks.Length; b++) blocks[b] = (sums[b * hop + length] - sums[b * hop]) / length;
        return blocks;
    }

    public static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>Integrated loudness in LUFS; minus infinity for silence.</summary>
    public double integrated
    {
        get
        {
            var loud = momentary.Where(z => Lufs(z) > AbsoluteGate).ToArray();
            if (loud.Length == 0) return double.NegativeInfinity;
            double gate = Lufs(loud.Average()) + RelativeGate;
            var kept = loud.Where(z => Lufs(z) > gate).ToArray();
            return Lufs(kept.Average());
        }
    }

    /// <summary>The loudest 400 ms.</summary>
    public double maxMomentary => momentary.Length == 0 ? double.NegativeInfinity : Lufs(momentary.Max());

    /// <summary>The loudest and quietest 3 s that pass the absolute gate.</summary>
    public (double min, double max) shortTermRange
    {
        get
        {
            var loud = shortTerm.Select(Lufs).Where(l => l > AbsoluteGate).ToArray();
            return loud.Length == 0 ? (double.NegativeInfinity, double.NegativeInfinity) : (loud.Min(), loud.Max());
        }
    }
}

/// <summary>A second-order filter section (direct form I), in doubles.</summary>
public struct Biquad
{
    readonly double b0, b1, b2, a1, a2;
    double x1, x2, y1, y2;

    Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        => (this.b0, this.b1, this.b2, this.a1, this.a2) = (b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0);

    public double Run(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        (x2, x1, y2, y1) = (x1, x, y1, y);
        return y;
    }

    /// <summary>The K-weighting's first stage: +4 dB above about 1.7 kHz.</summary>
    public static Biquad HighShelfK(int rate)
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
        return new Biquad(vh + vb * k / q + k * k, 2 * (k * k - vh), vh - vb * k / q + k * k, 1 + k / q + k * k, 2 * (k * k - 1), 1 - k / q + k * k);
    }

    /// <summary>The K-weighting's second stage: a high pass at 38 Hz.</summary>
    public static Biquad HighPassK(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate);
        return new Biquad(1, -2, 1, 1 + k / q + k * k, 2 * (k * k - 1), 1 - k / q + k * k);
    }

    /// <summary>A band pass one octave wide around <paramref name="centre"/> (constant peak gain of 1).</summary>
    public static Biquad Octave(double centre, int rate)
    {
        double w = 2 * Math.PI * centre / rate;
        double alpha = Math.Sin(w) * Math.Sinh(Math.Log(2) / 2 * 1 * w / Math.Sin(w));
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * Math.Cos(w), 1 - alpha);
    }

    /// <summary>A Butterworth high pass.</summary>
    public static Biquad HighPass(double cutoff, int rate)
    {
        double w = 2 * Math.PI * cutoff / rate, alpha = Math.Sin(w) / Math.Sqrt(2), c = Math.Cos(w);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }
}
