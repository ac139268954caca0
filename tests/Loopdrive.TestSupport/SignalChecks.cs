namespace Loopdrive.TestSupport;

/// <summary>What a listener would notice in a signal besides its loudness: peaks between the samples,
/// clicks, gaps, and where its energy sits. Stereo signals are interleaved; mono ones have one channel.</summary>
public static class SignalChecks
{
    public static double Db(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);

    const int Oversampling = 4, TapsPerPhase = 16;

    // A Hann-windowed sinc cut at the original Nyquist frequency, split into one set of taps per phase.
    static readonly double[][] phases = BuildPhases();

    static double[][] BuildPhases()
    {
        int length = Oversampling * TapsPerPhase;
        var result = new double[Oversampling][];
        for (int p = 0; p < Oversampling; p++)
        {
            result[p] = new double[TapsPerPhase];
            for (int t = 0; t < TapsPerPhase; t++)
            {
                int n = t * Oversampling + p;
                double x = (n - length / 2.0) / Oversampling;
                double sinc = x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (n + 0.5) / length);
                result[p][t] = sinc * window;
            }
        }
        return result;
    }

    /// <summary>The largest absolute value of the signal reconstructed at four times its rate.</summary>
    public static double TruePeak(ReadOnlySpan<float> signal, int channels)
    {
        double peak = 0;
        int frames = signal.Length / channels;
        for (int ch = 0; ch < channels; ch++)
            for (int i = 0; i < frames; i++)
            {
                peak = Math.Max(peak, Math.Abs(signal[i * channels + ch]));
                for (int p = 1; p < Oversampling; p++)
                {
                    double sum = 0;
                    var taps = phases[p];
                    for (int t = 0; t < TapsPerPhase; t++)
                    {
                        int k = i + t - TapsPerPhase / 2;
                        if ((uint)k < (uint)frames) sum += taps[t] * signal[k * channels + ch];
                    }
                    peak = Math.Max(peak, Math.Abs(sum));
                }
            }
        return peak;
    }

    /// <summary>The largest step between neighbouring samples of one channel.</summary>
    public static double LargestStep(ReadOnlySpan<float> signal, int channels)
    {
        double largest = 0;
        for (int i = channels; i < signal.Length; i++) largest = Math.Max(largest, Math.Abs(signal[i] - signal[i - channels]));
        return largest;
    }

    public readonly record struct Click(double seconds, double step, double aboveDb);

    /// <summary>
    /// Steps between samples far above the steps around them: the signature of a sound cut or started
    /// mid-waveform. Judged on the left channel against the RMS step of the 20 ms before and of the 20 ms
    /// after, whichever is larger, so a fade into or out of silence is not taken for one.
    /// </summary>
    public static List<Click> Clicks(ReadOnlySpan<float> stereo, int sampleRate, double ratio = 8)
    {
        int frames = stereo.Length / 2;
        var steps = new double[frames];
        for (int i = 1; i < frames; i++) steps[i] = Math.Abs(stereo[2 * i] - stereo[2 * i - 2]);
        var sums = new double[frames + 1];
        for (int i = 0; i < frames; i++) sums[i + 1] = sums[i] + steps[i] * steps[i];
        int half = sampleRate / 50;
        double Rms(int from, int to) => to <= from ? 0 : Math.Sqrt((sums[to] - sums[from]) / (to - from));
        var clicks = new List<Click>();
        for (int i = 1; i < frames; i++)
        {
            if (steps[i] < 1e-3) continue;
            double around = Math.Max(Rms(Math.Max(0, i - half), i), Rms(i + 1, Math.Min(frames, i + 1 + half)));
            double floor = Math.Max(around, 1e-5);
            if (steps[i] > ratio * floor)
            {
                clicks.Add(new Click(i / (double)sampleRate, steps[i], Db(steps[i] / floor)));
                i += half;   // one cut, one click
            }
        }
        return clicks;
    }

    public readonly record struct Gap(double seconds, double length);

    /// <summary>Runs of digital silence of 5 ms or more with sound on both sides.</summary>
    public static List<Gap> Gaps(ReadOnlySpan<float> stereo, int sampleRate)
    {
        int frames = stereo.Length / 2, minimum = sampleRate / 200;
        var gaps = new List<Gap>();
        int silentFrom = -1;
        bool heard = false;
        for (int i = 0; i < frames; i++)
        {
            bool silent = Math.Abs(stereo[2 * i]) < 1e-6 && Math.Abs(stereo[2 * i + 1]) < 1e-6;
            if (silent) { if (silentFrom < 0) silentFrom = i; continue; }
            if (heard && silentFrom >= 0 && i - silentFrom >= minimum)
                gaps.Add(new Gap(silentFrom / (double)sampleRate, (i - silentFrom) / (double)sampleRate));
            silentFrom = -1;
            heard = true;
        }
        return gaps;
    }

    public static readonly double[] OctaveCentres = { 63, 125, 250, 500, 1000, 2000, 4000, 8000, 16000 };

    /// <summary>The RMS level in dBFS of the left channel in each octave band.</summary>
    public static double[] OctaveLevels(ReadOnlySpan<float> signal, int channels, int sampleRate)
    {
        var levels = new double[OctaveCentres.Length];
        int frames = signal.Length / channels;
        for (int b = 0; b < OctaveCentres.Length; b++)
        {
            var band = Biquad.Octave(OctaveCentres[b], sampleRate);
            var again = Biquad.Octave(OctaveCentres[b], sampleRate);
            double sum = 0;
            for (int i = 0; i < frames; i++)
            {
                double y = again.Run(band.Run(signal[i * channels]));
                sum += y * y;
            }
            levels[b] = 10 * Math.Log10(Math.Max(sum / Math.Max(1, frames), 1e-20));
        }
        return levels;
    }

    /// <summary>How far the energy above <paramref name="cutoff"/> lies below the whole signal's, in dB.</summary>
    public static double EnergyAbove(ReadOnlySpan<float> signal, int channels, int sampleRate, double cutoff)
    {
        if (cutoff >= sampleRate / 2.0) return double.NegativeInfinity;
        var a = Biquad.HighPass(cutoff, sampleRate);
        var b = Biquad.HighPass(cutoff, sampleRate);
        double high = 0, all = 0;
        for (int i = 0; i < signal.Length; i += channels)
        {
            double x = signal[i], y = b.Run(a.Run(x));
            high += y * y;
            all += x * x;
        }
        return all <= 0 ? double.NegativeInfinity : 10 * Math.Log10(Math.Max(high, 1e-30) / all);
    }
}
