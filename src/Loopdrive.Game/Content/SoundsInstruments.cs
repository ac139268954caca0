namespace Loopdrive.Game;

/// <summary>
/// One part of a looping piece: a buffer the length of the loop that notes are added into. A note
/// that rings past the end carries on from the start, so the loop has no seam.
/// </summary>
internal sealed class Track
{
    public readonly float[] samples;
    readonly int rate;
    Noise noise;

    public Track(int length, int sampleRate, uint seed)
    {
        samples = new float[length];
        rate = sampleRate;
        noise = new Noise(seed);
    }

    // Each instrument renders its note sample by sample through this: t is seconds since the note began.
    delegate float Voice(double t);

    void Render(int start, double seconds, Voice voice)
    {
        int count = (int)(seconds * rate);
        int at = Synth.Wrap(start, samples.Length);
        for (int i = 0; i < count; i++)
        {
            samples[at] += voice(i / (double)rate);
            if (++at == samples.Length) at = 0;
        }
    }

    public void Kick(int start, float velocity)
    {
        var osc = new Oscillator();
        Render(start, 0.45, t =>
        {
            double f = 46 + 115 * Math.Exp(-t / 0.032);
            float body = osc.Sine(f / rate) * (float)(Math.Exp(-t / 0.14) * Math.Min(1, t / 0.0008));
            return MathF.Tanh(1.8f * body) * velocity;
        });
    }

    public void Snare(int start, float velocity)
    {
        var osc = new Oscillator();
        var filter = new Svf();
        Render(start, 0.32, t =>
        {
            float tone = osc.Sine((180 + 40 * Math.Exp(-t / 0.01)) / rate) * (float)Math.Exp(-t / 0.045) * 0.55f;
            filter.Run(noise.Next(), 2200f, 0.55f, rate);
            float rattle = (filter.band + 0.4f * filter.high) * (float)Math.Exp(-t / 0.1);
            return (tone + rattle) * velocity * Math.Min(1f, (float)t / 0.0007f);
        });
    }

    /// <summary>Closed hi-hat at a short <paramref name="decay"/>, open at a long one.</summary>
    public void Hat(int start, float velocity, double decay)
    {
        var filter = new Svf();
        Render(start, decay * 6, t =>
        {
            filter.Run(noise.Next(), 7000f, 0.8f, rate);
            return filter.high * (float)Math.Exp(-t / decay) * velocity;
        });
    }

    public void Shaker(int start, float velocity)
    {
        var filter = new Svf();
        Render(start, 0.12, t =>
        {
            filter.Run(noise.Next(), 6000f, 1.2f, rate);
            float env = (float)(Math.Min(1, t / 0.008) * Math.Exp(-t / 0.03));
            return filter.band * env * velocity;
        });
    }

    /// <summary>Saw with a sine under it through a low-pass that snaps shut; <paramref name="brightness"/> 0..1.</summary>
    public void Bass(int start, double seconds, double frequency, float velocity, float brightness)
    {
        var saw = new Oscillator();
        var sub = new Oscillator();
        var filter = new Svf();
        Render(start, seconds + 0.06, t =>
        {
            float x = 0.7f * saw.Saw(frequency / rate) + 0.6f * sub.Sine(frequency / rate);
            filter.Run(x, (float)(frequency * 1.5 + brightness * 2600 * Math.Exp(-t / 0.09)), 0.9f, rate);
            return filter.low * Synth.Gate(t, seconds, 0.004, 0.05) * velocity;
        });
    }

    /// <summary>A deep sine bass with a touch of second harmonic, so small speakers still carry it.</summary>
    public void SubBass(int start, double seconds, double frequency, float velocity)
    {
        var osc = new Oscillator();
        var octave = new Oscillator();
        Render(start, seconds + 0.12, t =>
        {
            float x = osc.Sine(frequency / rate) + 0.25f * octave.Sine(2 * frequency / rate);
            return MathF.Tanh(1.4f * x) * Synth.Gate(t, seconds, 0.012, 0.1) * velocity;
        });
    }

