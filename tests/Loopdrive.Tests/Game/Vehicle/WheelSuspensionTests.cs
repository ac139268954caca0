/*
 * Steps a single WheelSuspension through the physics host and compares its spring, drive, steering
 * and model with values worked out by hand. OneWheel builds a floating body with one wheel and
 * runs one frame with time stopped, so that each test starts from a created wheel. A test then
 * sets speed, steering or marks, runs one frame or a few, and reads the wheel's fields and the
 * body's velocity. The traffic test builds its own car, because there the top speed comes from a
 * ControllerIA.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game;

public sealed class WheelSuspensionTests
{
    const float MountHeight = 10f;

    /// <summary>One wheel under a floating body (no gravity, no drag), mounted at the body's centre of mass,
    /// with flat ground <paramref name="groundBelowMount"/> below the mount (none for NaN). Creation has run.</summary>
    static (HeadlessHost host, WheelSuspension wheel, Rigidbody rb) OneWheel(float groundBelowMount)
    {
        WheelSuspension wheel = null!;
        Rigidbody rb = null!;
        var host = PhysicsScene.Host(s =>
        {
            if (!float.IsNaN(groundBelowMount))
            {
                var ground = new GameObject("Road");
                ground.AddComponent(new MeshCollider { mesh = PhysicsScene.FlatGrid(50f, 4f, MountHeight - groundBelowMount) });
                s.Add(ground);
            }
            // The layer keeps the wheel's ray from hitting the car's own box, which surrounds the
            // mount and would otherwise be taken for ground.
            var car = new GameObject("car") { layer = Layers.IgnoreRaycast };
            car.transform.position = new Vector3(0.5f, MountHeight, 0.5f);
            // The box reaches 0.2 below the mount, so even the nearest ground used here, 0.40
            // below, touches only the wheel and no body contact disturbs the velocity.
            car.AddComponent(new BoxCollider { size = new Vector3(1.7f, 0.4f, 3.8f) });
            rb = car.AddComponent(new Rigidbody { mass = 1000f, useGravity = false, angularDrag = 0f });
            rb.centerOfMass = Vector3.Zero;
            // Disabled, so it does not drive the car; the wheel still reads its maxVelocity.
            car.AddComponent(new Controller { maxVelocity = 28, enabled = false });
            var mount = new GameObject("wfl", car.transform);
            _ = new GameObject("model", mount.transform);
            wheel = mount.AddComponent(new WheelSuspension
            {
                wfl = true,
                restLength = CarOnFlatGround.RestLength,
                springTravel = CarOnFlatGround.SpringTravel,
                springStiffness = CarOnFlatGround.SpringStiffness,
                damperStiffness = CarOnFlatGround.DamperStiffness,
                wheelRadius = CarOnFlatGround.WheelRadius,
                steerTime = CarOnFlatGround.SteerTime,
            });
            s.Add(car);
        });
        // With the time scale at 0 this frame runs creation without moving the body or loading the
        // spring, so the frame a test runs next is the first real step.
        host.Runtime.Clock.timeScale = 0f;
        host.Frame();
        host.Runtime.Clock.timeScale = 1f;
        return (host, wheel, rb);
    }

    /// <summary>
    /// Spring length is the ground distance less the wheel radius of 0.33, held at 0.25 or more:
    /// 0.73 gives 0.40, and 0.40 gives 0.07, raised to 0.25. Drive is half the spring force while
    /// below top speed: 0.05 of compression gives 0.5 * 35000 * 0.05 = 875. Ground at 1.0 lies
    /// beyond 0.65 + 0.33 = 0.98, out of reach.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool> Cases => new()
    {
        // case, ground below the mount, speed forward, spring length after the step, drive force, no force at all
        { "no ground within maxLength + wheelRadius", 1.0f, 5f, 0.3f, 2f, true },
        { "ground nearer than minLength + wheelRadius", 0.40f, 0f, 0.25f, 0.5f * 35000f * 0.2f, false },
        { "at exactly the top speed", 0.73f, 28f, 0.40f, 0f, false },
        { "just below the top speed", 0.73f, 27.99f, 0.40f, 0.5f * 35000f * 0.05f, false },
        { "spring standing at its rest length", 0.78f, 0f, 0.45f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wheel_step(string @case, float groundBelowMount, float speed, float springLength, float drive, bool noForce)
    {
        var (host, wheel, rb) = OneWheel(groundBelowMount);
        // Marks to show that a step in the air leaves every field as it was.
        if (@case.StartsWith("no ground")) { wheel.springLength = 0.3f; wheel.lastLength = 0.31f; wheel.Fx = 2f; wheel.Fy = 3f; }
        rb.velocity = new Vector3(0, 0, speed);

        host.Frame();

        Assert.Equal(springLength, wheel.springLength, 4);
        Assert.Equal(drive, wheel.Fx, 1);
        // The body has no gravity or drag, so whatever changes its velocity came from the wheel.
        // At top speed the drive is 0, but the spring still pushes.
        var change = rb.velocity - new Vector3(0, 0, speed);
        if (noForce)
        {
            // Below half a newton: what is left of the rest length after float rounding of the ground height.
            Assert.True(change.Length() < 1e-5f, $"{@case}: the body's velocity changed by {change}");
            Assert.True(rb.angularVelocity.Length() < 1e-5f);
        }
        else Assert.True(change.Length() > 1e-3f, $"{@case}: the wheel pushed");
        if (@case.StartsWith("no ground"))
        {
            Assert.Equal((0.31f, 3f), (wheel.lastLength, wheel.Fy));
            Assert.Equal(Vector3.Zero, change);
        }
        if (@case.StartsWith("spring standing"))
            Assert.All(new[] { wheel.springForce, wheel.damperForce, wheel.Fx, wheel.Fy }, f => Assert.True(MathF.Abs(f) < 0.5f));
    }

    /// <summary>
    /// The share is steerTime times the frame time, capped at 1: 30 / 60 turns the wheel half way,
    /// to 10 degrees, while 90 / 60 = 1.5 stops at 20 and does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(60f, 60, 1f)]
    [InlineData(90f, 60, 1f)]
    [InlineData(30f, 60, 0.5f)]
    [InlineData(5f, 60, 5f / 60f)]
    public void The_wheel_eases_towards_its_steering_angle_by_steerTime_times_the_frame_time(float steerTime, int fps, float share)
    {
        var (host, wheel, _) = OneWheel(float.NaN);
        host.FrameTime = 1f / fps;
        wheel.steerTime = steerTime;
        wheel.steerAngle = 20f;

        host.Frame();

        Assert.Equal(20f * share, wheel.wheelAngle, 4);
        var expected = MathUtil.Euler(0f, 20f * share, 0f);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared, not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.transform.localRotation)) > 0.99999f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wheel_going_straight_keeps_its_turn_and_one_turned_by_other_code_is_turned_back(bool turnedElsewhere)
    {
        var (host, wheel, _) = OneWheel(float.NaN);
        wheel.steerTime = 60f;   // the whole way in a frame
        wheel.steerAngle = 20f;
        host.Frame();
        var steered = wheel.transform.localRotation;
        host.Frame();
        Assert.Equal(steered, wheel.transform.localRotation);

        // The steering angle was reached long before this, so a wheel that only watched for a
        // change of angle would stay straight here. It has to compare the actual rotation as well.
        if (turnedElsewhere) wheel.transform.localRotation = Quaternion.Identity;
        host.Frame();
        Assert.Equal(steered, wheel.transform.localRotation);

        wheel.steerAngle = -10f;
        host.Frame();
        Assert.Equal(MathUtil.Euler(0f, -10f, 0f), wheel.transform.localRotation);
    }

    [Fact]
    public void The_wheel_model_hangs_at_the_spring_length_and_spins_a_degree_per_unit_of_speed_each_frame()
    {
        var (host, wheel, rb) = OneWheel(0.73f);
        rb.velocity = new Vector3(0, 0, 10);
        host.Frame();
        var spinBefore = wheel.meshTransform.localRotation;
        float speed = rb.velocity.Length();

        host.Frame();

        // The model's place is measured down the mount's own up axis, not the world's, so it stays
        // right when the car tilts.
        var down = wheel.transform.position - wheel.transform.up * wheel.springLength;
        Assert.True(Vector3.Distance(down, wheel.meshTransform.position) < 1e-4f);
        var turn = Quaternion.Inverse(spinBefore) * wheel.meshTransform.localRotation;
        // W is the cosine of half the turn, so twice its arc cosine is the whole turn: about 10
        // degrees at speed 10. Min keeps a W rounded just above 1 from giving NaN.
        Assert.Equal(rb.velocity.Length(), 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(turn.W))) * MathUtil.Rad2Deg, 2);
        // The square root is the length of the quaternion's vector part; X making up nearly all of
        // it means the turn is about x.
        Assert.True(MathF.Abs(turn.X) > 0.99f * MathF.Sqrt(1f - turn.W * turn.W), "about its own x axis");
        Assert.InRange(speed, 9f, 11f);
        // getVelocity gives the top speed of 28, not the speed of about 10 the body has.
        Assert.Equal(28, wheel.getVelocity());
    }

    [Fact]
    public void A_traffic_wheel_reads_its_top_speed_from_the_traffic_car()
    {
        WheelSuspension wheel = null!;
        var host = PhysicsScene.Host(s =>
        {
            var car = new GameObject("traffic");
            car.AddComponent(new Rigidbody());
            car.AddComponent(new ControllerIA { maxVelocity = 22, enabled = false });
            var mount = new GameObject("wfl", car.transform);
            _ = new GameObject("model", mount.transform);
            wheel = mount.AddComponent(new WheelSuspension { IA = true, restLength = 0.45f, springTravel = 0.2f });
            s.Add(car);
        });

        host.Frame();

        Assert.Equal(22, wheel.maxVelocity);
        // The lengths are rest length less and plus travel, 0.45 - 0.2 and 0.45 + 0.2, which
        // floats do not hit exactly, hence the comparer.
        Assert.Equal((0.25f, 0.65f, 0.5f), (wheel.minLength, wheel.maxLength, wheel.force), new ToleranceComparer());
    }

    sealed class ToleranceComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b)
            => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f && MathF.Abs(a.Item3 - b.Item3) < 1e-5f;
        /// <summary>
        /// Tuples within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
