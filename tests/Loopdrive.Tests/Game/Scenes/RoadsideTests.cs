/*
 * Drives the player's car off the road on each stage and checks that a tree ends the race soon and
 * in the camera's view, that a short excursion onto the verge is survivable, and that the barrier
 * has no gaps. Load seeds the random numbers and fills the car, camera and geometry fields, so it
 * comes first in each test. Hold then steers by touch, RunUntilDeath steps frames and measures the
 * end as a Crash, and EndedAtTheRoadsideInView judges it. At top speed an autopilot drives first
 * and is detached before Hold takes over.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;
using Xunit.Abstractions;

namespace Loopdrive.Tests.Game.Scenes;

/// <summary>
/// Leaving the road ends the race at the roadside, soon and where the camera still shows it: held
/// full lock from the start, and full lock taken at top speed, on every stage.
/// </summary>
public sealed class RoadsideTests(ITestOutputHelper output) : GameTest
{
    /// <summary>
    /// Each stage with three seeds and both directions, six cases a stage.
    /// </summary>
    public static TheoryData<string, int, bool> FromTheStart()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var stage in StageCases.Names)
            foreach (int seed in new[] { 1, 2, 3 })
                foreach (bool right in new[] { true, false }) data.Add(stage, seed, right);
        return data;
    }

    public static TheoryData<string, int, bool> AtTopSpeed()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var stage in StageCases.Names)
            foreach (int seed in new[] { 4, 5 })
                foreach (bool right in new[] { true, false }) data.Add(stage, seed, right);
        return data;
    }

    /// <summary>
    /// The cause is null while the car lives, and offRoadSeconds is NaN if it never left the road.
    /// </summary>
    sealed record Crash(string? cause, float seconds, float offRoadSeconds, float inFront, float turned);

    Controller car = null!;
    Transform camera = null!;
    StageGeometry geometry = null!;

    void Load(string stage, int seed)
    {
        // Seeded before the scene loads, so that numbers drawn during loading also follow from the
        // seed.
        Rng.Reset(seed);
        GameScenes.Register(runtime.Scenes);
        runtime.LoadSceneNow(stage);
        geometry = StageLayouts.Get(stage).geometry;
        car = runtime.Scene.Find("car_player")!.GetComponent<Controller>()!;
        camera = runtime.Scene.FindAll<CameraFollow>().Single().transform;
    }

    void Hold(bool right)
    {
        var screen = runtime.ScreenSize;
        // Touches the middle of the right or left half of the screen; the touch stays down until
        // it is set again.
        host.Input.SetTouch(new Vector2(screen.X * (right ? 0.75f : 0.25f), screen.Y * 0.3f));
    }

    bool OffRoad()
    {
        var p = car.transform.position;
        // Measured from the centre line to the car's origin, so a car with only its outer wheels
        // over the edge still counts as on the road.
        return geometry.RoadNear(p.X, p.Z).distance > RoadMeshes.HalfWidth;
    }

    /// <summary>Frames until the car dies or <paramref name="limit"/> seconds pass; where it died, as the camera saw it.</summary>
    Crash RunUntilDeath(float limit)
    {
        // NaN marks that the car has not left the road yet; only the first frame off it sets the
        // time, even if the car comes back.
        float t = 0, leftRoad = float.NaN;
        while (car.isLive && t < limit)
        {
            host.Frame();
            t += host.FrameTime;
            if (float.IsNaN(leftRoad) && OffRoad()) leftRoad = t;
        }
        // Depth along the camera's forward axis: negative means the car is behind the camera.
        float inFront = camera.InverseTransformPoint(car.transform.position).Z;
        // The angle between the forward of car.dir and the car's own, from 0 to 180 degrees
        // whichever way it turned.
        float turned = MathF.Abs(MathUtil.SignedAngle(car.dir.forward, car.transform.forward, Vector3.UnitY));
        // If the car never left the road, t - NaN is NaN, and the later check against 1.5 s fails,
        // as a comparison with NaN is false.
        return new Crash(car.isLive ? null : car.deathCause, t, t - leftRoad, inFront, turned);
    }

    void Report(string what, Crash c) => output.WriteLine(
        $"{what}: {c.cause ?? "alive"} after {c.seconds:F2} s, {c.offRoadSeconds:F2} s off the road, {c.inFront:F1} in front of the camera, turned {c.turned:F0} deg");

    [Theory]
    [MemberData(nameof(FromTheStart))]
    public void Full_lock_held_from_the_start_ends_the_race_at_the_roadside_within_six_seconds_in_view(string stage, int seed, bool right)
    {
        Load(stage, seed);
        Hold(right);
        var crash = RunUntilDeath(6f);
        Report($"{stage} seed {seed} {(right ? "right" : "left")}", crash);

        EndedAtTheRoadsideInView(crash);
    }

    [Theory]
    [MemberData(nameof(AtTopSpeed))]
    public void Full_lock_at_top_speed_meets_the_roadside_within_a_second_and_a_half_of_leaving_the_road(string stage, int seed, bool right)
    {
        Load(stage, seed);
        var autopilot = new Loopdrive.Game.Autopilot(runtime, host.Input);
        host.Seconds(9f);
        Assert.True(car.isLive, $"the autopilot died of {car.deathCause} before the test began");
        // Makes sure the car really is at top speed; a slower one would pass without testing what
        // the name says.
        Assert.InRange(car.GetComponent<Rigidbody>()!.velocity.Length(), 26f, 29f);
        // Detached before the touch is set, so that the autopilot and the held lock do not both
        // steer.
        autopilot.Detach();
        Hold(right);
        var crash = RunUntilDeath(6f);
        Report($"{stage} seed {seed} {(right ? "right" : "left")} at speed", crash);

        EndedAtTheRoadsideInView(crash);
    }

    /// <summary>A tree ended it soon after the car left the road, in front of the camera, before it had turned away.</summary>
    static void EndedAtTheRoadsideInView(Crash crash)
    {
        Assert.Equal("tree", crash.cause);
        Assert.True(crash.offRoadSeconds <= 1.5f, $"{crash.offRoadSeconds:F2} s off the road before the end");
        // At least 1 in front rules out a car beside or behind the camera, and at most 60 keeps it
        // close enough to see.
        Assert.InRange(crash.inFront, 1f, 60f);
        Assert.True(crash.turned < 90f, $"turned {crash.turned:F0} deg from the road before it died");
    }

    [Theory]
    [InlineData("00", 6, 1.2f)]
    [InlineData("02", 4, 0.7f)]
    public void A_car_that_runs_wide_onto_the_verge_at_top_speed_comes_back_alive_and_upright(string stage, int seed, float outwards)
    {
        Load(stage, seed);
        var autopilot = new Loopdrive.Game.Autopilot(runtime, host.Input);
        host.Seconds(9f);
        autopilot.Detach();
        float widest = 0;
        void Drive(bool right, float seconds)
        {
            Hold(right);
            // 1.2 s outwards makes 72 frames; the way back, 1.2 * 1.3 = 1.56 s, comes to 93.6 and
            // so runs 94.
            for (int f = 0; f < seconds * 60; f++)
            {
                host.Frame();
                var p = car.transform.position;
                widest = MathF.Max(widest, geometry.RoadNear(p.X, p.Z).distance);
            }
        }
        Drive(true, outwards);
        // Steering back takes 1.3 times as long, since it must first undo the outward turn and
        // then bring the car round.
        Drive(false, outwards * 1.3f);
        _ = new Loopdrive.Game.Autopilot(runtime, host.Input);
        host.Seconds(4f);
        output.WriteLine($"{stage} seed {seed}: out to {widest:F1} from the centre line, {car.deathCause ?? "alive"}");

        // Proves the run tested the verge: at least 1.5 past the road's edge, yet 1 short of the
        // barrier. Only the frames inside Drive count towards it.
        Assert.InRange(widest, RoadMeshes.HalfWidth + 1.5f, Roadside.Offset - 1f);
        Assert.True(car.isLive, $"died of {car.deathCause}");
        Assert.True(car.transform.up.Y > 0.9f, "the car rolled over");
    }

    [Theory]
    [MemberData(nameof(StageCases.Stages), MemberType = typeof(StageCases))]
    public void No_gap_a_car_fits_through_opens_in_the_barrier_on_either_side(string stage)
    {
        Load(stage, 1);
        host.Frame();
        var c = geometry.centre;
        // Rays across the verge at car height, every half row: a gap as wide as the car would let one through.
        // They pass a quarter row off the panel joints: a ray exactly through a shared edge can slip between
        // the triangles there, which no car can.
        for (float f = 0.25f; f < c.Count; f += 0.5f)
        {
            // The row after the last is the first, so the stretch that closes the loop is checked
            // too.
            int i = (int)f, j = (i + 1) % c.Count;
            var at = Vector3.Lerp(c.points[i], c.points[j], f - i);
            var across = Vector3.Normalize(Vector3.Lerp(c.Right(i), c.Right(j), f - i));
            foreach (int side in new[] { -1, 1 })
            {
                // Starts 12 out from the centre line and looks outwards for 8, so it covers 12 to
                // 20.
                var from = at + across * (side * 12f) + new Vector3(0, 0.6f, 0);
                Assert.True(Physics.Raycast(from, across * side, out var hit, 8f), $"nothing beside row {f} on side {side}");
                // The hit must be the barrier itself at its own offset, within 0.5; a tree behind
                // a gap would stop the ray too, but under another name or distance.
                Assert.True(hit.collider.gameObject.name == "Roadside" && MathF.Abs(hit.distance - (Roadside.Offset - 12f)) < 0.5f,
                    $"row {f} side {side}: {hit.collider.gameObject.name} at {hit.distance:F2}");
            }
        }
    }
}
