namespace Loopdrive.Engine;

/// <summary>
/// Holds a stereo signal under a ceiling without bending its waveform: the signal is delayed by a short
/// look-ahead, and the gain starts down early enough to reach what the coming peak needs as it arrives,
/// in a straight ramp, then recovers slowly. The channels share one gain so the image does not move.
/// </summary>
sealed class PeakLimiter
{
    public const float LookAheadSeconds = 0.0015f;
    const float ReleaseSeconds = 0.08f;

    int rate, length;
    float[] delayed = Array.Empty<float>();   // the look-ahead's frames, interleaved, as a ring
    float[] needed = Array.Empty<float>();    // the gain each of them needs, as a ring
    float[] held = Array.Empty<float>();      // the released minimum over the look-ahead, as a ring
    int at, below;   // below: how many of the look-ahead's frames need less than full gain
    float release, released = 1f;
    double heldSum;

    /// <summary>Limits <paramref name="interleavedStereo"/> in place; the output lags the input by the look-ahead.</summary>
    public void Run(Span<float> interleavedStereo, int sampleRate, float ceiling)
    {
        if (sampleRate != rate) Reset(sampleRate);
        for (int i = 0; i + 1 < interleavedStereo.Length; i += 2)
        {
            float l = interleavedStereo[i], r = interleavedStereo[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            // The least gain needed from the frame now leaving to the one just come: each of them
            // passes through the ramp that starts now.
            float least = needed[at];
            float need = peak > ceiling ? ceiling / peak : 1f;
            below += (need < 1f ? 1 : 0) - (least < 1f ? 1 : 0);
            needed[at] = need;
            // Mostly nothing in the look-ahead is over the ceiling, and there is nothing to look for.
            if (below > 0) foreach (var g in needed) least = MathF.Min(least, g);
            released = least < released ? least : released + (least - released) * release;

            // Averaged over the look-ahead: a straight ramp that is down to a peak's gain when the peak comes out.
            heldSum += released - held[at];
            held[at] = released;
            float gain = (float)(heldSum / length);

            interleavedStereo[i] = delayed[2 * at] * gain;
            interleavedStereo[i + 1] = delayed[2 * at + 1] * gain;
            delayed[2 * at] = l;
            delayed[2 * at + 1] = r;
            at = (at + 1) % length;
        }
    }

    void Reset(int sampleRate)
    {
        rate = sampleRate;
        length = Math.Max(1, (int)MathF.Round(LookAheadSeconds * sampleRate));
        delayed = new float[2 * length];
        needed = new float[length];
        held = new float[length];
        Array.Fill(needed, 1f);
        Array.Fill(held, 1f);
        heldSum = length;
        below = 0;
        released = 1f;
        at = 0;
        release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }
}
