using System.Runtime.CompilerServices;
using Loopdrive.Engine;

namespace Loopdrive.Game;

public static partial class Sounds
{
    /// <summary>
    /// Samples per second, as an integer: times are taken as i / (double)R, because i / R would
    /// give 0 for the whole first second.
    /// </summary>
    const int R = EffectsRate;

    /// <summary>
    /// Starts as silence, so notes can be added into it; a fraction of a sample is cut off.
    /// </summary>
    static float[] Buffer(double seconds) => new float[(int)(seconds * R)];

    /// <summary>How an engine loop sounds: its firing pulse, the exhaust's ringing, the hiss of each firing,
    /// how unevenly the cylinders fire, how much the silencer takes off, and how long the loop runs.</summary>
    readonly record struct EngineCharacter(double bump, double ring, double overtone, float hiss, float uneven, float silencer, int firings, int seed);

    // Idle: a soft bump, a low ring and an uneven burble. High: a sharper bump, a brighter ring, more
    // hiss and rasp through a freer silencer. Loops of different lengths, so together they repeat rarely.
    static readonly EngineCharacter Idle = new(0.004, 260, 640, 0.3f, 0.14f, 1800f, 90 * 4, 0xE46E);
    static readonly EngineCharacter High = new(0.0022, 430, 1150, 0.55f, 0.06f, 3600f, 90 * 3, 0x41A7);

