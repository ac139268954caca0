/*
 * Plays one long script through the store, a bought stage, a race, its pause and game-over
 * screens, the settings and the quit dialog, once with keys and once with gamepad buttons. Devices
 * translates the moves, so both cases share the same steps. ScriptRunner feeds the input and
 * checks the expectations while the host advances the game frame by frame. The saved file is read
 * again at the end to see that purchases were kept.
 */
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop.Scripting;

/// <summary>The whole loop played without the pointer: keyboard keys, or a gamepad's buttons.</summary>
public sealed class KeysOnlyLoopTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-keys-").FullName;
    readonly StringWriter error = new();
    string PrefsFile => Path.Combine(folder, "prefs.json");

    public override void Dispose()
    {
        // The folder goes first and the base class cleans up the game afterwards.
        Directory.Delete(folder, recursive: true);
        base.Dispose();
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
        var d = Devices[device];
        // Builds a script step from the device's verb: Go(d.press) is "key Enter" on the keyboard
        // and "button A" on the gamepad.
        string Go(string name) => $"{d.verb} {name}";
        // The coins are written through a separate store and flushed to disk before the game's own
        // store is opened on the same file. Without the flush the game would start without them
        // and could not buy anything.
        var seed = new FileStore(PrefsFile, () => "t");
        seed.SetInt(Constants.TotalCoins, 500);
        seed.Flush();
        runtime.Store = new FileStore(PrefsFile, () => "t");
        new LoopdriveGame(runtime).Begin(LoopdriveGame.FirstScene, host.FrameTime);

        // The focus moves relative to where the last screen left it, so taking out or adding one
        // step shifts the ones after it. The waits give dialogs and scene changes time to finish
        // before the next press. The coins follow the purchases: 500 less 80 for the colour is
        // 420, and less 400 for the stage is 20.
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
            Go(d.press), "wait 0.8",                                    // RETRY
            "expect scene 01",
            "expect active Canvas/GameOver false",
            "wait 1", Go(d.pause), Go(d.pause), "wait 1.5",              // the second press waits for the pause screen
            "expect active Canvas/Pause false",
            Go(d.pause), "wait 1",
            Go(d.down), Go(d.press), "wait 0.8",                        // from CONTINUE to SETTINGS
            "expect active Canvas/Settings true",
            Go(d.left), Go(d.left), "wait 0.1",                         // the music slider, two steps down
            "expect text Canvas/Settings/MusicValue 80%",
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
        var runner = new ScriptRunner(Script.Parse(lines), runtime, host.Input);
        // The limit of 60 * 300 = 18 000 frames keeps a script that hangs from running for ever.
        // The loop also stops as soon as the game asks to quit, which the last step brings about.
        for (int i = 0; i < 60 * 300 && !runner.finished && !runtime.quitRequested; i++) host.Frame();
        // The colour and the focused element are added to the message because a wrong focus is a
        // likely reason for a step to miss its target.
        Assert.True(runner.Report(error) == 0, error.ToString() + " colour " + Constants.INDEX_COLOR + " focus " + runtime.Interface.focus.current?.name);
        Assert.True(runtime.quitRequested);
        // This is the 80% the settings screen showed, now read from the audio itself, so the
        // slider has changed more than its label.
        Assert.Equal(0.8f, runtime.Audio.musicVolume, 4);

        // A fresh store reads from disk, so values that were changed in memory but not saved would
        // fail. Expected are 20 coins, colour 2 unlocked, stage 1 unlocked and colour 2 chosen.
        var kept = new FileStore(PrefsFile, () => "t");
        Assert.Equal((20, 1, 1, 2), (kept.GetInt(Constants.TotalCoins), kept.GetInt(Constants.UnlockedColors + "2"),
            kept.GetInt(Constants.UnlockedLevels + "1"), kept.GetInt(Constants.IndexColor)));
    }
}
