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

    internal double position;      // in samples of the clip
    bool playing, paused;

    public bool isPlaying => playing && !paused;
    public float time => clip == null ? 0 : (float)(position / clip.sampleRate);

    public void Play()
    {
        if (clip == null) return;
        position = 0;
        playing = true;
        paused = false;
    }

    public void Pause() { if (playing) paused = true; }
    public void UnPause() { paused = false; }
    public void Stop() { playing = false; paused = false; position = 0; }

    /// <summary>Moves the play position by that many seconds of output; a clip that ends stops unless it loops.</summary>
    internal void Advance(double seconds)
    {
        if (!isPlaying || clip == null || clip.samples.Length == 0) return;
        position += seconds * clip.sampleRate * Math.Max(0f, pitch);
        if (position >= clip.samples.Length)
        {
            if (loop) position %= clip.samples.Length;
            else Stop();
        }
    }

    protected internal override void OnRemoved() => Stop();
}

public enum AudioGroup { Effects, Music }