    static AudioClip BuildEngineHum() => BuildEngine("EngineHum", Idle);
    static AudioClip BuildEngineHigh() => BuildEngine("EngineHigh", High);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip BuildEngine(string name, EngineCharacter c)
    {
        // Firing pulses of four cylinders, each a little different, so the sum has the uneven "burble"
        // of a real engine as well as its 90 Hz buzz. A whole number of samples a firing divides the
        // loop exactly, and every pulse and filter wraps round it, so the seam is inaudible.
        const int period = R / 90;
        var buffer = new float[period * c.firings];
        var noise = new Noise((uint)c.seed);
        float[] cylinder = { 1f, 1f - 1.1f * c.uneven, 1f - 0.35f * c.uneven, 1f - 1.6f * c.uneven };
        // One firing: a pressure bump, the exhaust pipe ringing after it, and a burst of hiss.
        var pulse = new float[2 * period];
        var hissEnvelope = new float[2 * period];
        for (int i = 0; i < pulse.Length; i++)
        {
            double t = i / (double)R;
            double bump = t < c.bump ? 0.5 - 0.5 * Math.Cos(Math.Tau * t / c.bump) : 0;
            double ring = 0.6 * Math.Sin(Math.Tau * c.ring * t) * Math.Exp(-t / 0.006)
                        + 0.25 * Math.Sin(Math.Tau * c.overtone * t) * Math.Exp(-t / 0.0025);
            pulse[i] = (float)(bump + ring);
            hissEnvelope[i] = c.hiss * (float)Math.Exp(-t / 0.004);
        }
        for (int f = 0; f < c.firings; f++)
        {
            int start = f * period + (int)(noise.Next() * 4);
            float amp = cylinder[f % 4] * (1f + c.uneven * 0.6f * noise.Next());
            for (int i = 0; i < pulse.Length; i++)
                buffer[Synth.Wrap(start + i, buffer.Length)] += amp * (pulse[i] + hissEnvelope[i] * noise.Next());
        }
        for (int i = 0; i < buffer.Length; i++) buffer[i] += 0.02f * noise.Next();   // valve train and road
        Synth.LowPassLoop(buffer, c.silencer, R);
        Synth.LowPassLoop(buffer, c.silencer, R);
        // The lowest octaves are the music's bass: the engine keeps its buzz above them.
        Synth.HighPassLoop(buffer, 150f, R);
        Synth.HighPassLoop(buffer, 150f, R);
        Synth.RemoveMean(buffer);
        Synth.Scale(buffer, 0.7f / Synth.Peak(buffer));
        // The mids carry the music's tune: the engine steps back there once its level is set, so its
        // buzz below stays as loud as it was.
        Synth.ShelveLoop(buffer, 400f, 0.5f, R);
        return new AudioClip(name, buffer, R);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip BuildCrash()
    {
        var buffer = Buffer(0.6);
        var noise = new Noise(0xC4A5);
        // Panel modes: inharmonic, each with a slightly detuned twin so they beat like bent metal.
        double[] modes = { 387, 842, 1313, 1790, 2467, 3311 };
        float[] level = { 0.5f, 0.45f, 0.35f, 0.3f, 0.2f, 0.15f };
        double[] decay = { 0.25, 0.18, 0.14, 0.1, 0.07, 0.05 };
        var panel = modes.Select(_ => new Oscillator()).ToArray();
        var twin = modes.Select((_, m) => new Oscillator(m / Math.Tau)).ToArray();
        var fade = decay.Select(d => new Decay(d, R)).ToArray();
        var crunch = new Svf();
        var thud = new Oscillator();
        var thudDrop = new Decay(0.03, R);
        var thudFade = new Decay(0.07, R);
        var crack = new Decay(0.03, R);
        var scrape = new Decay(0.2, R);
        for (int i = 0; i < buffer.Length; i++)
        {
            // The decaying 30 Hz term lets the thud drop in pitch towards 70 Hz.
            float x = thud.Sine((70 + 30 * thudDrop.Next()) / R) * thudFade.Next();
            // The twin runs 1.3% sharp, so higher modes beat faster: 387 Hz against 392 beats
            // about 5 times a second, 3311 against 3354 about 43 times.
            for (int m = 0; m < modes.Length; m++)
                x += level[m] * fade[m].Next() * 0.5f * (panel[m].Sine(modes[m] / R) + twin[m].Sine(modes[m] * 1.013 / R));
            // Run advances the filter one sample; band and low are then read from that same step,
            // giving a brief crack and a longer, darker scrape from one noise source.
            crunch.Run(noise.Next(), 2500f, 0.7f, R);
            x += 0.8f * crunch.band * crack.Next() + 0.15f * crunch.low * scrape.Next();
            buffer[i] = x;
        }
        return new AudioClip("Crash", Synth.MasterShot(buffer, R, 0.8f, 0.05f), R);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip BuildExplosion()
    {
        var buffer = Buffer(2.2);
        var noise = new Noise(0xB0F1);
        var blast = new Svf();
        var rumble = new Svf();
        var crackleTone = new Svf();
        var sub = new Oscillator();
        float crackle = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)R;
            // The cutoff closes from 4150 Hz towards 150 Hz, passing about 1620 Hz after 0.25 s,
            // so the blast turns from bright to dull as it fades.
            blast.Run(noise.Next(), (float)(150 + 4000 * Math.Exp(-t / 0.25)), 0.7f, R);
            // The Min term ramps up over the first 5 ms, so the blast doesn't start with a click.
            double x = blast.low * Math.Min(1, t / 0.005) * Math.Exp(-t / 0.45);

            rumble.Run(noise.Next(), 90f, 0.7f, R);
            x += 4.0 * rumble.low * Math.Min(1, t / 0.03) * Math.Exp(-t / 0.9);

            x += 0.8 * sub.Sine((28 + 27 * Math.Exp(-t / 0.3)) / R) * Math.Exp(-t / 0.35);

            // Debris: sparse clicks, fewer as the fire dies.
            if (noise.Unit() < 0.0015 * Math.Exp(-t / 0.6)) crackle = 0.5f + 0.5f * noise.Unit();
            // Multiplied down on each sample, a click halves in about 138 samples; a new one
            // replaces what is left rather than adding to it.
            crackle *= 0.995f;
            crackleTone.Run(noise.Next() * crackle, 2500f, 0.9f, R);
            x += 0.5 * crackleTone.band;

            // Tanh rounds off the summed layers and keeps each sample within -1 to 1 before
            // mastering.
            buffer[i] = MathF.Tanh(1.5f * (float)x);
        }
        return new AudioClip("Explosion", Synth.MasterShot(buffer, R, 0.88f, 0.3f), R);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip BuildCoinPickup()
    {
        // Two struck bell notes, B5 then E6, each a sine with a few quickly fading partials: bright, but
        // nothing above 8 kHz even at the highest pitch a coin is played at, and the second note comes in
        // over two milliseconds rather than as a step.
        var buffer = Buffer(0.45);
        (double at, double f, double decay, double cut)[] notes = { (0, 987.8, 0.09, 0.085), (0.07, 1318.5, 0.13, 1) };
        foreach (var (at, f, decay, cut) in notes)
        {
            var tone = new Oscillator();
            var octave = new Oscillator();
            var twelfth = new Oscillator();
            var strike = new Oscillator();
            for (int i = (int)(at * R); i < buffer.Length; i++)
            {
                double t = i / (double)R - at;
                double attack = Math.Min(1, t / 0.002);
                double release = t < cut ? 1 : Math.Exp(-(t - cut) / 0.01);
                double x = tone.Sine(f / R) * Math.Exp(-t / decay)
                         + 0.3 * octave.Sine(2 * f / R) * Math.Exp(-t / 0.05)
                         + 0.12 * twelfth.Sine(3 * f / R) * Math.Exp(-t / 0.03)
                         + 0.08 * strike.Sine(4.2 * f / R) * Math.Exp(-t / 0.012);
                buffer[i] += (float)(x * attack * release);
            }
        }
        return new AudioClip("CoinPickup", Synth.MasterShot(buffer, R, 0.6f, 0.03f), R);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip BuildUiSelect()
    {
        // Two overlapping blips a fifth apart, each with its own oscillators, so the step up is a new
        // note coming in over a millisecond and not a jump of the wave.
        var buffer = Buffer(0.15);
        foreach (var (at, f) in new[] { (0.0, 880.0), (0.05, 1320.0) })
        {
            var tone = new Oscillator();
            var octave = new Oscillator();
            for (int i = (int)(at * R); i < buffer.Length; i++)
            {
                double t = i / (double)R - at;
                double env = Math.Min(1, t / 0.001) * Math.Exp(-t / 0.04) * (at == 0 && t > 0.05 ? Math.Exp(-(t - 0.05) / 0.004) : 1);
                buffer[i] += (float)((tone.Sine(f / R) + 0.2 * octave.Sine(2 * f / R)) * env);
            }
        }
        return new AudioClip("UiSelect", Synth.MasterShot(buffer, R, 0.5f, 0.02f), R);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip BuildUiLocked()
    {
        var buffer = Buffer(0.35);
        var a = new Oscillator();
        var b = new Oscillator();
        var tone = new Svf();
        // Two short buzzes; the pair of saws a few hertz apart makes the dull, sour beat.
        var first = new Envelope(0.005, 0.12, 0.02, R);
        // Both envelopes advance on each sample, sounding or not, because the second has to count
        // out its delay.
        var second = new Envelope(0.005, 0.12, 0.02, R, delay: 0.17);
        for (int i = 0; i < buffer.Length; i++)
        {
            tone.Run(a.Saw(110.0 / R) + b.Saw(116.5 / R), 900f, 0.7f, R);
            buffer[i] = tone.low * (first.Next() + second.Next());
        }
        return new AudioClip("UiLocked", Synth.MasterShot(buffer, R, 0.55f, 0.02f), R);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip BuildUiPurchase()
    {
        var buffer = Buffer(0.8);
        int[] notes = Synth.Notes("C5 E5 G5 C6");
        for (int n = 0; n < notes.Length; n++)
        {
            double inc = Synth.Frequency(notes[n]) / R;
            bool last = n == notes.Length - 1;
            var tone = new Oscillator();
            var strike = new Oscillator();
            var shine = new Oscillator();
            var ring = new Decay(last ? 0.25 : 0.1, R);
            var knock = new Decay(0.04, R);
            // Notes start 70 ms apart, at 0, 0.07, 0.14 and 0.21 s, and each runs to the end of
            // the buffer, so they overlap and must be added. The last rings longest.
            for (int i = (int)(n * 0.07 * R); i < buffer.Length; i++)
            {
                float r = ring.Next();
                buffer[i] += tone.Sine(inc) * r + 0.3f * strike.Sine(3 * inc) * knock.Next() + 0.15f * shine.Sine(2.01 * inc) * r;
            }
        }
        return new AudioClip("UiPurchase", Synth.MasterShot(buffer, R, 0.6f, 0.05f), R);
    }
}
