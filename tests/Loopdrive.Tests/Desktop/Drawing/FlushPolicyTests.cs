using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop.Drawing;

/// <summary>Flushing the 3D pass in parts or not: whichever the frames show to be faster, tried now and then.</summary>
public sealed class FlushPolicyTests
{
    /// <summary>Runs frames that take <paramref name="flushed"/> or <paramref name="whole"/> seconds as the policy flushes or not;
    /// gives the share of the time spent flushing.</summary>
    static double Run(FlushPolicy policy, double seconds, double flushed, double whole)
    {
        double t = 0, flushing = 0;
        while (t < seconds)
        {
            double frame = policy.Flushing ? flushed : whole;
            if (policy.Flushing) flushing += frame;
            t += frame;
            policy.FrameTook(frame);
        }
        return flushing / t;
    }

    [Theory]
    // frame flushing, frame not flushing (ms), flushing at the end, least share of the last minute spent that way
    [InlineData(8.0, 10.0, true, 0.9)]
    [InlineData(10.0, 8.0, false, 0.9)]
    [InlineData(6.0, 6.1, true, 0.9)]     // within the margin: kept as it is
    [InlineData(6.1, 6.0, true, 0.9)]
    public void The_faster_way_is_found_and_kept(double flushedMs, double wholeMs, bool flushingAtEnd, double share)
    {
        var policy = new FlushPolicy();
        Assert.True(policy.Flushing);
        Run(policy, 60, flushedMs / 1000, wholeMs / 1000);
        double flushingShare = Run(policy, 60, flushedMs / 1000, wholeMs / 1000);
        Assert.Equal(flushingAtEnd, policy.Flushing);
        Assert.True((flushingAtEnd ? flushingShare : 1 - flushingShare) >= share, $"only {(flushingAtEnd ? flushingShare : 1 - flushingShare):P0} of the minute the faster way");
    }

    [Fact]
    public void When_the_machine_changes_the_other_way_is_taken_up()
    {
        var policy = new FlushPolicy();
        Run(policy, 35, 0.008, 0.010);
        Assert.True(policy.Flushing);
        // Under load flushing loses: within the longest wait between tries it is given up.
        Run(policy, 70, 0.012, 0.010);
        Assert.False(policy.Flushing);
        Assert.Equal(int.MaxValue, policy.VerticesPerFlush);
    }

    [Fact]
    public void A_fixed_count_holds_whatever_the_frames_take()
    {
        var policy = new FlushPolicy();
        policy.Fix(500);
        Run(policy, 60, 0.020, 0.005);
        Assert.Equal(500, policy.VerticesPerFlush);
    }

    [Fact]
    public void Flushing_it_sends_the_usual_count_between_flushes()
    {
        var policy = new FlushPolicy();
        Assert.Equal(FlushPolicy.Every, policy.VerticesPerFlush);
    }
}
