/*
 * Checks the car's springs, acceleration, top speed, straight running and memory use on a flat
 * road. One long run is recorded by the StraightRun fixture, which xUnit builds once and hands to
 * the constructor for each test, so the tests on it only read its samples. The settling and
 * allocation tests build a car of their own, because they need another top speed or steered
 * wheels.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Game;

/// <summary>The checked car on its four ray-cast wheels, driving itself down a flat road.</summary>
public sealed class WheelCarTests : IClassFixture<WheelCarTests.StraightRun>
{
    /// <summary>Fourteen seconds from a standstill with no steering, sampled every physics step.</summary>
    public sealed class StraightRun
    {
        public readonly List<(float time, float speed, Vector3 position, float yaw)> samples = new();

        public StraightRun()
        {
            var rig = CarOnFlatGround.Build(maxVelocity: 28, roadLength: 600f);
            for (int i = 0; i < 14 * 60; i++)
            {
                rig.host.Frame();
                var fwd = rig.car.transform.forward;
                // The sample is taken after the frame, so the first is at 1/60 second and not at
                // 0. Yaw is 0 facing +z and grows towards +x.
                samples.Add(((i + 1) / 60f, rig.speed, rig.car.transform.position, MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg));
            }
        }

        /// <summary>
        /// Throws if the speed is never reached, so a car that is too slow fails the test instead
        /// of giving a false time.
        /// </summary>
        public float TimeToReach(float speed) => samples.First(s => s.speed >= speed).time;
    }

    readonly StraightRun run;

    public WheelCarTests(StraightRun run) { this.run = run; }

    [Fact]
    public void It_settles_on_its_springs_without_bouncing_away()
    {
        var rig = CarOnFlatGround.Build(maxVelocity: 0);
        float highest = rig.car.transform.position.Y;
        for (int i = 0; i < 90; i++)
        {
            rig.host.Frame();
            highest = MathF.Max(highest, rig.car.transform.position.Y);
        }

        // At rest the springs carry the car at 0.38 of their 0.45: 0.07 of static compression.
        Assert.All(rig.wheels, w => Assert.InRange(w.springLength, 0.375f, 0.385f));
        Assert.True(highest <= CarOnFlatGround.RestHeight + 0.005f, $"it rose to {highest}");
        // The body sinks by the same 0.07 that the springs are compressed, within 0.005 either
        // way.
        Assert.InRange(rig.car.transform.position.Y, CarOnFlatGround.RestHeight - 0.075f, CarOnFlatGround.RestHeight - 0.065f);
        Assert.True(rig.body.velocity.Length() < 0.01f);
        Assert.True(MathF.Abs(rig.car.transform.position.Z) < 0.01f, "no drive at a top speed of 0");
    }

    [Fact]
    public void It_accelerates_by_itself()
    {
        // The tuned car reaches 20 in about 4.6 s and its top speed in about 6.8 s.
        Assert.InRange(run.TimeToReach(20f), 4.2f, 5.1f);
        Assert.InRange(run.TimeToReach(27.5f), 5.8f, 7.5f);
    }

    [Fact]
    public void It_holds_its_top_speed_within_a_few_percent()
    {
        var cruising = run.samples.Where(s => s.time >= 9f).Select(s => s.speed).ToArray();
        // The slowest sample must be at most 28 and the fastest at least 28, so the speed has to
        // swing around the top speed, by no more than 0.8 or about 3 percent.
        Assert.InRange(cruising.Min(), 27.2f, 28f);
        Assert.InRange(cruising.Max(), 28f, 28.8f);
    }

    [Fact]
    public void It_keeps_straight_with_no_steering()
    {
        var end = run.samples[^1];
        Assert.True(end.position.Z > 280f, $"it drove {end.position.Z}");
        Assert.All(run.samples, s =>
        {
            Assert.True(MathF.Abs(s.position.X) < 0.05f, $"drifted {s.position.X} sideways at {s.time}");
            Assert.True(MathF.Abs(s.yaw) < 0.2f, $"turned {s.yaw} degrees at {s.time}");
        });
    }

    [Fact]
    public void A_physics_step_of_a_driving_car_allocates_nothing()
    {
        var rig = CarOnFlatGround.Build();
        // The front wheels are turned so that the measured steps include cornering, and the 2
        // seconds before measuring keep start-up allocations out of the count.
        rig.wheels[0].steerAngle = rig.wheels[1].steerAngle = 5f;
        rig.host.Seconds(2f);

        long allocated = Allocations.Steady(() => rig.host.Frames(120));

        Assert.Equal(0, allocated);
        // Shows that the car was really driving, since a car at rest could allocate nothing
        // without proving anything.
        Assert.True(rig.speed > 10f);
    }
}
