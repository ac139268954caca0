using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>
/// The mixed samples between the game and the sound device. The main thread keeps it topped up from
/// the mixer a little ahead of the device; the device's thread takes from it and touches nothing else.
/// Should the game fall behind (a long frame), what is left fades out over a few milliseconds instead
/// of stopping dead, and the sound fades in again once samples come. Before a scene is left, the
/// queue is filled further with the scene's last moments fading out, so the load that follows plays
/// out a fade and not a cut. Interleaved stereo at the output's rate.
/// </summary>
sealed class OutputQueue
{
    /// <summary>Frames mixed at a time.</summary>
    public const int BlockFrames = 512;
    /// <summary>How far ahead of the device the main thread keeps it: about 43 ms.</summary>
    public const int TargetFrames = 2048;
    /// <summary>How long the fade out before a load lasts.</summary>
    public const float LeaveSeconds = 0.25f;

    readonly int rate;
    readonly int capacity;
    readonly float[] ring;
    readonly float[] block = new float[2 * BlockFrames];
    readonly int rampFrames;
    long written, taken;
    float level;   // the device side's fade: 1 while samples flow, 0 after running dry

    public OutputQueue(int sampleRate)
    {
        rate = sampleRate;
        capacity = TargetFrames + BlockFrames + (int)(LeaveSeconds * sampleRate) + BlockFrames;
        ring = new float[2 * capacity];
        rampFrames = Math.Max(1, (int)(AudioSource.RampSeconds * sampleRate));
    }

    /// <summary>Frames mixed and not yet taken by the device.</summary>
    public int queued => (int)(Volatile.Read(ref written) - Volatile.Read(ref taken));

    /// <summary>What a device playing in real time may have taken beyond that time: all the queue holds,
    /// buffers of its own, and a clock that strays from the computer's (by far less than a tenth).</summary>
    const double DeviceSlackSeconds = 0.2, DeviceClockSlack = 1.1;

    /// <summary>Whether the device has taken more than it could have played in <paramref name="seconds"/>:
    /// one that plays nothing (a null sink) takes whatever is queued at once, at any frame rate from 30 up.</summary>
    public bool TakenFasterThanPlayed(double seconds)
        => Volatile.Read(ref taken) > rate * (DeviceClockSlack * seconds + DeviceSlackSeconds) + capacity;

    /// <summary>Main thread: mixes blocks until the device is <see cref="TargetFrames"/> behind, counted from
    /// where it was when asked: a device that takes samples as fast as they come (a null sink) is given
    /// one frame's worth, not a race against it that holds the frame up.</summary>
    public void TopUp(AudioMixer mixer)
    {
        for (int missing = TargetFrames - queued; missing > 0; missing -= BlockFrames) Put(mixer, 1f, 1f);
    }

    /// <summary>Main thread, before a scene is left: mixes its last <see cref="LeaveSeconds"/>, fading
    /// to silence, and quiets every sound of it so nothing of it is heard after.</summary>
    public void Leave(AudioMixer mixer)
    {
        bool sounding = false;
        foreach (var source in mixer.Sources) sounding |= source.isPlaying;
        int frames = sounding ? (int)(LeaveSeconds * rate) : 0;
        for (int done = 0; done < frames && capacity - queued >= BlockFrames; done += BlockFrames)
            Put(mixer, 1f - done / (float)frames, Math.Max(0f, 1f - (done + BlockFrames) / (float)frames));
        mixer.Hush();
    }

    void Put(AudioMixer mixer, float fadeFrom, float fadeTo)
    {
        mixer.Mix(block, rate, fadeFrom, fadeTo);
        long w = written;
        int at = Index(w);
        for (int i = 0; i < block.Length; i++)
        {
            ring[at] = block[i] * AudioOutput.Gain;
            if (++at == ring.Length) at = 0;
        }
        Volatile.Write(ref written, w + BlockFrames);
    }

    /// <summary>Device thread: fills <paramref name="stereo"/> with the next frames, fading out where
    /// the queue runs dry and in where it starts again.</summary>
    public void Take(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        long t = taken;
        int available = (int)Math.Min(Volatile.Read(ref written) - t, frames);
        // Enough to play this through and still hold a fade's worth back: play on (fading in if it had
        // run dry). Otherwise what there is fades out within itself.
        bool flowing = Volatile.Read(ref written) - t >= frames + rampFrames;
        float step = 1f / rampFrames;
        float fadeOut = flowing ? 0f : level / Math.Max(1, available);
        int at = Index(t);
        for (int i = 0; i < available; i++)
        {
            level = flowing ? Math.Min(1f, level + step) : Math.Max(0f, level - Math.Max(step, fadeOut));
            stereo[2 * i] = ring[at] * level;
            stereo[2 * i + 1] = ring[at + 1] * level;
            if ((at += 2) == ring.Length) at = 0;
        }
        stereo[(2 * available)..].Clear();
        Volatile.Write(ref taken, t + available);
    }

    // Where a frame sits in the ring: worked out once a block, not once a sample.
    int Index(long frame) => (int)(2 * frame % ring.Length);
}
