/*
 * Runs small scripts against the real game on a headless host and checks what they do, what they
 * log and how they fail. The constructor begins the game at its first scene; a test may then load
 * another scene or begin a race before calling Run. Run parses the lines, steps the host a frame
 * at a time until the runner has finished, and returns the exit code from Report, with any failure
 * text in error. A code of 0 means that every step held.
 */
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop.Scripting;

public sealed class ScriptRunnerTests : GameTest
{
    readonly StringWriter error = new();

    readonly LoopdriveGame game;

    public ScriptRunnerTests()
    {
        game = new LoopdriveGame(runtime);
        game.Begin(LoopdriveGame.FirstScene, host.FrameTime);
    }

    int Run(params string[] lines) => Run(null, lines);

    /// <param name="afterFrame">Looks at the game after each frame the script runs.</param>
    int Run(Action? afterFrame, params string[] lines)
    {
        var runner = new ScriptRunner(Script.Parse(lines), runtime, host.Input);
        // At 1/60 s a frame this allows 120 seconds of game time, or 7200 frames, so a script that
        // never finishes cannot hang the tests.
        for (int i = 0; i < 60 * 120 && !runner.finished; i++)
        {
            host.Frame();
            afterFrame?.Invoke();
        }
        return runner.Report(error);
    }

    [Fact]
    public void A_script_buys_a_colour_through_the_real_buttons()
    {
        // Enough for one purchase: the colour costs 80, which leaves the 20 that the script and
        // the store are checked for.
        store.SetInt(Constants.TotalCoins, 100);
        int code = Run(
            "click Canvas/Menu/StoreButton",
            "click Canvas/Store/Grid/5   # waits for the store to slide in",
            "expect active Canvas/Store/Exit false",
            "click Canvas/Store/Dialog/Yes",
            "expect text Canvas/Coins/Text x20",
            "expect active Canvas/Store/Grid/5/Lock false");
        Assert.True(code == 0, error.ToString());
        // Looks at the flushed values, so the purchase must have been saved and not only changed
        // in memory.
        Assert.Equal((20, 5), (store.flushed[Constants.TotalCoins], store.flushed[Constants.IndexColor]));
        Assert.Contains(log.Lines, l => l.StartsWith("Script line 5 holds", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("expect scene SS", "script line 2: the scene is \"Menu\", not \"SS\"")]
    [InlineData("expect text Canvas/Coins/Text x5", "Canvas/Coins/Text reads \"x0\", not \"x5\"")]
    [InlineData("expect active Canvas/Store true", "Canvas/Store is not active")]
    [InlineData("click Canvas/Nowhere", "there is no object at Canvas/Nowhere")]
    [InlineData("click Canvas/Store/Dialog/Yes", "did not show")]
    public void A_step_that_does_not_hold_stops_the_script_with_its_line_and_exit_code_3(string step, string message)
    {
        int code = Run("wait 0.1", step, "click Canvas/Menu/Play");
        Assert.Equal(ScriptRunner.FailedExitCode, code);
        Assert.Contains(message, error.ToString());
        Assert.Contains("script line 2", error.ToString());
        Assert.Equal(MenuScene.Name, runtime.Scene.name);   // nothing after the failure ran
    }

    [Fact]
    public void A_click_that_nothing_takes_fails_the_script()
    {
        LoadScene(s =>
        {
            var canvas = Canvas.Create("Canvas");
            var picture = new GameObject("Picture", canvas.transform);
            picture.AddComponent(new RectTransform(new System.Numerics.Vector2(100, 100)));
            picture.AddComponent(new Image());   // shows and can be hit, but handles no presses
            s.Add(canvas);
        });
        // The wait gives the script something left to do after the click; the missing "Script
        // done" line shows that it did not carry on to the end.
        Assert.Equal(ScriptRunner.FailedExitCode, Run("click Canvas/Picture", "wait 1"));
        Assert.Contains("script line 1: the press on Canvas/Picture was not taken", error.ToString());
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Script done", StringComparison.Ordinal));
    }

    [Fact]
    public void A_click_straight_after_a_hold_presses()
    {
        // The hold's touch has to be let go before the click presses, or the button would see no
        // new press and the store would stay shut.
        int code = Run("wait 0.1", "hold left 0.5", "click Canvas/Menu/StoreButton", "wait 0.3", "expect active Canvas/Store true");
        Assert.True(code == 0, error.ToString());
    }

    [Fact]
    public void Waits_count_the_frames_real_time_even_at_time_scale_0()
    {
        runtime.Clock.timeScale = 0f;
        long before = runtime.Clock.frameCount;
        // One second is 60 frames of 1/60 s; the range below leaves up to two more for starting
        // and finishing. Counted in scaled time, the wait would never end.
        Assert.Equal(0, Run("wait 1"));
        Assert.InRange(runtime.Clock.frameCount - before, 60, 62);
    }

    [Fact]
    public void Hold_and_key_press_through_the_input_for_their_time()
    {
        var seen = new List<(int touches, bool escape)>();
        Assert.Equal(0, Run(() => seen.Add((runtime.Input.touchCount, runtime.Input.GetKey(Key.Escape))), "hold left 0.5", "key Escape 0.25"));
        // 1/60 s frames: the touch for 30 of them, then a frame that sees it let go, then the key for 15.
        int touchFrames = seen.Count(s => s.touches == 1), keyFrames = seen.Count(s => s.escape);
        Assert.Equal((30, 15), (touchFrames, keyFrames));
        // The first frame without a touch must also be without the key: the release gets a frame
        // of its own before the next step begins.
        int released = seen.FindIndex(s => s.touches == 0);
        Assert.Equal((0, false), seen[released]);
        Assert.True(seen[released + 1].escape);
        // The script ends on the key's last held frame, so its release is seen only one frame
        // later.
        host.Frame();
        Assert.True(runtime.Input.touchCount == 0 && !runtime.Input.GetKey(Key.Escape));
    }

    [Theory]
    [InlineData("P")]
    [InlineData("Escape")]
    public void A_scripted_pause_key_pauses_a_race_without_a_window(string key)
    {
        game.Begin("00", host.FrameTime);

        // The second wait gives the pause screen time to come up before it is checked. It ends
        // although pausing sets the time scale to 0, because waits run on real time.
        int code = Run("wait 1", $"key {key}", "wait 1", "expect active Canvas/Pause true");

        Assert.True(code == 0, error.ToString());
        Assert.Equal(Constants._PAUSE, Constants.GAME_STATUS);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void A_hold_says_in_the_log_when_its_press_lands_on_a_button()
    {
        game.Begin("00", host.FrameTime);
        host.Seconds(0.5f);
        // Ends the race directly, without having to steer the car into anything.
        runtime.Scene.FindAll<Controller>()[0].isLive = false;
        host.Seconds(1.5f);   // the game-over screen takes presses: RETRY lies under the left hold's point

        // The code is 0 because landing on a button is no failure for a hold; it is only noted in
        // the log.
        Assert.Equal(0, Run("hold left 0.5"));

        Assert.Contains("Script line 1: the hold presses Canvas/GameOver/Retry", log.Lines);
    }

    [Fact]
    public void A_hold_on_the_road_presses_nothing_and_says_nothing()
    {
        game.Begin("00", host.FrameTime);
        // The same hold as in the test above, but with the race still running, so no button lies
        // under its point and the log has to stay silent.
        Assert.Equal(0, Run("wait 0.5", "hold left 0.5"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("the hold presses", StringComparison.Ordinal));
    }
}
