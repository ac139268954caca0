/*
 * Plays the game from the menu through store, race and game over, and checks on screen and on disk
 * that coins, colours, stages and records are kept. Two of the tests run in this process: they put
 * a FileStore on a temporary file into the runtime, begin the game, and call host.Frame until a
 * ScriptRunner has finished. The third starts the real program and kills it after a race. Each
 * stores what it needs first and reads the outcome through a new FileStore on the same file, so
 * the order of seeding, flushing, beginning and reading matters.
 */
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop.Scripting;

/// <summary>The whole loop a player goes round, played by scripts through the real buttons and steering, and with keys alone.</summary>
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
        // The runner has no loop of its own: its steps advance as the host's frames run.
        var runner = new ScriptRunner(Script.Parse(lines), runtime, host.Input);
        // The cap is 18000 frames, five minutes at 60 frames a second, so a script that gets stuck
        // fails instead of running forever.
        for (int i = 0; i < 60 * 300 && !runner.finished; i++) host.Frame();
        Assert.True(runner.Report(error) == 0, error.ToString());
    }

    [Fact]
    public void Buy_a_colour_race_lose_see_the_coins_added_restart_and_find_everything_kept()
    {
        var seed = new FileStore(PrefsFile, () => "t");
        seed.SetInt(Constants.TotalCoins, 100);
        seed.Flush();
        // The game gets its own store on the flushed file, and gets it before Begin, so that it
        // starts with the 100 coins.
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
        // The chosen colour has to reach the car's material in the race, not only the stored
        // index.
        var paint = runtime.Scene.Find("beetle_model")!.GetComponent<MeshRenderer>()!.materials[0].GetColor("_Color");
        Assert.Equal(Constants.COLORS[2], paint);

        // The autopilot drives until it has a coin or two, then the car is steered off the road.
        var autopilot = new Autopilot(runtime, host.Input);
        // The loop ends at two coins, at the end of the race or after 7200 frames. One coin is
        // enough for the check below, so a race that ends early can still pass.
        for (int i = 0; i < 60 * 120 && Constants.COINS < 2 && Constants.GAME_STATUS == Constants._RUNNING; i++) host.Frame();
        // The autopilot uses the same input as the script, so it must let go before the script
        // steers off the road.
        autopilot.Detach();
        Assert.True(Constants.COINS > 0, "the autopilot caught no coin in two minutes");
        Play("hold left 60", "wait 1", "expect active Canvas/GameOver true");

        // These are read before the restart below puts the game state back to its start.
        int raceCoins = Constants.COINS, score = Constants.SCORE;
        // The purchase left 100 - 80 = 20 coins; with two caught in the race the total is 22 and
        // the screen shows x22.
        Assert.Equal(20 + raceCoins, Constants.TOTAL_COINS);
        Assert.Equal($"x{20 + raceCoins}", runtime.Scene.FindPath("Canvas/GameOver/Coins/Text")!.GetComponent<Text>()!.text);
        Play("click Canvas/GameOver/Menu", "expect scene Menu", $"expect text Canvas/Coins/Text x{20 + raceCoins}");

        // The process starts again: a new store on the same file, the game state from its start.
        Restart(new FileStore(PrefsFile, () => "t"));
        new LoopdriveGame(runtime).Begin(LoopdriveGame.FirstScene, host.FrameTime);
        // The locks are checked as a pair: colour 2 is open because it was bought, and colour 3
        // still shows its lock, so the first check cannot pass merely because no lock is ever
        // shown.
        Play(
            "wait 0.1",
            $"expect text Canvas/Coins/Text x{20 + raceCoins}",
            "click Canvas/Menu/StoreButton",
            "expect active Canvas/Store/Grid/2/Lock false",
            "expect active Canvas/Store/Grid/3/Lock true");
        // The file held no record before, so the score of this single race must come back as the
        // record.
        Assert.Equal((2, score), (Constants.INDEX_COLOR, Constants.RECORD));
    }

    [Fact]
    public void A_new_record_is_on_disk_when_the_game_is_killed_right_after_the_race()
    {
        // The folder is new and holds no record, so the first score above zero is one. The program
        // is started directly in scene 00, which is why the script begins with steering, and the
        // last wait keeps it running until the kill.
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
        // The child must be gone before its error stream is read to the end and its file is
        // opened.
        child.WaitForExit();
        Assert.True(ended, "the race never ended on a new record: " + child.StandardError.ReadToEnd());

        var kept = new FileStore(PrefsFile, () => "t");
        // The child's score and coins are not known here, so the record need only be positive and
        // the coin total need only be present; a race without a coin would leave it at zero.
        Assert.True(kept.GetInt(Constants.Record) > 0);
        Assert.True(kept.HasKey(Constants.TotalCoins));
    }

    // The same moves on either device: the step verb and the names of its keys.
    static readonly Dictionary<string, (string verb, string left, string right, string down, string press, string back, string pause)> Devices = new()
    {
        ["keyboard"] = ("key", "Left", "Right", "Down", "Enter", "Escape", "P"),
        ["gamepad"] = ("button", "Left", "Right", "Down", "A", "B", "Start"),
    };

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void Store_colour_stage_race_pause_game_over_retry_menu_and_quit_with_keys_alone(string device)
    {
        // The row picks the verb and key names, so one list of moves serves both devices.
        var d = Devices[device];
        // Go("Left") gives "key Left" for the keyboard and "button Left" for the gamepad.
        string Go(string name) => $"{d.verb} {name}";
        var seed = new FileStore(PrefsFile, () => "t");
        // The 500 coins pay for both purchases: 80 for colour 2 leaves 420, and 400 for stage 01
        // leaves 20.
        seed.SetInt(Constants.TotalCoins, 500);
        seed.Flush();
        runtime.Store = new FileStore(PrefsFile, () => "t");
        new LoopdriveGame(runtime).Begin(LoopdriveGame.FirstScene, host.FrameTime);

        // Each move starts from where the last one left the focus, so a step added or removed here
        // shifts what the later ones press. The waits give screens and dialogs time to open or
        // close, and the checks between them show where the focus path went wrong.
        var lines = new List<string>
        {
            "wait 0.1",
            Go(d.down), Go(d.left), Go(d.press), "wait 0.8",              // the focus shows on PLAY, then COLOURS
            "expect active Canvas/Store true",
            Go(d.right), Go(d.right), Go(d.press), "wait 1.2",            // from the car's colour 0 to colour 2: the dialog
            Go(d.press), "wait 1.0",                                    // BUY
            "expect text Canvas/Coins/Text x420",
            "expect active Canvas/Store/Grid/2/Lock false",
            Go(d.back), "wait 0.8",                                     // the store's BACK
            "expect active Canvas/Menu true",
            Go(d.right), Go(d.press), "wait 0.8",                        // from COLOURS to PLAY
            "expect scene SS",
            Go(d.right), Go(d.press), "wait 1.0",                        // stage 01: the dialog
            Go(d.press), "wait 1.0",                                    // BUY
            "expect text Canvas/Coins/Text x20",
            Go(d.press), "wait 0.6",                                    // the bought stage starts
            "expect scene 01",
            "wait 1", Go(d.pause), "wait 1",
            "expect active Canvas/Pause true",
            Go(d.back), "wait 1.5",                                     // continues
            "expect active Canvas/Pause false",
            "expect active Canvas/UI true",
            "hold left 60", "wait 1.5",
            "expect active Canvas/GameOver true",
            // RETRY: Enter, which the keys line names, at once; the pad's A (the race was steered by touch) first shows the ring
            Go(d.press), device == "keyboard" ? "wait 0.1" : Go(d.press), "wait 0.8",
            "expect scene 01",
            "expect active Canvas/GameOver false",
            "wait 1", Go(d.pause), Go(d.pause), "wait 1.5",              // the second press waits for the pause screen
            "expect active Canvas/Pause false",
            Go(d.pause), "wait 1",
            Go(d.down), Go(d.press), "wait 0.8",                        // from CONTINUE to SETTINGS
            "expect active Canvas/Settings true",
            Go(d.left), Go(d.left), "wait 0.1",                         // the music slider, two steps down
            "expect text Canvas/Settings/List/Content/musicVolumeValue 80%",
            Go(d.back), "wait 0.5",
            "expect active Canvas/Settings false",
            Go(d.down), Go(d.press), "wait 0.8",                        // from SETTINGS to MENU
            "expect scene Menu",
            Go(d.back), "wait 0.5",                                     // asks to quit
            "expect active Canvas/QuitDialog true",
            Go(d.back), "wait 0.5",                                     // stays
            "expect active Canvas/QuitDialog false",
            Go(d.back), "wait 0.5",
            Go(d.press), "wait 1",                                      // quits
        };
        // Play is not used here because the last press quits the game, and the loop has to stop at
        // that request as well.
        var runner = new ScriptRunner(Script.Parse(lines), runtime, host.Input);
        for (int i = 0; i < 60 * 300 && !runner.finished && !runtime.quitRequested; i++) host.Frame();
        // The colour and the focused element are added to the message because a wrong turn of the
        // focus is otherwise hard to trace.
        Assert.True(runner.Report(error) == 0, error.ToString() + " colour " + Constants.INDEX_COLOR + " focus " + runtime.Interface.focus.current?.name);
        Assert.True(runtime.quitRequested);
        // Two steps of 0.1 down from full volume; the mixer must hold the value and not just the
        // label that showed 80%.
        Assert.Equal(0.8f, runtime.Audio.musicVolume, 4);

        var kept = new FileStore(PrefsFile, () => "t");
        Assert.Equal((20, 1, 1, 2), (kept.GetInt(Constants.TotalCoins), kept.GetInt(Constants.UnlockedColors + "2"),
            kept.GetInt(Constants.UnlockedLevels + "1"), kept.GetInt(Constants.IndexColor)));
    }
}
