/*
 * Drives the game's controls page through a headless host and checks what it shows, what it saves
 * and what the bindings then do. The constructor starts the game on a settings file in a temporary
 * folder, and each test goes through OpenControls to reach the page. A test then taps a slot and
 * feeds it a key with host.Press or a pad button with PressButton. Results are read back as screen
 * text, by loading the settings file again, and from the steering, pause state or live input.
 */
using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop;

/// <summary>The settings screen's controls page: keys and buttons chosen, refused, kept in the settings file and put back.</summary>
public sealed class ControlsPageTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and no
    /// binding saved by one reaches another.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-controls-").FullName;
    readonly LoopdriveGame game;
    string SettingsPath => Path.Combine(folder, "settings.json");
    const string Slots = "Canvas/Controls/List/Content/";

    public ControlsPageTests()
    {
        game = new LoopdriveGame(runtime);
        // Set before Begin, so that the first scene already starts on settings kept in the
        // temporary file.
        PlayerSettings.Current = new DesktopSettings(SettingsFile.Load(SettingsPath), window: null);
        game.Begin(LoopdriveGame.FirstScene, host.FrameTime);
        host.Frame();
    }

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    void OpenControls(string settingsButton = "Canvas/Menu/SettingsButton")
    {
        host.Tap(settingsButton);
        host.Seconds(0.3f);
        host.Tap("Canvas/Settings/List/Content/Controls");
        host.Seconds(0.3f);
    }

    /// <summary>
    /// A wrong path or an object without a Text throws here, so a missing element fails the test
    /// instead of reading as empty.
    /// </summary>
    string Shown(string path) => runtime.Scene.FindPath(path)!.GetComponent<Text>()!.text;
    string Notice => Shown("Canvas/Controls/Notice");

    /// <summary>
    /// Holds the button for one frame, then runs a frame with it up, so that a later press counts
    /// as a new one.
    /// </summary>
    void PressButton(PadButton b)
    {
        host.Input.state.buttonsDown.Add(b);
        host.Frame();
        host.Input.state.buttonsDown.Remove(b);
        host.Frame();
    }

    public static TheoryData<string, Key, PadButton, string, string> Choices => new()
    {
        // slot, key or button pressed, what the slot then shows, what the page says
        { "steerLeftKey", Key.J, PadButton.None, "J", "STEER LEFT: J" },
        { "steerLeftKey", Key.P, PadButton.None, "\u2190", "P ALREADY DOES PAUSE" },
        { "steerRightKey2", Key.A, PadButton.None, "D", "A ALREADY DOES STEER LEFT" },
        { "steerLeftKey", Key.Enter, PadButton.None, "\u2190", "ENTER IS KEPT FOR PRESS" },
        { "pauseKey2", Key.F11, PadButton.None, "\u2014", "F11 IS KEPT FOR FULL SCREEN" },
        { "steerLeftKey", Key.Escape, PadButton.None, "\u2190", "STEER LEFT KEPT ON \u2190" },
        { "muteKey2", Key.N, PadButton.None, "N", "MUTE: N" },
        { "pauseButton", Key.None, PadButton.X, "X", "PAUSE: X" },
        { "pauseButton", Key.None, PadButton.Y, "START", "Y IS KEPT FOR REPLAY" },
        { "steerRightButton", Key.None, PadButton.Left, "D-PAD \u2192", "D-PAD \u2190 ALREADY DOES STEER LEFT" },
        { "muteButton", Key.None, PadButton.B, "BACK", "MUTE KEPT ON BACK" },
        { "pauseButton", Key.Escape, PadButton.None, "START", "PAUSE KEPT ON START" },
        { "steerLeftKey2", Key.None, PadButton.B, "A", "STEER LEFT KEPT ON A" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_slot_takes_the_next_key_or_button_or_says_why_not_and_the_file_keeps_what_it_took(
        string slot, Key key, PadButton button, string shown, string said)
    {
        OpenControls();
        host.Tap(Slots + slot);
        host.Frame();
        Assert.Equal("\u2026", Shown(Slots + slot + "/Caption"));   // waiting for it
        Assert.StartsWith("PRESS A", Notice);

        if (key != Key.None) host.Press(key);
        else PressButton(button);
        host.Frame();

        Assert.Equal(shown, Shown(Slots + slot + "/Caption"));
        Assert.Equal(said, Notice);
        // The key was the page's alone: Esc did not close it, Enter pressed nothing, the mute stayed.
        Assert.True(runtime.Scene.FindPath("Canvas/Controls")!.activeInHierarchy);
        Assert.False(runtime.Audio.muted);
        // Slot objects carry the names of their settings, so one string finds both; Single throws
        // if a name is missing or doubled.
        var setting = Controls.All.Single(s => s.name == slot);
        // Loaded afresh from disk, so a change held only in memory would fail. For a refused
        // choice this checks that the old binding is still what the file gives.
        var kept = SettingsFile.Load(SettingsPath).Current[setting];
        Assert.Equal(shown, Controls.Name(setting, kept));

        host.Seconds(SettingsScreen.NoticeSeconds + 0.1f);
        Assert.Equal("", Notice);   // the word stays for a moment
    }

    [Fact]
    public void A_rebound_key_steers_the_old_one_no_longer_does_and_the_next_start_keeps_it()
    {
        OpenControls();
        host.Tap(Slots + "steerLeftKey");
        host.Press(Key.J);
        host.Tap(Slots + "pauseKey");
        host.Press(Key.O);
        host.Frame();
        // The menu's line pairs the first keys for left and right, then the second keys, so only
        // the first left key changes.
        Assert.StartsWith("Hold J / \u2192 or A / D,", Shown("Canvas/Menu/Tagline"));

        game.Begin("00", host.FrameTime);
        host.Seconds(1f);
        Assert.Equal(-1f, Steering(Key.J));
        Assert.Equal(0f, Steering(Key.Left));
        Assert.Equal(-1f, Steering(Key.A));   // the second key is as it was
        Assert.Equal(1f, Steering(Key.Right));

        host.Press(Key.P);
        // P no longer pauses once the pause key has moved to O.
        Assert.Equal(Constants._RUNNING, Constants.GAME_STATUS);
        host.Press(Key.O);
        Assert.Equal(Constants._PAUSE, Constants.GAME_STATUS);
        Assert.Equal("Esc, O or START to continue", Shown("Canvas/Pause/Keys"));

        // Another start reads the file: J still steers.
        var next = new HeadlessHost();
        // Must be current before the settings are made: nothing else hands them to this host, yet
        // its input has to steer by J.
        next.Runtime.MakeCurrent();
        var settings = new DesktopSettings(SettingsFile.Load(SettingsPath), window: null);
        Assert.Equal((Key.J, Key.O), (settings.KeyOf(Controls.SteerLeftKey), settings.KeyOf(Controls.PauseKey)));
        next.Input.state.keysDown.Add(Key.J);
        next.Frame();
        Assert.Equal(-1f, next.Runtime.Input.GetAxis("Horizontal"));
        // Makes the test's own runtime current again before the base class cleans up.
        runtime.MakeCurrent();
    }

    /// <summary>
    /// Gives the steering during one frame with the key down: -1 is left, 1 right, 0 none. The
    /// frame after the release keeps one call from affecting the next.
    /// </summary>
    float Steering(Key key)
    {
        host.Input.state.keysDown.Add(key);
        host.Frame();
        float steer = runtime.Scene.FindAll<Controller>()[0].steerInput;
        host.Input.state.keysDown.Remove(key);
        host.Frame();
        return steer;
    }

    [Fact]
    public void The_controls_page_allocates_next_to_nothing_a_frame_open_or_waiting_for_a_key()
    {
        OpenControls();
        long page = Allocations.Steady(() => host.Frames(600), runs: 4);
        host.Tap(Slots + "steerLeftKey");
        // Lets the work of the tap itself pass before measuring.
        host.Frames(10);
        long waiting = Allocations.Steady(() => host.Frames(600), runs: 4);
        // Had the wait ended early, the second figure would have measured the plain page again.
        Assert.Equal("\u2026", Shown(Slots + "steerLeftKey/Caption"));   // still waiting
        Assert.True(waiting <= page, $"{waiting} bytes over 600 frames waiting, {page} with the page alone");
        // 4096 bytes over 600 frames is under 7 bytes a frame.
        Assert.True(page < 4096, $"{page} bytes over 600 frames with the page alone");
    }

    [Fact]
    public void Back_to_defaults_puts_every_key_and_button_back_and_keeps_that()
    {
        OpenControls();
        host.Tap(Slots + "steerLeftKey");
        host.Press(Key.J);
        host.Tap(Slots + "muteButton");
        PressButton(PadButton.X);

        host.Tap("Canvas/Controls/Defaults");
        host.Frame();

        Assert.Equal(("\u2190", "BACK"), (Shown(Slots + "steerLeftKey/Caption"), Shown(Slots + "muteButton/Caption")));
        var kept = SettingsFile.Load(SettingsPath).Current;
        // Checks every setting in the reloaded file, not just the key and the button changed
        // above.
        Assert.All(Controls.All, s => Assert.Equal(s.defaultValue, kept[s]));
        // The live input must be back on the defaults too, without a restart.
        Assert.Equal(SteerKeys.Default, runtime.Input.steer);
    }

    [Fact]
    public void The_page_lists_what_every_key_does_on_each_screen_as_bound()
    {
        OpenControls();
        // Rebinding first shows that the list follows the current bindings; with the defaults
        // alone a fixed text would pass.
        host.Tap(Slots + "muteKey");
        host.Press(Key.N);
        host.Frame();

        var keys = runtime.Scene.FindPath(Slots.TrimEnd('/'))!.transform;
        var shown = Enumerable.Range(0, keys.childCount).Select(i => keys.GetChild(i).gameObject)
            .Where(o => o.name == "Keys").Select(o => o.GetComponent<Text>()!.text).ToList();
        // Children are taken in order, so the sequence of the entries is compared as well as their
        // text.
        Assert.Equal(Controls.Listing(PlayerSettings.Current).Select(e => e.keys), shown);
        Assert.Contains("N / BACK", shown);
        Assert.Contains("\u2190 / A / D-PAD \u2190 / STICK", shown);
    }
}
