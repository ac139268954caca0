/*
 * Pins the curve of WindowInput.ApplyDeadZone: travel of 0.2 still gives 0, 0.6 gives 0.5, and
 * -1.2 is held to -1.
 */
using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

public class WindowInputTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1.2f, -1f)]
    public void The_stick_ignores_small_travel_and_reaches_full_lock_at_the_end(float stick, float expected)
    {
        Assert.Equal(expected, WindowInput.ApplyDeadZone(stick), 4);
    }
}
