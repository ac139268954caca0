using System.Runtime.CompilerServices;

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

    /// <summary>Where in the loop the samples of one note go, for <c>foreach (int at in Note(start, seconds))</c>.</summary>
    NoteSpan Note(int start, double seconds) => new(Synth.Wrap(start, samples.Length), (int)(seconds * rate), samples.Length);

    internal struct NoteSpan
    {
        readonly int length;
        int at, left;

        public NoteSpan(int start, int count, int length)
        {
            at = start - 1;
            left = count;
            this.length = length;
        }

        public readonly NoteSpan GetEnumerator() => this;
        public readonly int Current => at;

        public bool MoveNext()
        {
            if (++at == length) at = 0;
            return left-- > 0;
        }
    }

    // Every instrument below works out its increments and envelopes before its loop and keeps
    // divisions and transcendentals out of it: a piece is rendered while its scene loads.

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Kick(int start, float velocity)
    {
        var osc = new Oscillator();
        var drop = new Decay(0.032, rate);
        var body = new Decay(0.14, rate);
        var click = new Envelope(0.0008, 1, 0, rate);
        foreach (int at in Note(start, 0.45))
        {
            float x = osc.Sine((46 + 115 * drop.Next()) / rate) * body.Next() * click.Next();
            samples[at] += Synth.Saturate(1.8f * x) * velocity;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Snare(int start, float velocity)
    {
        var osc = new Oscillator();
        var filter = new Svf();
        var drop = new Decay(0.01, rate);
        var body = new Decay(0.045, rate);
        var wires = new Decay(0.1, rate);
        var onset = new Envelope(0.0007, 1, 0, rate);
        foreach (int at in Note(start, 0.32))
        {
            float tone = osc.Sine((180 + 40 * drop.Next()) / rate) * body.Next() * 0.55f;
            filter.Run(noise.Next(), 2200f, 0.55f, rate);
            float rattle = (filter.band + 0.4f * filter.high) * wires.Next();
            samples[at] += (tone + rattle) * onset.Next() * velocity;
        }
    }

    /// <summary>Closed hi-hat at a short <paramref name="decay"/>, open at a long one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Hat(int start, float velocity, double decay)
    {
        var filter = new Svf();
        var env = new Decay(decay, rate);
        foreach (int at in Note(start, decay * 6))
        {
            filter.Run(noise.Next(), 7000f, 0.8f, rate);
            samples[at] += filter.high * env.Next() * velocity;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shaker(int start, float velocity)
    {
        var filter = new Svf();
        var env = new Decay(0.03, rate);
        var swell = new Envelope(0.008, 1, 0, rate);
        foreach (int at in Note(start, 0.12))
        {
            filter.Run(noise.Next(), 6000f, 1.2f, rate);
            samples[at] += filter.band * env.Next() * swell.Next() * velocity;
        }
    }

    /// <summary>Saw with a sine under it through a low-pass that snaps shut; <paramref name="brightness"/> 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Bass(int start, double seconds, double frequency, float velocity, float brightness)
    {
        var saw = new Oscillator();
        var sub = new Oscillator();
        var filter = new Svf();
        var snap = new Decay(0.09, rate);
        var gate = new Envelope(0.004, seconds, 0.05, rate);
        double inc = frequency / rate;
        float floor = (float)frequency * 1.5f, sweep = brightness * 2600;
        foreach (int at in Note(start, seconds + 0.05))
        {
            float x = 0.7f * saw.Saw(inc) + 0.6f * sub.Sine(inc);
            filter.Run(x, floor + sweep * snap.Next(), 0.9f, rate);
            samples[at] += filter.low * gate.Next() * velocity;
        }
    }

    /// <summary>A deep sine bass with a touch of second harmonic, so small speakers still carry it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SubBass(int start, double seconds, double frequency, float velocity)
    {
        var osc = new Oscillator();
        var octave = new Oscillator();
        var gate = new Envelope(0.012, seconds, 0.1, rate);
        double inc = frequency / rate;
        foreach (int at in Note(start, seconds + 0.1))
        {
            float x = osc.Sine(inc) + 0.25f * octave.Sine(2 * inc);
            samples[at] += Synth.Saturate(1.4f * x) * gate.Next() * velocity;
        }
    }

    /// <summary>A plucked synth: two detuned saws and a pulse, a low-pass that closes fast.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pluck(int start, double seconds, double frequency, float velocity)
    {
        var a = new Oscillator(noise.Unit());
        var b = new Oscillator(noise.Unit());
        var c = new Oscillator(noise.Unit());
        var filter = new Svf();
        var snap = new Decay(0.06, rate);
        var ring = new Decay(0.35, rate);
        var gate = new Envelope(0.002, seconds, 0.1, rate);
        double detune = Math.Pow(2, 5 / 1200.0);
        double inc = frequency / rate, up = inc * detune, down = inc / detune;
        foreach (int at in Note(start, seconds + 0.1))
        {
            float x = 0.5f * a.Saw(up) + 0.5f * b.Saw(down) + 0.4f * c.Pulse(inc, 0.3);
            filter.Run(x, 500 + 4200 * snap.Next(), 0.8f, rate);
            samples[at] += filter.low * ring.Next() * gate.Next() * velocity;
        }
    }

    /// <summary>Three saws spread a few cents apart, softened, swelling in and fading slowly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pad(int start, double seconds, double frequency, float velocity)
    {
        var low = new Oscillator(noise.Unit());
        var mid = new Oscillator(noise.Unit());
        var high = new Oscillator(noise.Unit());
        double inc = frequency / rate, flat = inc * Math.Pow(2, -9 / 1200.0), sharp = inc * Math.Pow(2, 8 / 1200.0);
        var lp1 = new OnePole();
        var lp2 = new OnePole();
        float k = OnePole.Coefficient((float)(700 + frequency), rate);
        var gate = new Envelope(0.35, seconds, 0.9, rate);
        foreach (int at in Note(start, seconds + 0.9))
        {
            float x = low.Saw(flat) + mid.Saw(inc) + high.Saw(sharp);
            samples[at] += lp2.Low(lp1.Low(x, k), k) * gate.Next() * velocity;
        }
    }

    /// <summary>A pulse-and-saw lead with a vibrato that comes in on held notes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Lead(int start, double seconds, double frequency, float velocity, float cutoff = 2800f)
    {
        var pulse = new Oscillator();
        var saw = new Oscillator();
        var filter = new Svf();
        var vibrato = new Oscillator();
        var depth = new Envelope(0.3, seconds + 1, 0, rate, delay: 0.15);
        var gate = new Envelope(0.01, seconds, 0.12, rate);
        double inc = frequency / rate;
        foreach (int at in Note(start, seconds + 0.12))
        {
            double f = inc * (1 + 0.006 * depth.Next() * vibrato.Sine(5.5 / rate));
            float x = 0.6f * pulse.Pulse(f, 0.35) + 0.4f * saw.Saw(f);
            filter.Run(x, cutoff, 0.8f, rate);
            samples[at] += filter.low * gate.Next() * velocity;
        }
    }

    /// <summary>A soft, flute-like sine lead for quiet pieces.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SoftLead(int start, double seconds, double frequency, float velocity)
    {
        var osc = new Oscillator();
        var third = new Oscillator();
        var vibrato = new Oscillator();
        var depth = new Envelope(0.4, seconds + 1, 0, rate, delay: 0.2);
        var gate = new Envelope(0.04, seconds, 0.35, rate);
        double inc = frequency / rate;
        foreach (int at in Note(start, seconds + 0.35))
        {
            double f = inc * (1 + 0.004 * depth.Next() * vibrato.Sine(5.0 / rate));
            float breath = 0.03f * noise.Next();
            float x = osc.Sine(f) + 0.12f * third.Sine(3 * f) + breath;
            samples[at] += x * gate.Next() * velocity;
        }
    }

    /// <summary>An electric piano: two-operator FM whose brightness dies away, with a bell-like tine on the attack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void EPiano(int start, double seconds, double frequency, float velocity)
    {
        var carrier = new Oscillator();
        var modulator = new Oscillator();
        var tine = new Oscillator();
        float tineLevel = 7 * frequency < rate * 0.45 ? 0.1f : 0f;
        var brightness = new Decay(0.3, rate);
        var strike = new Decay(0.04, rate);
        var ring = new Decay(1.6, rate);
        var gate = new Envelope(0.002, seconds, 0.3, rate);
        double inc = frequency / rate;
        foreach (int at in Note(start, seconds + 0.3))
        {
            float index = (1.6f * brightness.Next() + 0.25f) / MathF.Tau;
            float x = carrier.Sine(inc, modulator.Sine(inc) * index) + tineLevel * tine.Sine(7 * inc) * strike.Next();
            samples[at] += x * ring.Next() * gate.Next() * velocity;
        }
    }

    /// <summary>A mallet (marimba-like): a sine with short-lived inharmonic overtones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mallet(int start, double seconds, double frequency, float velocity)
    {
        var fundamental = new Oscillator();
        var second = new Oscillator();
        var third = new Oscillator();
        float limit = rate * 0.45f;
        float knockLevel = 3.99 * frequency < limit ? 0.35f : 0f;
        float tickLevel = 9.1 * frequency < limit ? 0.12f : 0f;
        var ring = new Decay(0.55, rate);
        var knock = new Decay(0.12, rate);
        var tick = new Decay(0.03, rate);
        var gate = new Envelope(0.001, seconds, 0.6, rate);
        double inc = frequency / rate;
        foreach (int at in Note(start, seconds + 0.6))
        {
            float x = fundamental.Sine(inc) * ring.Next()
                    + knockLevel * second.Sine(3.99 * inc) * knock.Next()
                    + tickLevel * third.Sine(9.1 * inc) * tick.Next();
            samples[at] += x * gate.Next() * velocity;
        }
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
