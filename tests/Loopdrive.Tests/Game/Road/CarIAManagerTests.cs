/*
 * Checks how the spawner picks a start and a road direction, places one traffic car, coin and rock
 * ahead of the player, and replaces them once they are flagged. LoadAndStart seeds the random
 * draws, loads a stage and runs one frame at time scale 0; the tests then search the scene for
 * what was created. Placement rules are checked over many seeds, since one seed shows only one
 * draw. The direction is read from the static Constants.ROAD_DIR, which belongs to the latest
 * load.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Road;

public sealed class CarIAManagerTests : StageTest
{
    const int F = Constants.FORWARD, B = Constants.BACKWARD;

    /// <summary>Loads a stage with its spawner and runs the first frame without a physics step, so everything
    /// stands where its creation step put it.</summary>
    void LoadAndStart(int seed, int points = 20)
    {
        // The seed must be set before the load and the first frame, so that the draws made there
        // are repeatable.
        Rng.Reset(seed);
        LoadStage(new StraightStage.Options { camera = false, pointCount = points });
        runtime.Clock.timeScale = 0f;
        host.Frame();
    }

    List<T> All<T>() where T : class => host.Scene.FindAll<T>();

    /// <summary>
    /// The straight road gives each point its own Z, so Z alone identifies the start. The result is
    /// -1 when no point matches, which the range checks and expected sets reject.
    /// </summary>
    int StartIndex()
    {
        var z = stage.car.transform.position.Z;
        return Array.FindIndex(stage.points, p => MathF.Abs(p.position.Z - z) < 1e-3f);
    }

    [Fact]
    public void The_creation_step_puts_the_car_on_the_road_and_one_traffic_car_coin_and_rock_ahead()
    {
        LoadAndStart(seed: 3);

        Assert.Contains(Constants.ROAD_DIR, new[] { F, B });
        // The upper bound leaves out the last point as a start.
        Assert.InRange(StartIndex(), 0, stage.points.Length - 2);
        Assert.Single(All<ControllerIA>());
        Assert.Single(All<CoinScript>());
        Assert.Single(All<RockScript>());
        Assert.Equal(1, log.Count(" Creando Car AI"));
        Assert.Same(stage.car, All<ControllerIA>()[0].player);
        Assert.Same(stage.marker, All<CoinScript>()[0].direction);
    }

    [Theory]
    [InlineData(5, new[] { 0, 1, 2, 3 })]
    [InlineData(2, new[] { 0 })]
    public void The_start_is_any_point_but_the_last_and_both_road_directions_come_up(int points, int[] starts)
    {
        // Forty seeds give each allowed start and both directions a chance to turn up; the sorted
        // set can then be compared directly with the expected list.
        var seen = new SortedSet<int>();
        var dirs = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            LoadAndStart(seed, points);
            seen.Add(StartIndex());
            dirs.Add(Constants.ROAD_DIR);
        }
        Assert.Equal(starts, seen);
        Assert.Equal(new HashSet<int> { F, B }, dirs);
    }

    [Fact]
    public void Things_are_placed_their_drawn_distance_ahead_plus_the_leg_the_walk_skips()
    {
        // The probe stands 8 above the start point, so the walk's first leg is those 8 units; then the leg
        // to the next point (20) goes uncounted: a place lies at the drawn distance + 12 along the road.
        var with = new List<float>();
        var against = new List<float>();
        var coins = new List<float>();
        var rocks = new List<float>();
        for (int seed = 1; seed <= 60; seed++)
        {
            LoadAndStart(seed, points: 60);
            float start = stage.car.transform.position.Z, sign = Constants.ROAD_DIR == F ? 1 : -1;
            // The farthest place is 249 + 12 = 261 units away, so 300 units of road on both sides
            // of the start rule out a wrap.
            if (start - 300 < 0 || start + 300 > 59 * 20) continue;       // a place past the end would wrap
            // The sign makes distances positive in the road direction. For a draw of 100, 8 go on
            // the first leg, 20 are skipped and 92 remain: 20 + 92 = 112, and taking off 12 gives
            // back 100.
            float Ahead(Component c) => (c.transform.position.Z - start) * sign - 12f;
            var car = All<ControllerIA>()[0];
            (car.myDir == Constants.ROAD_DIR ? with : against).Add(Ahead(car));
            coins.Add(Ahead(All<CoinScript>()[0]));
            rocks.Add(Ahead(All<RockScript>()[0]));
        }
        // Assert.All passes on an empty list, so both kinds of traffic must have come up for the
        // range checks to mean anything.
        Assert.NotEmpty(with);
        Assert.NotEmpty(against);
        Assert.All(with, d => Assert.InRange(d, 100f - 1e-3f, 149f + 1e-3f));
        Assert.All(against, d => Assert.InRange(d, 200f - 1e-3f, 249f + 1e-3f));
        Assert.All(coins, d => Assert.InRange(d, 50f - 1e-3f, 99f + 1e-3f));
        Assert.All(rocks, d => Assert.InRange(d, 30f - 1e-3f, 59f + 1e-3f));
        Assert.All(with.Concat(against).Concat(coins).Concat(rocks), d => Assert.Equal(MathF.Round(d), d, 1e-3f));
    }

    [Theory]
    [InlineData(Constants._RUNNING, 1f)]
    [InlineData(Constants._PAUSE, 0f)]
    [InlineData(Constants._GAME_OVER, 1f)]
    public void Flagged_things_are_replaced_in_the_same_frame_in_order_whatever_the_race_status(int status, float timeScale)
    {
        LoadAndStart(seed: 5);
        runtime.Clock.timeScale = timeScale;
        Constants.GAME_STATUS = status;
        var (car, coin, rock) = (All<ControllerIA>()[0], All<CoinScript>()[0], All<RockScript>()[0]);
        car.destroy = coin.destroy = rock.destroy = true;

        host.Frame();

        Assert.True(car.destroyed && coin.destroyed && rock.destroyed);
        // Single throws unless exactly one of the kind is left, so this also fails if an old thing
        // remains or two are made.
        var fresh = (All<ControllerIA>().Single(), All<CoinScript>().Single(), All<RockScript>().Single());
        Assert.False(fresh.Item1.isDestroy() || fresh.Item2.isDestroy() || fresh.Item3.isDestroy());
        var roots = host.Scene.rootObjects;
        // New objects go to the end of the root list, so its last three entries show the order of
        // creation: car, coin, rock.
        Assert.Equal(new[] { fresh.Item1.gameObject, fresh.Item2.gameObject, fresh.Item3.gameObject }, roots.Skip(roots.Count - 3));
        // One line comes from the first spawn and one from the replacement.
        Assert.Equal(2, log.Count(" Creando Car AI"));
    }

    [Fact]
    public void A_caught_coin_is_replaced_only_once_its_pickup_has_run_its_two_seconds()
    {
        Rng.Reset(7);
        LoadStage(extra: (s, _) => s.controller.maxVelocity = 0);     // the car stands; the camera sees the coin's effect
        host.Frame();
        var coin = All<CoinScript>().Single();
        coin.setCaught();
        // 110 frames are about 1.83 s, short of the two seconds; the 15 that follow bring it to
        // about 2.08 s.
        host.Frames(110);
        Assert.Same(coin, All<CoinScript>().Single());
        host.Frames(15);
        Assert.NotSame(coin, All<CoinScript>().Single());
        Assert.Equal(1, Constants.COINS);
    }
}
