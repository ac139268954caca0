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

    /// <summary><paramref name="offset"/> shifts the phase by that many cycles (phase modulation).</summary>
    public float Sine(double increment, float offset = 0f)
    {
        float v = MathF.Sin((float)((phase + offset) * Math.Tau));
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
    public float low, band, high;

    /// <summary><paramref name="q"/> 0.5 is soft, 0.707 flat, higher rings.</summary>
    public void Run(float x, float cutoff, float q, int sampleRate)
    {
        float g = MathF.Tan(MathF.PI * Math.Min(cutoff, sampleRate * 0.45f) / sampleRate);
        float k = 1f / q;
        float a1 = 1f / (1f + g * (g + k));
        float a2 = g * a1;
        float a3 = g * a2;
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

/// <summary>Helpers on whole buffers: pitches, envelopes, effects that wrap round a loop, levels.</summary>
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

    public static int[] Notes(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Note).ToArray();

    /// <summary>Linear attack, hold for <paramref name="length"/>, then a linear release to zero.</summary>
    public static float Gate(double t, double length, double attack, double release)
    {
        if (t < 0) return 0f;
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        if (t <= length) return (float)a;
        double r = 1 - (t - length) / release;
        return r <= 0 ? 0f : (float)(a * r);
    }

    /// <summary>An index taken round the loop: negative and past-the-end positions land inside it.</summary>
    public static int Wrap(int index, int length)
    {
        index %= length;
        return index < 0 ? index + length : index;
    }

    /// <summary>A feedback echo that wraps round the loop: echoes of the last bars sound over the first.</summary>
    public static void Echo(float[] buffer, int delay, float feedback, float wet, float damping)
    {
        var line = new float[delay];
        var tone = new OnePole();
        int p = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < buffer.Length; i++)
            {
                float x = buffer[i];
                float y = line[p];
                line[p] = x + tone.Low(y, 1f - damping) * feedback;
                if (++p == delay) p = 0;
                if (pass == 1) buffer[i] = x + y * wet;
            }
        }
    }

    /// <summary>A small mono room (four damped combs, two all-passes), wrapped round the loop; returns the wet signal alone.</summary>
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
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < input.Length; i++)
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
                if (pass == 1) output[i] = sum;
            }
        }
        return output;
    }

    /// <summary>Removes rumble below <paramref name="cutoff"/> from a loop without a seam.</summary>
    public static void HighPassLoop(float[] buffer, float cutoff, int sampleRate)
    {
        float k = OnePole.Coefficient(cutoff, sampleRate);
        var f = new OnePole();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < buffer.Length; i++)
            {
                float y = f.High(buffer[i], k);
                if (pass == 1) buffer[i] = y;
            }
    }

    /// <summary>A low-pass over a loop without a seam.</summary>
    public static void LowPassLoop(float[] buffer, float cutoff, int sampleRate)
    {
        float k = OnePole.Coefficient(cutoff, sampleRate);
        var f = new OnePole();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < buffer.Length; i++)
            {
                float y = f.Low(buffer[i], k);
                if (pass == 1) buffer[i] = y;
            }
    }

    public static void RemoveMean(float[] buffer)
    {
        double sum = 0;
        foreach (var v in buffer) sum += v;
        float mean = (float)(sum / buffer.Length);
        for (int i = 0; i < buffer.Length; i++) buffer[i] -= mean;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float p = 0f;
        foreach (var v in buffer) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        double sum = 0;
        foreach (var v in buffer) sum += v * (double)v;
        return buffer.Length == 0 ? 0f : (float)Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>The level of a part while it plays: RMS over the 50 ms windows that are not near silent.</summary>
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

    public static void Scale(float[] buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>Adds <paramref name="part"/> brought to <paramref name="level"/> (its RMS while playing).</summary>
    public static void MixAt(float[] into, float[] part, float level, int sampleRate)
    {
        float rms = ActiveRms(part, sampleRate);
        if (rms <= 0f) return;
        float g = level / rms;
        for (int i = 0; i < into.Length; i++) into[i] += part[i] * g;
    }

    /// <summary>
    /// Brings a finished loop to <paramref name="targetRms"/>, rounds its peaks off below
    /// <paramref name="ceiling"/> and takes out any offset, all without touching the seam.
    /// </summary>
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
