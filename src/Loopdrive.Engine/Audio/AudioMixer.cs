namespace Loopdrive.Engine;

/// <summary>
/// Every audio source of the loaded scene. Without an output device the play positions advance with
/// the frame's real time, so "is playing" means the same headless as with speakers.
/// </summary>
public sealed class AudioMixer
{
    readonly List<AudioSource> sources = new();

    public float masterVolume = 1f;
    public float musicVolume = 1f;
    public float effectsVolume = 1f;
    public bool muted;

    /// <summary>Set by a backend that advances the sources itself as it renders samples.</summary>
    public bool driven;

    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Add(AudioSource s) => sources.Add(s);
    internal void Remove(AudioSource s) => sources.Remove(s);

    internal void Advance(float unscaledSeconds)
    {
        if (driven) return;
        foreach (var s in sources) s.Advance(unscaledSeconds);
    }

    internal void StopAll()
    {
        foreach (var s in sources) s.Stop();
    }

    public float GainOf(AudioSource s)
    {
        if (muted) return 0f;
        return Math.Clamp(s.volume, 0f, 1f) * masterVolume * (s.group == AudioGroup.Music ? musicVolume : effectsVolume);
    }
}
