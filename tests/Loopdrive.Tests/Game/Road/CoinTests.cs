/*
 * Runs coins on a stage with a lone car, frame by frame, and checks where they settle, how a catch
 * scores, how they spin and shrink, and when they flag themselves. The scene tests call
 * LoadCarAndCamera first, because its one frame sets the marker that coins are measured against.
 * Coin then places a coin, which takes its place beside the road on the next frame. The host, log
 * and stage come from the base class, while the score and coin count are static in Constants. The
 * pitch theory needs no scene.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Road;

public sealed class CoinTests : StageTest
{
    Transform cameraAt = null!;

    void LoadCarAndCamera()
    {
        LoadLoneCar(extra: (_, scene) =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            // An effect at (0, 0, 300) sees this camera along (10, 0, 10), 45 degrees off +z, so
            // one that never turned would fail the facing check.
            cam.transform.position = new Vector3(10, 0, 310);
            cameraAt = cam.transform;
            scene.Add(cam);
        });
        host.Frame();          // the car moves on to point 4: the marker stands on point 3, z = 60, facing +z
    }

    /// <summary>
    /// Gives the coin its player and next point before the first frame it runs; callers must run a
    /// frame before reading its position.
    /// </summary>
    CoinScript Coin(Vector3 at)
    {
        var obj = Behaviour.Instantiate(stage.coin, at, Quaternion.Identity);
        var coin = obj.GetComponent<CoinScript>()!;
        coin.setPlayer(stage.car);
        coin.setNextPoint(stage.points[10].position);
        return coin;
    }

    /// <summary>
    /// The first child turns, not the coin itself. The angle is an Euler Y in degrees, so a
    /// difference of two readings holds only while the angle does not wrap between them.
    /// </summary>
    static float Spin(CoinScript coin) => MathUtil.ToEuler(coin.transform.GetChild(0).localRotation).Y;

    /// <summary>
    /// Skips destroyed objects, so an effect that has already gone is not counted.
    /// </summary>
    int Effects => host.Scene.rootObjects.Count(o => o.name == "coin effect" && !o.destroyed);

    [Fact]
    public void A_coin_moves_a_whole_0_to_9_units_to_either_side_of_the_road_line()
    {
        LoadCarAndCamera();
        // All start at x = 0, so a final X is the offset itself. 400 draws are enough for each of
        // the 19 values from -9 to 9 to turn up; a handful would leave gaps.
        var coins = Enumerable.Range(0, 400).Select(_ => Coin(new Vector3(0, 1, 300))).ToList();
        host.Frame();

        var offsets = coins.Select(c => c.transform.position.X).ToList();
        Assert.Equal(Enumerable.Range(-9, 19).Select(i => (float)i), offsets.Distinct().Order());
        Assert.All(coins, c => Assert.Equal(300f, c.transform.position.Z));
    }

    [Fact]
    public void A_coin_with_no_ground_below_says_so_and_stays_50_units_up()
    {
        LoadCarAndCamera();
        var coin = Coin(new Vector3(0, 1, 300));
        host.Frame();
        // The starting height of 1 plus the lift of 50.
        Assert.Equal(51f, coin.transform.position.Y);
        Assert.Equal(1, log.Count("No colision coin //////////////////////////////"));
        Assert.Equal(0, log.Count("New p coin //////////////////////////////"));
    }

    [Fact]
    public void A_caught_coin_counts_once_sounds_and_releases_one_effect()
    {
        LoadCarAndCamera();
        var coin = Coin(new Vector3(0, 1, 300));
        host.Frame();
        // Starting from 7 shows that a catch adds 50 to the score rather than setting it: 7 + 50 =
        // 57.
        Constants.SCORE = 7;

        coin.setCaught();
        // A second catch before any frame has run must not count; the one further down tries the
        // same after a frame.
        coin.setCaught();
        host.Frame();

        Assert.Equal((57, 1), (Constants.SCORE, Constants.COINS));
        Assert.True(coin.GetComponent<AudioSource>()!.isPlaying);
        Assert.True(coin.isFlagE());
        Assert.Equal(1, Effects);
        Assert.Equal(1f, coin.transform.localScale.X);       // the first caught frame keeps the scale

        coin.setCaught();
        host.Frames(30);
        Assert.Equal((57, 1), (Constants.SCORE, Constants.COINS));
        Assert.Equal(1, Effects);
    }

    [Fact]
    public void A_waiting_coin_spins_at_100_degrees_a_second_and_a_caught_one_at_800()
    {
        LoadCarAndCamera();
        var coin = Coin(new Vector3(0, 1, 300));
        host.Frame();
        float start = Spin(coin);
        host.Frames(30);
        // 30 frames of 1/60 s at 100 degrees a second make 50 degrees.
        Assert.Equal(50f, Spin(coin) - start, 0.05f);

        coin.setCaught();
        host.Frame();
        start = Spin(coin);
        // Six frames are 0.1 s, or 80 degrees at 800 a second; a longer run would risk wrapping
        // the angle.
        host.Frames(6);
        Assert.Equal(80f, Spin(coin) - start, 0.05f);
    }

    [Fact]
    public void A_caught_coin_shrinks_by_the_time_since_the_catch_and_flags_itself_when_two_seconds_are_up()
    {
        LoadCarAndCamera();
        var coin = Coin(new Vector3(0, 1, 300));
        host.Frame();
        coin.setCaught();
        host.Frame();
        Assert.Equal(1f, coin.transform.localScale.X);
        host.Frame();
        // The second caught frame multiplies the scale by 1 - time / 2 with one frame on the
        // clock, about 0.9917.
        Assert.Equal(1f - (1f / 60f) / 2f, coin.transform.localScale.X, 1e-5f);

        float before = coin.transform.localScale.X;
        while (!coin.isDestroy())
        {
            Assert.True(coin.timeCount < 2f);
            host.Frame();
            // The factors multiply up, so the scale can underflow to 0 before the two seconds are
            // up, and from there it cannot fall further.
            Assert.True(coin.transform.localScale.X < before || before == 0f);
            before = coin.transform.localScale.X;
            Assert.Equal(new Vector3(before), coin.transform.localScale);
        }
        Assert.True(coin.timeCount >= 2f);
        Assert.True(before < 1e-3f);
    }

    [Fact]
    public void While_paused_a_caught_coin_keeps_its_time_but_still_shrinks_and_a_waiting_one_stands_still()
    {
        LoadCarAndCamera();
        var caught = Coin(new Vector3(0, 1, 300));
        var waiting = Coin(new Vector3(0, 1, 320));
        host.Frame();
        caught.setCaught();
        host.Frames(61);

        runtime.Clock.timeScale = 0f;
        float time = caught.timeCount, spin = Spin(waiting);
        for (int i = 0; i < 5; i++)
        {
            float scale = caught.transform.localScale.X;
            host.Frame();
            // The factor depends on the time since the catch and not on the frame's length, so
            // with the time frozen each paused frame still applies the same factor again.
            Assert.Equal(scale * (1f - time / 2f), caught.transform.localScale.X, 1e-6f);
        }
        Assert.Equal(time, caught.timeCount);
        Assert.False(caught.isDestroy());
        Assert.Equal(spin, Spin(waiting));
    }

    /// <summary>
    /// The marker stands at z = 60, so 20 is exactly 40 behind and stays, while 19.9 is 40.1 behind
    /// and goes.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]         // 40 behind the marker
    [InlineData(19.9f, true)]
    public void A_coin_flags_itself_more_than_40_behind_the_marker(float z, bool flagged)
    {
        LoadCarAndCamera();
        var coin = Coin(new Vector3(0, 1, z));
        host.Frame();
        Assert.Equal(flagged, coin.isDestroy());
    }

    [Fact]
    public void The_pickup_effect_ages_its_shader_faces_the_camera_and_goes_after_two_seconds()
    {
        LoadCarAndCamera();
        var fx = Behaviour.Instantiate(stage.coinEffect, new Vector3(0, 0, 300), Quaternion.Identity);
        var material = fx.transform.GetChild(0).GetComponent<MeshRenderer>()!.materials[0];
        host.Frames(30);

        Assert.Equal(0.5f, material.GetFloat("_mTime"), 1e-4f);
        var towardsCamera = Vector3.Normalize(cameraAt.position - fx.transform.position);
        Assert.True(Vector3.Distance(towardsCamera, fx.transform.forward) < 1e-4f);

        host.Frames(84);                 // 1.9 s
        Assert.False(fx.destroyed);
        host.Frames(9);                  // 2.05 s
        Assert.True(fx.destroyed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(40)]
    public void Two_coins_in_a_row_never_chime_alike(int coins)
    {
        // The pair 40 and 41 covers long runs, where a pitch that climbed and then stuck at the
        // 1.5 ceiling would repeat.
        Assert.NotEqual(CoinScript.CoinPitch(coins), CoinScript.CoinPitch(coins + 1));
        Assert.InRange(CoinScript.CoinPitch(coins), 1f, 1.5f);
    }
}
