using System.Runtime.CompilerServices;

namespace Loopdrive.Game;

/// <summary>Deterministic white noise (xorshift32): the same seed always gives the same sound.</summary>
internal struct Noise
{
    uint state;

    public Noise(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>Uniform in -1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Unit() => Next() * 0.5f + 0.5f;
}

/// <summary>A phase accumulator with band-limited (PolyBLEP) saw and pulse shapes, so high notes do not alias.</summary>
internal struct Oscillator
{
    public double phase;   // 0..1

    public Oscillator(double phase) { this.phase = phase; }

    const int TableSize = 4096;
    // One cycle and one sample more, for the interpolation; reading it is cheaper than MathF.Sin and as exact as a float.
    static readonly float[] sineTable = Enumerable.Range(0, TableSize + 1).Select(i => (float)Math.Sin(Math.Tau * i / TableSize)).ToArray();

    /// <summary><paramref name="offset"/> shifts the phase by that many cycles (phase modulation).</summary>
    public float Sine(double increment, float offset = 0f)
    {
        // Shifted up by whole cycles so the truncation below is a floor for any offset above -4.
        float x = (float)((phase + offset + 4) * TableSize);
        int whole = (int)x;
        float f = x - whole;
        int i = whole & (TableSize - 1);
        float v = sineTable[i] + (sineTable[i + 1] - sineTable[i]) * f;
        Step(increment);
        return v;
    }

    public float Saw(double increment)
    {
        float v = (float)(2 * phase - 1) - Blep(phase, increment);
        Step(increment);
        return v;
    }

    /// <summary>A pulse that is high for <paramref name="width"/> of each cycle.</summary>
    public float Pulse(double increment, double width = 0.5)
    {
        float v = phase < width ? 1f : -1f;
        v += Blep(phase, increment);
        double fall = phase - width;
        if (fall < 0) fall += 1;
        v -= Blep(fall, increment);
        Step(increment);
        return v;
    }

    void Step(double increment)
    {
        phase += increment;
        if (phase >= 1) phase -= Math.Floor(phase);
    }

    // The polynomial correction around a unit jump at phase 0.
    static float Blep(double t, double dt)
    {
        if (dt <= 0) return 0f;
        if (t < dt) { t /= dt; return (float)(t + t - t * t - 1); }
        if (t > 1 - dt) { t = (t - 1) / dt; return (float)(t * t + t + t + 1); }
        return 0f;
    }
}

/// <summary>A one-pole low-pass; high-pass is what it takes away.</summary>
internal struct OnePole
{
    float z;

    public static float Coefficient(float cutoff, int sampleRate) => 1f - MathF.Exp(-MathF.Tau * cutoff / sampleRate);

    public float Low(float x, float coefficient) => z += (x - z) * coefficient;
    public float High(float x, float coefficient) => x - Low(x, coefficient);
}

/// <summary>A state-variable filter (trapezoidal form): stable at any cutoff, cheap to sweep.</summary>
internal struct Svf
{
    float ic1, ic2;
    float tunedCutoff, tunedQ, a1, a2, a3, k;
    public float low, band, high;

    /// <summary><paramref name="q"/> 0.5 is soft, 0.707 flat, higher rings.</summary>
    public void Run(float x, float cutoff, float q, int sampleRate)
    {
        // Retuning costs a tangent; a sweep only needs it once the cutoff has moved by a fraction of a percent.
        if (q != tunedQ || MathF.Abs(cutoff - tunedCutoff) > tunedCutoff * 0.004f)
        {
            float g = MathF.Tan(MathF.PI * Math.Min(cutoff, sampleRate * 0.45f) / sampleRate);
            k = 1f / q;
            a1 = 1f / (1f + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
            tunedCutoff = cutoff;
            tunedQ = q;
        }
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        low = v2;
        band = v1;
        high = x - k * v1 - v2;
    }
}

/// <summary>An exponential decay stepped once a sample: 1 at the start, 1/e after <c>seconds</c>.</summary>
internal struct Decay
{
    readonly float factor;
    float value;

    public Decay(double seconds, int sampleRate)
    {
        factor = (float)Math.Exp(-1 / (seconds * sampleRate));
        value = 1f;
    }

    public float Next()
    {
        float v = value;
        value *= factor;
        return v;
    }
}

/// <summary>
/// A linear attack, a hold until <c>length</c> seconds from the start, a linear release to zero,
/// stepped once a sample; silent for <c>delay</c> seconds first.
/// </summary>
internal struct Envelope
{
    readonly float attackStep, releaseStep;
    readonly int delay, releaseAt;
    int n;
    float value;

