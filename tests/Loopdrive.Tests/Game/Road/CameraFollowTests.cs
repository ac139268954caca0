/*
 * Steps the follow camera frame by frame and compares its place, its direction and the car's life
 * with values worked out from the car's transform. LoadCarAndCamera builds a bare stage with the
 * car on point 3; the tests then turn or move the car directly and run host.Frame so the camera
 * can react. The cam and car properties look into the current stage, so they can be used only
 * after that load.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Road;

public sealed class CameraFollowTests : StageTest
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    Transform cam => stage.follow!.transform;
    Transform car => stage.car.transform;

    void LoadCarAndCamera(float smooth = 3f)
    {
        // With the spawner, road and gravity off, the car stays where a test puts it, so camera
        // movement comes from the camera's own step.
        LoadStage(new StraightStage.Options { spawner = false, road = false, gravity = false });
        stage.body.drag = 0f;
        stage.follow!.smooth_pos = smooth;
        stage.PlaceCar(3);
    }

    void LooksAtTheCar() => Near(Vector3.Normalize(car.position - cam.position), cam.forward, 1e-4f);

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(60f)]     // a factor of 1 a step: straight to the wanted place
    public void The_first_step_starts_30_times_farther_out_and_every_step_eases_in(float smooth)
    {
        LoadCarAndCamera(smooth);
        var far = car.TransformPoint(stage.follow!.offset * 30f);
        var wanted = car.TransformPoint(stage.follow.offset);
        // A frame lasts 1/60 s, so smooth 3 closes 0.05 of the gap per step, 60 closes all of it,
        // and 0 leaves the camera at the far start.
        float k = Math.Min(1f, smooth / 60f);

        host.Frame();
        var first = far + (wanted - far) * k;
        Near(first, cam.position);
        LooksAtTheCar();

        host.Frame();
        // The second step eases from where the first one ended, towards the same wanted place,
        // because the car has not moved.
        Near(first + (wanted - first) * k, cam.position);
        LooksAtTheCar();
    }

    [Theory]
    [InlineData(89f, true)]
    [InlineData(90f, false)]
    [InlineData(-90f, false)]
    [InlineData(180f, false)]
    public void The_camera_stands_while_the_car_points_90_degrees_or_more_off_the_road(float yaw, bool follows)
    {
        LoadCarAndCamera();
        // After 20 steps of 0.05 about 36% of the starting gap is left (0.95^20), so a camera that
        // still follows moves well over the 1e-3 threshold.
        host.Frames(20);
        car.rotation = MathUtil.Euler(0, yaw, 0);
        var before = cam.position;
        host.Frame();
        Assert.Equal(follows, Vector3.Distance(before, cam.position) > 1e-3f);
        Assert.True(stage.controller.isLive);
    }

    [Theory]
    [InlineData(1.01f, true)]
    [InlineData(0.99f, false)]
    [InlineData(-3f, false)]
    public void A_car_no_more_than_1_unit_in_front_of_the_camera_dies(float ahead, bool lives)
    {
        LoadCarAndCamera();
        host.Frames(20);
        car.rotation = MathUtil.Euler(0, 180, 0);          // turned round, so the camera stands
        // A negative distance puts the car behind the camera, which must count as too near as
        // well.
        car.position = cam.position + cam.forward * ahead;
        host.Frame();
        Assert.Equal(lives, stage.controller.isLive);
        if (!lives) Assert.Equal("camera", stage.controller.deathCause);
    }

    /// <summary>
    /// The limit is the road height of -100 less 5, so the rows lie 0.01 to either side of -105.
    /// </summary>
    [Theory]
    [InlineData(-104.99f, true)]
    [InlineData(-105.01f, false)]
    public void A_car_more_than_5_below_the_road_dies_at_once_and_is_not_followed(float y, bool lives)
    {
        LoadCarAndCamera();      // no road found yet: the road height is still -100
        host.Frames(5);
        car.position = new Vector3(car.position.X, y, car.position.Z);
        var before = cam.position;
        host.Frame();
        Assert.Equal(lives, stage.controller.isLive);
        Assert.Equal(lives, Vector3.Distance(before, cam.position) > 1e-3f);
    }

    [Fact]
    public void The_camera_kills_at_most_once()
    {
        LoadCarAndCamera();
        host.Frame();
        car.position = new Vector3(0, -200, 0);
        host.Frame();
        Assert.False(stage.controller.isLive);
        // Reviving the car while it still lies at -200 shows that the kill is not repeated.
        stage.controller.setLive(true);
        host.Frames(3);
        Assert.True(stage.controller.isLive);
    }

    [Fact]
    public void Off_the_road_the_probe_keeps_its_height_and_follows_the_car_across()
    {
        LoadCarAndCamera();
        host.Frame();
        car.position = new Vector3(7, 2, 90);
        host.Frame();
        // X and Z come from the car, while the height of 150 ignores the car's own height of 2.
        Assert.Equal(new Vector3(7, 150, 90), stage.probe.transform.position);
    }
}
