using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

/// <summary>Every key and gamepad button the game reads, used in the first frames of a scene: before and
/// just after its behaviours found their objects.</summary>
public class SceneStartKeysTests : GameTest
{
    static readonly Key[] Keys =
        { Key.Escape, Key.P, Key.Enter, Key.Space, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down, Key.M, Key.R, Key.One, Key.Two, Key.Four };
    static readonly PadButton[] Buttons = { PadButton.A, PadButton.B, PadButton.Start, PadButton.Y, PadButton.Up, PadButton.LeftShoulder };

    public static TheoryData<string, int> ScenesAndFrames()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in StageCases.Names.Prepend(SSScene.Name).Prepend(MenuScene.Name))
            for (int frame = 0; frame < 3; frame++) data.Add(scene, frame);
        return data;
    }

    readonly LoopdriveGame game;

    public SceneStartKeysTests()
    {
        game = new LoopdriveGame(runtime);
        // RETRY races only a stage the player owns.
        for (int k = 0; k < StageLayouts.All.Count; k++) store.SetInt(Constants.UnlockedLevels + k, 1);
    }

    /// <summary>Holds one key or button from the given frame of the scene for two frames, then plays on a while.</summary>
    void UseEach(string scene, int frame, Action reload)
    {
        foreach (var key in Keys) Use(scene, frame, reload, () => host.Input.state.keysDown.Add(key), $"{key}");
        foreach (var button in Buttons) Use(scene, frame, reload, () => host.Input.state.buttonsDown.Add(button), $"pad {button}");
    }

    void Use(string scene, int frame, Action reload, Action press, string what)
    {
        // The last key may have paused a race; it is left as the pause screen's MENU leaves it.
        Constants.GAME_STATUS = Constants._RUNNING;
        runtime.Clock.timeScale = 1f;
        reload();
        Assert.Equal(scene, runtime.Scene.name);
        for (int i = 0; i < frame; i++) host.Frame();
        press();
        var ex = Record.Exception(() =>
        {
            host.Frame();
            host.Frame();
            host.Input.state.Clear();
            host.Seconds(0.5f);
        });
        Assert.True(ex == null, $"{what} in frame {frame} of {scene}: {ex}");
        host.Input.state.Clear();
        // A race paused by it shows its pause screen; one still running shows its HUD.
        if (runtime.Scene.name == scene && StageLayouts.Has(scene))
        {
            bool paused = Constants.GAME_STATUS == Constants._PAUSE;
            Assert.Equal(paused, runtime.Scene.FindPath("Canvas/Pause")!.activeInHierarchy);
            Assert.Equal(paused ? 0f : 1f, Time.timeScale);
        }
    }

    [Theory]
    [MemberData(nameof(ScenesAndFrames))]
    public void No_game_key_in_a_scenes_first_frames_breaks_it(string scene, int frame)
        => UseEach(scene, frame, () => game.Begin(scene, host.FrameTime));

    [Theory]
    [InlineData("00", 0)]
    [InlineData("01", 0)]
    [InlineData("02", 1)]
    public void No_game_key_just_after_a_retry_breaks_the_new_race(string scene, int frame)
    {
        game.Begin(scene, host.FrameTime);
        host.Seconds(1f);
        UseEach(scene, frame, () =>
        {
            runtime.Scene.FindAll<Canvas_Script>()[0].reinit();
            host.Frame();   // the stage is loaded again at the end of this frame
        });
    }

    [Theory]
    [InlineData("00", "Canvas/Pause")]
    [InlineData("02", "Canvas/Pause")]
    [InlineData("Menu", "Canvas/QuitDialog")]
    public void A_back_press_in_the_first_frame_waits_for_the_start_up_and_then_acts(string scene, string opens)
    {
        game.Begin(scene, host.FrameTime);
        host.Press(Key.Escape);
        host.Seconds(1f);
        Assert.True(runtime.Scene.FindPath(opens)!.activeInHierarchy);
    }
}
