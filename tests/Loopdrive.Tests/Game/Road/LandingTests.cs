/*
 * Checks where a new traffic car, coin or rock comes to rest in its creation step, and which
 * messages it logs on the way. Place loads a stage with a road but no spawner, makes one thing
 * from its template, gives it what it needs and runs a single frame at time scale 0. The tests
 * then read the object's height, rotation and velocity before physics can change them.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Road;

public sealed class LandingTests : StageTest
{
    const string CarMiss = "No colision car //////////////////////////////", CarFound = "New pos car//////////////////////////////";
    const string CoinMiss = "No colision coin //////////////////////////////", CoinFound = "New p coin //////////////////////////////";
    const string RockMiss = "No colision Rock //////////////////////////////", RockFound = "New p rock //////////////////////////////";

    /// <summary>Makes one thing as the spawner does and runs its creation step without a physics step after it.</summary>
    GameObject Place(string kind, Vector3 at)
    {
        LoadStage(new StraightStage.Options { spawner = false, camera = false });
        stage.PlaceCar(3);
        // One normal frame lets the stage start before the new thing is added.
        host.Frame();
        var template = kind switch { "car" => stage.trafficCar, "coin" => stage.coin, _ => stage.rock };
        var obj = Behaviour.Instantiate(template, at, Quaternion.Identity);
        switch (kind)
        {
            case "car":
                var ia = obj.GetComponent<ControllerIA>()!;
                // A traffic car also needs the road points, their count, an index and a direction,
                // while a coin or rock gets only the player.
                ia.setPoints(stage.points, stage.points.Length, 10, Constants.FORWARD);
                ia.setPlayer(stage.car);
                break;
            case "coin": obj.GetComponent<CoinScript>()!.setPlayer(stage.car); break;
            default: obj.GetComponent<RockScript>()!.setPlayer(stage.car); break;
        }
        // Stopping time here keeps the physics step out, so a falling rock is still at its landing
        // height when it is read.
        runtime.Clock.timeScale = 0f;
        host.Frame();
        return obj;
    }

    /// <summary>
    /// From 1 the road is found at once and nothing is logged. From -20 the first try misses, the
    /// thing goes up to 30 and lands on the second try. From -200 it goes up to -150, misses again
    /// and stays there, so the found line is absent.
    /// </summary>
    public static TheoryData<string, float, float, string, string, bool, bool> Landings => new()
    {
        // kind, start height (road at 0), height after landing, miss line, found line, missed first, found second
        { "car", 1f, 5f, CarMiss, CarFound, false, false },
        { "car", -20f, 5f, CarMiss, CarFound, true, true },
        { "car", -200f, -150f, CarMiss, CarFound, true, false },
        { "coin", 1f, 3f, CoinMiss, CoinFound, false, false },
        { "coin", -20f, 3f, CoinMiss, CoinFound, true, true },
        { "coin", -200f, -150f, CoinMiss, CoinFound, true, false },
        { "rock", 1f, 30f, RockMiss, RockFound, false, false },
        { "rock", -20f, 30f, RockMiss, RockFound, true, true },
        { "rock", -200f, -150f, RockMiss, RockFound, true, false },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_new_thing_lands_above_the_road_below_it_trying_again_from_50_higher_when_under_it(
        string kind, float startY, float endY, string missLine, string foundLine, bool missed, bool found)
    {
        var obj = Place(kind, new Vector3(0, startY, 200));
        Assert.Equal(endY, obj.transform.position.Y, 1e-3f);
        Assert.Equal(missed ? 1 : 0, log.Count(missLine));
        Assert.Equal(found ? 1 : 0, log.Count(foundLine));
    }

    [Fact]
    public void Right_after_its_creation_a_rock_is_30_above_the_road_turned_by_tens_of_degrees_and_falling_fast()
    {
        var rock = Place("rock", new Vector3(0, 1, 200));
        Assert.Equal(30f, rock.transform.position.Y, 1e-3f);
        float x = rock.transform.position.X;
        Assert.True(x == MathF.Round(x) && MathF.Abs(x) <= 9f, $"side offset {x}");
        // The speed of -20 is already set although the rock has not moved yet.
        Assert.Equal(new Vector3(0, -10000f / 500f, 0), rock.GetComponent<Rigidbody>()!.velocity);

        var q = rock.transform.rotation;
        bool onTheGrid = false;
        // The drawn angles can't be read back reliably from a quaternion, so all 35 * 35 * 35
        // combinations are tried until one matches.
        for (int t = 1; t <= 35 && !onTheGrid; t++)
            for (int u = 1; u <= 35 && !onTheGrid; u++)
                for (int v = 1; v <= 35 && !onTheGrid; v++)
                    onTheGrid = MathF.Abs(Quaternion.Dot(q, MathUtil.Euler(10 * t, 10 * u, 10 * v))) > 0.99999f;
        Assert.True(onTheGrid, $"rotation {MathUtil.ToEuler(q)} is no turn of 10 to 350 degrees by tens about each axis");
    }
}
