namespace Loopdrive.Engine;

/// <summary>A sound held in memory: mono float samples in -1..1.</summary>
public sealed class AudioClip
{
    readonly object making = new();
    Func<float[]>? render;
    volatile float[]? rendered;
    int prepared;

    public string name { get; }
    public int sampleRate { get; }
    public int sampleCount { get; }
    public float length => sampleCount / (float)sampleRate;

    /// <summary>The samples, made now if they were left for later (or waited for, if they are being made).</summary>
    public float[] samples
    {
        get
        {
            if (rendered is { } done) return done;
            lock (making)
            {
                if (rendered == null)
                {
                    var made = render!();
                    if (made.Length != sampleCount) throw new InvalidOperationException($"the clip {name} came out {made.Length} samples long, not {sampleCount}");
                    rendered = made;
                    render = null;
                }
                return rendered;
            }
        }
    }

    /// <summary>Whether the samples exist yet.</summary>
    public bool isRendered => rendered != null;

    /// <summary>Whether the samples are being made on a worker thread (<see cref="Prepare"/>) and are not done yet.</summary>
    public bool isPreparing => rendered == null && Volatile.Read(ref prepared) == 1;

    /// <summary>
    /// Starts making the samples on a worker thread, once: a long piece of music is not made in the
    /// middle of a frame, where the speakers would run dry waiting for it. A clip that fails to come
    /// out right fails again, with its reason, where its samples are asked for.
    /// </summary>
    public void Prepare()
    {
        if (rendered != null || Interlocked.Exchange(ref prepared, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(clip =>
        {
            try { _ = clip.samples; }
            catch (Exception) { }
        }, this, preferLocal: false);
    }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        rendered = samples;
        sampleCount = samples.Length;
        this.sampleRate = sampleRate;
    }

    /// <summary>
    /// A clip of known length whose samples are made only when something mixes it for a speaker: a run
    /// without a sound device keeps the play positions going and never pays for a long piece of music.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> render)
    {
        this.name = name;
        this.sampleCount = sampleCount;
        this.sampleRate = sampleRate;
        this.render = render;
    }
}