    /// <summary>A plucked synth: two detuned saws and a pulse, a low-pass that closes fast.</summary>
    public void Pluck(int start, double seconds, double frequency, float velocity)
    {
        var a = new Oscillator(noise.Unit());
        var b = new Oscillator(noise.Unit());
        var c = new Oscillator(noise.Unit());
        var filter = new Svf();
        double detune = Math.Pow(2, 5 / 1200.0);
        Render(start, seconds + 0.1, t =>
        {
            float x = 0.5f * a.Saw(frequency * detune / rate) + 0.5f * b.Saw(frequency / detune / rate) + 0.4f * c.Pulse(frequency / rate, 0.3);
            filter.Run(x, (float)(500 + 4200 * Math.Exp(-t / 0.06)), 0.8f, rate);
            return filter.low * (float)Math.Exp(-t / 0.35) * Synth.Gate(t, seconds, 0.002, 0.1) * velocity;
        });
    }

    /// <summary>Three saws spread a few cents apart, softened, swelling in and fading slowly.</summary>
    public void Pad(int start, double seconds, double frequency, float velocity)
    {
        var osc = new[] { new Oscillator(noise.Unit()), new Oscillator(noise.Unit()), new Oscillator(noise.Unit()) };
        var spread = new[] { Math.Pow(2, -9 / 1200.0), 1.0, Math.Pow(2, 8 / 1200.0) };
        var lp1 = new OnePole();
        var lp2 = new OnePole();
        float k = OnePole.Coefficient((float)(700 + frequency), rate);
        Render(start, seconds + 0.9, t =>
        {
            float x = 0f;
            for (int i = 0; i < 3; i++) x += osc[i].Saw(frequency * spread[i] / rate);
            return lp2.Low(lp1.Low(x, k), k) * Synth.Gate(t, seconds, 0.35, 0.9) * velocity;
        });
    }

    /// <summary>A pulse-and-saw lead with a vibrato that comes in on held notes.</summary>
    public void Lead(int start, double seconds, double frequency, float velocity, float cutoff = 2800f)
    {
        var pulse = new Oscillator();
        var saw = new Oscillator();
        var filter = new Svf();
        Render(start, seconds + 0.12, t =>
        {
            double depth = 0.006 * Math.Clamp((t - 0.15) / 0.3, 0, 1);
            double f = frequency * (1 + depth * Math.Sin(Math.Tau * 5.5 * t));
            float x = 0.6f * pulse.Pulse(f / rate, 0.35) + 0.4f * saw.Saw(f / rate);
            filter.Run(x, cutoff, 0.8f, rate);
            return filter.low * Synth.Gate(t, seconds, 0.01, 0.12) * velocity;
        });
    }

    /// <summary>A soft, flute-like sine lead for quiet pieces.</summary>
    public void SoftLead(int start, double seconds, double frequency, float velocity)
    {
        var osc = new Oscillator();
        var third = new Oscillator();
        Render(start, seconds + 0.35, t =>
        {
            double depth = 0.004 * Math.Clamp((t - 0.2) / 0.4, 0, 1);
            double f = frequency * (1 + depth * Math.Sin(Math.Tau * 5 * t));
            float breath = 0.03f * noise.Next();
            float x = osc.Sine(f / rate) + 0.12f * third.Sine(3 * f / rate) + breath;
            return x * Synth.Gate(t, seconds, 0.04, 0.35) * velocity;
        });
    }

