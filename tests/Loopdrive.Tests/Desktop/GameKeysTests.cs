/*
 * Tests the keys that work outside the game's own scenes: pausing with P or Escape, pausing when
 * the window loses focus, and muting with M. Frame stands in for the window's loop: it runs one
 * game frame and then hands the focus state to GameKeys, in that order. Tests start a scene, press
 * keys or drop the focus through these helpers, and then read the game's static status, the time
 * scale, the audio or the settings file.
 */
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop;

public class GameKeysTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-keys-").FullName;
    readonly SettingsFile settings;
    readonly GameKeys keys;

    public GameKeysTests()
    {
        GameScenes.Register(runtime.Scenes);
        settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        keys = new GameKeys(runtime, settings);
    }

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Runs at 60 frames to the second, so the default is 60 frames and 0.1 gives about six.
    /// </summary>
    void Race(float seconds = 1)
    {
        Startup.Begin(runtime, "00", host.FrameTime);
        for (int i = 0; i < seconds * 60; i++) Frame();
    }

    void Frame(bool focused = true)
    {
        host.Frame();
        keys.AfterFrame(focused);
    }

    /// <summary>
    /// Held for one frame and released for another, so that a second Press of the same key counts
    /// as a new press.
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

        // Two frames without focus, to show that the second does not switch the pause off again.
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
        Startup.Begin(runtime, "Menu", host.FrameTime);

        Press(Key.P);
        Frame(focused: false);

        // The menu also has the running status, so GameKeys cannot go by the status alone to tell
        // that a race is on.
        Assert.Equal(Constants._RUNNING, Constants.GAME_STATUS);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void After_the_race_is_over_nothing_pauses_it()
    {
        Race();
        // Marks the car dead without a crash; the frames that follow give the race time to move to
        // game over.
        runtime.Scene.FindAll<Controller>()[0].isLive = false;
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);

        Press(Key.Escape);
        Frame(focused: false);

        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);
    }

    [Fact]
    public void M_switches_the_sound_off_and_on_and_the_choice_is_kept()
    {
        Race(0.1f);

        Press(Key.M);
        Assert.True(runtime.Audio.muted);
        // Loaded again from disk, which shows that the choice was saved and not just changed in
        // memory.
        Assert.True(SettingsFile.Load(settings.FilePath).Current.Muted);

        Press(Key.M);
        Assert.False(runtime.Audio.muted);
        Assert.False(SettingsFile.Load(settings.FilePath).Current.Muted);
    }
}
