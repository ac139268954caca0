namespace Loopdrive.Engine;

/// <summary>One point of a curve: a value at a time.</summary>
public readonly record struct Keyframe(float time, float value);

public enum CurveInterpolation
{
    /// <summary>Cubic Hermite between keys with automatic tangents: no kinks, no overshoot past a peak.</summary>
    Smooth,
    /// <summary>Straight lines between keys.</summary>
    Linear,
}

/// <summary>
/// A designer-drawn curve, such as a stage's daylight over one day. Outside its first and last key
/// it holds their values. Evaluating allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] keys;
    readonly float[] tangents;

    public CurveInterpolation interpolation { get; }

    /// <summary>A curve through the keys, which are sorted by time here; two keys may not share a time.</summary>
    public AnimationCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        this.interpolation = interpolation;
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
        for (int i = 1; i < this.keys.Length; i++)
            if (this.keys[i].time == this.keys[i - 1].time)
                throw new ArgumentException($"two keys at time {this.keys[i].time}", nameof(keys));
        tangents = AutoTangents(this.keys);
    }

    /// <summary>A smooth curve through the keys.</summary>
    public AnimationCurve(params Keyframe[] keys) : this(CurveInterpolation.Smooth, keys) { }

    public IReadOnlyList<Keyframe> Keys => keys;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public static AnimationCurve Line(float time0, float value0, float time1, float value1)
        => new(CurveInterpolation.Linear, new Keyframe(time0, value0), new Keyframe(time1, value1));

    /// <summary>The curve's value at <paramref name="t"/>; before the first key and after the last it holds their values.
    /// An empty curve gives 0.</summary>
    public float Evaluate(float t)
    {
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(t > keys[0].time)) return keys[0].value;   // NaN lands here too
        if (t >= keys[n - 1].time) return keys[n - 1].value;

        // The segment [keys[lo], keys[lo + 1]] that holds t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[lo + 1];
        float span = b.time - a.time;
        float s = (t - a.time) / span;
        if (interpolation == CurveInterpolation.Linear) return a.value + (b.value - a.value) * s;

        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * span * tangents[lo] + h01 * b.value + h11 * span * tangents[lo + 1];
    }

    /// <summary>Slopes at the keys: flat at both ends and at every peak or trough, elsewhere the slope
    /// between the two neighbours, limited so that no segment overshoots its keys.</summary>
    static float[] AutoTangents(Keyframe[] k)
    {
        var m = new float[k.Length];
        for (int i = 1; i < k.Length - 1; i++)
        {
            float before = (k[i].value - k[i - 1].value) / (k[i].time - k[i - 1].time);
            float after = (k[i + 1].value - k[i].value) / (k[i + 1].time - k[i].time);
            if (before * after <= 0f) continue;          // a peak, a trough or a flat stretch
            float slope = (k[i + 1].value - k[i - 1].value) / (k[i + 1].time - k[i - 1].time);
            // A Hermite segment stays monotone while each end slope is at most three times the segment's own slope.
            float limit = 3f * MathF.Min(MathF.Abs(before), MathF.Abs(after));
            m[i] = MathF.Sign(slope) * MathF.Min(MathF.Abs(slope), limit);
        }
        return m;
    }
}
