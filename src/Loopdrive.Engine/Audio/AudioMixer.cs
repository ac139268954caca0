namespace Loopdrive.Engine;

/// <summary>
/// Every audio source of the loaded scene. A backend with a sound device sets <see cref="driven"/> and
/// pulls blocks with <see cref="Mix"/>, which moves the play positions as it renders. Without one the
/// positions advance with the frame's real time, so "is playing" means the same headless as with speakers.
/// </summary>
public sealed class AudioMixer : IRealTimeService
{
    /// <summary>The loudest the mix may be, as heard: 1.5 dB under full scale, so the peaks between
    /// samples stay under -1 dBFS.</summary>
    public const float Ceiling = 0.84f;
    /// <summary>The settings' range: a slider at its lowest step is this many dB down; at 0 it is silent.</summary>
    public const float SliderRangeDb = 40f;

    readonly List<AudioSource> sources = new();
    // Sources taken away (a scene left, an object destroyed) that are still fading out.
    readonly List<AudioSource> fading = new();
    readonly PeakLimiter limiter = new();

    /// <summary>The whole mix's level before the limiter: what brings a game's clips, mastered with room
    /// to spare, up to the level it is meant to be heard at.</summary>
    public float gain = 1f;
    public float masterVolume = 1f;
    public float musicVolume = 1f;
    public float effectsVolume = 1f;
    public bool muted;

    /// <summary>Set by a backend that advances the sources itself as it renders samples.</summary>
    public bool driven;

    /// <summary>Set by a backend that can queue ahead: called before a scene is left, while its sounds
    /// still play, so it can mix their fade out before the load holds up the frame.</summary>
    public Action? leaving;

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Whether a clip of a source is still being made beside the game (a stage's music, just loaded).</summary>
    public bool Preparing
    {
        get
        {
            foreach (var s in sources)
                if (s.clip is { isPreparing: true }) return true;
            return false;
        }
    }

    internal void Add(AudioSource s)
    {
        sources.Add(s);
        fading.Remove(s);
        // Made beside the game rather than in the middle of a frame.
        if (driven) s.clip?.Prepare();
    }

    internal void Remove(AudioSource s)
    {
        sources.Remove(s);
        s.Stop();
        if (driven && s.isFading) fading.Add(s);
    }

    void IRealTimeService.Advance(float unscaledSeconds)
    {
        if (driven) return;
        foreach (var s in sources) s.Advance(unscaledSeconds);
    }

    internal void StopAll()
    {
        foreach (var s in sources) s.Stop();
    }

    /// <summary>A scene is about to be left.</summary>
    internal void Leaving()
    {
        if (driven) leaving?.Invoke();
    }

    /// <summary>After a fade to silence: nothing heard so far comes back, not even the fade of a stop.</summary>
    public void Hush()
    {
        foreach (var s in sources) s.Hush();
        foreach (var s in fading) s.Hush();
        fading.Clear();
    }

    /// <summary>What a source is scaled by: its volume, held to 0..1, times its group's and the master
    /// setting through <see cref="SliderGain"/>, and the mix's <see cref="gain"/>.</summary>
    public float GainOf(AudioSource s)
    {
        if (muted) return 0f;
        float group = s.group == AudioGroup.Music ? musicVolume : effectsVolume;
        return Level(s.volume) * SliderGain(masterVolume) * SliderGain(group) * (float.IsFinite(gain) ? Math.Max(0f, gain) : 0f);
    }

    /// <summary>
    /// The gain of a volume slider at <paramref name="position"/> (0..1): even steps in decibels over
    /// <see cref="SliderRangeDb"/>, as the ear hears them, from full at 1 down to silence at 0.
    /// </summary>
    public static float SliderGain(float position)
    {
        float p = Level(position);
        return p <= 0f ? 0f : MathF.Pow(10f, (p - 1f) * SliderRangeDb / 20f);
    }

    // NaN (a broken settings file, a division by zero upstream) counts as silence rather than poisoning the mix.
    static float Level(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// Renders the next block of every playing source into <paramref name="interleavedStereo"/> (left,
    /// right, left, ...) at <paramref name="sampleRate"/> frames a second, replacing what was there, and
    /// advances the sources past it. The sum goes through a peak limiter that looks ahead
    /// <see cref="PeakLimiter.LookAheadSeconds"/>, so it never passes <see cref="Ceiling"/>. Allocates
    /// nothing once running; call it on the main thread.
    /// </summary>
    public void Mix(Span<float> interleavedStereo, int sampleRate) => Mix(interleavedStereo, sampleRate, 1f, 1f);

    /// <summary>As <see cref="Mix(Span{float}, int)"/>, with the whole mix faded from <paramref name="fadeFrom"/> to <paramref name="fadeTo"/> across the block.</summary>
    public void Mix(Span<float> interleavedStereo, int sampleRate, float fadeFrom, float fadeTo)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        interleavedStereo.Clear();
        for (int i = 0; i < sources.Count; i++) sources[i].Render(interleavedStereo, sampleRate, GainOf(sources[i]));
        for (int i = fading.Count - 1; i >= 0; i--)
        {
            fading[i].Render(interleavedStereo, sampleRate, 0f);
            if (!fading[i].isFading) fading.RemoveAt(i);
        }
        if (fadeFrom != 1f || fadeTo != 1f)
        {
            int frames = interleavedStereo.Length / 2;
            for (int i = 0; i < frames; i++)
            {
                float g = fadeFrom + (fadeTo - fadeFrom) * (i + 1) / frames;
                interleavedStereo[2 * i] *= g;
                interleavedStereo[2 * i + 1] *= g;
            }
        }
        limiter.Run(interleavedStereo, sampleRate, Ceiling);
    }
}
