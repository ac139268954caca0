/*
 * Runs the player's car through the physics against a tree, another car, a coin and the depth
 * below the road, and checks the outcome. The collision and coin cases start from LoadRollingCar,
 * which sets the car gliding towards an object further down the road, and the crash cases let
 * StatusAtDeath run until the car dies. The probe and camera cases load their own stage and move
 * the car by hand.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Vehicle;

/// <summary>The player's car on a real road in the real physics.</summary>
public sealed class ControllerPhysicsTests : StageTest
{
    /// <summary>The car on point 3 of a straight road (z = 60), gliding at 20 without gravity towards whatever
    /// <paramref name="ahead"/> puts on the road.</summary>
    void LoadRollingCar(Action<Scene> ahead)
    {
        LoadStage(new StraightStage.Options { spawner = false, camera = false, gravity = false }, (_, scene) => ahead(scene));
        // Without drag and gravity the car keeps its speed and height, so it reaches the object
        // from z = 60 in a known time: 30 units at 20 take at most 1.5 seconds.
        stage.body.drag = 0f;
        stage.PlaceCar(3);
        host.Frame();
        // The speed is given last, after the car has been placed and has run a frame, so neither
        // can change it.
        stage.body.velocity = new Vector3(0, 0, 20);
    }

    /// <summary>Runs frames until the car dies; returns the status at the end of the frame in which it died.</summary>
    int StatusAtDeath()
    {
        // The cap of 300 frames is 5 seconds, well beyond the 90 frames needed to reach an object
        // at z = 90; a car that misses it fails the next check.
        for (int i = 0; i < 300 && stage.controller.isLive; i++) host.Frame();
        Assert.False(stage.controller.isLive);
        return Constants.GAME_STATUS;
    }

    [Fact]
    public void A_car_that_runs_into_a_tree_explodes_in_the_same_frame()
    {
        LoadRollingCar(scene =>
        {
            var tree = new GameObject("tree") { tag = Tags.Tree };
            tree.transform.position = new Vector3(0, 2, 90);
            tree.AddComponent(new BoxCollider { size = new Vector3(2, 8, 2) });
            scene.Add(tree);
        });
        // The status is read in the frame of the crash and must already be game over, unlike after
        // a stall, where it follows one frame later.
        Assert.Equal(Constants._GAME_OVER, StatusAtDeath());
        Assert.Equal("tree", stage.controller.deathCause);
        Assert.True(stage.controller.breakAudio.isPlaying);
    }

    [Fact]
    public void A_car_whose_front_hits_a_traffic_car_explodes_in_the_same_frame()
    {
        LoadRollingCar(scene =>
        {
            var other = new GameObject("parked") { tag = Tags.TrafficCar };
            other.transform.position = new Vector3(0, 0.78f, 90);
            other.AddComponent(new BoxCollider { size = new Vector3(1.7f, 1.2f, 3.8f) });
            other.AddComponent(new Rigidbody { mass = 1000f });
            scene.Add(other);
        });
        Assert.Equal(Constants._GAME_OVER, StatusAtDeath());
        Assert.Equal("traffic", stage.controller.deathCause);
    }

    [Fact]
    public void A_car_driving_through_a_coin_catches_it_and_the_coin_counts_itself()
    {
        LoadRollingCar(scene => scene.Add(new GameObject("Main Camera") { tag = "MainCamera" }).AddComponent<Camera>());
        var coin = Behaviour.Instantiate(stage.coin, new Vector3(0, 1, 90), Quaternion.Identity);
        coin.GetComponent<CoinScript>()!.setPlayer(stage.car);
        host.Frame();
        coin.transform.position = new Vector3(0, 1f, 90);       // back onto the car's line
        // The score is noted after the coin's first frame, so only the 120 frames of driving and
        // the catch count. At 20 they cover 40 units, enough to pass the coin 30 ahead.
        int score = Constants.SCORE;
        host.Frames(120);
        Assert.Equal(1, Constants.COINS);
        Assert.InRange(Constants.SCORE - score - Constants._COIN_VALUE, 0, 3);   // the coin and a few seconds of driving
    }

    [Fact]
    public void The_probe_hovers_10_above_the_road_under_the_car_and_keeps_its_height_off_the_road()
    {
        LoadStage(new StraightStage.Options { spawner = false });
        stage.PlaceCar(3);
        host.Frames(10);
        var car = stage.car.transform.position;
        Assert.Equal(new Vector3(car.X, 10f, car.Z), stage.probe.transform.position);

        stage.car.transform.position = new Vector3(40, -30, car.Z + 5);    // beside the road, below it
        host.Frames(2);
        // The car's position is read again because it moves during the two frames. The comparison
        // is exact, so the probe must end a frame right above the car's final x and z.
        car = stage.car.transform.position;
        Assert.Equal(new Vector3(car.X, 10f, car.Z), stage.probe.transform.position);
    }

    [Theory]
    [InlineData(-4.9f, true)]
    [InlineData(-5.1f, false)]
    public void A_car_that_drops_more_than_5_below_the_road_dies_by_the_camera(float y, bool lives)
    {
        // Gravity is off so that the car keeps the height it is given, and the camera stays in the
        // stage because it is what ends the car here.
        LoadStage(new StraightStage.Options { spawner = false, gravity = false });
        stage.PlaceCar(3);
        host.Frames(10);
        var p = stage.car.transform.position;
        stage.car.transform.position = new Vector3(p.X, y, p.Z);
        host.Frame();
        Assert.Equal(lives, stage.controller.isLive);
        if (!lives) Assert.Equal("camera", stage.controller.deathCause);
    }
}
