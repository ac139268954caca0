/*
 * Drives a single car along a test line and checks its controller: route points, touch and key
 * steering, wheel angles, headlight, score, stall, engine sound and paint. LoadLoneCar builds the
 * stage, and the statics it depends on, such as the road direction and the colour index, are set
 * before it. After that a test changes the body, the input or a static, steps the host and reads
 * the controller's fields. The host runs 60 frames a second, so 180 frames are the three seconds
 * after which a slow car dies.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Vehicle;

public sealed class ControllerDrivingTests : StageTest
{
    const int F = Constants.FORWARD, B = Constants.BACKWARD;

    // A log sink hears every thread; the tests beside this one drive cars of their own.
    readonly int thread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Used by the log counters below, so that lines written on other threads are not added to
    /// their totals.
    /// </summary>
    bool Mine() => Environment.CurrentManagedThreadId == thread;

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // A bend that climbs: legs turn right by 90 degrees and back.
    static readonly Vector3[] Bend =
    {
        new(0, 1, 0), new(0, 2, 20), new(20, 3, 20), new(20, 4, 40), new(20, 4, 60),
    };

    [Theory]
    [InlineData(F, 2, 1)]
    [InlineData(F, 3, 2)]
    [InlineData(B, 2, 3)]
    [InlineData(B, 1, 2)]
    public void Placing_the_car_stands_it_on_its_point_facing_the_next_and_the_marker_behind_along_the_leg(int dir, int actual, int behind)
    {
        Constants.ROAD_DIR = dir;
        LoadLoneCar(actual, Bend);
        // Works out the following point with the game's own rule, so the expectation fits both
        // road directions.
        int next = CarIAManager.calculateNextPoint(actual, Bend.Length, dir);

        Near(Bend[actual], stage.car.transform.position);
        Near(Vector3.Normalize(Bend[next] - Bend[actual]), stage.car.transform.forward);
        Assert.Equal(next, stage.controller.nextPoint);

        Near(Bend[behind], stage.marker.position);
        // The marker looks along the leg from the point behind, with the climb taken out, while
        // the car keeps it. For point 2 going forward the leg is (20, 1, 0), so the marker faces
        // (1, 0, 0), but the car faces along (0, 1, 20).
        var leg = Bend[actual] - Bend[behind];
        Near(Vector3.Normalize(new Vector3(leg.X, 0, leg.Z)), stage.marker.forward);
        Near(Vector3.UnitY, stage.marker.up);
    }

    [Theory]
    [InlineData(F, 9, 0, 0, 1)]
    [InlineData(B, 0, 9, 9, 8)]
    [InlineData(F, 4, 5, 5, 6)]
    public void A_car_standing_on_its_point_moves_on_to_the_next_in_its_first_frame(int dir, int actual, int nextBefore, int actualAfter, int nextAfter)
    {
        Constants.ROAD_DIR = dir;
        LoadLoneCar(actual, TestStage.StraightLine(10, 20));
        // The points form a ring: after the last one comes 0, and going backwards 9 follows 0.
        Assert.Equal(nextBefore, stage.controller.nextPoint);

        host.Frame();

        Assert.Equal((actualAfter, nextAfter), (stage.controller.actualPoint, stage.controller.nextPoint));
        // The marker moved on with it, to the point behind the new actual point.
        Near(stage.points[actual].position, stage.marker.position);
    }

    [Theory]
    [InlineData(-0.01f, false)]
    [InlineData(0.01f, true)]
    [InlineData(25f, true)]
    public void The_car_moves_on_once_it_is_no_farther_from_the_next_point_than_its_point_is(float along, bool advances)
    {
        LoadLoneCar(3);
        // With points 20 apart, a car 0.01 short of its point is 20.01 from the next and stays;
        // 0.01 beyond, it is 19.99 away and moves on.
        stage.car.transform.position += new Vector3(0, 0, along);
        host.Frame();
        Assert.Equal(advances ? 4 : 3, stage.controller.actualPoint);
        host.Frame();
        // Never more than one step a frame, even when the car is already past the next point too.
        Assert.Equal(advances && along > 20 ? 5 : advances ? 4 : 3, stage.controller.actualPoint);
    }

    [Theory]
    [InlineData(640f, 100f, -1f)]     // on the centre line: left
    [InlineData(641f, 100f, 1f)]
    [InlineData(10f, 539f, -1f)]
    [InlineData(10f, 540f, 0f)]       // the top quarter does not steer
    [InlineData(1270f, 700f, 0f)]
    [InlineData(1270f, 0f, 1f)]
    public void A_touch_steers_full_left_or_right_by_the_half_of_the_lower_screen_it_is_in(float x, float y, float steer)
    {
        LoadLoneCar();
        host.Input.SetTouch(new Vector2(x, y));
        host.Frame();
        Assert.Equal(steer, stage.controller.steerInput);
        // The numbers are formatted with the invariant culture, so the expected line has decimal
        // points on a machine with any language.
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Touch Pos:  ({x:0.0}, {y:0.0})"), log.Lines);
    }

    [Fact]
    public void Only_the_first_of_two_touches_counts()
    {
        LoadLoneCar();
        // The touches pull to opposite sides, so the result tells which one was used: the left
        // one, first in the list.
        host.Input.state.touchesDown.Add((0, new Vector2(100, 100)));
        host.Input.state.touchesDown.Add((1, new Vector2(1200, 100)));
        host.Frame();
        Assert.Equal(-1f, stage.controller.steerInput);
    }

    [Theory]
    [InlineData(Key.Right, null, 1f)]
    [InlineData(Key.A, null, -1f)]
    [InlineData(Key.None, null, 0f)]
    [InlineData(Key.Right, 100f, -1f)]   // a touch down wins over the keys
    public void Without_a_touch_the_keys_steer(Key key, float? touchX, float steer)
    {
        LoadLoneCar();
        if (key != Key.None) host.Input.state.keysDown.Add(key);
        // Where a touch is given it lies on the left while the key held says right, so the sign
        // shows which of the two won.
        if (touchX is { } x) host.Input.SetTouch(new Vector2(x, 100));
        host.Frame();
        Assert.Equal(steer, stage.controller.steerInput);
    }

    [Fact]
    public void Holding_a_touch_still_builds_no_new_log_line_each_frame()
    {
        LoadLoneCar();
        log.Dispose();                 // the capture's own list would grow
        int lines = 0;
        using var counter = Log.AddSink(l => { if (Mine() && l == "Touch Pos:  (1000.0, 100.0)") lines++; });
        // Keeps the car above the stall speed of 2, as the hundreds of frames below would
        // otherwise outlast the three seconds and kill it.
        stage.body.velocity = new Vector3(0, 0, 10);
        host.Input.SetTouch(new Vector2(1000, 100));
        // Read before the warm-up because the counter is already running; the check at the end
        // takes the clock's own frame count, so it holds however often Steady runs its action.
        long start = runtime.Clock.frameCount;
        host.Frames(300);               // warm up
        long allocated = Allocations.Steady(() => host.Frames(200));
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 200 frames of a held touch");
        Assert.Equal(runtime.Clock.frameCount - start, lines);   // one a frame
    }

    [Fact]
    public void Steering_back_and_forth_between_the_two_halves_builds_each_log_line_once()
    {
        LoadLoneCar();
        log.Dispose();
        int lines = 0;
        var distinct = new HashSet<string>(4);
        using var counter = Log.AddSink(l => { if (Mine() && l.StartsWith("Touch Pos:", StringComparison.Ordinal)) { lines++; distinct.Add(l); } });
        stage.body.velocity = new Vector3(0, 0, 10);
        void Tapping(int frames)
        {
            // Taps as the autopilot gives them: a few frames on one side, a few on the other.
            for (int f = 0; f < frames; f++)
            {
                // Three frames at 320, then three at 960, and so on: f = 0 to 2 gives the left
                // half, 3 to 5 the right.
                host.Input.SetTouch(new Vector2(f / 3 % 2 == 0 ? 320 : 960, 216));
                host.Frame();
            }
        }
        long start = runtime.Clock.frameCount;
        Tapping(120);   // warm up
        long allocated = Allocations.Steady(() => Tapping(240));

        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 240 frames of taps left and right");
        Assert.Equal(runtime.Clock.frameCount - start, lines);   // one a frame
        // Many lines were logged but only two different texts, one for each side; sorting makes
        // the order of the set irrelevant.
        Assert.Equal(new[] { "Touch Pos:  (320.0, 216.0)", "Touch Pos:  (960.0, 216.0)" }, distinct.Order());
    }

    [Theory]
    [InlineData(1000f, 23.4986f, 30.4655f)]     // atan(2.5 / 5.75) and atan(2.5 / 4.25)
    [InlineData(100f, -30.4655f, -23.4986f)]
    [InlineData(null, 0f, 0f)]
    public void The_front_wheels_get_Ackermann_angles_the_inner_wheel_the_larger(float? touchX, float left, float right)
    {
        LoadLoneCar();
        // Half the rear track, 0.75, is added to the turn radius of 5 for the outer wheel and
        // taken from it for the inner one, which gives the 5.75 and 4.25 in the cases above.
        var c = stage.controller;
        (c.wheelBase, c.rearTrack, c.turnRadius) = (2.5f, 1.5f, 5f);
        c.wheels[3].wfr = true;                  // the back right wheel marked front right too
        c.wheels[3].wfl = true;                  // ... and front left: the right angle wins
        c.wheels[2].steerAngle = 7f;             // a back wheel is never touched
        // Null means that no finger is down, and then both angles must come out as zero.
        host.Input.SetTouch(touchX is { } x ? new Vector2(x, 100) : null);

        host.Frame();

        Assert.Equal(left, c.ackermanAngleLeft, 1e-3f);
        Assert.Equal(right, c.ackermanAngleRight, 1e-3f);
        Assert.Equal(left, c.wheels[0].steerAngle, 1e-3f);
        Assert.Equal(right, c.wheels[1].steerAngle, 1e-3f);
        Assert.Equal(7f, c.wheels[2].steerAngle);
        Assert.Equal(right, c.wheels[3].steerAngle, 1e-3f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.21f, false)]
    [InlineData(1f, false)]
    public void The_headlight_is_on_at_a_daylight_level_of_0_2_or_less(float daylight, bool on)
    {
        LoadLoneCar();
        DayNightScript.value = daylight;
        host.Frame();
        Assert.Equal(on, stage.car.transform.Find("Light")!.gameObject.activeSelf);
        // Flips the daylight to the other side of the limit, so the light is seen to change both
        // ways during play and not just to be set once.
        DayNightScript.value = on ? 1f : 0f;
        host.Frame();
        Assert.Equal(!on, stage.car.transform.Find("Light")!.gameObject.activeSelf);
    }

    [Fact]
    public void At_60_frames_a_second_the_driving_score_rises_by_one_every_61_frames()
    {
        LoadLoneCar();
        stage.body.velocity = new Vector3(0, 0, 10);     // moving, so the stall watch keeps quiet
        var rises = new List<int>();
        for (int frame = 1; frame <= 200; frame++)
        {
            int before = Constants.SCORE;
            host.Frame();
            if (Constants.SCORE != before)
            {
                Assert.Equal(before + 1, Constants.SCORE);
                rises.Add(frame);
            }
        }
        // The rises fall on frames 60, 121 and 182; the next would come at 243, after the loop has
        // ended.
        Assert.Equal(3, rises.Count);
        Assert.Equal(60, rises[0]);
        Assert.Equal(61, rises[1] - rises[0]);
        Assert.Equal(61, rises[2] - rises[1]);
    }

    [Theory]
    [InlineData(null, "stall")]
    [InlineData(3.5f, "rock")]                  // wedged against a rock beside it
    [InlineData(Controller.RockReach + 0.5f, "stall")]
    public void A_car_slower_than_2_for_3_seconds_dies_of_a_stall_or_of_the_rock_it_is_against_and_explodes_a_frame_later(
        float? rockBeside, string cause)
    {
        LoadLoneCar();
        stage.body.velocity = new Vector3(0, 0, 1.99f);
        // One frame short of three seconds, so the car still lives and the rock can be put beside
        // it just before the cause of death is decided.
        host.Frames(179);
        if (rockBeside is float d)
        {
            var rock = new GameObject("rock") { tag = Tags.Rock };
            host.Scene.Add(rock);
            // Placed from where the car is now, as it has been moving for 179 frames; d is the
            // distance to its right.
            rock.transform.position = stage.car.transform.position + stage.car.transform.right * d;
        }
        Assert.True(stage.controller.isLive);
        int frames = 0;
        // The limit of five frames ends the loop even if the car never dies; the total of 180
        // below then demands that it died in the very first of them.
        while (stage.controller.isLive && frames < 5) { host.Frame(); frames++; }
        Assert.False(stage.controller.isLive);
        Assert.Equal(180, 179 + frames);
        Assert.Equal(cause, stage.controller.deathCause);
        // In the frame of its death the car is no longer live but the game still runs; game over
        // follows with the next frame.
        Assert.Equal(Constants._RUNNING, Constants.GAME_STATUS);

        host.Frame();
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);
    }

    [Fact]
    public void One_frame_at_2_or_faster_restarts_the_stall_count()
    {
        LoadLoneCar();
        host.Frames(170);
        // Exactly 2 is not slow. The 170 slow frames before it must be forgotten, or the 170 after
        // it would bring the count far past 180; with a fresh count it takes the last 15 to pass
        // it.
        stage.body.velocity = new Vector3(0, 0, 2f);
        host.Frame();
        stage.body.velocity = Vector3.Zero;
        host.Frames(170);
        Assert.True(stage.controller.isLive);
        host.Frames(15);
        Assert.False(stage.controller.isLive);
    }

    [Fact]
    public void While_paused_the_score_and_the_stall_stand_still_the_engine_sound_pauses_once_and_steering_still_reads()
    {
        LoadLoneCar();
        // Gives the score and stall counts a value above zero to hold on to, while staying under
        // the 180 frames that would kill the standing car.
        host.Frames(100);
        var engine = stage.controller.runAudio;
        Assert.True(engine.isPlaying);
        (double score, double stall) = (stage.controller.scoreCount, stage.controller.countExp);

        runtime.Clock.timeScale = 0f;
        Constants.GAME_STATUS = Constants._PAUSE;
        host.Input.SetTouch(new Vector2(1000, 100));
        // Ten seconds of frames, more than three times what a standing car survives when the game
        // is running.
        host.Frames(600);

        Assert.Equal((score, stall), (stage.controller.scoreCount, stage.controller.countExp));
        Assert.True(stage.controller.isLive);
        Assert.False(engine.isPlaying);
        // The flag is set while the sound is held by the pause and cleared when play goes on, so
        // the sound is paused once and not in each frame.
        Assert.True(stage.controller.flagAudio);
        Assert.Equal(1f, stage.controller.steerInput);

        runtime.Clock.timeScale = 1f;
        Constants.GAME_STATUS = Constants._RUNNING;
        host.Frame();
        Assert.True(engine.isPlaying);
        Assert.False(stage.controller.flagAudio);
    }

    [Fact]
    public void At_game_over_the_engine_sound_keeps_its_state()
    {
        LoadLoneCar();
        host.Frame();
        Constants.GAME_STATUS = Constants._GAME_OVER;
        host.Frames(5);
        // Unlike a pause, game over does not stop the sound from within the controller.
        Assert.True(stage.controller.runAudio.isPlaying);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(14f, 0.75f)]
    [InlineData(28f, 1f)]
    [InlineData(42f, 1.25f)]
    public void The_engine_pitch_runs_from_half_at_rest_to_one_at_top_speed_and_on_beyond(float speed, float pitch)
    {
        LoadLoneCar();
        stage.body.velocity = new Vector3(0, 0, speed);
        host.Frame();
        // The pitch is 0.5 plus half the share of the top speed of 28: at 14 that is 0.5 + 0.25 =
        // 0.75, and at 42 it is 1.25, as nothing caps it at 1.
        Assert.Equal(pitch, stage.controller.runAudio.pitch, 3);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(9, 9)]
    [InlineData(12, 0)]      // an index from a damaged store paints the first colour instead of crashing
    [InlineData(-1, 0)]
    public void The_car_is_painted_in_the_chosen_colour(int index, int painted)
    {
        // The index is set before the car is loaded. One outside the colour list, above or below,
        // falls back to 0, while 9 is still used as it is.
        Constants.INDEX_COLOR = index;
        LoadLoneCar();
        host.Frame();
        var body = stage.car.transform.Find("beetle_model")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(Constants.COLORS[painted], body.materials[0].color);
    }
}