    public Envelope(double attack, double length, double release, int sampleRate, double delay = 0)
    {
        attackStep = attack > 0 ? (float)(1 / (attack * sampleRate)) : 1f;
        releaseStep = release > 0 ? (float)(1 / (release * sampleRate)) : 1f;
        this.delay = (int)(delay * sampleRate);
        releaseAt = this.delay + (int)(length * sampleRate);
    }

    public float Next()
    {
        int i = n++;
        if (i < delay) return 0f;
        value = i < releaseAt ? Math.Min(1f, value + attackStep) : Math.Max(0f, value - releaseStep);
        return value;
    }
}

/// <summary>Pitches and note names, and helpers on whole buffers: effects that wrap round a loop, levels, mastering.</summary>
internal static class Synth
{
    public static double Frequency(int midiNote) => 440.0 * Math.Pow(2, (midiNote - 69) / 12.0);

    /// <summary>"C4" is 60, "F#3" 54, "Bb2" 46.</summary>
    public static int Note(string name)
    {
        int[] steps = { 9, 11, 0, 2, 4, 5, 7 };   // A B C D E F G
        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"not a note: {name}");
        int note = steps[letter - 'A'];
        int at = 1;
        for (; at < name.Length && (name[at] == '#' || name[at] == 'b'); at++) note += name[at] == '#' ? 1 : -1;
        if (!int.TryParse(name.AsSpan(at), out int octave)) throw new FormatException($"not a note: {name}");
        return note + 12 * (octave + 1);
    }

