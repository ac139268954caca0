namespace Loopdrive.Engine;

/// <summary>Plays a clip with a volume and a pitch; the mixer advances its play position.</summary>
public sealed class AudioSource : Component
{
    /// <summary>How long every start, pause, stop and restart takes to fade in or out: a cut
    /// mid-waveform would click.</summary>
    public const float RampSeconds = 0.005f;

    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>Effects or music: the settings scale them separately.</summary>
    public AudioGroup group = AudioGroup.Effects;
    /// <summary>Play on a paused source carries on from where it was paused instead of starting over.</summary>
    public bool resumeOnPlay = true;

    internal double position;      // in samples of the clip
    bool playing, paused;

    // What the last mixed block ended on, so the next one glides on from there; -1 before the first.
    float renderedGain = -1f;
    double renderedStep = -1;
    // The fade of the voice playing: 0 silent, 1 full; it rises while playing and falls while paused.
    float envelope;
    // The voice a stop or a restart cut off, fading out from where it was.
    double tailPosition, tailStep;
    float tailEnvelope, tailGain;

    public bool isPlaying => playing && !paused;
    /// <summary>Paused with its place kept: play carries on from there.</summary>
    public bool isPaused => playing && paused;
    public float time => clip == null ? 0 : (float)(position / clip.sampleRate);

    public void Play()
    {
        if (clip == null) return;
        if (playing && paused && resumeOnPlay) { paused = false; return; }
        LetGo();
        position = 0;
        playing = true;
        paused = false;
    }

    public void Pause() { if (playing) paused = true; }
    public void UnPause() { paused = false; }

    public void Stop()
    {
        LetGo();
        End();
    }

    void End()
    {
        playing = false;
        paused = false;
        position = 0;
        envelope = 0f;
    }

    /// <summary>Silent from now on until played again, with no fade: the mix has already faded it out.</summary>
    internal void Hush()
    {
        tailEnvelope = 0f;
        envelope = 0f;
        renderedGain = 0f;
    }

    /// <summary>Whether a stop or a restart is still fading out.</summary>
    internal bool isFading => tailEnvelope > 0f;

    /// <summary>Hands the voice still heard to the tail, which fades it out, and starts the next from silence.</summary>
    void LetGo()
    {
        if (playing && envelope > 0f && renderedGain > 0f)
        {
            tailPosition = position;
            tailStep = renderedStep;
            tailEnvelope = envelope;
            tailGain = renderedGain;
        }
        envelope = 0f;
    }

    // A pitch of 0, below it or not a number (a speed divided by a zero top speed) holds the sound still and silent.
    double speed => float.IsFinite(pitch) && pitch > 0f ? pitch : 0.0;

    /// <summary>Moves the play position by that many seconds of output; a clip that ends stops unless it loops.</summary>
    internal void Advance(double seconds)
    {
        if (!isPlaying || clip == null || clip.sampleCount == 0) return;
        position += seconds * clip.sampleRate * speed;
        if (position >= clip.sampleCount)
        {
            if (loop) position %= clip.sampleCount;
            else End();
        }
    }

    /// <summary>
    /// Adds the next <c>interleavedStereo.Length / 2</c> frames of this source to the block, resampled
    /// by pitch and the two rates with linear interpolation, and moves the play position past them.
    /// Gain and pitch glide from the last block's to this one's, sample by sample, so changes neither
    /// click nor step; starts, pauses and stops fade over <see cref="RampSeconds"/>.
    /// </summary>
    internal void Render(Span<float> interleavedStereo, int outputRate, float gain)
    {
        var c = clip;
        if (c == null) return;
        // Still being made: time runs on in silence, and the sound fades in from where it has got to.
        if (!c.isRendered)
        {
            c.Prepare();
            Advance(interleavedStereo.Length / 2 / (double)outputRate);
            return;
        }
        var s = c.samples;
        int frames = interleavedStereo.Length / 2;
        float ramp = 1f / Math.Max(1f, RampSeconds * outputRate);
        if (tailEnvelope > 0f) RenderTail(interleavedStereo, s, ramp);

        float startGain = renderedGain < 0f ? gain : renderedGain;
        double step = speed * c.sampleRate / outputRate;
        // A pitch of nothing holds the place at once and fades out there, as a pause does.
        bool held = paused || step <= 0;
        double startStep = renderedStep < 0 || step <= 0 ? step : renderedStep;
        if (!playing || (held && envelope <= 0f)) return;
        renderedGain = gain;
        renderedStep = step;
        if (s.Length == 0) { End(); return; }
        if (startGain == 0f && gain == 0f && !held) { envelope = 1f; Advance(frames / (double)outputRate); return; }

        int n = s.Length;
        double pos = position;
        if (pos >= n)
        {
            if (!loop) { End(); return; }
            pos %= n;
        }
        float target = held ? 0f : 1f;
        float env = envelope;
        float gainStep = (gain - startGain) / Math.Max(1, frames);
        double stepStep = (step - startStep) / Math.Max(1, frames);
        for (int i = 0; i < frames; i++)
        {
            env = env < target ? Math.Min(target, env + ramp) : Math.Max(target, env - ramp);
            float v = Sample(s, pos) * (startGain + gainStep * i) * env;
            interleavedStereo[2 * i] += v;
            interleavedStereo[2 * i + 1] += v;
            pos += startStep + stepStep * i;
            if (pos >= n)
            {
                if (!loop) { End(); return; }
                pos %= n;
            }
            if (held && env <= 0f) break;
        }
        envelope = env;
        position = pos;
    }

    float Sample(float[] s, double pos)
    {
        int k = (int)pos;
        float f = (float)(pos - k);
        float a = s[k];
        float b = k + 1 < s.Length ? s[k + 1] : loop ? s[0] : 0f;
        return a + (b - a) * f;
    }

    void RenderTail(Span<float> interleavedStereo, float[] s, float ramp)
    {
        int frames = interleavedStereo.Length / 2;
        double pos = tailPosition;
        float env = tailEnvelope;
        for (int i = 0; i < frames && env > 0f && pos < s.Length; i++)
        {
            env = Math.Max(0f, env - ramp);
            float v = Sample(s, pos) * tailGain * env;
            interleavedStereo[2 * i] += v;
            interleavedStereo[2 * i + 1] += v;
            pos += tailStep;
            if (pos >= s.Length && loop) pos %= s.Length;
        }
        tailPosition = pos;
        tailEnvelope = pos < s.Length ? env : 0f;
    }

    protected internal override void OnRemoved() => Stop();
}

public enum AudioGroup { Effects, Music }
