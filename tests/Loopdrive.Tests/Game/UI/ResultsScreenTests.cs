using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

/// <summary>Real races on the first stage, ended each way a race can end, and the results screen they leave.</summary>
public sealed class ResultsScreenTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-results-").FullName;
    string StoreFile => Path.Combine(folder, "prefs.json");

    public ResultsScreenTests()
    {
        runtime.Store = new FileStore(StoreFile, () => "t");
        new LoopdriveGame(runtime).Begin("00", host.FrameTime);
    }

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    Controller Car => runtime.Scene.FindAll<Controller>(includeInactive: true)[0];
    Transform Traffic => runtime.Scene.FindAll<ControllerIA>()[0].transform;
    Transform Rock => runtime.Scene.FindAll<RockScript>()[0].transform;
    string TextAt(string path) => runtime.Scene.FindPath("Canvas/GameOver/" + path)!.GetComponent<Text>()!.text;
    bool Shown(string path) => runtime.Scene.FindPath(path)!.activeInHierarchy;

    /// <summary>Drives until the game over and the results screen is in, doing <paramref name="step"/> every frame before.</summary>
    void RaceUntilOver(Action<int> step)
    {
        for (int f = 0; f < 60 * 60 && Constants.GAME_STATUS != Constants._GAME_OVER; f++)
        {
            step(f);
            host.Frame();
        }
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);
        host.Seconds(1f);
    }

    void HoldStill() => Car.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;

    static void Put(Transform t, Vector3 at)
    {
        t.position = at;
        if (t.gameObject.GetComponent<Rigidbody>() is { } body) body.velocity = Vector3.Zero;
    }

    /// <summary>Ways to end a race: each frame's doing, from the frame count since the stage began.</summary>
    Action<int> Ending(string how) => how switch
    {
        "roadside" => _ => host.Input.SetTouch(new Vector2(300, 200)),
        // A traffic car stopped across the road just ahead.
        "car" => f => { if (f == 90) Put(Traffic, Car.transform.position + Car.transform.forward * 12f + Vector3.UnitY); },
        // Wedged: the car held still with the rock at its side.
        "rock" => f => { if (f > 30) { HoldStill(); Put(Rock, Car.transform.position + Car.transform.right * 4.5f); } },
        "stall" => f => { if (f > 30) { HoldStill(); Put(Rock, Car.transform.position + Vector3.UnitY * 200f); } },
        "fall" => f => { if (f == 90) Put(Car.transform, Car.transform.position - Vector3.UnitY * 30f); },
        _ => throw new ArgumentException(how),
    };

    [Theory]
    [InlineData("roadside", "tree", "HIT THE ROADSIDE")]
    [InlineData("car", "traffic", "HIT A CAR")]
    [InlineData("rock", "rock", "HIT A ROCK")]
    [InlineData("stall", "stall", "STALLED")]
    [InlineData("fall", "camera", "FELL OFF")]
    public void The_results_name_what_ended_the_race_as_the_report_does(string how, string cause, string says)
    {
        RaceUntilOver(Ending(how));

        var report = RunReport.Capture(runtime, 0, 0, 0);
        Assert.Equal(cause, report.Cause);
        Assert.Equal(says, TextAt("Cause"));
        Assert.Equal("+" + Constants.COINS, TextAt("RaceCoins"));
        Assert.Equal("TOTAL", TextAt("CoinsCaption"));
        Assert.Equal("BEST " + Constants.SCORE, TextAt("Best"));   // the stage's first race is its best
        Assert.Equal(RaceScreen.GameOverKeys, TextAt("Keys"));
    }

    [Fact]
    public void The_stage_s_best_is_kept_through_a_restart_shown_on_its_card_and_only_beaten_by_a_higher_score()
    {
        var autopilot = new Loopdrive.Game.Autopilot(runtime, host.Input);
        host.Seconds(12f);
        autopilot.Detach();
        RaceUntilOver(Ending("roadside"));
        host.Up();
        host.Frame();
        int first = Constants.SCORE, coins = Constants.COINS;
        Assert.Equal(first, new FileStore(StoreFile, () => "t").GetInt("BestScore0", -1));   // on disk at the game over

        // A worse race leaves the best alone and says so.
        var over = runtime.Scene;
        host.Tap("Canvas/GameOver/Retry");
        Assert.NotSame(over, runtime.Scene);
        RaceUntilOver(f => { if (f > 30) HoldStill(); });
        Assert.True(Constants.SCORE < first, $"{Constants.SCORE} against {first}");
        Assert.Equal("BEST " + first, TextAt("Best"));

        // After a restart of the game, the card of the stage shows it; stages never raced show none.
        runtime.Store = new FileStore(StoreFile, () => "t");
        new LoopdriveGame(runtime).Begin(SSScene.Name, host.FrameTime);
        host.Frame();
        Assert.Equal("BEST " + first, runtime.Scene.FindPath("Canvas/Scroll/Content/00/Best")!.GetComponent<Text>()!.text);
        Assert.True(Shown("Canvas/Scroll/Content/00/Best"));
        Assert.False(Shown("Canvas/Scroll/Content/01/Best"));
        Assert.False(Shown("Canvas/Scroll/Content/02/Best"));
        Assert.Equal(new RaceBest(first, coins), StageBest.read(0));
    }

    [Theory]
    [InlineData("Enter", true)]    // the keys line reads "Enter retry"
    [InlineData("Space", false)]
    [InlineData("pad A", false)]
    [InlineData("Right", false)]
    public void The_first_Enter_on_the_results_retries_as_its_keys_line_says_and_other_first_keys_only_show_the_ring(string key, bool retries)
    {
        Assert.StartsWith("Enter retry", TextAt("Keys"), StringComparison.Ordinal);
        RaceUntilOver(_ => HoldStill());
        var raceScreen = runtime.Scene.FindAll<Canvas_Script>()[0];
        Assert.Null(runtime.Interface.focus.current);

        if (key.StartsWith("pad ", StringComparison.Ordinal)) host.Input.state.buttonsDown.Add(Enum.Parse<PadButton>(key[4..]));
        else host.Input.state.keysDown.Add(Enum.Parse<Key>(key));
        host.Frames(2);
        host.Input.state.Clear();
        host.Seconds(1f);

        Assert.Equal(retries, runtime.Scene.FindAll<Canvas_Script>()[0] != raceScreen);
        if (!retries) Assert.Same(runtime.Scene.FindPath("Canvas/GameOver/Retry"), runtime.Interface.focus.current);
    }
}
