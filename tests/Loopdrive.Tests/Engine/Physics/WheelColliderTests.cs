/*
 * Checks the springs, the grip and the rolling of physics wheels under a car body. Car builds the
 * ground and the four-wheeled Rigidbody; each test then lets time run and reads the wheels and the
 * body's velocity. The expected figures are worked out from mass, spring, torque and gravity, so
 * changing a number in Car means working out the ranges again.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class WheelColliderTests
{
    /// <summary>A 1000 kg body on four physics wheels (springs 35 000, travel 0.2), dropped from just above
    /// where its wheels touch a flat road at <paramref name="height"/> above it.</summary>
    static (HeadlessHost host, Rigidbody rb, WheelCollider[] wheels) Car(float height = 0.9f)
    {
        Rigidbody rb = null!;
        var wheels = new WheelCollider[4];
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s, halfSize: 100f, cell: 4f, friction: 0.1f);
            var car = new GameObject("car") { layer = Layers.IgnoreRaycast };
            car.transform.position = new Vector3(0.5f, height, -80f);
            car.AddComponent(new BoxCollider { size = new Vector3(1.7f, 1.2f, 3.8f) });
            rb = car.AddComponent(new Rigidbody { mass = 1000f, drag = 0.05f, angularDrag = 0.5f });
            rb.centerOfMass = new Vector3(0, -0.63f, 0);
            for (int i = 0; i < 4; i++)
            {
                var w = new GameObject("wheel", car.transform);
                // Wheels 0 and 1 sit at the front (z 1.25), 2 and 3 at the rear; even ones are at
                // x -0.75.
                w.transform.localPosition = new Vector3(i % 2 == 0 ? -0.75f : 0.75f, -0.32f, i < 2 ? 1.25f : -1.25f);
                wheels[i] = w.AddComponent(new WheelCollider());
            }
            s.Add(car);
        });
        return (host, rb, wheels);
    }

    [Fact]
    public void Four_wheels_carry_their_body_on_the_springs_and_it_stays_put_without_torque()
    {
        var (host, rb, wheels) = Car();

        host.Seconds(2f);

        // A quarter of 1000 kg on a 35 000 spring: 0.07 of compression.
        Assert.All(wheels, w =>
        {
            Assert.True(w.isGrounded);
            // 1000 x 9.81 / 4 = 2452 for each wheel.
            Assert.InRange(w.load, 2400f, 2500f);
            w.GetWorldPose(out var p, out _);
            // The wheel hangs below its mount by the travel less the compression: 0.2 - 0.07 =
            // 0.13.
            Assert.InRange(w.transform.position.Y - p.Y, 0.125f, 0.135f);
        });
        Assert.True(rb.velocity.Length() < 0.01f);
        Assert.True(MathF.Abs(rb.transform.position.Z + 80f) < 0.01f);
    }

    [Fact]
    public void Out_of_reach_of_the_ground_a_wheel_pushes_nothing()
    {
        var (host, rb, wheels) = Car(height: 20f);
        // Without drag the fall depends on gravity alone and can be compared to two decimals. One
        // second drops the body about 5 of its 20 units, so the wheels stay clear of the ground.
        rb.drag = 0f;
        foreach (var w in wheels) w.motorTorque = 500f;

        host.Seconds(1f);

        Assert.All(wheels, w => Assert.False(w.isGrounded));
        Assert.Equal(-9.81f * 59f / 60f, rb.velocity.Y, 2);
        Assert.Equal(0f, rb.velocity.Z, 4);
    }

    [Fact]
    public void Motor_torque_drives_the_body_and_the_tyres_keep_it_from_sliding_sideways()
    {
        var (host, rb, wheels) = Car();
        host.Seconds(0.5f);
        // Only the rear pair is driven, so wheel 0, looked at below, is turned by the road alone.
        wheels[2].motorTorque = wheels[3].motorTorque = 400f;
        rb.velocity = new Vector3(3f, 0f, 0f);   // a sideways shove

        host.Seconds(2f);

        // Two wheels at 400 / 0.33 each push a tonne along at about 2.4 a second squared.
        Assert.InRange(rb.velocity.Z, 2f * 2.1f, 2f * 2.5f);
        Assert.True(MathF.Abs(rb.velocity.X) < 0.05f, $"still sliding sideways at {rb.velocity.X}");
        wheels[0].GetWorldPose(out _, out var spun);
        // A quaternion and its negative are the same rotation, hence the Abs. A dot under 0.999
        // means the wheel is turned more than about 5 degrees from the body.
        Assert.True(MathF.Abs(Quaternion.Dot(spun, rb.transform.rotation)) < 0.999f, "the wheels roll");
    }
}
