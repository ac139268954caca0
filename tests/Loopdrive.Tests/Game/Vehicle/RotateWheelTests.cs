/*
 * Checks that RotateWheel turns its object about the x axis by scaled time, by running half a
 * second at three time scales: 160 degrees a second give 80 degrees at scale 1.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game;

public sealed class RotateWheelTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 80f)]
    [InlineData(2f, 160f)]
    public void A_wheel_model_spins_about_its_axle_at_160_degrees_a_second_of_scaled_time(float timeScale, float degrees)
    {
        var host = PhysicsScene.Host(s =>
        {
            var wheel = new GameObject("wheel_model");
            wheel.AddComponent<RotateWheel>();
            s.Add(wheel);
        });
        var t = host.Scene.Find("wheel_model")!.transform;
        host.Runtime.Clock.timeScale = timeScale;

        host.Seconds(0.5f);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, hence the absolute value; the limit
        // allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.rotation)) > 0.99999f, $"turned to {t.eulerAngles}");
    }
}
