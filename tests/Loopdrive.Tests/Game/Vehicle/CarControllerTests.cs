/*
 * Loads the lab scene in a headless host, lets its wheeled car drive for some seconds and checks
 * speed, heading and wheels. The car comes from the scene as it stands, so its torque and steering
 * limits are those set up there. In axleInfos the first entry is the front axle and the second the
 * rear one.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game;

/// <summary>The lab's car on the engine's physics wheels: front axle steers, rear axle drives.</summary>
public sealed class CarControllerTests
{
    static (HeadlessHost host, CarController car) Lab()
    {
        var host = new HeadlessHost();
        LabScene.Register(host.Runtime.Scenes);
        host.Runtime.LoadSceneNow(LabScene.Name);
        return (host, host.Scene.Find("wheel_car")!.GetComponent<CarController>()!);
    }

    static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * MathUtil.Rad2Deg;

    [Fact]
    public void A_car_with_a_driven_axle_accelerates_with_no_input_and_its_steered_wheels_stand_straight()
    {
        var (host, car) = Lab();
        var rb = car.GetComponent<Rigidbody>()!;
        var start = car.transform.position;

        host.Seconds(4f);

        // The car drives off without a key being held, so the speed comes from the constant torque
        // of the rear axle.
        Assert.True(rb.velocity.Z > 6f, $"it reached {rb.velocity.Z}");
        Assert.True(MathF.Abs(car.transform.position.X - start.X) < 0.05f);
        Assert.True(MathF.Abs(Yaw(car.transform)) < 0.2f);
        Assert.All(car.axleInfos, a => Assert.Equal((0f, 0f), (a.leftWheel.steerAngle, a.rightWheel.steerAngle)));
        Assert.Equal((0f, 400f), (car.axleInfos[0].leftWheel.motorTorque, car.axleInfos[1].leftWheel.motorTorque));
        Assert.True(Vector3.Distance(CarParts.CentreOfMass, rb.centerOfMass) < 1e-6f, "the centre of mass comes from the marker");
    }

    [Theory]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.Left, -1f)]
    public void The_horizontal_axis_steers_the_front_wheels_by_maxSteeringAngle(Key key, float side)
    {
        var (host, car) = Lab();
        // Gains speed first, because a car at rest would not change its heading however far the
        // wheels are turned.
        host.Seconds(2f);
        host.Input.state.keysDown.Add(key);

        host.Seconds(1f);

        Assert.Equal(side * 30f, car.axleInfos[0].rightWheel.steerAngle);
        Assert.Equal(0f, car.axleInfos[1].rightWheel.steerAngle);
        // Multiplying by side makes a left turn positive too, so one bound serves both cases.
        Assert.True(side * Yaw(car.transform) > 15f, $"turned to {Yaw(car.transform)}");
    }

    [Fact]
    public void The_wheel_models_follow_their_physics_wheels_every_physics_step()
    {
        var (host, car) = Lab();
        host.Input.state.keysDown.Add(Key.Right);
        host.Seconds(1.5f);

        foreach (var axle in car.axleInfos)
            foreach (var (wheel, model) in new[] { (axle.leftWheel, axle.l_wheel), (axle.rightWheel, axle.r_wheel) })
            {
                // The models, children of the car, were placed in the last physics step and moved on with the car.
                wheel.GetWorldPose(out var p, out var q);
                Assert.True(Vector3.Distance(p, model.position) < 0.01f, $"{model.name} is at {model.position}, its wheel at {p}");
                // A quaternion and its negative describe the same rotation, hence the absolute
                // value; 1 would be a perfect match.
                Assert.True(MathF.Abs(Quaternion.Dot(q, model.rotation)) > 0.99f);
            }
        var front = car.axleInfos[0].r_wheel;
        // A wheel turned right by 30 degrees points its right side backwards, with a dot product
        // of -sin 30 = -0.5 against the car's forward; an unsteered one would give 0.
        Assert.True(Vector3.Dot(front.right, car.transform.forward) < -0.4f, "the front models show the steering");
    }
}
