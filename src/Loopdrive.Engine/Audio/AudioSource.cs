namespace Loopdrive.Engine;

/// <summary>Plays a clip with a volume and a pitch; the mixer advances its play position.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>Effects or music: the settings scale them separately.</summary>
    public AudioGroup group = AudioGroup.Effects;
    /// <summary>Play on a paused source carries on from where it was paused instead of starting over.</summary>
    public bool resumeOnPlay = true;

    internal double position;      // in samples of the clip
    float renderedGain = -1f;      // gain at the end of the last mixed block; -1 before the first
    bool playing, paused;

    public bool isPlaying => playing && !paused;
    public float time => clip == null ? 0 : (float)(position / clip.sampleRate);

    public void Play()
    {
        if (clip == null) return;
        if (playing && paused && resumeOnPlay) { paused = false; return; }
        position = 0;
        renderedGain = -1f;
        playing = true;
        paused = false;
    }

    public void Pause() { if (playing) paused = true; }
    public void UnPause() { paused = false; }
    public void Stop() { playing = false; paused = false; position = 0; }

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
            else Stop();
        }
    }

    /// <summary>
    /// Adds the next <c>interleavedStereo.Length / 2</c> frames of this source to the block, resampled
    /// by pitch and the two rates with linear interpolation, and moves the play position past them.
    /// The gain glides from the last block's to <paramref name="gain"/> so volume changes do not click.
    /// </summary>
    internal void Render(Span<float> interleavedStereo, int outputRate, float gain)
    {
        var c = clip;
        if (!isPlaying || c == null) return;
        var s = c.samples;
        int n = s.Length;
        int frames = interleavedStereo.Length / 2;
        float startGain = renderedGain < 0f ? gain : renderedGain;
        renderedGain = gain;
        if (n == 0) { Stop(); return; }
        if (startGain == 0f && gain == 0f) { Advance(frames / (double)outputRate); return; }

        double step = speed * c.sampleRate / outputRate;
        if (step <= 0) return;
        double pos = position;
        if (pos >= n)
        {
            if (!loop) { Stop(); return; }
            pos %= n;
        }
        float gainStep = (gain - startGain) / Math.Max(1, frames);
        for (int i = 0; i < frames; i++)
        {
            int k = (int)pos;
            float f = (float)(pos - k);
            float a = s[k];
            float b = k + 1 < n ? s[k + 1] : loop ? s[0] : 0f;
            float v = (a + (b - a) * f) * (startGain + gainStep * i);
            interleavedStereo[2 * i] += v;
            interleavedStereo[2 * i + 1] += v;
            pos += step;
            if (pos >= n)
            {
                if (!loop) { Stop(); return; }
                pos %= n;
            }
        }
        position = pos;
    }

    protected internal override void OnRemoved() => Stop();
}

public enum AudioGroup { Effects, Music }
