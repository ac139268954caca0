namespace Loopdrive.Engine;

/// <summary>
/// Every audio source of the loaded scene. A backend with a sound device sets <see cref="driven"/> and
/// pulls blocks with <see cref="Mix"/>, which moves the play positions as it renders. Without one the
/// positions advance with the frame's real time, so "is playing" means the same headless as with speakers.
/// </summary>
public sealed class AudioMixer : IRealTimeService
{
    /// <summary>Above this level the sum is bent smoothly towards full scale instead of clipping.</summary>
    public const float LimiterKnee = 0.8f;

    readonly List<AudioSource> sources = new();

    public float masterVolume = 1f;
    public float musicVolume = 1f;
    public float effectsVolume = 1f;
    public bool muted;

    /// <summary>Set by a backend that advances the sources itself as it renders samples.</summary>
    public bool driven;

    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Add(AudioSource s)
    {
        sources.Add(s);
        // Made while the scene loads rather than in the middle of a block.
        if (driven) _ = s.clip?.samples;
    }
    internal void Remove(AudioSource s) => sources.Remove(s);

    void IRealTimeService.Advance(float unscaledSeconds)
    {
        if (driven) return;
        foreach (var s in sources) s.Advance(unscaledSeconds);
    }

    internal void StopAll()
    {
        foreach (var s in sources) s.Stop();
    }

    /// <summary>What a source is scaled by: its volume times its group's and the master volume, each held to 0..1.</summary>
    public float GainOf(AudioSource s)
    {
        if (muted) return 0f;
        float group = s.group == AudioGroup.Music ? musicVolume : effectsVolume;
        return Level(s.volume) * Level(masterVolume) * Level(group);
    }

    // NaN (a broken settings file, a division by zero upstream) counts as silence rather than poisoning the mix.
    static float Level(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// Renders the next block of every playing source into <paramref name="interleavedStereo"/> (left,
    /// right, left, ...) at <paramref name="sampleRate"/> frames a second, replacing what was there, and
    /// advances the sources past it. Allocates nothing; call it on the main thread.
    /// </summary>
    public void Mix(Span<float> interleavedStereo, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        interleavedStereo.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.isPlaying) s.Render(interleavedStereo, sampleRate, GainOf(s));
        }
        for (int i = 0; i < interleavedStereo.Length; i++) interleavedStereo[i] = SoftLimit(interleavedStereo[i]);
    }

    /// <summary>Unchanged up to the knee, then a tanh curve that bends towards full scale and never passes it.</summary>
    public static float SoftLimit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        const float room = 1f - LimiterKnee;
        return MathF.CopySign(LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room), x);
    }
}