    /// <summary>An electric piano: two-operator FM whose brightness dies away, with a bell-like tine on the attack.</summary>
    public void EPiano(int start, double seconds, double frequency, float velocity)
    {
        var carrier = new Oscillator();
        var modulator = new Oscillator();
        var tine = new Oscillator();
        bool tineFits = 7 * frequency < rate * 0.45;
        Render(start, seconds + 0.3, t =>
        {
            float index = (float)(1.6 * Math.Exp(-t / 0.3) + 0.25);
            float x = carrier.Sine(frequency / rate, modulator.Sine(frequency / rate) * index / MathF.Tau);
            if (tineFits) x += 0.1f * tine.Sine(7 * frequency / rate) * (float)Math.Exp(-t / 0.04);
            return x * (float)Math.Exp(-t / 1.6) * Synth.Gate(t, seconds, 0.002, 0.3) * velocity;
        });
    }

    /// <summary>A mallet (marimba-like): a sine with short-lived inharmonic overtones.</summary>
    public void Mallet(int start, double seconds, double frequency, float velocity)
    {
        var fundamental = new Oscillator();
        var second = new Oscillator();
        var third = new Oscillator();
        float limit = rate * 0.45f;
        Render(start, seconds + 0.6, t =>
        {
            float x = fundamental.Sine(frequency / rate) * (float)Math.Exp(-t / 0.55);
            if (3.99 * frequency < limit) x += 0.35f * second.Sine(3.99 * frequency / rate) * (float)Math.Exp(-t / 0.12);
            if (9.1 * frequency < limit) x += 0.12f * third.Sine(9.1 * frequency / rate) * (float)Math.Exp(-t / 0.03);
            return x * Synth.Gate(t, seconds, 0.001, 0.6) * velocity;
        });
    }
}

/// <summary>The clock of a looping piece: tempo, length in bars, beats to samples, step patterns.</summary>
internal sealed class Song
{
    public readonly int sampleRate;
    public readonly double bpm;
    public readonly int bars;
    public readonly int length;
    readonly double samplesPerBeat;
    uint seeds = 1;

    public Song(double bpm, int bars, int sampleRate)
    {
        this.bpm = bpm;
        this.bars = bars;
        this.sampleRate = sampleRate;
        samplesPerBeat = sampleRate * 60.0 / bpm;
        length = (int)Math.Round(bars * 4 * samplesPerBeat);
    }

    public double beats => bars * 4;

    public Track NewTrack() => new(length, sampleRate, 0x5EED0000u + seeds++);

    public int At(double beat) => (int)Math.Round(beat * samplesPerBeat);

    public double Seconds(double beats) => beats * 60.0 / bpm;

    /// <summary>
    /// Hits from a step pattern ('x' full, 'o' soft, anything else nothing; '|' and spaces only
    /// separate), repeated from <paramref name="fromBar"/> up to <paramref name="toBar"/>.
    /// <paramref name="swing"/> delays every second step by that fraction of a step.
    /// </summary>
    public void Steps(string pattern, double stepBeats, int fromBar, int toBar, Action<int, float> hit, double swing = 0)
    {
        var steps = pattern.Where(c => c != '|' && c != ' ').ToArray();
        double from = fromBar * 4, to = toBar * 4;
        for (int i = 0; from + i * stepBeats < to - 1e-9; i++)
        {
            char c = steps[i % steps.Length];
            if (c != 'x' && c != 'o') continue;
            double beat = from + i * stepBeats + (i % 2 == 1 ? swing * stepBeats : 0);
            hit(At(beat), c == 'x' ? 1f : 0.55f);
        }
    }

    /// <summary>
    /// Notes from a melody line: one token a step, a note name starts a note, "." holds the one
    /// before, "-" rests; bars may be separated by "|".
    /// </summary>
    public void Line(string line, double stepBeats, int fromBar, Action<int, double, double> note)
    {
        var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|").ToArray();
        double begin = fromBar * 4;
        for (int i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] is "." or "-") continue;
            int held = 1;
            while (i + held < tokens.Length && tokens[i + held] == ".") held++;
            note(At(begin + i * stepBeats), Seconds(held * stepBeats), Synth.Frequency(Synth.Note(tokens[i])));
        }
    }
}
