/*
 * Runs races and the menu on a simulated host and checks what pauses play, what leaves a pause
 * alone and how the mute key is kept. A test begins a scene through Race or game.Begin, then feeds
 * keys into host.Input.state or sets runtime.Focused, and steps frames so that the game sees the
 * change. Outcomes are read from the static Constants.GAME_STATUS, from Time.timeScale and from
 * the scene. The scene has to run before keys go in, because input is only noticed by a frame that
 * follows it.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

public class GameKeysTests : GameTest
{
    readonly LoopdriveGame game;

    public GameKeysTests() { game = new LoopdriveGame(runtime); }

    void Race(float seconds = 1)
    {
        game.Begin("00", host.FrameTime);
        host.Seconds(seconds);
    }

    void Frame(bool focused = true)
    {
        runtime.Focused = focused;
        host.Frame();
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so two calls in a row count as two
    /// presses and not one long one.
    /// </summary>
    void Press(Key key)
    {
        host.Input.state.keysDown.Add(key);
        Frame();
        host.Input.state.keysDown.Remove(key);
        Frame();
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void A_key_pauses_a_running_race_through_the_race_screen(Key key)
    {
        Race();

        Press(key);

        Assert.Equal(Constants._PAUSE, Constants.GAME_STATUS);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(runtime.Scene.Find("Pause")!.activeInHierarchy);
    }

    [Fact]
    public void Losing_focus_pauses_the_race_and_it_stays_paused_when_focus_returns()
    {
        Race();

        // Two frames each way: the second unfocused frame must not toggle the pause back, and the
        // return of focus must not end it.
        Frame(focused: false);
        Frame(focused: false);
        Frame(focused: true);
        Frame(focused: true);

        Assert.Equal(Constants._PAUSE, Constants.GAME_STATUS);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_pause_keys_leave_the_menu_alone()
    {
        game.Begin("Menu", host.FrameTime);

        Press(Key.P);
        Frame(focused: false);

        Assert.Equal(Constants._RUNNING, Constants.GAME_STATUS);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void After_the_race_is_over_nothing_pauses_it()
    {
        Race();
        runtime.Scene.FindAll<Controller>()[0].isLive = false;
        // Ending the controller's life does not set the status by itself; these frames let the
        // game notice. The check after them makes sure the key really meets a finished race.
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);

        Press(Key.Escape);
        Frame(focused: false);

        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);
    }

    /// <summary>The pause keys pause and continue a race; on the game-over screen there is nothing to pause,
    /// so they leave it up (only Esc or B, its keys line's "Esc menu", goes to the menu).</summary>
    [Theory]
    [InlineData("P", "00")]
    [InlineData("pad Start", "00")]
    [InlineData("Escape", "Menu")]
    [InlineData("pad B", "Menu")]
    public void On_the_game_over_screen_the_pause_keys_leave_it_up(string key, string scene)
    {
        Race();
        runtime.Scene.FindAll<Controller>()[0].isLive = false;
        host.Seconds(2f);   // the results screen has faded in and takes keys
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);

        // "pad Start" loses its first four characters and parses as PadButton.Start; the other
        // rows parse as a Key.
        if (key.StartsWith("pad ", StringComparison.Ordinal))
        {
            var button = Enum.Parse<PadButton>(key[4..]);
            host.Input.state.buttonsDown.Add(button);
            Frame();
            host.Input.state.buttonsDown.Remove(button);
        }
        else
        {
            host.Input.state.keysDown.Add(Enum.Parse<Key>(key));
            Frame();
            host.Input.state.keysDown.Clear();
        }
        host.Seconds(1.5f);

        Assert.Equal(scene, runtime.Scene.name);
        // A restarted race would also be named "00", so the name alone proves little: the results
        // must still be up.
        if (scene == "00") Assert.True(runtime.Scene.Find("GameOver")!.activeInHierarchy);
    }

    [Fact]
    public void A_pause_key_in_the_frame_the_race_is_left_does_not_carry_over_to_the_next_race()
    {
        Race();
        var raceScreen = runtime.Scene.FindAll<Canvas_Script>()[0];

        // The race is left first and P goes down before the next frame, so that frame handles
        // both.
        raceScreen.reinit();
        host.Input.state.keysDown.Add(Key.P);
        Frame();
        host.Input.state.keysDown.Remove(Key.P);
        host.Seconds(0.5f);

        // A different screen object shows that a new race was loaded.
        Assert.NotSame(raceScreen, runtime.Scene.FindAll<Canvas_Script>()[0]);
        Assert.Equal(Constants._RUNNING, Constants.GAME_STATUS);
        Assert.Equal(1f, Time.timeScale);
    }

    sealed class KeptSettings : PlayerSettings
    {
        /// <summary>
        /// One entry for each Save, so the list shows both how often and in what order the choice
        /// was stored.
        /// </summary>
        public readonly List<bool> saved = new();
        public override void Save() => saved.Add(this.On(Muted));
    }

    [Fact]
    public void M_switches_the_sound_off_and_on_and_keeps_the_choice()
    {
        var kept = new KeptSettings();
        PlayerSettings.Current = kept;
        Race(0.1f);

        Press(Key.M);
        Assert.True(runtime.Audio.muted);

        Press(Key.M);
        Assert.False(runtime.Audio.muted);
        Assert.Equal(new[] { true, false }, kept.saved);
    }
}
