using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop.Drawing;

/// <summary>The display's refresh is asked for when the window changes and now and then, not every frame.</summary>
public sealed class RefreshRateTests
{
    [Theory]
    // frames, the frames (0-based) the window changed on, the frames it is asked on
    [InlineData(1, new int[0], new[] { 0 })]
    [InlineData(10, new int[0], new[] { 0, 4, 8 })]
    [InlineData(10, new[] { 2 }, new[] { 0, 2, 6 })]
    [InlineData(6, new[] { 1, 2, 3 }, new[] { 0, 1, 2, 3 })]
    public void It_is_asked_on_the_first_frame_when_the_window_changes_and_every_few_frames(int frames, int[] changedOn, int[] askedOn)
    {
        var asked = new List<int>();
        int frame = 0;
        var rate = new RefreshRate(() => { asked.Add(frame); return 60; }, everyFrames: 4);
        for (; frame < frames; frame++) rate.FrameBudget(changedOn.Contains(frame));
        Assert.Equal(askedOn, asked);
    }

    [Theory]
    [InlineData(60, 1 / 60.0)]
    [InlineData(144, 1 / 144.0)]
    [InlineData(0, 1 / 60.0)]
    [InlineData(-1, 1 / 60.0)]
    public void The_budget_is_one_refresh_and_a_display_that_does_not_say_counts_as_60_hz(int hz, double seconds)
    {
        var rate = new RefreshRate(() => hz);
        Assert.Equal(seconds, rate.FrameBudget(false), 9);
    }

    [Fact]
    public void Between_questions_the_last_answer_holds()
    {
        int hz = 60;
        var rate = new RefreshRate(() => hz, everyFrames: 3);
        Assert.Equal(1 / 60.0, rate.FrameBudget(false), 9);
        hz = 120;
        Assert.Equal(1 / 60.0, rate.FrameBudget(false), 9);
        Assert.Equal(1 / 120.0, rate.FrameBudget(true), 9);
    }
}
