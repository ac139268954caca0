using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

/// <summary>While a full-screen advert shows over the game-over screen, every input is the advert's.</summary>
public sealed class ModalLayerTests : GameTest
{
    readonly SimulatedAdNetwork network = new();
    readonly Canvas_Script raceScreen;

    public ModalLayerTests()
    {
        runtime.Platform.UseAds(network);
        var game = new LoopdriveGame(runtime);
        game.Begin("00", host.FrameTime);   // the menu's start-up starts the advertising
        host.Seconds(1f);
        AdmobManager.interCount = 200f;
        raceScreen = runtime.Scene.FindAll<Canvas_Script>()[0];
        runtime.Scene.FindAll<Controller>()[0].isLive = false;
        host.Seconds(3.2f);
        Assert.NotNull(network.Showing);
    }

    GameObject GameOver(string button) => runtime.Scene.FindPath("Canvas/GameOver/" + button)!;

    /// <summary>A key ("Enter"), a gamepad button ("pad A") or a tap on a game-over button ("tap Retry").</summary>
    void Use(string input, int frames = 2)
    {
        var parts = input.Split(' ');
        if (parts[0] == "tap") host.Input.SetTouch(Pointer.CentreOf(GameOver(parts[1])));
        else if (parts[0] == "pad") host.Input.state.buttonsDown.Add(Enum.Parse<PadButton>(parts[1]));
        else host.Input.state.keysDown.Add(Enum.Parse<Key>(parts[0]));
        host.Frames(frames);
        host.Input.state.Clear();
        host.Input.SetTouch(null);
        host.Seconds(0.5f);
    }

    void AssertNothingBehindChanged()
    {
        Assert.Same(raceScreen, runtime.Scene.FindAll<Canvas_Script>()[0]);
        Assert.Equal("00", runtime.Scene.name);
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);
        Assert.False(Replays.Watching);
        Assert.False(PlayerSettings.Current.On(PlayerSettings.Muted));
        Assert.Null(runtime.Interface.focus.current);
        foreach (var b in new[] { "Retry", "Menu", "Watch" }) Assert.Equal(1f, GameOver(b).transform.localScale.X);
    }

    public static TheoryData<string> Inputs() => new()
    {
        "Enter", "Space", "Tab", "Left", "Right", "Up", "Down", "R", "P", "M", "One",
        "pad A", "pad Start", "pad Y", "pad Down", "pad LeftShoulder",
        "tap Retry", "tap Menu", "tap Watch",
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Nothing_behind_the_advert_hears_a_key_a_pad_button_or_a_press(string input)
    {
        Use(input);
        // A second key presses the advert's focused button if the first showed its ring; a tap where one
        // of the advert's buttons lies closed it, and the next one would be the game-over screen's.
        if (!input.StartsWith("tap", StringComparison.Ordinal)) Use(input);
        AssertNothingBehindChanged();
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad B")]
    [InlineData("Enter")]   // the second press of PLAY AGAIN
    public void What_closes_the_advert_still_held_presses_nothing_behind_it(string input)
    {
        if (input == "Enter") Use(input);
        Use(input, frames: 60);   // held a second past the close
        Assert.Null(network.Showing);
        AssertNothingBehindChanged();

        // Behind it the game-over screen works as ever: the first Right shows the ring, and Enter, which
        // its keys line names, retries.
        Use("Right");
        Assert.Same(GameOver("Retry"), runtime.Interface.focus.current);
        Use("Enter");
        Assert.NotSame(raceScreen, runtime.Scene.FindAll<Canvas_Script>()[0]);
    }
}
