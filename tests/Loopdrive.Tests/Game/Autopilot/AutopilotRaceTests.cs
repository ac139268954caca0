using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;
using Xunit.Abstractions;

namespace Loopdrive.Tests.Game.Autopilot;

/// <summary>
/// Whole races on the real stages, steered by the autopilot through the touch input, headless.
/// The normal run drives two seeds a stage; LOOPDRIVE_LONG=1 drives ten and holds the bar: at
/// least nine of ten survive the minute, and none dies of a tree or of falling off the road.
/// </summary>
public sealed class AutopilotRaceTests(ITestOutputHelper output) : GameTest
{
    const float RaceSeconds = 60f;

    public static TheoryData<string, int> Races()
    {
        var data = new TheoryData<string, int>();
        foreach (var stage in StageCases.Names)
            for (int seed = 1; seed <= 2; seed++) data.Add(stage, seed);
        return data;
    }

    sealed record Outcome(bool alive, string? cause, float seconds, int score, int coins);

    /// <summary>Drives one race, checking every frame that exactly one traffic car, coin and rock exist.</summary>
    Outcome Drive(string stage, int seed, Action<Controller, Rigidbody>? everySecond = null)
    {
        Rng.Reset(seed);
        GameScenes.Register(runtime.Scenes);
        runtime.LoadSceneNow(stage);
        _ = new Loopdrive.Game.Autopilot(runtime, host.Input);
        var car = runtime.Scene.Find("car_player")!.GetComponent<Controller>()!;
        var body = car.GetComponent<Rigidbody>()!;
        int frames = (int)(RaceSeconds * 60), f;
        for (f = 1; f <= frames; f++)
        {
            host.Frame();
            Assert.Single(runtime.Scene.FindAll<ControllerIA>());
            Assert.Single(runtime.Scene.FindAll<CoinScript>());
            Assert.Single(runtime.Scene.FindAll<RockScript>());
            if (f % 60 == 0) everySecond?.Invoke(car, body);
            if (!car.isLive) break;
        }
        return new Outcome(car.isLive, car.deathCause, Math.Min(f, frames) / 60f, Constants.SCORE, Constants.COINS);
    }

    [Theory]
    [MemberData(nameof(Races))]
    public void A_stage_runs_a_minute_on_the_autopilot_scoring_a_point_a_second_and_fifty_a_coin(string stage, int seed)
    {
        float topSpeed = 0;
        var heights = new List<float>();
        var outcome = Drive(stage, seed, (car, body) =>
        {
            topSpeed = MathF.Max(topSpeed, body.velocity.Length());
            // The car rides on its springs: its origin stands the ride height above the road below it.
            if (Physics.Raycast(car.transform.position, -Vector3.UnitY, out var hit, 5f) && hit.collider.gameObject.name == "Road")
                heights.Add(hit.distance);
        });

        Assert.True(outcome.alive, $"died of {outcome.cause} after {outcome.seconds:F1} s");
        Assert.InRange(topSpeed, 27.3f, 28.7f);
        Assert.True(heights.Count > 50, "the car was hardly ever over the road");
        Assert.InRange(heights.Average(), CarModels.RideHeight - 0.1f, CarModels.RideHeight + 0.1f);
        // One point for each second driven (the counter takes a frame to restart), fifty for each coin.
        Assert.InRange(outcome.score - 50 * outcome.coins, 57, 60);
        Assert.True(outcome.coins >= 3, $"only {outcome.coins} coins in a minute");
    }

    [LongFact]
    public void Over_ten_seeds_the_autopilot_survives_nine_minutes_in_ten_on_every_stage_and_never_leaves_the_road()
    {
        foreach (var stage in StageCases.Names)
        {
            var outcomes = Enumerable.Range(1, 10).Select(seed => Drive(stage, seed)).ToList();
            string summary = $"stage {stage}: {outcomes.Count(o => o.alive)} of 10 lived; "
                + string.Join(", ", outcomes.Select((o, i) => $"seed {i + 1} {(o.alive ? "lived" : $"{o.cause} at {o.seconds:F1} s")}"));
            output.WriteLine(summary);
            Assert.True(outcomes.Count(o => o.alive) >= 9, summary);
            Assert.DoesNotContain(outcomes, o => o.cause is "tree" or "camera");
        }
    }

    [Fact]
    public void It_presses_only_the_lower_halves_of_the_screen_and_only_while_the_race_runs()
    {
        Rng.Reset(3);
        GameScenes.Register(runtime.Scenes);
        runtime.LoadSceneNow("01");
        _ = new Loopdrive.Game.Autopilot(runtime, host.Input);
        var screen = runtime.ScreenSize;
        var presses = new HashSet<Vector2>();
        int held = 0;
        for (int f = 0; f < 600; f++)
        {
            host.Frame();
            foreach (var (_, p) in host.Input.state.touchesDown) { presses.Add(p); held++; }
        }
        Assert.True(held > 60, "the autopilot hardly steered");
        Assert.Equal(2, presses.Count);
        Assert.Contains(new Vector2(screen.X * 0.25f, screen.Y * 0.3f), presses);
        Assert.Contains(new Vector2(screen.X * 0.75f, screen.Y * 0.3f), presses);

        // Paused: hands off, and they stay off for as long as the pause lasts.
        Constants.GAME_STATUS = Constants._PAUSE;
        Time.timeScale = 0f;
        for (int f = 0; f < 30; f++)
        {
            host.Frame();
            Assert.Empty(host.Input.state.touchesDown);
        }
        Constants.GAME_STATUS = Constants._GAME_OVER;
        Time.timeScale = 1f;
        for (int f = 0; f < 30; f++)
        {
            host.Frame();
            Assert.Empty(host.Input.state.touchesDown);
        }
    }

    [Fact]
    public void It_touches_nothing_in_a_scene_without_a_race()
    {
        LoadScene(s => s.Add(new GameObject("just a menu")));
        _ = new Loopdrive.Game.Autopilot(runtime, host.Input);
        for (int f = 0; f < 10; f++)
        {
            host.Frame();
            Assert.Empty(host.Input.state.touchesDown);
        }
    }
}
