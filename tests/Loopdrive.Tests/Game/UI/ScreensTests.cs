/*
 * Checks that a button reacts to a press without delay, on screen after screen. Each row of
 * Buttons names a screen and the scene path of one button on it. Reach brings that screen up by
 * loading scenes and tapping through the ones before it, calling itself for the earlier screens,
 * and then the test holds the pointer down on the button and runs a single frame.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

/// <summary>Every button of every screen answers a press at once: its growth starts on the frame the pointer goes down.</summary>
public sealed class ScreensTests : GameTest
{
    public ScreensTests()
    {
        GameScenes.Register(runtime.Scenes);
        runtime.Scenes.Register("race", s => RaceScreen.Build(s, "race", new AudioClip("track", new float[48000], 48000)));
        // Enough for the dialogs to open: a stage costs 400 coins, and a stage the player cannot
        // pay for opens none. Stored before Reach loads the menu.
        Prefs.Store.SetInt(Constants.TotalCoins, 1000);
    }

    public static TheoryData<string, string> Buttons => new()
    {
        { "menu", "Canvas/Menu/Play" }, { "menu", "Canvas/Menu/StoreButton" }, { "menu", "Canvas/Menu/MakerPage" },
        { "store", "Canvas/Store/Exit" }, { "store", "Canvas/Store/Grid/0" }, { "store", "Canvas/Store/Grid/9" },
        { "store dialog", "Canvas/Store/Dialog/Yes" }, { "store dialog", "Canvas/Store/Dialog/No" },
        { "stages", "Canvas/Top/Back" }, { "stages", "Canvas/Scroll/Content/00" }, { "stages", "Canvas/Scroll/Content/01" },
        { "stage dialog", "Canvas/Dialog/Yes" }, { "stage dialog", "Canvas/Dialog/No" },
        { "hud", "Canvas/UI/PauseButton" },
        { "pause", "Canvas/Pause/Continue" }, { "pause", "Canvas/Pause/Menu" },
        { "game over", "Canvas/GameOver/Retry" }, { "game over", "Canvas/GameOver/Menu" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Every_button_grows_on_the_frame_it_is_pressed(string screen, string button)
    {
        Reach(screen);
        var target = runtime.Scene.FindPath(button)!;
        Assert.True(target.activeInHierarchy, $"{button} is not on screen");
        host.Down(target);
        host.Frame();
        // Only one frame has passed since the press, so growth that began a frame later would
        // still read 1 here and fail.
        Assert.True(target.transform.localScale.X > 1f, $"{button} did not react");
    }

    /// <summary>
    /// A name without a case loads nothing, so a new screen in Buttons needs its case here too.
    /// </summary>
    void Reach(string screen)
    {
        switch (screen)
        {
            case "menu": Load(MenuScene.Name); break;
            case "store": Reach("menu"); host.Tap("Canvas/Menu/StoreButton"); host.Seconds(0.3f); break;
            case "store dialog": Reach("store"); host.Tap("Canvas/Store/Grid/4"); host.Seconds(0.6f); break;
            case "stages": Reach("menu"); Load(SSScene.Name); break;
            case "stage dialog": Reach("stages"); host.Tap("Canvas/Scroll/Content/01"); host.Seconds(0.5f); break;
            case "hud": Load("race"); break;
            case "pause": Reach("hud"); host.Tap("Canvas/UI/PauseButton"); host.Seconds(0.9f); break;
            // The status is written directly, so the screen comes up without a crash having to be
            // played out.
            case "game over": Reach("hud"); Constants.GAME_STATUS = Constants._GAME_OVER; host.Seconds(0.9f); break;
        }
    }

    void Load(string scene)
    {
        runtime.LoadSceneNow(scene);
        host.Frame();
    }
}
