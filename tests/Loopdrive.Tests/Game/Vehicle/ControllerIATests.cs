/*
 * Checks the traffic cars: how they are placed, steer along their path, move from point to point,
 * flag themselves for removal, and draw a speed and colour of their own. The Traffic helper builds
 * a car from the stage's template, hands it its path and the player, and then puts it exactly
 * where the test wants it. One frame on the host then lets the car act before its fields are read.
 * The player's car is loaded first, because the traffic cars are given it and are judged against
 * the marker that moves with it.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Vehicle;

public sealed class ControllerIATests : StageTest
{
    const int F = Constants.FORWARD, B = Constants.BACKWARD;

    /// <summary>A traffic car made as the spawner makes one, then put level at <paramref name="at"/> facing +z
    /// (or <paramref name="facing"/>), as if it had landed.</summary>
    ControllerIA Traffic(Transform[] path, int actual, int dir, Vector3 at, Vector3? facing = null)
    {
        var obj = Behaviour.Instantiate(stage.trafficCar, at, Quaternion.Identity);
        var ia = obj.GetComponent<ControllerIA>()!;
        ia.setPoints(path, path.Length, actual, dir);
        ia.setPlayer(stage.car);
        // The position is set last because setPoints leaves a car without ground below it 50 units
        // up and turned towards its next point, which would undo an earlier placing.
        obj.transform.SetPositionAndRotation(at, MathUtil.LookRotation(facing ?? Vector3.UnitZ, Vector3.UnitY));
        return ia;
    }

    static Transform[] Path(params Vector3[] positions) => TestStage.PathPoints(new GameObject("traffic path"), positions);

    [Fact]
    public void A_car_with_no_ground_below_says_so_and_starts_50_units_up_facing_its_next_point()
    {
        LoadLoneCar();
        var obj = Behaviour.Instantiate(stage.trafficCar, new Vector3(0, 1, 30), Quaternion.Identity);
        obj.GetComponent<ControllerIA>()!.setPoints(stage.points, stage.points.Length, 2, F);

        Assert.Equal(new Vector3(0, 51, 30), obj.transform.position);
        // The direction is taken from the raised position, so the car must be turned after it is
        // lifted: from y = 51 it looks steeply down at point 3, from y = 1 it would look almost
        // level.
        var toNext = stage.points[3].position - obj.transform.position;
        Assert.True(Vector3.Distance(Vector3.Normalize(toNext), obj.transform.forward) < 1e-4f);
        Assert.Equal(1, log.Count("No colision car //////////////////////////////"));
        Assert.Equal(0, log.Count("New pos car//////////////////////////////"));
    }

    /// <summary>
    /// The steering is the signed flat angle to the point divided by 360: 45 degrees give 0.125 and
    /// 90 give 0.25. For (-1, -20) the angle is -177.14 degrees, which gives -0.4920.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 0f)]
    [InlineData(20f, 20f, 0.125f)]
    [InlineData(20f, 0f, 0.25f)]
    [InlineData(-20f, 0f, -0.25f)]
    [InlineData(0f, -20f, 0.5f)]        // straight behind counts as the right
    [InlineData(-1f, -20f, -0.4920f)]
    public void A_car_steers_for_its_point_a_quarter_lock_at_90_degrees_off_and_half_lock_behind(float x, float z, float steer)
    {
        LoadLoneCar();
        var target = new Vector3(x, 5f, z);          // the height of the point plays no part
        // Both points lie on the same bearing, three times as far for the second. The car is thus
        // about 60 from its next point while the points are 40 apart, so it does not move on and
        // keeps the bearing under test.
        var ia = Traffic(Path(target, target * 3), 0, F, Vector3.Zero);

        host.Frame();

        Assert.Equal(0, ia.actualPoint);
        Assert.Equal(steer, ia.steerInput, 1e-3f);
        var (left, right) = (ia.wheels[0].steerAngle, ia.wheels[1].steerAngle);
        // A right turn needs the larger angle on the right wheel and a left turn on the left one.
        // The comparison of the sizes is evaluated first, and its result must equal steer > 0.
        if (steer == 0f) Assert.Equal((0f, 0f), (left, right));
        else Assert.True(Math.Sign(left) == Math.Sign(steer) && MathF.Abs(right) > MathF.Abs(left) == steer > 0,
            $"left {left}, right {right}: the inner wheel of the turn steers more");
    }

    /// <summary>
    /// Only the flat distance counts. With heights, the point would be 20.22 from the next one and
    /// the car at -0.01 only 20.03, so it would move on; measured flat it is 20.01 against 20 and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]          // as close as its point is: moves on
    [InlineData(-0.01f, false)]
    public void A_car_moves_on_once_its_front_is_no_farther_from_the_next_point_than_its_point_is(float along, bool advances)
    {
        LoadLoneCar();
        var path = Path(new Vector3(0, 0, 0), new Vector3(0, 3, 20), new Vector3(0, 0, 40));
        var ia = Traffic(path, 0, F, new Vector3(0, 2, along));
        // The distance is measured from the front point, so it is moved onto the car's origin to
        // make the given position exact.
        ia.frontPoint.localPosition = Vector3.Zero;

        host.Frame();

        Assert.Equal(advances ? (1, 2) : (0, 1), (ia.actualPoint, ia.nextPoint));
    }

    [Fact]
    public void A_car_against_the_player_moves_on_in_its_first_frame_and_then_drives_its_own_way()
    {
        Constants.ROAD_DIR = F;
        LoadLoneCar();
        // As the spawner places it: on the leg from point 1 to point 2, with the leg's end in the player's direction.
        var ia = Traffic(stage.points, 2, B, new Vector3(0, TestStage.RideHeight, 30), facing: -Vector3.UnitZ);
        Assert.Equal(1, ia.nextPoint);

        host.Frame();

        Assert.Equal((1, 0), (ia.actualPoint, ia.nextPoint));
        Assert.Equal(0f, ia.steerInput, 1e-4f);
    }

    /// <summary>
    /// The marker stands at z = 60, so 10 is exactly 50 behind and still allowed, while 9.9 is not.
    /// The height cases use z = 500, far ahead, so that only the height can flag them.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, false)]        // 50 behind the marker
    [InlineData(9.9f, 0f, true)]
    [InlineData(500f, -149.5f, false)]
    [InlineData(500f, -150.5f, true)]   // fallen off the world
    public void A_car_flags_itself_more_than_50_behind_the_marker_or_below_minus_150(float z, float y, bool flagged)
    {
        LoadLoneCar(3);
        host.Frame();                                    // the player's car moves on to point 4
        Assert.Equal(new Vector3(0, TestStage.RideHeight, 60), stage.marker.position);
        var ia = Traffic(stage.points, 5, F, new Vector3(0, y, z));
        host.Frame();
        Assert.Equal(flagged, ia.isDestroy());
        ia.transform.position = new Vector3(0, 1, 100);
        host.Frame();
        Assert.Equal(flagged, ia.isDestroy());           // once flagged, it stays so
    }

    /// <summary>
    /// With equal chances, one of ten colours would be missing among 300 cars less than once in a
    /// billion runs, so the random draw does not make the test unsteady.
    /// </summary>
    [Fact]
    public void Each_car_draws_a_top_speed_of_20_to_24_and_one_of_the_ten_colours()
    {
        LoadLoneCar();
        var cars = Enumerable.Range(0, 300).Select(i => Traffic(stage.points, 5, F, new Vector3(10 * i, 1, 100))).ToList();
        host.Frame();
        Assert.Equal(new[] { 20, 21, 22, 23, 24 }, cars.Select(c => c.maxVelocity).Distinct().Order());
        var colours = cars.Select(c => c.transform.Find("car_ai")!.GetComponent<MeshRenderer>()!.materials[0].color).Distinct().ToList();
        Assert.Equal(10, colours.Count);
        Assert.All(colours, c => Assert.Contains(c, Constants.COLORS));
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.21f, false)]
    public void The_headlights_are_on_at_a_daylight_level_of_0_2_or_less(float daylight, bool on)
    {
        LoadLoneCar();
        var ia = Traffic(stage.points, 5, F, new Vector3(0, 1, 100));
        DayNightScript.value = daylight;
        host.Frame();
        Assert.Equal(on, ia.transform.Find("Light")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_engine_sound_pauses_once_with_the_race_resumes_with_it_and_holds_at_game_over()
    {
        LoadLoneCar();
        var ia = Traffic(stage.points, 5, F, new Vector3(0, 1, 100));
        host.Frame();
        var engine = ia.GetComponent<AudioSource>()!;
        Assert.True(engine.isPlaying);

        Constants.GAME_STATUS = Constants._PAUSE;
        host.Frames(3);
        Assert.False(engine.isPlaying);
        engine.UnPause();                                // paused once: the car does not pause it again
        host.Frames(3);
        Assert.True(engine.isPlaying);

        Constants.GAME_STATUS = Constants._RUNNING;
        host.Frame();
        Assert.True(engine.isPlaying);
        Assert.False(ia.flagAudio);

        // The sound is paused by hand, so a car that resumed it at game over would be caught;
        // together with the player's test this shows that the status changes nothing either way.
        Constants.GAME_STATUS = Constants._GAME_OVER;
        engine.Pause();
        host.Frames(3);
        Assert.False(engine.isPlaying);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1.25f)]
    [InlineData(1f, 1.5f)]
    public void The_engine_pitch_runs_from_one_at_rest_to_one_and_a_half_at_top_speed(float fraction, float pitch)
    {
        LoadLoneCar();
        var ia = Traffic(stage.points, 5, F, new Vector3(0, 1, 100));
        // The top speed is read for the next line only after a frame has run, so that the fraction
        // is taken of the car's final value. A car that drew 20 gets 10 at one half and a pitch of
        // 1.25.
        host.Frame();
        ia.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, fraction * ia.maxVelocity);
        host.Frame();
        Assert.Equal(pitch, ia.GetComponent<AudioSource>()!.pitch, 1e-3f);
    }

    [Fact]
    public void A_traffic_cars_wheels_take_the_top_speed_it_drew_not_the_templates()
    {
        LoadLoneCar();
        var cars = Enumerable.Range(0, 20).Select(i => Traffic(stage.points, 5, F, new Vector3(10 * i, 1, 100))).ToList();
        host.Frame();
        // Without a car that differs from the template, the wheel check below could pass on wheels
        // that kept the template's speed.
        Assert.Contains(cars, c => c.maxVelocity != 22);   // some draws differ from the template's 22
        foreach (var car in cars)
            Assert.All(car.wheels, w => Assert.Equal(car.maxVelocity, w.getVelocity()));
    }
}