    /// <summary>A cheap tanh (within about 2 % of it): soft clipping that saturates at ±1.</summary>
    public static float Saturate(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    public static int[] Notes(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Note).ToArray();

    /// <summary>An index taken round the loop: negative and past-the-end positions land inside it.</summary>
    public static int Wrap(int index, int length)
    {
        index %= length;
        return index < 0 ? index + length : index;
    }

    /// <summary>
    /// The order in which a filter with memory runs over a loop so that it meets itself at the seam:
    /// first the last <paramref name="warmUp"/> samples only to fill its memory, then the whole loop
    /// for output. Memory older than the warm-up has died away by then.
    /// </summary>
    public static LoopPass Around(int length, int warmUp) => new(length, Math.Min(warmUp, length));

    internal struct LoopPass
    {
        readonly int length;
        int index, left;

        public LoopPass(int length, int warmUp)
        {
            this.length = length;
            index = length - warmUp - 1;
            left = warmUp + length;
        }

        public readonly LoopPass GetEnumerator() => this;
        /// <summary>The sample, and whether this visit is the one that writes it.</summary>
        public readonly (int index, bool output) Current => (index, left < length);

        public bool MoveNext()
        {
            if (++index == length) index = 0;
            return left-- > 0;
        }
    }

    /// <summary>A feedback echo that wraps round the loop: echoes of the last bars sound over the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] buffer, int delay, float feedback, float wet, float damping)
    {
        var line = new float[delay];
        var tone = new OnePole();
        int p = 0;
        int repeats = (int)Math.Ceiling(Math.Log(1e-4) / Math.Log(Math.Max(1e-3, feedback)));
        foreach (var (i, output) in Around(buffer.Length, delay * (repeats + 1)))
        {
            float x = buffer[i];
            float y = line[p];
            line[p] = x + tone.Low(y, 1f - damping) * feedback;
            if (++p == delay) p = 0;
            if (output) buffer[i] = x + y * wet;
        }
    }

    /// <summary>A small mono room (four damped combs, two all-passes), wrapped round the loop; returns the wet signal alone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Reverb(float[] input, int sampleRate, float size, float damping)
    {
        int[] combs = { 1116, 1188, 1277, 1356 };
        int[] passes = { 556, 341 };
        double scale = sampleRate / 44100.0;
        var combLines = combs.Select(c => new float[(int)(c * scale)]).ToArray();
        var passLines = passes.Select(c => new float[(int)(c * scale)]).ToArray();
        var combAt = new int[combs.Length];
        var passAt = new int[passes.Length];
        var combTone = new float[combs.Length];
        var output = new float[input.Length];
        float feedback = 0.7f + 0.28f * size;
        // Long enough for the longest comb to die away by 80 dB.
        int warmUp = (int)(combLines[^1].Length * Math.Log(1e-4) / Math.Log(feedback)) + passLines.Sum(l => l.Length);
        foreach (var (i, write) in Around(input.Length, warmUp))
        {
            float x = input[i] * 0.25f;
            float sum = 0f;
            for (int c = 0; c < combLines.Length; c++)
            {
                var line = combLines[c];
                float y = line[combAt[c]];
                combTone[c] = y + (combTone[c] - y) * damping;
                line[combAt[c]] = x + combTone[c] * feedback;
                if (++combAt[c] == line.Length) combAt[c] = 0;
                sum += y;
            }
            for (int a = 0; a < passLines.Length; a++)
            {
                var line = passLines[a];
                float delayed = line[passAt[a]];
                line[passAt[a]] = sum + delayed * 0.5f;
                sum = delayed - sum * 0.5f;
                if (++passAt[a] == line.Length) passAt[a] = 0;
            }
            if (write) output[i] = sum;
        }
        return output;
    }

    /// <summary>Removes rumble below <paramref name="cutoff"/> from a loop without a seam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HighPassLoop(float[] buffer, float cutoff, int sampleRate)
    {
        float k = OnePole.Coefficient(cutoff, sampleRate);
        var f = new OnePole();
        foreach (var (i, output) in Around(buffer.Length, OnePoleWarmUp(cutoff, sampleRate)))
        {
            float y = f.High(buffer[i], k);
            if (output) buffer[i] = y;
        }
    }

    /// <summary>A low-pass over a loop without a seam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPassLoop(float[] buffer, float cutoff, int sampleRate)
    {
        float k = OnePole.Coefficient(cutoff, sampleRate);
        var f = new OnePole();
        foreach (var (i, output) in Around(buffer.Length, OnePoleWarmUp(cutoff, sampleRate)))
        {
            float y = f.Low(buffer[i], k);
            if (output) buffer[i] = y;
        }
    }

    /// <summary>Scales what lies above <paramref name="corner"/> by <paramref name="above"/>, over a loop without a seam.</summary>
    public static void ShelveLoop(float[] buffer, float corner, float above, int sampleRate)
    {
        var low = (float[])buffer.Clone();
        LowPassLoop(low, corner, sampleRate);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = low[i] + above * (buffer[i] - low[i]);
    }

    // Ten time constants: the memory is down by more than 80 dB.
    static int OnePoleWarmUp(float cutoff, int sampleRate) => (int)(10 * sampleRate / (MathF.Tau * cutoff)) + 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveMean(float[] buffer)
    {
        double sum = 0;
        foreach (var v in buffer) sum += v;
        float mean = (float)(sum / buffer.Length);
        for (int i = 0; i < buffer.Length; i++) buffer[i] -= mean;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float p = 0f;
        foreach (var v in buffer) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Rms(ReadOnlySpan<float> buffer)
    {
        double sum = 0;
        foreach (var v in buffer) sum += v * (double)v;
        return buffer.Length == 0 ? 0f : (float)Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>The level of a part while it plays: RMS over the 50 ms windows that are not near silent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float ActiveRms(float[] buffer, int sampleRate)
    {
        int window = sampleRate / 20;
        var levels = new List<float>();
        for (int at = 0; at + window <= buffer.Length; at += window) levels.Add(Rms(buffer.AsSpan(at, window)));
        if (levels.Count == 0) return Rms(buffer);
        float loudest = levels.Max();
        if (loudest == 0f) return 0f;
        var active = levels.Where(l => l > loudest * 0.05f).ToArray();
        return (float)Math.Sqrt(active.Average(l => (double)l * l));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(float[] buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>
    /// Brings a finished loop to <paramref name="targetRms"/>, rounds its peaks off below
    /// <paramref name="ceiling"/> and takes out any offset, all without touching the seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MasterLoop(float[] buffer, int sampleRate, float targetRms, float ceiling)
    {
        HighPassLoop(buffer, 25f, sampleRate);
        Scale(buffer, targetRms / Rms(buffer));
        float knee = ceiling * 0.65f;
        float room = ceiling - knee;
        for (int i = 0; i < buffer.Length; i++)
        {
            float a = Math.Abs(buffer[i]);
            if (a > knee) buffer[i] = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), buffer[i]);
        }
        RemoveMean(buffer);
        float peak = Peak(buffer);
        if (peak > ceiling) Scale(buffer, ceiling / peak);
    }

    /// <summary>
    /// Finishes a one-shot: takes out any offset, fades the first millisecond in and the last
    /// <paramref name="fadeOut"/> seconds out, and scales it to <paramref name="peak"/>.
    /// </summary>
    public static float[] MasterShot(float[] buffer, int sampleRate, float peak, float fadeOut = 0.01f)
    {
        var hp = new OnePole();
        float k = OnePole.Coefficient(20f, sampleRate);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = hp.High(buffer[i], k);
        int fadeIn = Math.Min(buffer.Length, sampleRate / 1000);
        for (int i = 0; i < fadeIn; i++) buffer[i] *= i / (float)fadeIn;
        int fade = Math.Min(buffer.Length, (int)(fadeOut * sampleRate));
        for (int i = 0; i < fade; i++) buffer[buffer.Length - 1 - i] *= i / (float)fade;
        Scale(buffer, peak / Peak(buffer));
        return buffer;
    }
}
