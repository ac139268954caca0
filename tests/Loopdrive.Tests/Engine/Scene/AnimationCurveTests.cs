/*
 * Checks the values AnimationCurve gives at, between and beyond its keys. Each test builds a curve
 * and reads it through Evaluate alone. Keyframes given without a mode make a smooth curve, while
 * Line and CurveInterpolation.Linear make straight segments. Samples supplies a dense row of times
 * for the tests that must hold along a whole curve.
 */
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// Gives n + 1 times with both ends included. Multiplying before dividing makes i = 500 of 1000
    /// land exactly on 0.5, which the exact peak check relies on.
    /// </summary>
    static IEnumerable<float> Samples(float from, float to, int n = 1000)
        => Enumerable.Range(0, n + 1).Select(i => from + (to - from) * i / n);

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void A_linear_curve_runs_straight_between_keys_and_holds_its_ends(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.Line(0f, 0f, 1f, 10f).Evaluate(t), 1e-5f);

    [Fact]
    public void A_smooth_curve_passes_through_its_keys_and_eases_out_of_and_into_its_ends()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.3f), new Keyframe(1f, 1f));
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(0.3f, curve.Evaluate(0.5f), 1e-6f);
        Assert.Equal(1f, curve.Evaluate(1f));
        // Flat at the ends: the first step away from an end moves much less than a straight line would.
        Assert.True(curve.Evaluate(0.01f) < 0.3f * 0.02f * 0.5f);
        // The last segment climbs 0.7 in 0.5, so a straight line would be 0.014 short here; the
        // bound is half that.
        Assert.True(1f - curve.Evaluate(0.99f) < 0.7f * 0.02f * 0.5f);

        var two = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        Assert.Equal(0.5f, two.Evaluate(0.5f), 1e-6f);
        // With two flat ends the curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, two.Evaluate(0.25f), 1e-6f);
    }

    [Fact]
    public void A_smooth_curve_never_overshoots_a_peak_or_a_steep_rise()
    {
        var peak = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        Assert.All(Samples(0f, 1f), t => Assert.InRange(peak.Evaluate(t), 0f, 1f));
        Assert.Equal(1f, Samples(0f, 1f).Max(peak.Evaluate));

        var rise = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 0.9f), new Keyframe(1f, 1f));
        // Starts below every value, then each reading becomes the floor for the next, so any dip
        // fails.
        float last = -1f;
        foreach (var t in Samples(0f, 1f))
        {
            float v = rise.Evaluate(t);
            Assert.InRange(v, last, 1f);
            last = v;
        }
    }

    [Fact]
    public void Keys_are_taken_in_time_order_whatever_order_they_come_in()
    {
        var shuffled = new AnimationCurve(CurveInterpolation.Linear, new Keyframe(1f, 4f), new Keyframe(0f, 0f), new Keyframe(0.5f, 1f));
        Assert.Equal(0.5f, shuffled.Evaluate(0.25f), 1e-6f);
        Assert.Equal(2.5f, shuffled.Evaluate(0.75f), 1e-6f);
    }

    [Fact]
    public void Degenerate_curves_give_plain_values_and_two_keys_at_one_time_are_refused()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(0.7f, AnimationCurve.Constant(0.7f).Evaluate(12f));
        // NaN takes the first key's value, here 2.
        Assert.Equal(2f, AnimationCurve.Line(0f, 2f, 1f, 3f).Evaluate(float.NaN));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0.5f, 0f), new Keyframe(0.5f, 1f)));
    }
}
