/*
 * Checks the arcade car's controller, which pushes a rigid body according to two static ground
 * flags and the steering keys. Most cases use a car floating without gravity, so its velocity
 * comes from the controller alone and can be worked out by hand. The flags are set directly there,
 * and by real wheel checks over a ground in the last test. As they are static, they outlive a test
 * and are put back in Dispose.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game;

public sealed class ArcadeControllerTests : IDisposable
{
    const float Mass = 50f;
    readonly LogCapture log = new();

    /// <summary>An arcade car floating in space (no gravity, no ground), so every push shows in its velocity.</summary>
    static (HeadlessHost host, ArcadeController arcade, Rigidbody rb) Floating()
    {
        // Both are filled in by the callback that builds the scene, which must have run by the
        // time they are returned.
        ArcadeController arcade = null!;
        Rigidbody rb = null!;
        var host = PhysicsScene.Host(s =>
        {
            var car = new GameObject("arcade_car");
            car.AddComponent(new BoxCollider { size = new Vector3(1.7f, 0.8f, 3.8f) });
            rb = car.AddComponent(new Rigidbody { mass = Mass, useGravity = false, drag = 0.3f });
            arcade = car.AddComponent(new ArcadeController { rBody = rb });
            s.Add(car);
        });
        return (host, arcade, rb);
    }

    static void Hold(HeadlessHost host, float h)
    {
        // Clears first, so that a call replaces the keys held before; an h of zero leaves none
        // held.
        host.Input.state.keysDown.Clear();
        if (h > 0) host.Input.state.keysDown.Add(Key.Right);
        if (h < 0) host.Input.state.keysDown.Add(Key.Left);
    }

    /// <summary>
    /// Heading in degrees: 0 along positive Z, positive towards positive X, which is a turn to the
    /// right.
    /// </summary>
    static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(1f)]
    public void With_no_wheel_on_the_ground_it_is_pushed_down_and_neither_turns_nor_drives(float h)
    {
        var (host, arcade, rb) = Floating();
        Hold(host, h);

        host.Frames(30);

        Assert.Equal(0f, rb.drag);
        // A push of 1000 on a mass of 50 gives 20 a second squared, so 30 frames of 1/60 second
        // end at -10, with the drag of 0.3 taken off the body.
        Assert.Equal(-1000f / Mass * 30 / 60f, rb.velocity.Y, 3);
        Assert.Equal(0f, rb.velocity.X, 5);
        Assert.Equal(0f, rb.velocity.Z, 5);
        Assert.Equal(0f, Yaw(arcade.transform), 4);
        Assert.Equal(30, log.Count(" Hola"));
    }

    [Theory]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, -1f)]
    [InlineData(true, true, 0f)]
    public void With_a_wheel_on_the_ground_full_input_turns_at_turnStrenght_degrees_a_second_and_it_drives_forward(
        bool right, bool left, float h)
    {
        var (host, arcade, rb) = Floating();
        // This car has no wheel checks, so nothing overwrites the flags; one wheel down is enough
        // for it to drive.
        ArcadeController.wheelRGround = right;
        ArcadeController.wheelLGround = left;
        Hold(host, h);

        host.Frame();
        Assert.Equal(0.8f, rb.drag);
        // One step: the push along the new heading, then the drag of 0.8 a second.
        var expected = arcade.transform.forward * (800f / Mass / 60f) / (1f + 0.8f / 60f);
        // With mass 50 the push adds 800 / 50 / 60 = 0.267 in one step, and the drag brings that
        // down to about 0.263.
        Assert.True(Vector3.Distance(expected, rb.velocity) < 1e-4f, $"expected {expected}, got {rb.velocity}");

        host.Frames(29);
        // The single frame above and these 29 make half a second, so full input has turned the car
        // by 90 degrees.
        Assert.Equal(h * 90f, Yaw(arcade.transform), 2);
        Assert.True(Vector3.Dot(rb.velocity, arcade.transform.forward) > 0f);
        Assert.Equal(0f, rb.velocity.Y, 5);
        Assert.Equal(30, log.Count(" Hola"));
    }

    [Fact]
    public void The_ground_checks_on_its_front_wheels_tell_it_whether_it_stands_on_the_road()
    {
        GameObject car = null!;
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s);
            car = new GameObject("arcade_car") { layer = Layers.IgnoreRaycast };
            // The wheels hang 0.45 below this height, so their centres are at 0.33, just their
            // radius above the ground.
            car.transform.position = new Vector3(0.3f, 0.78f, 0.3f);
            car.AddComponent(new BoxCollider { center = new Vector3(0, -0.38f, 0), size = new Vector3(1.7f, 0.8f, 3.8f) });
            foreach (var (x, isRight) in new[] { (-0.75f, false), (0.75f, true) })
            {
                var wheel = new GameObject(isRight ? "wfr" : "wfl", car.transform);
                wheel.transform.localPosition = new Vector3(x, -0.45f, 1.25f);
                wheel.AddComponent(new WheelGroundCheck { right = isRight, radius = 0.33f });
            }
            s.Add(car);
        });

        host.Frame();
        Assert.True(ArcadeController.wheelLGround && ArcadeController.wheelRGround);

        // The roll lifts the right wheel's centre to about 0.77, far beyond its radius of 0.33,
        // and lowers the left one to about 0.02.
        car.transform.rotation = MathUtil.Euler(0f, 0f, 30f);   // up on its left wheels
        host.Frame();
        Assert.True(ArcadeController.wheelLGround);
        Assert.False(ArcadeController.wheelRGround);

        car.transform.SetPositionAndRotation(new Vector3(0.3f, 5f, 0.3f), Quaternion.Identity);
        host.Frame();
        Assert.False(ArcadeController.wheelLGround || ArcadeController.wheelRGround);
    }

    public void Dispose()
    {
        // The next test starts with both wheels off the ground, as the floating cases expect.
        ArcadeController.wheelRGround = ArcadeController.wheelLGround = false;
        log.Dispose();
    }
}
