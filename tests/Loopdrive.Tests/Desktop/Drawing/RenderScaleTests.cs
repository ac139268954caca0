using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop.Drawing;

/// <summary>The share of the window the 3D pass is drawn at: fixed when set, else following the frame time.</summary>
public sealed class RenderScaleTests
{
    const double Budget = 1 / 60.0;

    static void Run(RenderScale scale, double seconds, double frameSeconds)
    {
        for (double t = 0; t < seconds; t += frameSeconds) scale.FrameTook(frameSeconds, Budget);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(0.1f, 0.25f)]
    public void A_scale_the_player_set_is_kept_however_long_the_frames_run(float setting, float kept)
    {
        var scale = new RenderScale(setting);
        Run(scale, 5, 0.1);
        Assert.False(scale.Automatic);
        Assert.Equal(kept, scale.Current);
    }

    [Fact]
    public void Frames_that_run_long_lower_it_a_step_a_second_down_to_the_last_step()
    {
        var scale = new RenderScale(0);
        Assert.Equal(1f, scale.Current);

        Run(scale, 0.9, 0.03);
        Assert.Equal(1f, scale.Current);
        Run(scale, 0.2, 0.03);
        Assert.Equal(RenderScale.Steps[1], scale.Current);

        Run(scale, 20, 0.03);
        Assert.Equal(RenderScale.Steps[^1], scale.Current);
    }

    [Fact]
    public void Frames_with_room_to_spare_raise_it_again_and_frames_in_between_hold_it()
    {
        var scale = new RenderScale(0);
        Run(scale, 2.05, 0.03);
        Assert.Equal(RenderScale.Steps[2], scale.Current);

        Run(scale, 5, Budget);   // on time: neither long nor with room to spare
        Assert.Equal(RenderScale.Steps[2], scale.Current);

        Run(scale, 2.1, 0.005);
        Assert.Equal(RenderScale.Steps[1], scale.Current);
        Run(scale, 10, 0.005);
        Assert.Equal(1f, scale.Current);
    }

    [Fact]
    public void A_single_long_frame_such_as_a_scene_load_does_not_lower_it()
    {
        var scale = new RenderScale(0);
        Run(scale, 0.5, 0.012);
        scale.FrameTook(1.5, Budget);
        Run(scale, 3, 0.012);
        Assert.Equal(1f, scale.Current);
    }

    [Fact]
    public void Held_to_the_refresh_it_tries_a_step_higher_after_a_while_and_climbs_back()
    {
        var scale = new RenderScale(0);
        Run(scale, 2.05, 0.03);
        Assert.Equal(RenderScale.Steps[2], scale.Current);

        Run(scale, 8.5, Budget);   // vsync: on time, never with room to spare
        Assert.Equal(RenderScale.Steps[1], scale.Current);
        Run(scale, 8.5, Budget);
        Assert.Equal(1f, scale.Current);
    }

    [Fact]
    public void On_a_display_too_slow_for_full_size_the_tries_cost_a_few_seconds_in_two_minutes()
    {
        // Full size runs long; a step lower keeps to the refresh.
        var scale = new RenderScale(0);
        double atFull = 0, t = 0;
        int tries = 0;
        bool wasFull = true;
        while (t < 120)
        {
            bool full = scale.Current == 1f;
            if (full && !wasFull) tries++;
            wasFull = full;
            double frame = full ? 0.03 : Budget;
            scale.FrameTook(frame, Budget);
            if (full) atFull += frame;
            t += frame;
        }
        Assert.Equal(RenderScale.Steps[1], scale.Current);
        // The first second at full size, then tries after 8, 16, 32 and 64 seconds on time, about a second each.
        Assert.InRange(tries, 3, 4);
        Assert.InRange(atFull, 3, 6);
    }
}
