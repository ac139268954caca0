using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop.Scripting;

/// <summary>The whole loop a player goes round, played by scripts through the real buttons and steering.</summary>
public sealed class WholeLoopTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-loop-").FullName;
    readonly StringWriter error = new();
    string PrefsFile => Path.Combine(folder, "prefs.json");

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    void Play(params string[] lines)
    {
        var runner = new ScriptRunner(Script.Parse(lines), runtime, host.Input);
        for (int i = 0; i < 60 * 300 && !runner.finished; i++) host.Frame();
        Assert.True(runner.Report(error) == 0, error.ToString());
    }

    [Fact]
    public void Buy_a_colour_race_lose_see_the_coins_added_restart_and_find_everything_kept()
    {
        var seed = new FileStore(PrefsFile, () => "t");
        seed.SetInt(Constants.TotalCoins, 100);
        seed.Flush();
        runtime.Store = new FileStore(PrefsFile, () => "t");
        new LoopdriveGame(runtime).Begin(LoopdriveGame.FirstScene, host.FrameTime);

        Play(
            "click Canvas/Menu/StoreButton",
            "click Canvas/Store/Grid/2",
            "click Canvas/Store/Dialog/Yes",
            "expect text Canvas/Coins/Text x20",
            "click Canvas/Store/Exit",
            "click Canvas/Menu/Play",
            "click Canvas/Scroll/Content/00",
            "expect scene 00");
        var paint = runtime.Scene.Find("beetle_model")!.GetComponent<MeshRenderer>()!.materials[0].GetColor("_Color");
        Assert.Equal(Constants.COLORS[2], paint);

        // The autopilot drives until it has a coin or two, then the car is steered off the road.
        var autopilot = new Autopilot(runtime, host.Input);
        for (int i = 0; i < 60 * 120 && Constants.COINS < 2 && Constants.GAME_STATUS == Constants._RUNNING; i++) host.Frame();
        autopilot.Detach();
        Assert.True(Constants.COINS > 0, "the autopilot caught no coin in two minutes");
        Play("hold left 60", "wait 1", "expect active Canvas/GameOver true");

        int raceCoins = Constants.COINS, score = Constants.SCORE;
        Assert.Equal(20 + raceCoins, Constants.TOTAL_COINS);
        Assert.Equal($"x{20 + raceCoins}", runtime.Scene.FindPath("Canvas/GameOver/Coins/Text")!.GetComponent<Text>()!.text);
        Play("click Canvas/GameOver/Menu", "expect scene Menu", $"expect text Canvas/Coins/Text x{20 + raceCoins}");

        // The process starts again: a new store on the same file, the game state from its start.
        runtime.Store = new FileStore(PrefsFile, () => "t");
        GameState.Reset();
        runtime.LoadSceneNow(MenuScene.Name);
        Play(
            "wait 0.1",
            $"expect text Canvas/Coins/Text x{20 + raceCoins}",
            "click Canvas/Menu/StoreButton",
            "expect active Canvas/Store/Grid/2/Lock false",
            "expect active Canvas/Store/Grid/3/Lock true");
        Assert.Equal((2, score), (Constants.INDEX_COLOR, Constants.RECORD));
    }

    [Fact]
    public void A_new_record_is_on_disk_when_the_game_is_killed_right_after_the_race()
    {
        var script = Path.Combine(folder, "race.txt");
        File.WriteAllLines(script, new[]
        {
            "hold left 60",
            "wait 0.5",
            "expect active Canvas/GameOver/NewRecord true",
            "wait 3600",
        });
        using var child = ChildProcess.Start("Loopdrive", "--headless", "--verbose", "--scene", "00", "--seed", "5", "--script", script, "--data-dir", folder);
        string? line;
        bool ended = false;
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("Script line 3 holds", StringComparison.Ordinal)) { ended = true; break; }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        Assert.True(ended, "the race never ended on a new record: " + child.StandardError.ReadToEnd());

        var kept = new FileStore(PrefsFile, () => "t");
        Assert.True(kept.GetInt(Constants.Record) > 0);
        Assert.True(kept.HasKey(Constants.TotalCoins));
    }
}
