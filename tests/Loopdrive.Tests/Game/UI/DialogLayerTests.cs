/*
 * Opens each of four dialogs the way a player would and then tries keys, pad buttons and a press
 * on what lies behind. After every input the focus must be inside the dialog or nowhere, the
 * dialog must still show, and the scene, coins, game status and time scale must be unchanged.
 * Finally Esc has to close the dialog without altering that state either. Open supplies the dialog
 * and a button behind it, so a new dialog needs a case there and a row on the test.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

/// <summary>While a dialog shows, the keys, the gamepad and the pointer reach nothing behind it; Esc closes it.</summary>
public sealed class DialogLayerTests : GameTest
{
    readonly LoopdriveGame game;

    public DialogLayerTests() { game = new LoopdriveGame(runtime); }

    /// <summary>Opens the dialog; gives its path and a button behind it.</summary>
    (string dialog, string behind) Open(string which)
    {
        // Coins are stored before the game begins; a purchase that slipped through behind a dialog
        // would change the total that Behind reports.
        store.SetInt(Constants.TotalCoins, 500);
        switch (which)
        {
            case "quit":
                game.Begin("Menu", host.FrameTime);
                host.Seconds(0.5f);
                // Esc opens this dialog as well as closing it, so the wait that follows lets it
                // settle before the test presses anything.
                host.Press(Key.Escape);
                host.Seconds(0.5f);
                return ("Canvas/QuitDialog", "Canvas/Menu/Play");
            case "colour":
                game.Begin("Menu", host.FrameTime);
                host.Seconds(0.5f);
                host.Tap("Canvas/Menu/StoreButton");
                host.Seconds(1f);
                host.Tap("Canvas/Store/Grid/2");
                host.Seconds(0.6f);
                return ("Canvas/Store/Dialog", "Canvas/Store/Grid/5");
            case "stage":
                game.Begin(SSScene.Name, host.FrameTime);
                host.Seconds(1f);
                host.Tap("Canvas/Scroll/Content/01");
                host.Seconds(0.6f);
                return ("Canvas/Dialog", "Canvas/Scroll/Content/00");
            // Reached by "settings". The race is paused first, so the status and time scale that
            // Behind records are those of the pause.
            default:   // the settings over the pause screen
                game.Begin("00", host.FrameTime);
                host.Seconds(1f);
                host.Tap("Canvas/UI/PauseButton");
                host.Seconds(1f);
                host.Tap("Canvas/Pause/SettingsButton");
                host.Seconds(0.6f);
                return ("Canvas/Settings", "Canvas/Pause/Menu");
        }
    }

    (Scene, int, int, float) Behind() => (runtime.Scene, Constants.TOTAL_COINS, Constants.GAME_STATUS, runtime.Clock.timeScale);

    /// <summary>Shown on screen and taking presses (a closed dialog fades out, or slides off the screen).</summary>
    bool Showing(GameObject dialog) => dialog.activeInHierarchy && UIGeometry.TakesPresses(dialog)
        && new Rect(0, 0, runtime.ScreenSize.X, runtime.ScreenSize.Y).Contains(Pointer.CentreOf(dialog));

    /// <summary>
    /// Walks up the parents, so the dialog itself and anything nested in it count as inside; a null
    /// object gives false.
    /// </summary>
    static bool Inside(GameObject? obj, GameObject dialog)
    {
        for (var t = obj?.transform; t != null; t = t.parent)
            if (t.gameObject == dialog) return true;
        return false;
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("colour")]
    [InlineData("stage")]
    [InlineData("settings")]
    public void Nothing_behind_a_dialog_hears_a_key_a_pad_button_or_a_press_and_Esc_closes_it(string which)
    {
        var (path, behindPath) = Open(which);
        var dialog = runtime.Scene.FindPath(path)!;
        var behindButton = runtime.Scene.FindPath(behindPath)!;
        Assert.True(Showing(dialog));
        // Recorded with the dialog already open, because opening it may itself have changed the
        // state.
        var before = Behind();

        // All inputs go to the same open dialog in turn, so each starts from the focus the last
        // one left; the repeated Tab and Down push it further along. Esc is left out because it is
        // meant to close the dialog.
        var uses = new List<(string what, Action press)>();
        foreach (var k in new[] { Key.Tab, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down, Key.Down, Key.R, Key.One })
            uses.Add(($"{k}", () => host.Input.state.keysDown.Add(k)));
        foreach (var b in new[] { PadButton.Left, PadButton.Right, PadButton.Up, PadButton.Down, PadButton.Y })
            uses.Add(($"pad {b}", () => host.Input.state.buttonsDown.Add(b)));
        uses.Add(("a press behind", () => host.Down(behindButton)));
        foreach (var (what, press) in uses)
        {
            press();
            host.Frames(2);
            // Keys and buttons are released by clearing the state and the pointer by Up, so
            // nothing stays held into the next input.
            host.Input.state.Clear();
            host.Up();
            // Waits before checking, so that a dialog wrongly told to close has time to fade or
            // slide away.
            host.Seconds(0.4f);
            var focus = runtime.Interface.focus.current;
            // No focus at all is accepted, since a press may clear it; only focus on something
            // outside the dialog fails.
            Assert.True(focus == null || Inside(focus, dialog), $"{what}: the focus went to {focus?.name}, behind the {which} dialog");
            Assert.True(Showing(dialog), $"{what} closed the {which} dialog");
            Assert.Equal(before, Behind());
        }

        host.Press(Key.Escape);
        host.Seconds(1f);
        Assert.False(Showing(dialog));
        // Closing the dialog must leave things as they were: a race paused under the settings, for
        // one, stays paused.
        Assert.Equal(before, Behind());
    }
}
