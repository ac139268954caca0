/*
 * Loads the Lab scene into a headless host and checks its contents, that its two cars drive off
 * unaided, and that the right key turns both. The constructor registers and loads the scene anew
 * for each test, and Dispose resets the static wheel flags and releases the log capture.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game;

public sealed class LabSceneTests : IDisposable
{
    readonly LogCapture log = new();
    readonly HeadlessHost host = new();

    public LabSceneTests()
    {
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.LoadSceneNow("Lab");
    }

    /// <summary>
    /// Heading in degrees from +z towards +x, so a right turn from the start direction is positive.
    /// </summary>
    static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * MathUtil.Rad2Deg;

    [Fact]
    public void The_lab_has_a_track_two_cars_a_camera_and_a_sun()
    {
        Assert.NotNull(host.Scene.Find("Road")!.GetComponent<MeshCollider>());
        Assert.NotNull(host.Scene.Find("arcade_car")!.GetComponent<ArcadeController>());
        Assert.NotNull(host.Scene.Find("wheel_car")!.GetComponent<CarController>());
        host.Frame();
        Assert.Equal("MainCamera", Camera.main!.gameObject.tag);
        Assert.Contains(host.Scene.FindAll<Light>(), l => l.type == LightType.Directional);
    }

    [Fact]
    public void Both_cars_drive_off_by_themselves_and_stay_on_the_track()
    {
        var arcade = host.Scene.Find("arcade_car")!.transform;
        var wheeled = host.Scene.Find("wheel_car")!.transform;

        host.Seconds(3f);

        Assert.True(arcade.position.Z > 20f, $"the arcade car drove {arcade.position.Z}");
        Assert.True(wheeled.position.Z > 8f, $"the wheeled car drove {wheeled.position.Z}");
        Assert.All(new[] { arcade, wheeled }, t => Assert.InRange(t.position.Y, 0.7f, 0.85f));
        Assert.True(ArcadeController.wheelLGround && ArcadeController.wheelRGround, "the arcade car's wheels are on the ground");
        // One message a frame: 3 s at 60 frames a second.
        Assert.Equal(180, log.Count(" Hola"));
    }

    [Fact]
    public void Holding_right_turns_both_cars_right()
    {
        // The cars need speed before the key goes down; nothing releases it, so it stays held for
        // the whole 0.4 s.
        host.Seconds(2f);
        host.Input.state.keysDown.Add(Key.Right);

        host.Seconds(0.4f);

        Assert.InRange(Yaw(host.Scene.Find("arcade_car")!.transform), 60f, 80f);
        Assert.True(Yaw(host.Scene.Find("wheel_car")!.transform) > 5f);
    }

    public void Dispose()
    {
        // These flags are static and outlive the scene, so a later test would otherwise start with
        // the wheels grounded.
        ArcadeController.wheelRGround = ArcadeController.wheelLGround = false;
        log.Dispose();
    }
}
